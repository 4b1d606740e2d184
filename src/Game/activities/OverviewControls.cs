namespace SafetyQuest;

/// <summary>
/// Shows the whole-house controls (the pan arrows) only while the house is on screen and playable:
/// the overview camera is live and settled, no page is up and the game is playing. In a room, during
/// a camera move or under a dialog they are hidden, so they can be neither seen nor pressed.
/// It decides after the camera director's move, so a press in the next frame already meets the
/// right state.
/// </summary>
public class OverviewControls : Behaviour
{
    /// <summary>The camera of the whole house.</summary>
    public VirtualCamera? overviewCam;

    /// <summary>
    /// The object holding the controls, shown and hidden as a whole (its children keep their own
    /// flags). Not this component's own object, which would switch itself off for good.
    /// </summary>
    public GameObject? controls;

    protected override void Start()
    {
        if (overviewCam == null) Log.Error("OverviewControls on '" + gameObject.name + "': overviewCam is not set, so the controls stay hidden.");
        if (controls == null) Log.Error("OverviewControls on '" + gameObject.name + "': controls is not set, so nothing is shown or hidden.");
    }

    protected override void LateUpdate()
    {
        if (controls == null) return;
        bool shown = Shown();
        if (controls.activeSelf != shown) controls.SetActive(shown);
    }

    private bool Shown()
    {
        if (overviewCam == null || GameStateManager.state != GameStateManager.State.Playing) return false;
        var dialogs = DialogManager.Instance;
        if (dialogs != null && dialogs.CurrentDialog != null) return false;
        var directors = CameraDirector.allDirectors;
        for (int i = 0; i < directors.Count; i++)
        {
            var d = directors[i];
            if (d == null || !d.isActiveAndEnabled || d.liveCamera == null) continue;
            return ReferenceEquals(d.liveCamera, overviewCam) && !d.isBlending;
        }
        return false;
    }
}
