namespace QuizEngine;

/// <summary>Reads a quiz content file at its first frame, on its own; nothing uses what it reads.</summary>
public class JsonReader : Behaviour
{
    public TextAsset? textJSON;

    public QuizData quizData = new();

    protected override void Start()
    {
        if (textJSON == null)
        {
            Log.Error("JsonReader: no quiz content file is set.");
            return;
        }
        quizData = QuizContent.Read(textJSON.text, textJSON.name) ?? new QuizData();
    }
}
