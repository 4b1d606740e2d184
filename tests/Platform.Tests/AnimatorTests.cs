/*
 * Checks the animator against a small pop-up whose clips move, fade, scale and switch objects, and
 * checks how its controller files are loaded. Tests build the pop-up with MakePopup, set
 * parameters or call Play, run fixed frames, then read both the state and the animated objects.
 * Parameters are acted on when a frame runs, whereas Play and enabling the object take effect at
 * once. The expected values come from linear steps through clips of known length.
 */
namespace SafetyQuest.Platform.Tests;

public class AnimatorTests
{
    /// <summary>
    /// The length of one host frame that the timings here count on; RunFor turns seconds into
    /// frames with it.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Holds the objects the clips write to, so a test can look at what the animation did and not
    /// just at the state's name.
    /// </summary>
    private sealed class Popup
    {
        public required Animator animator;
        public required Transform panel;
        public required ColorProbe panelColor;
        public required GameObject icon;
        public required ColorProbe rootColor;
    }

    /// <summary>The fixture pop-up: Root (animator) / Panel (a graphic) / Icon.</summary>
    private static Popup MakePopup(TestWorld t)
    {
        var root = new GameObject("Popup");
        // Kept inactive while it is built, so that the animator first wakes with its controller
        // set and its children in place. Switching it on at the end starts the default state.
        root.SetActive(false);
        var panel = new GameObject("Panel");
        panel.transform.SetParent(root.transform, false);
        var icon = new GameObject("Icon");
        icon.transform.SetParent(panel.transform, false);
        var panelColor = panel.AddComponent<ColorProbe>();
        var rootColor = root.AddComponent<ColorProbe>();
        var animator = root.AddComponent<Animator>();
        animator.controller = t.World.Content.Load<AnimatorController>("animators/Popup");
        Assert.NotNull(animator.controller);
        root.SetActive(true);
        return new Popup { animator = animator, panel = panel.transform, panelColor = panelColor, icon = icon, rootColor = rootColor };
    }

    private static void RunFor(TestWorld t, float seconds)
    {
        // Rounds because the division may land just under a whole number: 0.25 seconds should be
        // 15 frames, and a plain cast could give 14.
        for (int i = 0; i < (int)MathF.Round(seconds / Dt); i++) t.Host.Frame();
    }

    [Fact]
    public void Starts_in_the_default_state_with_its_pose_applied_at_once()
    {
        using var t = new TestWorld();
        // No frame is run after this, so the hidden pose has to be written by the activation
        // itself.
        var p = MakePopup(t);
        Assert.True(p.animator.IsInState("Hidden"));
        Assert.Equal(-500f, p.panel.localPosition.Y);
        Assert.Equal(0f, p.panelColor.color.a);
        Assert.False(p.icon.activeSelf);
    }

    [Fact]
    public void A_trigger_plays_the_clip_and_its_end_moves_on()
    {
        using var t = new TestWorld();
        var p = MakePopup(t);
        t.Host.Frame();
        p.animator.SetTrigger("Show");
        // This frame takes the transition and uses the trigger up, but leaves the clip at time 0,
        // which is why the next 0.2 seconds count in full.
        t.Host.Frame();
        Assert.True(p.animator.IsInState("In"));
        Assert.False(p.animator.GetTrigger("Show"));

        RunFor(t, 0.2f);
        // At 0.2 of 0.5 seconds the clip is 0.4 through: -500 plus 0.4 times 500 gives -300, and
        // the alpha is 0.4.
        Assert.Equal(-300f, p.panel.localPosition.Y, 2);
        Assert.Equal(0.4f, p.panelColor.color.a, 3);
        Assert.False(p.icon.activeSelf);
        var info = p.animator.GetCurrentStateInfo();
        Assert.True(info.IsName("In"));
        Assert.Equal(0.4f, info.normalizedTime, 3);
        Assert.Equal(0.5f, info.length);

        RunFor(t, 0.1f);
        // The icon is a switch and not a blend: still off at 0.2 seconds, on by 0.3.
        Assert.True(p.icon.activeSelf);

        RunFor(t, 0.2f);
        Assert.True(p.animator.IsInState("Idle"));
        Assert.Equal(0f, p.panel.localPosition.Y);
        Assert.Equal(1f, p.panelColor.color.a);
    }

