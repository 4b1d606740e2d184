/*
 * Checks the quiz's JSON content in two ways. Small texts, from a fixture or written inline, go
 * straight to QuizContent.Read to pin what it returns and what it logs; the shipped quiz is loaded
 * through the game's content and swept for whole texts, clips and pictures. Each test has its own
 * GameWorld, whose captured log the assertions read. The sweeps of the shipped quiz gather their
 * problems in a list before failing, so one run names them together.
 */
using QuizEngine;

namespace SafetyQuest.Tests;

/// <summary>The quiz content file: its reading rule, what a bad file logs, and the shipped quiz with every clip and picture it names.</summary>
public class QuizContentTests : IDisposable
{
    private readonly GameWorld _g = new();

    public void Dispose() => _g.Dispose();

    /// <summary>
    /// Reads from the test's output folder, so the build has to copy a fixture there; a missing one
    /// throws.
    /// </summary>
    private static string Fixture(string name) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "fixtures", "quiz", name));

    [Fact]
    public void Keys_a_file_leaves_out_read_as_empty_texts_zero_empty_lists_and_empty_records()
    {
        var quiz = QuizContent.Read(Fixture("sparse.json"), "sparse.json")!;

        // Reaches through host without a null check, so a left-out record that came back null
        // would fail here as well.
        Assert.Equal("", quiz.host.audioURL_en);
        Assert.Equal("", quiz.gameOverText);
        Assert.Equal(2, quiz.rounds.Length);
        var first = quiz.rounds[0];
        Assert.Equal(20, first.roundTime);
        Assert.Equal(["A grown-up", "Nobody"], first.answers);
        Assert.Empty(first.answers_es);
        Assert.Equal("", first.question_es);
        Assert.Equal("", first.questionAudio_es);
        Assert.Equal("", first.correctAnswerBodyText_es);
        Assert.Equal("", first.videoURL);
        Assert.Equal("", first.slide.slideURL);
        Assert.Equal("", first.slide.slideText_es);
        var second = quiz.rounds[1];
        // A round without answers still takes its place in the array; the theory on unusable
        // rounds below pins the error it logs.
        Assert.Equal(0, second.roundTime);
        Assert.Equal(0, second.correctAnswerNumber);
        Assert.Empty(second.answers);
    }

    /// <summary>
    /// The rows are JSON cut short, an array at the top level, a word where a number belongs, and
    /// white space only, which has a message of its own. Each gives null, not a half-read quiz.
    /// </summary>
    [Theory]
    [InlineData("{ \"rounds\": [ { \"question\": \"Hot?\" ", "'broken.json' is not valid quiz JSON")]
    [InlineData("[1, 2, 3]", "'broken.json' is not valid quiz JSON")]
    [InlineData("{ \"rounds\": [ { \"roundTime\": \"soon\" } ] }", "'broken.json' is not valid quiz JSON")]
    [InlineData("   ", "'broken.json' is empty")]
    public void A_file_that_is_not_a_quiz_reads_as_none_with_an_error_naming_it(string text, string logged)
    {
        Assert.Null(QuizContent.Read(text, "broken.json"));
        Assert.Contains(_g.Errors, e => e.Contains(logged));
    }

    /// <summary>
    /// Answer numbers count from 1, so with two answers 1 and 2 are usable while 0 and 3 lie just
    /// outside on either side. An empty list is reported only as having no answers, not also as a
    /// number out of range, since the test allows a single error.
    /// </summary>
    [Theory]
    [InlineData("\"answers\": [], \"correctAnswerNumber\": 1", "round 2: no answers")]
    [InlineData("\"answers\": [\"Yes\", \"No\"], \"correctAnswerNumber\": 0", "round 2: correctAnswerNumber 0 is not one of its 2 answers")]
    [InlineData("\"answers\": [\"Yes\", \"No\"], \"correctAnswerNumber\": 3", "round 2: correctAnswerNumber 3 is not one of its 2 answers")]
    public void A_round_the_quiz_cannot_use_is_logged_by_file_and_number_and_the_rest_still_reads(string round, string logged)
    {
        // The good round comes first, so the logged "round 2" shows that rounds are counted from
        // 1, and the length of 2 shows that the bad round is kept and not dropped.
        var text = "{ \"rounds\": [ { \"answers\": [\"A\"], \"correctAnswerNumber\": 1 }, { " + round + " } ] }";

        var quiz = QuizContent.Read(text, "odd.json");

        Assert.NotNull(quiz);
        Assert.Equal(2, quiz.rounds.Length);
        var error = Assert.Single(_g.Errors);
        Assert.Contains("'odd.json', " + logged, error);
    }

    // ---------------------------------------------------------------- the shipped quiz

    private QuizData Shipped()
    {
        var asset = _g.World.Content.Load<TextAsset>(QuizFile)!;
        var quiz = QuizContent.Read(asset.text, asset.name)!;
        // Asserted here so that both sweeps start from a file the reader had no complaint about.
        Assert.Empty(_g.Errors);
        return quiz;
    }

    /// <summary>
    /// A content path without an extension, public because the slide tests load the same quiz
    /// through it.
    /// </summary>
    public const string QuizFile = "Resources/Quiz_Engine/Wuzzos_quiz/wuzzos_quiz";

    [Fact]
    public void The_shipped_quiz_asks_ten_or_more_whole_questions_in_both_languages()
    {
        var quiz = Shipped();

        Assert.True(quiz.rounds.Length >= 10, $"only {quiz.rounds.Length} rounds");
        Assert.False(string.IsNullOrEmpty(quiz.host.audioURL_en) || string.IsNullOrEmpty(quiz.host.audioURL_es));
        var problems = new List<string>();
        for (int i = 0; i < quiz.rounds.Length; i++)
        {
            var r = quiz.rounds[i];
            // Declared inside the loop so that its message carries the round being checked,
            // numbered from 1 as in the reader's own errors.
            void Need(bool ok, string what)
            {
                if (!ok) problems.Add($"round {i + 1}: {what}");
            }
            Need(r.roundTime >= 15, "roundTime under 15 s");
            Need(r.videoURL == "" && r.videoURL_es == "", "a video round");
            Need(r.answers.Length is 3 or 4 && r.answers_es.Length == r.answers.Length, "not three or four answers in both languages");
            Need(r.correctAnswerNumber >= 1 && r.correctAnswerNumber <= r.answers.Length, "correctAnswerNumber not an answer");
            // The two languages must also differ, which catches an English text or clip name
            // copied into the Spanish field.
            foreach (var (en, es, what) in new[]
            {
                (r.question, r.question_es, "question"),
                (r.correctAnswerHeaderText, r.correctAnswerHeaderText_es, "header"),
                (r.correctAnswerBodyText, r.correctAnswerBodyText_es, "body"),
                (r.questionAudio, r.questionAudio_es, "question clip"),
                (r.correctAnswerAudio, r.correctAnswerAudio_es, "answer clip"),
            })
                Need(en != "" && es != "" && en != es, what + " missing in a language");
            Need(r.answers.Concat(r.answers_es).All(a => a.Trim() != ""), "an empty answer");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        // A slide counts only when its English picture, text and voice are all named.
        Assert.True(quiz.rounds.Count(r => r.slide.slideURL != "" && r.slide.slideText != "" && r.slide.slideAudioURL != "") >= 3, "fewer than three slides");
        // Lower-cased so that a topic matches whatever its capitals. Only English questions and
        // explanations are searched; a topic found just in an answer does not count.
        var all = string.Join(" ", quiz.rounds.Select(r => r.question + " " + r.correctAnswerBodyText)).ToLowerInvariant();
        foreach (var topic in new[] { "swim", "fire", "go-bag", "smoke alarm", "sun" })
            Assert.Contains(topic, all);
    }

    [Fact]
    public void Every_clip_and_picture_the_quiz_names_is_there()
    {
        var quiz = Shipped();
        // The three feedback clips are added by hand, as they do not come from the quiz data. No
        // Spanish "incorrect" clip is listed because a wrong answer plays incorrect_en in Spanish
        // too.
        var clips = new List<string> { quiz.host.audioURL_en, quiz.host.audioURL_es, "incorrect_en", "timeup_en", "timeup_es" };
        var pictures = new List<string>();
        foreach (var r in quiz.rounds)
        {
            clips.AddRange([r.questionAudio, r.questionAudio_es, r.correctAnswerAudio, r.correctAnswerAudio_es]);
            // Left-out records read as empty, so neither picture nor text means the round has no
            // slide. A slide with only one of the two still has its names checked.
            if (r.slide.slideURL == "" && r.slide.slideText == "") continue;
            clips.AddRange([r.slide.slideAudioURL, r.slide.slideAudioURL_es]);
            pictures.AddRange([r.slide.slideURL, r.slide.slideURL_es]);
        }

        var missing = new List<string>();
        foreach (var name in clips.Distinct())
        {
            var clip = QuizResources.Clip(name);
            // A minimum length is asked for so that an empty or cut-off sound does not pass merely
            // by existing.
            if (clip == null || clip.length < 0.5f) missing.Add($"clip '{name}' is {(clip == null ? "missing" : "too short")}");
        }
        foreach (var name in pictures.Distinct())
            if (QuizResources.Picture(name) == null) missing.Add($"picture '{name}' is missing");
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }

    [Fact]
    public void No_shipped_scene_or_template_carries_the_yaml_check()
    {
        var root = _g.World.Content.Root;
        var carriers = Directory.GetFiles(root, "*.yaml", SearchOption.AllDirectories)
            .Where(f => File.ReadAllText(f).Contains("type: YamlReader"))
            .Select(f => Path.GetRelativePath(root, f));
        Assert.Empty(carriers);
    }
}
