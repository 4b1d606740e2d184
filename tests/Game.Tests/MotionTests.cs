/*
 * Builds small scenes in a hosted game, steps them through frames of chosen length and compares
 * the resulting transforms, material values and warnings with values worked out by hand. The test
 * class is made anew for each test, so each has its own GameWorld, and Dispose ends it. Tests set
 * a component's fields before running a zero-length frame, so the component has its first frame at
 * time 0 and later frames add exact amounts of time. The wave and rate tests use RunTo for this;
 * the pivot tests use Navigator or their own set-up and then drive buttons and frames by hand.
 */
namespace SafetyQuest.Tests;

/// <summary>The motion effects and the pivot navigator, stepped through real frames.</summary>
public class MotionTests : IDisposable
{
    private readonly GameWorld _g = new();

    /// <summary>
    /// A frame of no length gets the world going while its clock stays at 0, which the sine tests
    /// rely on because their phase comes from the time since start.
    /// </summary>
    public MotionTests() => _g.Host.Frame(0f);

    public void Dispose() => _g.Dispose();

    private static GameObject Thing(string name = "Thing") => new(name);

    /// <summary>Runs the first frame at no time, then frames of <paramref name="dt"/> until <paramref name="t"/> of game time.</summary>
    private void RunTo(float t, float dt = 0.05f)
    {
        // Components just added get their first frame here without using up time, so all n frames
        // below count in full.
        _g.Host.Frame(0f);
        // Rounded because the float quotient may fall just under a whole number, and a bare cast
        // would then lose a frame. For t = 0.5 and dt = 0.05 this gives 10 frames.
        int n = (int)MathF.Round(t / dt);
        for (int i = 0; i < n; i++) _g.Host.Frame(dt);
    }

    /// <summary>
    /// Each name must match a case label in the theory below, whose default branch throws. The
    /// expected values hold only at the time that case puts in its at variable.
    /// </summary>
    public static TheoryData<string, float> Poses => new()
    {
        // position: start 1 + 2·sin(π·0.5) = 3
        { "sway position", 3f },
        // rotation: 10 + 20·sin(π·0.5) + 5·sin(π·0.5 + π/2) = 30
        { "sway rotation with a second wave", 30f },
        // scale: 1 + 0.1·sin(π·1 + π/2) = 0.9
        { "sway scale", 0.9f },
        // shear: 0.2·sin(π·0.5) + (0.05 + the material's own 0.1) = 0.35
        { "shear", 0.35f },
        // 90 degrees a second for one second
        { "rotate continuously", 90f },
        // 2 degrees per unit, speed 10, one second
        { "rotate by angles", 20f },
        // 0.5 a second, Normal mode, one second of game time
        { "scroll", 0.5f },
    };

