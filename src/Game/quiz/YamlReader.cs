using SafetyQuest.Platform.Serialization;

/// <summary>
/// A check of the YAML writer: it writes two sample rounds to "quizData.yaml" in the working
/// folder and reads them back. No shipped scene carries it, so the game never writes beside itself.
/// </summary>
public class YamlReader : Behaviour
{
    private string filePath = "quizData.yaml";

    /// <summary>Kept for the check's sample data; nothing uses it.</summary>
    public class ExampleData
    {
        public string name;
        public int age;
    }

    protected override void Start()
    {
        var data = new QuizYaml
        {
            rounds =
            [
                new RoundYaml { health = 100, mana = 100, friends = ["Ana", "Bruno", "Carla"] },
                new RoundYaml { health = 300, mana = 300, friends = ["Diego", "Elena", "Felix"] },
            ],
        };
        try
        {
            File.WriteAllText(filePath, YamlText.Serialize(data));
            _ = YamlText.Deserialize<QuizYaml>(File.ReadAllText(filePath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or YamlFormatException)
        {
            Log.Error("YamlReader: " + filePath + " could not be written or read back (" + e.Message + ").");
        }
    }
}

/// <summary>The YAML check's sample record.</summary>
public class QuizYaml
{
    public RoundYaml[] rounds;
    public string book;
}

/// <summary>One sample round of the YAML check.</summary>
public class RoundYaml
{
    public string name;
    public int age;
    public int health;
    public string[] friends;
    public int mana;
}
