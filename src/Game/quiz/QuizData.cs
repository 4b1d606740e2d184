using System.Text.Json;

namespace QuizEngine;

/// <summary>
/// The quiz content file: the host and the questions, in English and Spanish. A key the file
/// leaves out reads as empty text, 0, an empty list or a record with every member empty.
/// </summary>
public class QuizData
{
    public HostData host = new();
    public RoundData[] rounds = [];

    /// <summary>Kept for the content file; nothing reads it.</summary>
    public string gameOverText = "";
}

/// <summary>Wuzzo, the quiz host, and the clips of his spoken intro.</summary>
public class HostData
{
    public string name = "";
    public string audioURL_en = "";
    public string audioURL_es = "";
    public string introHeader = "";
    public string introBody = "";
}

/// <summary>One question: its countdown, an optional slide before it, the answers and what follows a right answer.</summary>
public class RoundData
{
    public string type = "";

    /// <summary>Seconds on the countdown.</summary>
    public int roundTime;

    /// <summary>A clip name here makes the round a video round.</summary>
    public string videoURL = "";
    public string videoURL_es = "";
    public SlideData slide = new();
    public string question = "";
    public string question_es = "";
    public string questionAudio = "";
    public string questionAudio_es = "";
    public string[] answers = [];
    public string[] answers_es = [];

    /// <summary>Which answer is right, counted from 1.</summary>
    public int correctAnswerNumber;
    public string correctAnswerHeaderText = "";
    public string correctAnswerHeaderText_es = "";
    public string correctAnswerBodyText = "";
    public string correctAnswerBodyText_es = "";
    public string correctAnswerAudio = "";
    public string correctAnswerAudio_es = "";
}

/// <summary>The picture, words and clip of a slide, per language.</summary>
public class SlideData
{
    public string slideURL = "";
    public string slideURL_es = "";
    public string slideText = "";
    public string slideText_es = "";
    public string slideAudioURL = "";
    public string slideAudioURL_es = "";
}

/// <summary>Where the quiz keeps its pictures and clips in the resource store, and the language test it uses.</summary>
public static class QuizResources
{
    public const string Folder = "Quiz_Engine/Wuzzos_quiz/";
    public const string AudioFolder = "Quiz_Engine/Wuzzos_quiz/Audio/";

    public const string English = "English(en)";
    public const string Spanish = "Spanish(es)";

    /// <summary>The selected language in its display form ("English(en)", "Spanish(es)"); empty when none is chosen.</summary>
    public static string SelectedLanguage => Localization.SelectedLocale?.displayName ?? "";

    /// <summary>A clip by name from the quiz's audio folder; none for an empty name or a clip that is not there.</summary>
    public static AudioClip? Clip(string? name)
        => string.IsNullOrEmpty(name) ? null : Resources.Load<AudioClip>(AudioFolder + name);

    /// <summary>A picture by name from the quiz's folder; none for an empty name or a picture that is not there.</summary>
    public static Sprite? Picture(string? name)
        => string.IsNullOrEmpty(name) ? null : Resources.Load<Sprite>(Folder + name);
}

/// <summary>Reads the quiz content file and says, in the log, what in it the quiz cannot use.</summary>
public static class QuizContent
{
    /// <summary>
    /// The parsed content, or null (with an error naming the file) when the text is not JSON of a
    /// quiz. A round without answers or whose right answer is not one of them is logged by number.
    /// </summary>
    public static QuizData? Read(string? text, string fileName)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            Log.Error($"Quiz content '{fileName}' is empty; the quiz has nothing to ask.");
            return null;
        }
        QuizData? data;
        try
        {
            data = Json.FromJson<QuizData>(text);
        }
        catch (JsonException e)
        {
            Log.Error($"Quiz content '{fileName}' is not valid quiz JSON ({e.Message}); the quiz has nothing to ask.");
            return null;
        }
        if (data == null)
        {
            Log.Error($"Quiz content '{fileName}' holds no quiz; the quiz has nothing to ask.");
            return null;
        }
        for (int i = 0; i < data.rounds.Length; i++) Check(data.rounds[i] ?? new RoundData(), i + 1, fileName);
        return data;
    }

    private static void Check(RoundData r, int number, string fileName)
    {
        if (!string.IsNullOrEmpty(r.videoURL)) return;
        if (r.answers.Length == 0)
        {
            Log.Error($"Quiz content '{fileName}', round {number}: no answers; the round can only run out of time.");
            return;
        }
        if (r.correctAnswerNumber < 1 || r.correctAnswerNumber > r.answers.Length)
            Log.Error($"Quiz content '{fileName}', round {number}: correctAnswerNumber {r.correctAnswerNumber} is not one of its {r.answers.Length} answers; every answer counts as wrong.");
    }
}