    /// <summary>
    /// Each case builds one effect and leaves a read function behind. It is called only after
    /// RunTo, so it returns the value at the end of the run and not the one at set-up.
    /// </summary>
    [Theory]
    [MemberData(nameof(Poses))]
    public void Each_effect_follows_its_wave_or_rate(string effect, float expected)
    {
        var go = Thing();
        Func<float> read;
        // One second suits the steady rates. The cases that set 0.5 do so because a wave of
        // frequency π is at its peak there, sin(π/2) = 1.
        float at = 1f;
        switch (effect)
        {
            case "sway position":
                // Set before the effect is added, because the sway is expected around the starting
                // place: 1 + 2 = 3. The Y frequency of 7 has no effect while the Y amplitude is 0.
                go.transform.localPosition = new Vector3(1f, 5f, 0f);
                var p = go.AddComponent<SineSway>();
                p.swayPosition = true;
                p.positionAmplitude = new Vector3(2f, 0f, 0f);
                p.positionFrequency = new Vector3(MathF.PI, 7f, 1f);
                read = () => go.transform.localPosition.X;
                at = 0.5f;
                break;
            case "sway rotation with a second wave":
                go.transform.localEulerAngles = new Vector3(0f, 0f, 10f);
                var r = go.AddComponent<SineSway>();
                r.swayRotation = true;
                r.rotationAmplitude = new Vector3(0f, 0f, 20f);
                r.rotationFrequency = new Vector3(1f, 1f, MathF.PI);
                r.secondaryRotationSway = true;
                r.secondaryRotationAmplitude = new Vector3(0f, 0f, 5f);
                r.secondaryRotationFrequency = new Vector3(1f, 1f, MathF.PI);
                // This phase brings the second wave to sin(π) = 0 at half a second, so the total
                // is 10 + 20 + 0 = 30. If the phase were ignored, both waves would peak together
                // and give 35.
                r.secondaryRotationPhase = new Vector3(0f, 0f, MathF.PI / 2f);
                read = () => go.transform.localEulerAngles.Z;
                at = 0.5f;
                break;
            case "sway scale":
                var s = go.AddComponent<SineSway>();
                s.swayScale = true;
                s.scaleAmplitude = new Vector3(0.1f);
                s.scaleFrequency = new Vector3(MathF.PI);
                // With the phase the wave is at sin(3π/2) = -1 after one second, giving 1 - 0.1 =
                // 0.9. Without it, sin(π) = 0 would leave the scale at 1.
                s.scalePhase = new Vector3(MathF.PI / 2f);
                read = () => go.transform.localScale.Y;
                break;
            case "shear":
                var sprite = go.AddComponent<SpriteRenderer>();
                sprite.sharedMaterial = new Material("Shear");
                // The material's own shear has to be there before the effect is added, since it
                // counts as part of the rest value: 0.2 + 0.05 + 0.1 = 0.35.
                sprite.sharedMaterial.SetFloat("_ShearX", 0.1f);
                var sh = go.AddComponent<ShearSway>();
                sh.shearAmplitude = new Vector2(0.2f, 0f);
                sh.shearFrequency = new Vector2(MathF.PI, 1f);
                sh.shearOffset = new Vector2(0.05f, 0f);
                read = () => sprite.material.GetFloat("_ShearX");
                at = 0.5f;
                break;
            case "rotate continuously":
                var rc = go.AddComponent<RotateContinuous>();
                rc.rotationSpeed = 90f;
                read = () => go.transform.localEulerAngles.Z;
                break;
            case "rotate by angles":
                var ro = go.AddComponent<Rotate>();
                ro.zAngle = 2f;
                ro.speed = 10f;
                read = () => go.transform.localEulerAngles.Z;
                break;
            case "scroll":
                var mesh = go.AddComponent<MeshRenderer>();
                var sc = go.AddComponent<ScrollTexture>();
                // Has to be chosen here, because a scroll left at its default mode moves at
                // physics steps, as the physics scroll test below shows.
                sc.updateMode = ScrollTexture.UpdateMode.Normal;
                sc.X = 0.5f;
                sc.Y = 0.25f;
                read = () => mesh.material.mainTextureOffset.X;
                break;
            default:
                throw new ArgumentException(effect);
        }

        RunTo(at);
        // The waves run on the game's time since start, which this world began at 0.
        Assert.Equal(at, Time.time, 3);
        Assert.Equal(expected, read(), 3);
    }

    /// <summary>
    /// Half a second of play first carries the effects into their motion, then the time scale drops
    /// to 0 and frames go on. Only the river, scrolling on unscaled time, may change after that.
    /// </summary>
    [Fact]
    public void A_paused_game_freezes_every_effect_but_an_unscaled_scroll()
    {
        var sway = Thing("Palm");
        var sw = sway.AddComponent<SineSway>();
        sw.swayPosition = true;
        sw.positionAmplitude = Vector3.One;
        var spin = Thing("Ball").AddComponent<RotateContinuous>();
        var scaled = Thing("Sea");
        var scaledMesh = scaled.AddComponent<MeshRenderer>();
        scaled.AddComponent<ScrollTexture>().updateMode = ScrollTexture.UpdateMode.Normal;
        var river = Thing("River");
        var riverMesh = river.AddComponent<MeshRenderer>();
        river.AddComponent<ScrollTexture>().updateMode = ScrollTexture.UpdateMode.Unscaled;
        RunTo(0.5f);

        // These are value types, so the tuple keeps a snapshot. The comparison after the pause is
        // exact, without a tolerance, so the smallest drift fails.
        var pose = (sway.transform.localPosition, spin.transform.localRotation, scaledMesh.material.mainTextureOffset);
        var flowing = riverMesh.material.mainTextureOffset;
        Time.timeScale = 0f;
        // Ten frames of 0.05 s are half a second of real time and no game time. At the default
        // rate of 0.5 a second the river gains 0.25.
        for (int i = 0; i < 10; i++) _g.Host.Frame(0.05f);

        Assert.Equal(pose, (sway.transform.localPosition, spin.transform.localRotation, scaledMesh.material.mainTextureOffset));
        // Its own clock: the half second before the pause plus the half second of paused frames.
        Assert.Equal(flowing.X + 0.25f, riverMesh.material.mainTextureOffset.X, 3);
    }