    [Fact]
    public void A_trigger_set_early_waits_for_a_transition_that_uses_it()
    {
        // The award pop-up's exit is asked for while its entrance may still be playing.
        using var t = new TestWorld();
        var p = MakePopup(t);
        p.animator.SetTrigger("Show");
        RunFor(t, 0.1f);
        // Asked for about 0.1 seconds into the entrance. After 0.2 more the half-second clip is
        // still running, and it has no transition that uses Hide, so the trigger must stay set.
        p.animator.SetTrigger("Hide");
        RunFor(t, 0.2f);
        Assert.True(p.animator.IsInState("In"));
        Assert.True(p.animator.GetTrigger("Hide"));

        var seen = new List<string>();
        for (int i = 0; i < 60; i++)
        {
            t.Host.Frame();
            // Adds a name only when it differs from the last one, so 60 frames shrink to the order
            // of states. Idle must last through the end of a frame to appear.
            if (seen.Count == 0 || seen[^1] != p.animator.currentStateName) seen.Add(p.animator.currentStateName);
        }

        Assert.Equal(["In", "Idle", "Out", "Hidden"], seen);
        Assert.False(p.animator.GetTrigger("Hide"));
        Assert.Equal(Vector3.Zero, p.panel.localScale);
    }

    /// <summary>
    /// The last two cases are the controls: an integer with the wrong value and no change at all
    /// must both leave the animator in Idle.
    /// </summary>
    public static TheoryData<string, string> ConditionCases => new()
    {
        // what is set, the state reached from Idle
        { "complete", "Done" },
        { "state=2", "Stage2" },
        { "state=1", "Idle" },
        { "nothing", "Idle" },
    };

    [Theory]
    [MemberData(nameof(ConditionCases))]
    public void Bools_and_ints_drive_their_transitions(string set, string expected)
    {
        using var t = new TestWorld();
        var p = MakePopup(t);
        // Goes straight to Idle without playing the entrance, so the condition under test is what
        // decides where it goes next.
        p.animator.Play("Idle");
        t.Host.Frame();
        switch (set)
        {
            case "complete": p.animator.SetBool("complete", true); break;
            case "state=2": p.animator.SetInteger("state", 2); break;
            case "state=1": p.animator.SetInteger("state", 1); break;
        }
        RunFor(t, 0.1f);
        Assert.Equal(expected, p.animator.currentStateName);
    }

    [Fact]
    public void A_transition_from_any_state_cuts_into_a_playing_clip_and_loops_its_target()
    {
        using var t = new TestWorld();
        var p = MakePopup(t);
        p.animator.SetTrigger("Show");
        RunFor(t, 0.1f);
        p.animator.SetInteger("state", 2);
        t.Host.Frame();
        Assert.True(p.animator.IsInState("Stage2"));
        // Unlike a trigger, an integer is not used up. The condition therefore stays true while
        // Stage2 plays, yet must not restart it, as the normalized time past 1 shows below.
        Assert.Equal(2, p.animator.GetInteger("state"));

        // The looping colour pulse: red, blue at half, red again each second.
        RunFor(t, 0.25f);
        // A quarter of a second is halfway from red to blue, so red and blue both stand at 0.5;
        // one whole second later the loop is at the same point.
        Assert.Equal(new Color(0.5f, 0, 0.5f, 1f).r, p.rootColor.color.r, 2);
        RunFor(t, 1f);
        Assert.Equal(0.5f, p.rootColor.color.b, 2);
        Assert.True(p.animator.GetCurrentStateInfo().loop);
        // Normalized time keeps counting over loops: 1.25 seconds of a one-second clip reads 1.25
        // and not 0.25.
        Assert.Equal(1.25f, p.animator.GetCurrentStateInfo().normalizedTime, 2);
    }

