/*
 * Checks tweens against worked values on a headless host. A test makes a TestWorld first, starts
 * tweens on fresh objects, steps whole frames with RunFor and compares the transform, colour or
 * completion state with what the ease predicts. Most moves use the default ease, whose progress
 * halfway is 0.75, so that factor turns up in several expected values. Dispose of the world at the
 * end of each test clears the way for the next one.
 */
namespace SafetyQuest.Platform.Tests;

/// <summary>A graphic stand-in with a colour, for fades and animator colour keys.</summary>
public sealed class ColorProbe : Behaviour, IColorTarget
{
    public Color color { get; set; } = Color.white;
}

public class TweenTests
{
    private const float Dt = 1f / 60f;

    /// <summary>Runs frames until a tween made between frames has run for the given seconds.</summary>
    private static void RunFor(TestWorld t, float seconds)
    {
        // Counts in whole frames and relies on the host's frame lasting Dt: 0.25 s gives 15
        // frames, 0.45 s gives 27. Rounding matters because the float quotient may land just under
        // a whole number, and a bare cast would then lose a frame.
        for (int i = 0; i < (int)MathF.Round(seconds / Dt); i++) t.Host.Frame();
    }

    /// <summary>
    /// The null row equals the OutQuad formula, 1 - (1 - t)²: at 0.5 that is 0.75, at 0.25 it is
    /// 0.4375. InOutQuint is 16t⁵ in its first half, so 0.25 gives 0.015625, and 0.75 mirrors it to
    /// 0.984375.
    /// </summary>
    public static TheoryData<Ease?, float, float> EaseCases => new()
    {
        // ease (null: the default), seconds into a 1 s move, expected eased progress
        { Ease.Linear, 0.25f, 0.25f },
        { null, 0.5f, 0.75f },
        { Ease.OutQuad, 0.25f, 0.4375f },
        { Ease.OutBounce, 0.5f, 0.765625f },
        { Ease.OutBounce, 0.9f, 0.988125f },
        { Ease.InOutQuint, 0.25f, 0.015625f },
        { Ease.InOutQuint, 0.75f, 0.984375f },
        { Ease.OutBounce, 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(EaseCases))]
    public void Move_x_follows_its_ease_in_world_space(Ease? ease, float at, float progress)
    {
        using var t = new TestWorld();
        var parent = new GameObject("Parent");
        parent.transform.position = new Vector3(10, 0, 0);
        var go = new GameObject("Mover");
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = new Vector3(2, 3, 4); // world x 12
        // The goal of 16 is a world x, 4 away from the start at 12. Linear at 0.25 s must
        // therefore give 13; a tween on the local x would run from 2 to 16 and show 15.5.
        var tween = Tween.MoveX(go.transform, 16f, 1f);
        if (ease is { } e) tween.SetEase(e);

        RunFor(t, at);

        Assert.Equal(12f + 4f * progress, go.transform.position.X, 3);
        Assert.Equal(3f, go.transform.position.Y, 5);
        Assert.Equal(4f, go.transform.position.Z, 5);
    }

    [Fact]
    public void Move_y_leaves_x_and_z_alone_and_lands_exactly()
    {
        using var t = new TestWorld();
        var go = new GameObject("Logo");
        go.transform.position = new Vector3(5, -2, 1);
        Tween.MoveY(go.transform, 8f, 0.5f);
        RunFor(t, 0.25f);
        Assert.Equal(5f, go.transform.position.X, 5);
        // Half of the 0.5 s has passed, so the default ease has covered 0.75 of the 10 units: -2 +
        // 7.5 = 5.5.
        Assert.Equal(-2f + 10f * 0.75f, go.transform.position.Y, 3);
        // Now 0.55 s in all, past the end; the exact comparison that follows shows that the extra
        // time does not carry the object beyond 8.
        RunFor(t, 0.3f);
        Assert.Equal(new Vector3(5, 8, 1), go.transform.position);
    }

