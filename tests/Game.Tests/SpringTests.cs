/*
 * Checks the button springs at two levels. SpringTests builds a lone TapJiggle in a bare host,
 * steps it by frames and reads its velocities and transform after each step. SpringHiderTests
 * opens the menu and checks that HideChildButtons gives its TapJiggles a scale target of one or
 * zero, depending on which camera is live. In both, a change made by a test shows in the pose only
 * after the host runs frames, so the number and length of those frames are part of what is
 * checked.
 */
namespace SafetyQuest.Tests;

/// <summary>The button springs, stepped through real frames of chosen lengths.</summary>
public class SpringTests : IDisposable
{
    private readonly GameWorld _g = new();

    public SpringTests() => _g.Host.Start();

    public void Dispose() => _g.Dispose();

    /// <summary>A jiggle whose first frame has run, so its targets are its starting pose.</summary>
    private TapJiggle Jiggle(Vector3? scale = null, Vector3? euler = null)
    {
        // The pose is set before the component is added, and the frame of length 0 then lets the
        // component take that pose as its target without any motion. A test that moves the object
        // or changes its target must do so after this call.
        var go = new GameObject("Button");
        go.transform.localScale = scale ?? Vector3.One;
        if (euler is { } e) go.transform.localEulerAngles = e;
        var j = go.AddComponent<TapJiggle>();
        _g.Host.Frame(0f);
        return j;
    }

    /// <summary>
    /// Velocity is stepped first, then scale by the new velocity. The numbers fit an acceleration
    /// of 25 times the distance left, less 8 times the velocity. Step one gives 25 * 0.1 = 2.5 and
    /// scale 0.25. Step two gives 2.5 + 0.1 * (25 * 0.75 - 8 * 2.5) = 2.375, and scale 0.25 +
    /// 0.2375 = 0.4875.
    /// </summary>
    [Fact]
    public void The_first_steps_follow_the_damped_spring()
    {
        var j = Jiggle(scale: Vector3.Zero);
        j.SetScaleTarget(Vector3.One);

        _g.Host.Frame(0.1f);
        Assert.Equal(2.5f, j.scaleVel.X, 4);
        Assert.Equal(0.25f, j.transform.localScale.X, 4);

        _g.Host.Frame(0.1f);
        Assert.Equal(2.375f, j.scaleVel.X, 4);
        Assert.Equal(0.4875f, j.transform.localScale.X, 4);
    }

    /// <summary>
    /// The raw difference is wrapped by whole turns: 10 - 350 = -340 becomes 20, and 170 - -170 =
    /// 340 becomes -20. A half turn is equally short both ways and keeps the sign of the raw
    /// difference, so 0 to 180 gives 180 while 180 to 0 gives -180.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(180f, 0f, -180f)]
    [InlineData(90f, -90f, -180f)]
    [InlineData(-170f, 170f, -20f)]
    public void Angles_turn_the_short_way(float from, float to, float turn)
    {
        var d = TapJiggle.ShortestAngle(new Vector3(0f, 0f, from), new Vector3(0f, 0f, to));
        Assert.Equal(turn, d.Z, 4);
    }

    [Fact]
    public void A_turned_button_swings_back_the_short_way()
    {
        var j = Jiggle(euler: new Vector3(0f, 0f, -10f));
        // The target stays at -10, taken in the helper's frame, so this is a displacement of 22
        // degrees.
        j.transform.localEulerAngles = new Vector3(0f, 0f, 12f);
        _g.Host.Frame(1f / 60f);
        Assert.True(j.rotationVelocity.Z < 0f, "it should turn back through zero, not the long way round");
        // The angle is compared through ShortestAngle because -10 and 350 are the same pose. Both
        // angle and velocity must be small, as a spring swinging through its target has a small
        // angle but is not at rest.
        Assert.True(_g.Host.RunUntil(() => MathF.Abs(TapJiggle.ShortestAngle(j.transform.localEulerAngles, new Vector3(0f, 0f, -10f)).Z) < 0.05f
                                          && MathF.Abs(j.rotationVelocity.Z) < 0.05f, 5f));
    }