    [Fact]
    public void Play_jumps_to_a_state_and_starts_it_over_each_time()
    {
        // The checklist row replays "check" each time it is ticked.
        using var t = new TestWorld();
        var p = MakePopup(t);
        p.animator.Play("Out");
        RunFor(t, 0.15f);
        Assert.InRange(p.panel.localScale.X, 0.3f, 0.5f);
        p.animator.Play("Out");
        // Read before any frame runs: playing the state it is already in must rewind at once. The
        // frame after it then shows a scale near 1 again, where 0.15 seconds in had brought it to
        // between 0.3 and 0.5.
        Assert.Equal(0f, p.animator.GetCurrentStateInfo().normalizedTime);
        t.Host.Frame();
        Assert.InRange(p.panel.localScale.X, 0.9f, 1f);
    }

    [Fact]
    public void Unscaled_mode_keeps_moving_while_the_game_is_paused()
    {
        using var t = new TestWorld();
        var scaled = MakePopup(t);
        var unscaled = MakePopup(t);
        unscaled.animator.updateMode = AnimatorUpdateMode.UnscaledTime;
        scaled.animator.SetTrigger("Show");
        unscaled.animator.SetTrigger("Show");
        // Run at normal speed so both pop-ups enter their clip at time 0 before the game is
        // stopped.
        t.Host.Frame();
        Time.timeScale = 0f;
        RunFor(t, 0.25f);
        Assert.Equal(-500f, scaled.panel.localPosition.Y, 2);
        // A quarter of a second is half the clip, so the unscaled panel has come half of its 500
        // units while the scaled one has not left -500.
        Assert.Equal(-250f, unscaled.panel.localPosition.Y, 2);
    }

    [Fact]
    public void Enabling_again_starts_over_from_the_default_state()
    {
        using var t = new TestWorld();
        var p = MakePopup(t);
        p.animator.SetBool("complete", true);
        p.animator.Play("Idle");
        RunFor(t, 0.1f);
        Assert.True(p.animator.IsInState("Done"));
        p.animator.gameObject.SetActive(false);
        // Off and on with no frame between. Enabling resets the parameters along with the state;
        // otherwise "complete" would still be set.
        p.animator.gameObject.SetActive(true);
        Assert.True(p.animator.IsInState("Hidden"));
        Assert.False(p.animator.GetBool("complete"));
    }

    [Fact]
    public void Unknown_names_warn_once_and_change_nothing()
    {
        using var t = new TestWorld();
        var p = MakePopup(t);
        for (int i = 0; i < 3; i++)
        {
            p.animator.SetTrigger("Nope");
            p.animator.Play("Nowhere");
            // A known name used as the wrong type counts as a mistake too: "complete" exists, but
            // as a Bool.
            p.animator.SetInteger("complete", 1);
        }
        t.Host.Frame();
        Assert.True(p.animator.IsInState("Hidden"));
        // Nine bad calls give three warnings, one for each separate mistake, so a call repeated
        // every frame does not flood the log.
        Assert.Equal(3, t.Warnings.Count());
        Assert.Contains(t.Warnings, w => w.Contains("'Nope'"));
        Assert.Contains(t.Warnings, w => w.Contains("'Nowhere'"));
        Assert.Contains(t.Warnings, w => w.Contains("'complete' is a Bool"));
    }