    [Fact]
    public void Completion_is_called_once_at_the_goal()
    {
        using var t = new TestWorld();
        var go = new GameObject("Button");
        go.transform.localScale = Vector3.Zero;
        int calls = 0;
        Vector3 scaleAtCall = default;
        var tween = Tween.Scale(go.transform, 1f, 0.5f).OnComplete(() =>
        {
            calls++;
            // Reading the scale inside the callback shows that the final value is written before
            // completion is announced.
            scaleAtCall = go.transform.localScale;
        });

        RunFor(t, 0.45f);
        Assert.Equal(0, calls);
        Assert.True(tween.isActive);
        RunFor(t, 1f);

        Assert.Equal(1, calls);
        Assert.Equal(Vector3.One, scaleAtCall);
        Assert.True(tween.isComplete);
        Assert.False(tween.isActive);
        // Asking a finished tween to complete again must not run the callback a second time.
        tween.Kill(complete: true);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_tween_made_on_completion_starts_from_where_the_first_ended()
    {
        // The answer button's grow: to 1.2 with the default ease, then back to 1 with quintic in-out.
        using var t = new TestWorld();
        var go = new GameObject("Answer");
        go.transform.localScale = new Vector3(0.5f);
        Tween.Scale(go.transform, 1.2f, 0.2f).OnComplete(() => Tween.Scale(go.transform, 1f, 0.2f).SetEase(Ease.InOutQuint));

        // Twelve frames finish the first tween, and its callback creates the second, which takes
        // the 1.2 just written as its start. Six frames later the second is halfway, where the
        // in-out ease is at 0.5, giving 1.1.
        RunFor(t, 0.2f);
        Assert.Equal(1.2f, go.transform.localScale.X, 4);
        RunFor(t, 0.1f);
        Assert.Equal(1.1f, go.transform.localScale.Y, 2);
        RunFor(t, 0.1f);
        Assert.Equal(Vector3.One, go.transform.localScale);
        // Finished tweens must leave the service, including the one made from inside a callback.
        Assert.Equal(0, t.World.GetService<TweenService>().Count);
    }

    [Fact]
    public void Destroying_the_target_kills_its_tweens_without_completion()
    {
        using var t = new TestWorld();
        var go = new GameObject("Doomed");
        var other = new GameObject("Other");
        bool completed = false;
        var doomed = Tween.MoveX(go.transform, 5f, 1f).OnComplete(() => completed = true);
        var fade = Tween.Fade(go.AddComponent<ColorProbe>(), 0f, 1f).OnComplete(() => completed = true);
        var survivor = Tween.MoveX(other.transform, 5f, 1f);

        RunFor(t, 0.2f);
        // Both tweens on this object die here, the one on its transform and the one on its
        // component. The survivor shows that the service goes on updating the others.
        EngineObject.Destroy(go);
        RunFor(t, 1.5f);

        Assert.False(completed);
        Assert.False(doomed.isActive);
        Assert.False(fade.isActive);
        Assert.True(survivor.isComplete);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Tweens_run_on_scaled_time()
    {
        using var t = new TestWorld();
        var go = new GameObject("Slow");
        Tween.MoveX(go.transform, 1f, 1f).SetEase(Ease.Linear);
        Time.timeScale = 0f;
        RunFor(t, 1f);
        Assert.Equal(0f, go.transform.position.X);
        Time.timeScale = 0.5f;
        // Sixty frames at half speed advance the tween by 0.5 s, and the earlier second at scale
        // zero added nothing.
        RunFor(t, 1f);
        Assert.Equal(0.5f, go.transform.position.X, 3);
    }

    [Fact]
    public void Fade_changes_only_alpha()
    {
        using var t = new TestWorld();
        var probe = new GameObject("Host").AddComponent<ColorProbe>();
        probe.color = new Color(0.2f, 0.4f, 0.6f, 0f);
        Tween.Fade(probe, 1f, 1f);
        RunFor(t, 0.5f);
        Assert.Equal(0.75f, probe.color.a, 3);
        Assert.Equal((0.2f, 0.4f, 0.6f), (probe.color.r, probe.color.g, probe.color.b));
        RunFor(t, 0.6f);
        Assert.Equal(1f, probe.color.a);
    }

    public static TheoryData<float, bool> ShakeCases => new()
    {
        { 90f, true },
        { 0f, true },
        { 180f, false },
    };

    [Theory]
    [MemberData(nameof(ShakeCases))]
    public void Scale_shake_stays_within_its_strength_and_settles_back(float randomness, bool fadeOut)
    {
        using var t = new TestWorld();
        // A fixed seed gives the same shake on each run, so the bounds below are checked against
        // one repeatable path.
        TweenService.Random = new Random(7);
        var go = new GameObject("Punch");
        var start = new Vector3(1f, 2f, 1f);
        go.transform.localScale = start;
        var strength = new Vector3(0.3f, 0.3f, 0f);
        var tween = Tween.ShakeScale(go.transform, 0.4f, strength, vibrato: 10, randomness: randomness, fadeOut: fadeOut);

        float earlyMax = 0f, lateMax = 0f, moved = 0f;
        // 24 frames are the full 0.4 s. Frames 0 to 9 feed earlyMax, 10 to 21 feed lateMax, and
        // the last two count for neither. Z has zero strength and must not move at all.
        for (int i = 0; i < 24; i++)
        {
            t.Host.Frame();
            var d = go.transform.localScale - start;
            Assert.InRange(MathF.Abs(d.X), 0f, strength.X + 1e-4f);
            Assert.InRange(MathF.Abs(d.Y), 0f, strength.Y + 1e-4f);
            Assert.Equal(0f, d.Z, 5);
            moved = MathF.Max(moved, d.Length());
            if (i < 10) earlyMax = MathF.Max(earlyMax, d.Length());
            else if (i < 22) lateMax = MathF.Max(lateMax, d.Length());
        }

        Assert.True(tween.isComplete);
        Assert.Equal(start, go.transform.localScale);
        Assert.True(moved > 0.05f, "the shake should visibly move the scale");
        // Compared just when fading; a shake of constant strength has no reason to peak lower
        // later on.
        if (fadeOut) Assert.True(lateMax < earlyMax, $"a fading shake should calm down ({earlyMax} then {lateMax})");
    }

    [Fact]
    public void A_shake_without_randomness_swings_straight_back_each_time()
    {
        var points = Tween.MakeShake(new Tween.ShakeSettings(new Vector3(1f), 10, 0f, false), 0.5f, new Random(3));
        Assert.Equal(Vector3.Zero, points[0]);
        Assert.Equal(Vector3.Zero, points[^1]);
        // Starts at 2 because points[0] is zero and has no direction, normalizing it would give
        // NaN; the last point is left out for the same reason. A dot product of -1 means two
        // neighbours point in exactly opposite directions.
        for (int i = 2; i < points.Length - 1; i++)
            Assert.Equal(-1f, Vector3.Dot(Vector3.Normalize(points[i]), Vector3.Normalize(points[i - 1])), 4);
    }

    [Fact]
    public void Kill_by_target_stops_its_tweens_only()
    {
        using var t = new TestWorld();
        var a = new GameObject("A");
        var b = new GameObject("B");
        var ta = Tween.MoveX(a.transform, 1f, 1f);
        var tb = Tween.MoveX(b.transform, 1f, 1f);
        RunFor(t, 0.1f);
        // The tweens were made on transforms, yet killing by GameObject finds them; the result is
        // the number killed.
        Assert.Equal(1, Tween.KillTweensOf(a));
        RunFor(t, 0.2f);
        Assert.False(ta.isActive);
        Assert.False(ta.isComplete);
        Assert.True(tb.isActive);
    }
}