    [Fact]
    public void A_rocking_kick_flips_side_every_time()
    {
        var j = Jiggle();
        j.rotationSpring.separateAxes = true;
        j.rotationSpring.zAxis = new SpringAxisSettings { enabled = true, frequency = 5f, damping = 0.5f, impulse = 30f };
        Time.timeScale = 0f;

        // No frame runs between the kicks, so each difference in velocity is the kick alone, with
        // no spring force mixed in.
        float[] seen = new float[3];
        for (int i = 0; i < 3; i++)
        {
            float before = j.rotationVelocity.Z;
            j.AddImpulse();
            seen[i] = j.rotationVelocity.Z - before;
        }

        // The stored impulse changes sign before it is added: 30 becomes -30 and kicks by -30,
        // then 30, then -30. That is why the setting itself is left at -30 after three kicks.
        Assert.Equal([-30f, 30f, -30f], seen);
        Assert.Equal(-30f, j.rotationSpring.zAxis.impulse);
    }

    [Fact]
    public void With_time_stopped_kicks_wait_and_show_when_time_runs_again()
    {
        var j = Jiggle();
        j.positionSpring.impulse = new Vector3(0f, 4f, 0f);
        Time.timeScale = 0f;
        j.AddImpulse();
        _g.Host.Frames(5);
        Assert.Equal(Vector3.Zero, j.transform.localPosition);
        // The velocity is still exactly 4 after five frames, so neither damping nor spring force
        // acts while time is stopped.
        Assert.Equal(4f, j.positionVelocity.Y);

        Time.timeScale = 1f;
        _g.Host.Frame();
        Assert.True(j.transform.localPosition.Y > 0f);
    }

    [Theory]
    [InlineData(true, false, 2)]
    [InlineData(false, false, 1)]
    public void An_axis_switched_off_neither_moves_nor_takes_kicks(bool separate, bool flagOn, int axis)
    {
        var j = Jiggle();
        // Changes made through s must reach the component, so the settings object has to be a
        // reference type.
        var s = j.positionSpring;
        s.impulse = new Vector3(3f, 3f, 3f);
        s.separateAxes = separate;
        var on = new SpringAxisSettings { enabled = true, frequency = 5f, damping = 0.8f, impulse = 3f };
        s.xAxis = s.yAxis = s.zAxis = on;
        if (separate)
        {
            // This relies on SpringAxisSettings being copied on assignment. If it were shared,
            // turning off this one would turn off the x axis too and the last check would fail.
            var off = on;
            off.enabled = false;
            if (axis == 2) s.zAxis = off;
        }
        // With shared settings an axis is switched by its own flag, with separate axes by its own
        // enabled field. The two rows take one path each: z by its settings, y by its flag.
        if (!flagOn && axis == 1) s.y = false;

        j.AddImpulse();
        _g.Host.Frame();

        Assert.Equal(0f, j.positionVelocity[axis]);
        Assert.Equal(0f, j.transform.localPosition[axis]);
        Assert.True(j.transform.localPosition.X > 0f);
    }

    [Fact]
    public void A_switched_off_spring_still_collects_kicks_but_leaves_the_object_alone()
    {
        var j = Jiggle();
        j.scaleSpring.enabled = false;
        j.scaleSpring.impulse = Vector3.One;
        j.AddImpulse();
        _g.Host.Frames(3);
        // The velocity is still the whole kick after three frames, so a disabled spring does not
        // damp it either.
        Assert.Equal(Vector3.One, j.scaleVel);
        Assert.Equal(Vector3.One, j.transform.localScale);
    }

    [Fact]
    public void A_scale_held_at_zero_waits_for_its_velocity_to_turn_before_growing()
    {
        var j = Jiggle();
        j.SetScaleTarget(Vector3.Zero);
        // The exact comparison with 0 works because the scale is stopped at a floor of 0 when the
        // spring would carry it below.
        Assert.True(_g.Host.RunUntil(() => j.transform.localScale.X == 0f, 3f));
        _g.Host.Frame();
        Assert.Equal(0f, j.transform.localScale.X);
        Assert.True(j.scaleVel.X < 0f);
        // A kick downward while held at 0: the velocity goes on pointing down.
        j.scaleSpring.impulse = new Vector3(-6f);
        j.AddImpulse();
        _g.Host.Frame();
        Assert.Equal(0f, j.transform.localScale.X);

        j.SetScaleTarget(Vector3.One);
        // The check inside the loop fails in just one case: the velocity points up while the scale
        // is still 0. Frames at 0 with a downward velocity are expected, and counting them proves
        // that the wait took place.
        int framesAtZero = 0;
        float peak = 0f;
        for (int i = 0; i < 180; i++)
        {
            _g.Host.Frame();
            float x = j.transform.localScale.X;
            // The floor holds the scale at 0 for exactly as long as the velocity still points down.
            Assert.Equal(j.scaleVel.X > 0f || x > 0f, x > 0f);
            if (x == 0f) framesAtZero++;
            peak = MathF.Max(peak, x);
        }
        Assert.True(framesAtZero >= 2, "the scale should wait at 0 while its velocity turns");
        Assert.True(peak > 1f, "it should overshoot a little");
        Assert.Equal(1f, j.transform.localScale.X, 2);
    }

