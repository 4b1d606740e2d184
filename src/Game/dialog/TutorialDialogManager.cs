namespace SafetyQuest;

/// <summary>
/// Holds a scene's tutorial chains (the activities pick one by stage index) and hands one to the
/// dialog service.
/// </summary>
public class TutorialDialogManager : Behaviour
{
    public DialogChain[] chainedDials = [];

    /// <summary>Runs a chain through the dialog service.</summary>
    public void InitializeTutorialDialogue(DialogChain? chain)
    {
        var service = DialogManager.Instance;
        if (service == null)
        {
            Log.Error($"TutorialDialogManager: no dialog service is running; tutorial '{chain?.name ?? "(none)"}' is not shown.");
            return;
        }
        service.StartChainedDialog(chain);
    }
}
