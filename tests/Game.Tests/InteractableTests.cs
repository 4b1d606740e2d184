namespace SafetyQuest.Tests;

public enum TapBy { Mouse, Touch }

public enum TapCase
{
    /// <summary>Press and release over the object, nothing in the way.</summary>
    Plain,
    /// <summary>The object is not on the hub's layers.</summary>
    OffHubLayers,
    /// <summary>Released away from the object.</summary>
    ReleasedAway,
    /// <summary>disableOnScroll set, released 20 pixels from the press.</summary>
    Moved20,
    /// <summary>disableOnScroll set, released 20.01 pixels from the press.</summary>
    Moved20_01,
    /// <summary>disableOnScroll clear, released 25 pixels from the press.</summary>
    Moved25WithoutScrollCheck,
    ControlInFront,
    ControlInFrontTapThrough,
    AwardPopUpUp,
    /// <summary>The touch is cancelled instead of lifted.</summary>
    Cancelled,
    /// <summary>A dialog holds Interacting; the object answers in Playing.</summary>
    StateNotMet,
    /// <summary>A dialog holds Interacting and the object answers in Interacting.</summary>
    StateMet,
}

/// <summary>Taps on a tappable object through the real launch scene: what the hub's ray and the object's own release raise.</summary>
public class InteractableTapTests : IDisposable
{
    private readonly GameWorld _g = new();

    public InteractableTapTests()
    {
        _g.Boot();
        // Each case is about one object alone; the menu's own tappable things and its scroll list would answer too.
        Scenes.Unload(ManageScenes.MainMenuScene);
        _g.Host.Frame();
    }

    public void Dispose() => _g.Dispose();

    [Theory]
    [InlineData(TapBy.Mouse, TapCase.Plain, 1, 1)]
    [InlineData(TapBy.Touch, TapCase.Plain, 1, 1)]
    [InlineData(TapBy.Mouse, TapCase.OffHubLayers, 0, 1)]
    [InlineData(TapBy.Touch, TapCase.OffHubLayers, 0, 1)]
    [InlineData(TapBy.Mouse, TapCase.ReleasedAway, 1, 0)]
    [InlineData(TapBy.Touch, TapCase.ReleasedAway, 1, 0)]
    [InlineData(TapBy.Mouse, TapCase.Moved20, 1, 1)]
    [InlineData(TapBy.Touch, TapCase.Moved20, 1, 1)]
    [InlineData(TapBy.Mouse, TapCase.Moved20_01, 1, 0)]
    [InlineData(TapBy.Touch, TapCase.Moved20_01, 1, 0)]
    [InlineData(TapBy.Mouse, TapCase.Moved25WithoutScrollCheck, 1, 1)]
    [InlineData(TapBy.Touch, TapCase.Moved25WithoutScrollCheck, 1, 1)]
    // The hub's ray does not look at controls; the object's own gate does, for a touch as for the mouse.
    [InlineData(TapBy.Mouse, TapCase.ControlInFront, 1, 0)]
    [InlineData(TapBy.Touch, TapCase.ControlInFront, 1, 0)]
    [InlineData(TapBy.Mouse, TapCase.ControlInFrontTapThrough, 1, 1)]
    [InlineData(TapBy.Touch, TapCase.ControlInFrontTapThrough, 1, 1)]
    [InlineData(TapBy.Mouse, TapCase.AwardPopUpUp, 1, 0)]
    [InlineData(TapBy.Touch, TapCase.AwardPopUpUp, 1, 0)]
    [InlineData(TapBy.Touch, TapCase.Cancelled, 1, 0)]
    [InlineData(TapBy.Mouse, TapCase.StateNotMet, 1, 0)]
    [InlineData(TapBy.Touch, TapCase.StateNotMet, 1, 0)]
    [InlineData(TapBy.Mouse, TapCase.StateMet, 1, 1)]
    [InlineData(TapBy.Touch, TapCase.StateMet, 1, 1)]
    public void A_tap_raises(TapBy by, TapCase c, int interacts, int touchUps)
    {
        Shell.FixCamera();
        var item = Shell.MakeTappable<Interactable>(c == TapCase.OffHubLayers ? "Default" : "Interactable");
        int onInteract = 0, onTouchUp = 0, onTouchDown = 0;
        item.OnInteract.AddListener(() => onInteract++);
        item.OnTouchUp.AddListener(() => onTouchUp++);
        item.OnTouchDown.AddListener(() => onTouchDown++);
        item.disableOnScroll = c is TapCase.Moved20 or TapCase.Moved20_01;
        item.tapThrough = c == TapCase.ControlInFrontTapThrough;
        if (c is TapCase.ControlInFront or TapCase.ControlInFrontTapThrough) Shell.MakeControlInMiddle();
        if (c == TapCase.StateMet) item.interactState = GameStateManager.State.Interacting;
        _g.Host.Frame();
        if (c is TapCase.StateNotMet or TapCase.StateMet) GameStateManager.SetState(GameStateManager.State.Interacting);
        if (c == TapCase.AwardPopUpUp)
        {
            // A real pop-up; taps through controls are let in, so only the pop-up holds the tap back.
            item.tapThrough = true;
            AwardsManager.instance!.FindAwardToDisplay(SaveData.FireSafetyAward);
            _g.Host.Frame();
            Assert.True(AwardsManager.instance!.awardsScreen);
        }

        var from = Shell.ScreenMiddle;
        var to = c switch
        {
            TapCase.ReleasedAway => new Vector2(60f, 60f),
            TapCase.Moved20 => from + new Vector2(20f, 0f),
            TapCase.Moved20_01 => from + new Vector2(20.01f, 0f),
            TapCase.Moved25WithoutScrollCheck => from + new Vector2(15f, 20f),
            _ => from,
        };
        var host = _g.Host;
        if (by == TapBy.Mouse)
        {
            host.MousePress(from.X, from.Y);
            host.Frame();
            host.MouseMove(to.X, to.Y);
            host.Frame();
            host.MouseRelease(to.X, to.Y);
            host.Frames(2);
        }
        else
        {
            host.TouchDown(from.X, from.Y);
            host.Frame();
            host.TouchMove(to.X, to.Y);
            host.Frame();
            if (c == TapCase.Cancelled) host.TouchCancel();
            else host.TouchUp();
            host.Frames(2);
        }

        Assert.Equal((interacts, touchUps), (onInteract, onTouchUp));
        Assert.Equal(0, onTouchDown);
        Assert.Empty(_g.Errors);
    }