    /// <summary>
    /// Taken as one plain step with the figures of the first test, half a second would give a
    /// velocity of 12.5 and a scale of 6.25, far outside the range. A long frame must therefore be
    /// limited or divided before it reaches the spring.
    /// </summary>
    [Fact]
    public void A_long_frame_does_not_throw_the_spring_off()
    {
        var j = Jiggle(scale: Vector3.Zero);
        j.SetScaleTarget(Vector3.One);
        for (int i = 0; i < 30; i++)
        {
            _g.Host.Frame(0.5f);
            Assert.InRange(j.transform.localScale.X, 0f, 1.5f);
        }
        Assert.Equal(1f, j.transform.localScale.X, 3);
    }
}

/// <summary>The menu's button hiders: each view's things spring up while its camera is live.</summary>
public class SpringHiderTests : IDisposable
{
    private readonly MenuWorld _m = new();

    public void Dispose() => _m.Dispose();

    /// <summary>
    /// Takes the first hider found under the view's parent, and throws if the view has no parent or
    /// no hider.
    /// </summary>
    private static HideChildButtons HiderOf(MenuStateManager.SceneView v) => v.menuParent!.GetComponentInChildren<HideChildButtons>()!;

    [Fact]
    public void Only_the_live_views_things_are_full_size()
    {
        _m.Open(1, true);
        _m.Settle();
        _m.G.Host.Seconds(2f);
        var act = HiderOf(_m.Menu.minigamesView);
        var home = HiderOf(_m.Menu.homeView);
        // Shown things are compared to two decimals because a spring only draws near its target.
        // Hidden ones are exactly 0 because of the floor.
        Assert.All(act.tapJiggles, j => Assert.Equal(1f, j.transform.localScale.X, 2));
        Assert.All(home.tapJiggles, j => Assert.Equal(0f, j.transform.localScale.X));
        // Assert.All passes on an empty array, so the count also shows that the checks above had
        // something to test.
        Assert.Equal(4, act.tapJiggles.Length);

        _m.Menu.QuitGame();
        // The director takes the new camera after this frame's calls; the hider sees it the next.
        _m.G.Host.Frames(2);
        Assert.All(home.tapJiggles, j => Assert.Equal(Vector3.One, j.scaleTarget));
        Assert.All(act.tapJiggles, j => Assert.Equal(Vector3.Zero, j.scaleTarget));
        _m.Settle();
        _m.G.Host.Seconds(2f);
        Assert.All(home.tapJiggles, j => Assert.Equal(1f, j.transform.localScale.X, 2));
        Assert.All(act.tapJiggles, j => Assert.Equal(0f, j.transform.localScale.X));
    }

    [Fact]
    public void A_button_added_or_destroyed_at_run_time_is_found_or_skipped()
    {
        _m.Open(1, true);
        _m.Settle();
        var home = HiderOf(_m.Menu.homeView);
        var added = new GameObject("Extra");
        // The menu was opened on view 1, so the home view is not live. The new button must be
        // picked up within one frame and be given the hidden target.
        added.transform.SetParent(home.transform, false);
        var j = added.AddComponent<TapJiggle>();
        _m.G.Host.Frame();
        Assert.Contains(j, home.tapJiggles);
        Assert.Equal(Vector3.Zero, j.scaleTarget);

        EngineObject.Destroy(home.tapJiggles[0].gameObject);
        _m.G.Host.Frames(2);
        Assert.Empty(_m.G.Errors);
    }

    [Fact]
    public void A_hider_without_a_camera_shows_its_buttons_only_when_no_camera_is_live()
    {
        _m.Open(1, true);
        _m.Settle();
        var hider = new GameObject("Loose").AddComponent<HideChildButtons>();
        var j = new GameObject("Button").AddComponent<TapJiggle>();
        j.transform.SetParent(hider.transform, false);
        _m.G.Host.Frame();
        Assert.Equal(Vector3.Zero, j.scaleTarget);

        // With the menu's cameras running, the hider without one keeps its button at zero.
        // Disabling them all leaves no live camera, and its target becomes one.
        foreach (var v in EngineObject.FindObjectsByType<VirtualCamera>()) v.enabled = false;
        _m.G.Host.Frames(2);
        Assert.Equal(Vector3.One, j.scaleTarget);
    }
}