    [Fact]
    public void A_physics_scroll_moves_only_at_physics_steps()
    {
        var go = Thing("Water");
        var mesh = go.AddComponent<MeshRenderer>();
        go.AddComponent<ScrollTexture>();
        _g.Host.Frame(0f);

        // A set keeps each offset once, so its size tells how often the texture moved, however
        // many frames showed the same offset.
        var seen = new HashSet<float>();
        // Frames of 5 ms: a 20 ms physics step comes every fourth frame.
        for (int i = 0; i < 16; i++)
        {
            _g.Host.Frame(0.005f);
            seen.Add(mesh.material.mainTextureOffset.X);
        }
        // 16 frames of 5 ms make 80 ms, or four physics steps. That gives four new offsets, plus
        // the starting one if a frame shows it before the first step. Scrolling every frame would
        // give about 16.
        Assert.InRange(seen.Count, 4, 5);
    }

    [Fact]
    public void A_scroll_can_move_the_normal_or_the_detail_texture()
    {
        // Neither scroll sets X, so both run at the default 0.5 a second. After one second A has
        // moved only _BumpMap, while B has moved its main texture by 0.5 and _DetailAlbedoMap by
        // 0.5 · 2 = 1.
        var a = Thing("A").AddComponent<MeshRenderer>();
        var sa = a.gameObject.AddComponent<ScrollTexture>();
        sa.updateMode = ScrollTexture.UpdateMode.Normal;
        sa.scrollTarget = ScrollTexture.ScrollTarget.Normal;
        var b = Thing("B").AddComponent<MeshRenderer>();
        var sb = b.gameObject.AddComponent<ScrollTexture>();
        sb.updateMode = ScrollTexture.UpdateMode.Normal;
        sb.scrollTarget = ScrollTexture.ScrollTarget.DefaultAndNormal;
        sb.secondaryMult = 2f;
        RunTo(1f);

        Assert.Equal(Vector2.Zero, a.material.mainTextureOffset);
        Assert.Equal(0.5f, a.material.GetTextureOffset("_BumpMap").X, 3);
        Assert.Equal(0.5f, b.material.mainTextureOffset.X, 3);
        Assert.Equal(1f, b.material.GetTextureOffset("_DetailAlbedoMap").X, 3);
    }

    /// <summary>
    /// Neither object has the renderer its effect works on. Assert.Single fails on no match as well
    /// as on two, so the warning must come, name its object, and not return in the ten timed
    /// frames.
    /// </summary>
    [Fact]
    public void An_effect_missing_what_it_moves_warns_once_and_keeps_still()
    {
        Thing("Leaf").AddComponent<ShearSway>();
        Thing("Sea").AddComponent<ScrollTexture>();
        RunTo(0.5f);

        Assert.Single(_g.Warnings, w => w.Contains("'Leaf'"));
        Assert.Single(_g.Warnings, w => w.Contains("'Sea'"));
    }

    [Fact]
    public void Rotate_at_speed_zero_leaves_the_rotation_to_others_and_SetSpeed_starts_it()
    {
        var r = Thing().AddComponent<Rotate>();
        r.zAngle = 1f;
        r.speed = 0f;
        _g.Host.Frame(0f);
        // Stands in for another script turning the object. An effect that wrote its own angle even
        // at speed 0 would wipe out the 33.
        r.transform.localEulerAngles = new Vector3(0f, 0f, 33f);
        _g.Host.Frame(0.1f);
        Assert.Equal(33f, r.transform.localEulerAngles.Z, 3);

        // The turn goes on from the angle it finds: 33 + 1 · 100 · 0.1 = 43.
        r.SetSpeed(100f);
        _g.Host.Frame(0.1f);
        Assert.Equal(43f, r.transform.localEulerAngles.Z, 3);
    }

