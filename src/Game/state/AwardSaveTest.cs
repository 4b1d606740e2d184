namespace SafetyQuest;

/// <summary>
/// Developer tool: adds its award record to the save's video awards, and saves, each time it is
/// enabled. It belongs in no shipped scene.
/// </summary>
public class AwardSaveTest : Behaviour
{
    public SaveData.ItemData testItemData = new();

    protected override void OnEnable() => TestSave();

    public void TestSave()
    {
        SaveData.saveFile.videoAwards.Add(testItemData);
        SaveData.Save();
    }
}