    [Fact]
    public void A_missing_child_is_reported_and_the_rest_still_animates()
    {
        using var t = new TestWorld();
        var p = MakePopup(t);
        EngineObject.Destroy(p.icon);
        t.Host.Frame();
        // Comes after the icon is gone, so the clip's path 'Panel/Icon' no longer leads to
        // anything when it is bound.
        p.animator.Rebind();
        p.animator.SetTrigger("Show");
        t.Host.Frame();
        RunFor(t, 0.3f);
        // 0.3 of 0.5 seconds is 0.6 of the way, so -500 plus 300 gives -200: the panel's curve
        // runs on without the icon. The missing child is reported once and not on every frame.
        Assert.Equal(-200f, p.panel.localPosition.Y, 2);
        Assert.Single(t.Warnings, w => w.Contains("no child 'Panel/Icon'"));
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Controllers_and_mixers_read_as_plain_data_assets_still_work()
    {
        // A content check that walks every asset loads them by their base type.
        using var t = new TestWorld();
        // IsType wants the exact type, so loading through the base type must still build a full
        // AnimatorController, which is then put to work below.
        var controller = Assert.IsType<AnimatorController>(t.World.Content.Load<DataAsset>("animators/Popup"));
        var go = new GameObject("Plain");
        go.SetActive(false);
        go.AddComponent<Animator>().controller = controller;
        go.SetActive(true);
        go.GetComponent<Animator>()!.SetTrigger("Show");
        t.Host.Frame();
        Assert.True(go.GetComponent<Animator>()!.IsInState("In"));

        var mixer = Assert.IsType<AudioMixer>(t.World.Content.Load<DataAsset>("mixer/TestMixer"));
        Assert.True(mixer.SetFloat("DialVol", -10f));
        // Dividing by the gain of -6 dB takes that share out of the group's total, leaving 0.1 for
        // the rest of the chain.
        Assert.Equal(0.1f, mixer.FindGroup("Quiet")!.linearGain / AudioMixer.DecibelsToLinear(-6f), 4);
    }

    /// <summary>
    /// Each pair is a controller body and a piece of the error it must cause. In the localScale
    /// case, for example, key [0, 1] has a time and one value where the property needs three.
    /// </summary>
    public static TheoryData<string, string> BrokenControllers => new()
    {
        { "states: [{name: A, transitions: [{to: B, when: [Go]}]}]\nparameters: [{name: Go, type: Trigger}]", "transition to unknown state 'B'" },
        { "states: [{name: A, transitions: [{to: A, when: [Go]}]}]", "condition 'Go' names no parameter" },
        { "parameters: [{name: n, type: Int}]\nstates: [{name: A, transitions: [{to: A, when: [n]}]}]", "'n' is an Int" },
        { "states: [{name: A, transitions: [{to: A}]}]", "needs conditions ('when') or an exitTime" },
        { "states: [{name: A, clip: C}]\nclips: [{name: C, curves: [{path: X, property: size, keys: [[0, 1]]}]}]", "unknown property" },
        { "states: [{name: A, clip: C}]\nclips: [{name: C, curves: [{path: X, property: localScale, keys: [[0, 1]]}]}]", "key 1 needs a time and 3 values" },
        { "states: [{name: A, clip: Missing}]", "unknown clip 'Missing'" },
        { "defaultState: Z\nstates: [{name: A}]", "defaultState 'Z' is not a state" },
        { "parameters: [{name: b, type: Bool, default: maybe}]\nstates: [{name: A}]", "default 'maybe' does not fit a Bool" },
        { "states: [{name: A, speed: fast}]", "'fast' is not a Single" },
    };

    [Theory]
    [MemberData(nameof(BrokenControllers))]
    public void A_broken_controller_says_why_and_a_still_one_stands_in(string body, string expected)
    {
        using var t = new TestWorld();
        var root = Path.Combine(t.DataFolder, "content");
        Directory.CreateDirectory(Path.Combine(root, "animators"));
        File.WriteAllText(Path.Combine(root, "animators", "Bad.yaml"), "type: AnimatorController\n" + body + "\n");
        // A store of its own over the test's data folder, so the broken file is loaded without
        // touching the content the world was started with.
        var store = new ContentStore(root);

        // A broken file must not throw or give null: the caller gets a working controller with one
        // state and no parameters, and the log names the file, the reason and the replacement.
        var standIn = store.Load<AnimatorController>("animators/Bad")!;
        Assert.Contains(t.Errors, e => e.Contains("content/animators/Bad.yaml") && e.Contains(expected));
        Assert.Contains(t.Errors, e => e.Contains("content/animators/Bad.yaml") && e.EndsWith("a still animator (one state, no motion) stands in for it.", StringComparison.Ordinal));
        Assert.Equal(["Still"], standIn.states.Select(s => s.name));
        Assert.Empty(standIn.parameters);
    }
}