    [Fact]
    public void ParentToCamera_follows_the_camera_position_not_its_turn()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(1f, 2f, 3f);
        var card = Thing("Card").AddComponent<ParentToCamera>();
        _g.Host.Frame(0.02f);
        // The card sits 100 further along the world's Z axis than the camera, 3 + 100 = 103. If
        // that offset turned with the camera, the 90 degree turn below would swing the card out
        // along X.
        Assert.Equal(new Vector3(1f, 2f, 103f), card.transform.position);

        cam.transform.localEulerAngles = new Vector3(0f, 90f, 0f);
        _g.Host.Frame(0.02f);
        Assert.Equal(new Vector3(1f, 2f, 103f), card.transform.position);
    }

    // ------------------------------------------------------------------ the pivot navigator

    private (ScreenScrollNavigation nav, Button l, Button r) Navigator(int spots, int start = 0)
    {
        // Makes a navigator in Index mode with its pivot at the origin and two buttons. Everything
        // is assigned before the closing frame, so the navigator's first frame finds it complete.
        var pivot = Thing("Pivot");
        var nav = Thing("Navigator").AddComponent<ScreenScrollNavigation>();
        nav.scrollType = ScreenScrollNavigation.ScrollType.Index;
        nav.pivot = pivot.transform;
        nav.speed = 10f;
        // Spots lie 10 apart on X: three spots give 0, 10 and 20, and zero spots give an empty
        // array. The start index is passed on unchecked, so a test can begin past the end.
        nav.indexes = Enumerable.Range(0, spots).Select(i => new Vector3(10f * i, 0f, 0f)).ToArray();
        nav.index = start;
        var l = Thing("L").AddComponent<Button>();
        var r = Thing("R").AddComponent<Button>();
        nav.L = l;
        nav.R = r;
        _g.Host.Frame(0f);
        return (nav, l, r);
    }

    [Fact]
    public void Index_steps_glide_at_speed_and_show_the_buttons_with_a_spot_on_their_side()
    {
        var (nav, l, r) = Navigator(3);
        Assert.True(l.gameObject.activeSelf, "the first frame leaves the buttons as the scene set them");

        r.onClick.Invoke();
        Assert.Equal(1, nav.index);
        // At speed 10 a frame of 0.25 s covers 2.5, so two frames bring the pivot halfway to 5 and
        // two more bring it to 10.
        _g.Host.Frame(0.25f);
        _g.Host.Frame(0.25f);
        Assert.Equal(5f, nav.pivot!.position.X, 3);
        r.onClick.Invoke(); // while gliding: only the buttons are refreshed
        Assert.Equal(1, nav.index);
        _g.Host.Frame(0.25f);
        _g.Host.Frame(0.25f);
        Assert.Equal(10f, nav.pivot.position.X, 3);
        // Index 1 of 0 to 2 has a spot on either side, so both buttons stay.
        Assert.True(l.gameObject.activeSelf && r.gameObject.activeSelf);

        r.onClick.Invoke();
        for (int i = 0; i < 4; i++) _g.Host.Frame(0.25f);
        Assert.Equal(20f, nav.pivot.position.X, 3);
        r.onClick.Invoke(); // at the end: no move, R hides
        Assert.Equal(2, nav.index);
        Assert.False(r.gameObject.activeSelf);
        Assert.True(l.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(1, 0, 0)]   // one spot: the first click hides both
    [InlineData(3, 9, 2)]   // an index past the end is clamped in by the first click
    public void Index_clicks_clamp_into_the_spots(int spots, int start, int after)
    {
        var (nav, l, r) = Navigator(spots, start);
        r.onClick.Invoke();
        Assert.Equal(after, nav.index);
        Assert.False(r.gameObject.activeSelf);
        // L is shown only when a spot lies before the index: hidden for the single spot at 0,
        // shown after 9 has been clamped to 2.
        Assert.Equal(after > 0, l.gameObject.activeSelf);
    }

    [Fact]
    public void Index_with_no_spots_ignores_clicks_with_one_warning()
    {
        // Two clicks and a frame must share one warning, and the pivot must stay at the origin.
        var (nav, _, r) = Navigator(0);
        r.onClick.Invoke();
        r.onClick.Invoke();
        _g.Host.Frame(0.1f);
        Assert.Equal(Vector3.Zero, nav.pivot!.position);
        Assert.Single(_g.Warnings, w => w.Contains("'Navigator'"));
    }

    [Fact]
    public void A_hold_eases_up_to_speed_inside_the_box_and_stops_at_release()
    {
        var pivot = Thing("Pivot");
        var nav = Thing("Navigator").AddComponent<ScreenScrollNavigation>();
        nav.pivot = pivot.transform;
        nav.speed = 4f;
        nav.accelSpeed = 5f;
        // The left bound is far away, so when the pivot later stays at 1 during a leftward hold,
        // it is the release that stops it and not the box.
        nav.min = new Vector3(-100f, 0f, 0f);
        nav.max = new Vector3(1f, 0f, 0f);
        var hold = Thing("Hold").AddComponent<UIButtonHold>();
        hold.playerMover = nav;
        hold.moveDirection = new Vector2(1f, 0f);
        _g.Host.Frame(0f);

        hold.OnPointerDown(null!);
        _g.Host.Frame(0.1f);
        Assert.Equal(0f, pivot.transform.position.X); // the first frame travels nothing
        // Each frame closes accelSpeed · dt = 5 · 0.1 = half of the gap to 1, so accel goes 0,
        // 0.5, 0.75. Travel uses the value from before that step, which is why the first frame
        // moves nothing.
        Assert.Equal(0.5f, nav.accel, 4);
        _g.Host.Frame(0.1f);
        Assert.Equal(0.2f, pivot.transform.position.X, 4); // 4 · 0.5 · 0.1
        Assert.Equal(0.75f, nav.accel, 4);
        // The next steps are 0.3, 0.35 and 0.375, which would take the pivot from 0.2 to 1.225, so
        // the bound of 1 is reached on the third of these frames and the rest push against it.
        for (int i = 0; i < 20; i++) _g.Host.Frame(0.1f);
        Assert.Equal(1f, pivot.transform.position.X); // held at the box's edge

        hold.OnPointerUp(null!);
        Assert.Equal(0f, nav.accel);
        hold.moveDirection = new Vector2(-1f, 0f);
        hold.OnPointerDown(null!);
        // The release put accel back to 0, so this new hold also travels nothing in its first
        // frame.
        _g.Host.Frame(0.1f);
        Assert.Equal(1f, pivot.transform.position.X);

        // Hidden under the finger, the button never hears the release: switching it off lets go.
        hold.gameObject.SetActive(false);
        Assert.False(nav.move);
        Assert.Equal(0f, nav.accel);
        for (int i = 0; i < 5; i++) _g.Host.Frame(0.1f);
        Assert.Equal(1f, pivot.transform.position.X);
    }

    /// <summary>Writes the pivot's place in its own per-frame step, before the navigator's.</summary>
    private sealed class Follower : Behaviour
    {
        public Transform? pivot;
        public float seen;
        /// <summary>
        /// Notes the X it finds and writes the same X back, so it leaves the navigator's progress
        /// as it is. The pivot must be set before the first frame.
        /// </summary>
        protected override void Update() => pivot!.position = new Vector3(seen = pivot.position.X, 0f, 0f);
    }

    [Fact]
    public void The_navigator_moves_the_pivot_after_other_per_frame_work()
    {
        var (nav, _, r) = Navigator(2);
        var f = nav.gameObject.AddComponent<Follower>();
        f.pivot = nav.pivot;
        r.onClick.Invoke();
        _g.Host.Frame(0.25f);
        // The follower still saw 0 in the frame that ended at 2.5, so the navigator moved after
        // it. In the next frame it sees that 2.5.
        Assert.Equal(0f, f.seen);
        Assert.Equal(2.5f, nav.pivot!.position.X, 3);
        _g.Host.Frame(0.1f);
        Assert.Equal(2.5f, f.seen, 3);
    }
}