    [Fact]
    public void A_mouse_tap_logs_the_hub_find_with_the_hit_point_and_the_press_and_release()
    {
        Shell.FixCamera();
        Shell.MakeTappable<Interactable>(name: "Lifebuoy");
        _g.Host.Frame();
        _g.ClearLog();
        _g.Host.Click(Shell.ScreenMiddle.X, Shell.ScreenMiddle.Y);
        Assert.Equal(["Mouse Down on Lifebuoy", "Interactable found: Lifebuoy (Interactable) at (500.00, 500.00, 500.50)", "Lifebuoy", "Mouse Up on Lifebuoy"], _g.Infos);
    }

    [Fact]
    public void A_touch_held_over_a_control_is_reported_blocked_every_frame_it_lasts()
    {
        Shell.FixCamera();
        Shell.MakeTappable<Interactable>();
        Shell.MakeControlInMiddle();
        _g.Host.Frame();
        _g.ClearLog();
        _g.Host.TouchDown(Shell.ScreenMiddle.X, Shell.ScreenMiddle.Y);
        _g.Host.Frames(3);
        _g.Host.TouchUp();
        _g.Host.Frames(2);
        // Three frames held and the frame it lifts; the press notice is turned away without a log.
        Assert.Equal(4, _g.Infos.Count(m => m == "Touch blocked by UI"));
        Assert.DoesNotContain(_g.Infos, m => m.StartsWith("Mouse Down on", StringComparison.Ordinal));
    }

    [Fact]
    public void A_touch_that_ends_over_a_control_leaves_the_press_for_the_next_release()
    {
        Shell.FixCamera();
        var item = Shell.MakeTappable<Interactable>();
        int touchUps = 0;
        item.OnTouchUp.AddListener(() => touchUps++);
        var sign = Shell.MakeControlInMiddle();
        sign.enabled = false;
        _g.Host.Frame();

        // Pressed with the way clear, then a control comes up before the finger lifts.
        _g.Host.TouchDown(Shell.ScreenMiddle.X, Shell.ScreenMiddle.Y);
        _g.Host.Frame();
        sign.enabled = true;
        _g.Host.TouchUp();
        _g.Host.Frames(2);
        Assert.Equal(1, touchUps);
        Assert.Contains("Touch blocked by UI", _g.Infos);
    }

