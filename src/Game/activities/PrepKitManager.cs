namespace SafetyQuest;

/// <summary>The prep kit: counts a play, and when the last stage is packed hands its record to the hub.</summary>
public class PrepKitManager : Behaviour
{
    public DragManager? dragManager;

    protected override void Start()
    {
        SaveData.prepKit.timesPlayed++;
        if (dragManager != null) dragManager.onWin.AddListener(Win);
        else Log.Error($"PrepKitManager '{gameObject.name}': no drag manager is set; the activity cannot be won.");
    }

    private void Win()
    {
        if (GameEventManager.instance != null) GameEventManager.instance.CompleteMinigameConditions(SaveData.prepKit);
        else Log.Error("PrepKitManager: no hub is running; the win is not recorded.");
    }
}
