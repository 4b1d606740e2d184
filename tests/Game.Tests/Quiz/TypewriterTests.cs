/*
 * Drives a typewriter component on a bare text object, with no quiz around it, and reads its
 * progress from the count of visible characters and from its two events. Each test builds the
 * object, runs a frame, calls PrepareForNewText and then steps the headless host until the awaited
 * state appears. Times are scaled game time at a fixed 0.01 s step, so the expected values are
 * sums of waits plus a small allowance per wait.
 */
using QuizEngine;

namespace SafetyQuest.Tests;

/// <summary>The typewriter on a fixed text: when each character shows, when it completes, and the empty text.</summary>
public class TypewriterTests : IDisposable
{
    private const float Frame = 0.01f;
    private readonly QuizStage _s = new(frameTime: Frame);

    /// <summary>
    /// A wait ends on a frame boundary, so a measured time may be up to one frame late: for 0.3 s
    /// wanted, 0.299 to 0.311 passes. The 0.001 s absorbs float rounding.
    /// </summary>
    private static void InFrame(float measured, float wanted) => Assert.InRange(measured, wanted - 0.001f, wanted + Frame + 0.001f);

    public void Dispose() => _s.Dispose();

    private (Text text, TypewriterEffect typewriter) Make(string words)
    {
        // The Text is added and filled before the typewriter, so the words are already there when
        // the effect joins the object.
        var go = new GameObject("Question");
        go.transform.SetParent(_s.Canvas, false);
        go.AddComponent<RectTransform>().sizeDelta = new Vector2(1400, 300);
        var text = go.AddComponent<Text>();
        text.text = words;
        return (text, go.AddComponent<TypewriterEffect>());
    }

    [Fact]
    public void It_types_at_a_steady_pace_pauses_after_punctuation_and_completes_a_quarter_second_after_the_last_character()
    {
        var (text, typewriter) = Make("Hi, you!");
        int completions = 0;
        typewriter.CompleteTextRevealed.AddListener(() => completions++);
        var revealed = new List<char>();
        // CharacterRevealed is static and outlives this test, so the same delegate is kept in a
        // variable for the finally block to remove; a listener left behind would go on collecting
        // characters from later tests.
        Action<char> onChar = revealed.Add;
        TypewriterEffect.CharacterRevealed.AddListener(onChar);
        try
        {
            _s.Host.Frame();
            Assert.Equal(0, text.visibleCharacterCount);

            float start = QuizStage.Now;
            typewriter.PrepareForNewText(null);
            var shownAt = new float[8];
            for (int n = 1; n <= 8; n++)
            {
                int want = n;
                shownAt[n - 1] = _s.TimeWhen(() => text.visibleCharacterCount >= want) - start;
            }
            float doneAt = _s.TimeWhen(() => completions > 0) - start;

            // 0.3 s to start, 0.05 s a character, 0.5 s after the comma; the closing mark gets no pause.
            // 0.3 s to start, 0.05 s a character, 0.5 s after the comma, the closing mark without a pause,
            // and 0.25 s to the completion; each wait ends on the first frame at or past its time.
            float[] waits = [0.05f, 0.05f, 0.5f, 0.05f, 0.05f, 0.05f, 0.05f];
            InFrame(shownAt[0], 0.3f);
            for (int i = 0; i < waits.Length; i++) InFrame(shownAt[i + 1] - shownAt[i], waits[i]);
            InFrame(doneAt - shownAt[7], 0.25f);
            // 0.3 to start, 0.8 for the seven waits between characters and 0.25 to complete make
            // 1.35 s. Those are nine waits, each allowed one frame of lateness, hence 9 * Frame.
            Assert.InRange(doneAt, 1.35f, 1.35f + 9 * Frame);
            // All eight characters become visible, but the last one raises no CharacterRevealed,
            // so seven are reported.
            Assert.Equal("Hi, you", new string(revealed.ToArray()));
            // Half a second more gives a repeated completion time to show up.
            _s.Host.Seconds(0.5f);
            Assert.Equal(1, completions);
            Assert.Contains("CompleteTextREvealed!", _s.G.Infos);
        }
        finally
        {
            TypewriterEffect.CharacterRevealed.RemoveListener(onChar);
        }
    }

    [Fact]
    public void A_second_request_during_a_reveal_is_ignored_and_a_finished_one_can_type_again()
    {
        var (text, typewriter) = Make("Hello there");
        int completions = 0;
        typewriter.CompleteTextRevealed.AddListener(() => completions++);
        _s.Host.Frame();

        float start = QuizStage.Now;
        typewriter.PrepareForNewText(null);
        _s.Host.Seconds(0.4f);
        typewriter.PrepareForNewText(null);
        float doneAt = _s.TimeWhen(() => completions > 0) - start;
        // Eleven characters need ten waits after the first: 0.3 + 0.5 + 0.25 = 1.05 s, with twelve
        // waits' lateness allowed. Had the second request at 0.4 s restarted the reveal, the end
        // would come near 1.45 s, outside the range.
        Assert.InRange(doneAt, 0.3f + 10 * 0.05f + 0.25f, 0.3f + 10 * 0.05f + 0.25f + 12 * Frame);
        Assert.Equal(11, text.visibleCharacterCount);

        text.text = "Bye";
        typewriter.PrepareForNewText(null);
        // The count stood at 11 from the first text; one frame after the new request it must be
        // back at 0.
        _s.Host.Frame();
        Assert.Equal(0, text.visibleCharacterCount);
        _s.TimeWhen(() => completions == 2);
        Assert.Equal(3, text.visibleCharacterCount);
    }

    [Fact]
    public void An_empty_text_completes_once_and_leaves_the_typewriter_ready()
    {
        var (text, typewriter) = Make("");
        int completions = 0;
        typewriter.CompleteTextRevealed.AddListener(() => completions++);
        _s.Host.Frame();

        typewriter.PrepareForNewText(null);
        // A second is well past the start and completion delays, so a duplicate completion would
        // be counted here.
        _s.Host.Seconds(1f);
        Assert.Equal(1, completions);

        text.text = "Ok";
        typewriter.PrepareForNewText(null);
        _s.TimeWhen(() => completions == 2);
        Assert.Equal(2, text.visibleCharacterCount);
    }
}