    [Fact]
    public void A_press_left_by_a_cancelled_touch_is_used_by_the_next_touch_that_ends_over_the_object()
    {
        Shell.FixCamera();
        var item = Shell.MakeTappable<Interactable>();
        int interacts = 0, touchUps = 0;
        item.OnInteract.AddListener(() => interacts++);
        item.OnTouchUp.AddListener(() => touchUps++);
        _g.Host.Frame();
        var host = _g.Host;
        host.TouchDown(Shell.ScreenMiddle.X, Shell.ScreenMiddle.Y);
        host.Frame();
        host.TouchCancel();
        host.Frames(2);
        Assert.Equal((1, 0), (interacts, touchUps));

        // A new touch that starts away from the object and ends on it: no press notice for it,
        // and the hub's ray at its start hits nothing, but the object still holds the old press.
        host.TouchDown(60f, 60f);
        host.Frame();
        host.TouchMove(Shell.ScreenMiddle.X, Shell.ScreenMiddle.Y);
        host.Frame();
        host.TouchUp();
        host.Frames(2);
        Assert.Equal((2, 0), (interacts, touchUps));
    }
}

/// <summary>The start pose an object is sent back to.</summary>
public class InteractableRespawnTests : IDisposable
{
    private readonly GameWorld _g = new();

    public InteractableRespawnTests() => _g.Boot();

    public void Dispose() => _g.Dispose();

    private static readonly Quaternion Tilted = MathUtil.FromEuler(new Vector3(0f, 30f, 10f));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Respawn_goes_back_to_the_first_frame_pose_or_to_the_one_stored_since(bool storedLater)
    {
        var item = Shell.MakeTappable<Interactable>();
        item.transform.SetPositionAndRotation(new Vector3(1f, 2f, 3f), Tilted);
        var body = item.gameObject.AddComponent<Rigidbody>();
        body.useGravity = false;
        _g.Host.Frame();

        var stored = (position: new Vector3(1f, 2f, 3f), rotation: Tilted);
        if (storedLater)
        {
            item.transform.SetPositionAndRotation(new Vector3(-4f, 0f, 2f), Quaternion.Identity);
            item.SetStart();
            stored = (new Vector3(-4f, 0f, 2f), Quaternion.Identity);
        }
        item.transform.SetPositionAndRotation(new Vector3(9f, 9f, 9f), MathUtil.FromEuler(new Vector3(80f, 0f, 0f)));
        body.velocity = new Vector3(0f, -3f, 0f);

        item.Respawn();

        AssertNear(stored.position, item.transform.position);
        Assert.True(MathF.Abs(Quaternion.Dot(stored.rotation, item.transform.rotation)) > 0.9999f, "the rotation was not restored");
        Assert.Equal(new Vector3(0f, -3f, 0f), body.velocity);
    }

    [Fact]
    public void Respawn_before_any_start_pose_keeps_a_valid_rotation()
    {
        var item = Shell.MakeTappable<Interactable>();
        item.transform.rotation = Tilted;

        item.Respawn();

        var r = item.transform.rotation;
        Assert.True(MathF.Abs(r.Length() - 1f) < 1e-4f, "the rotation is not a unit quaternion: " + r);
        Assert.True(MathF.Abs(Quaternion.Dot(Tilted, r)) > 0.9999f);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, was {actual}");
}

/// <summary>The narrated prop: its clip on every tap, the other clip once switched.</summary>
public class PlayAudioFromTextInteractableTests : IDisposable
{
    private readonly GameWorld _g = new();

    public PlayAudioFromTextInteractableTests() => _g.Boot();

    public void Dispose() => _g.Dispose();

    [Fact]
    public void Each_tap_plays_the_clip_from_its_start_and_after_the_switch_the_other_clip()
    {
        Shell.FixCamera();
        var prop = Shell.MakeTappable<PlayAudioFromTextInteractable>(name: "Radio");
        var source = prop.gameObject.AddComponent<AudioSource>();
        source.playOnAwake = false;
        var content = _g.World.Content;
        prop.audioSource = source;
        prop.clip = content.Load<AudioClip>("audio/music/menu_theme");
        prop.altClip = content.Load<AudioClip>("audio/music/quiz_theme");
        _g.Host.Frame();
        Assert.False(source.isPlaying);

        _g.Host.Click(Shell.ScreenMiddle.X, Shell.ScreenMiddle.Y);
        Assert.True(source.isPlaying);
        Assert.Same(prop.clip, source.clip);
        _g.Host.Seconds(0.5f);
        Assert.True(source.time > 0.4f);

        _g.Host.Click(Shell.ScreenMiddle.X, Shell.ScreenMiddle.Y);
        Assert.True(source.time < 0.1f, "a second tap did not start the clip over: " + source.time);

        source.Stop();
        prop.AltClip();
        _g.Host.Frame();
        Assert.False(source.isPlaying);
        Assert.Same(prop.altClip, source.clip);

        _g.Host.Click(Shell.ScreenMiddle.X, Shell.ScreenMiddle.Y);
        Assert.True(source.isPlaying);
        Assert.Same(prop.altClip, source.clip);
    }
}
