/*
 * Checks ParticleEmitter by running whole frames in a TestWorld and reading its counts, flags and
 * particles. Every test opens the world first, builds its emitter through Emitter, and then moves
 * time on with RunFor where the effect has to age. The expected counts follow from burst, rate,
 * duration and lifetime, so changing one of these settings in a test means working its numbers out
 * again.
 */
namespace SafetyQuest.Platform.Tests;

public class ParticleTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Adds the component while its object is inactive, so the settings are in place before
    /// activation starts the effect. Activating first would burst with the defaults. By the time
    /// this returns, an emitter that plays on awake has already made its first burst.
    /// </summary>
    private static ParticleEmitter Emitter(Action<ParticleEmitter> setUp)
    {
        var go = new GameObject("Sparks");
        go.SetActive(false);
        var e = go.AddComponent<ParticleEmitter>();
        // A fixed seed makes the random lifetimes, speeds and directions repeat from run to run.
        e.seed = 11;
        setUp(e);
        go.SetActive(true);
        return e;
    }

    private static void RunFor(TestWorld t, float seconds)
    {
        // Rounds to the nearest frame, since a plain cast could drop one when the float quotient
        // falls just short: 0.45 s gives 27 frames.
        for (int i = 0; i < (int)MathF.Round(seconds / Dt); i++) t.Host.Frame();
    }

    [Fact]
    public void A_burst_lives_out_its_lifetime_and_the_effect_ends()
    {
        using var t = new TestWorld();
        var e = Emitter(e =>
        {
            e.burst = 25;
            e.lifetime = new Vector2(0.5f, 1f);
        });
        Assert.True(e.isPlaying);
        Assert.Equal(25, e.particleCount);
        // 0.45 s is just under the shortest lifetime of 0.5 s, so none may have died. The next run
        // reaches 1.05 s, past the longest.
        RunFor(t, 0.45f);
        Assert.Equal(25, e.particleCount);
        RunFor(t, 0.6f);
        Assert.Equal(0, e.particleCount);
        Assert.False(e.isPlaying);
    }

    [Fact]
    public void A_rate_emits_that_many_a_second_for_the_duration()
    {
        using var t = new TestWorld();
        var e = Emitter(e =>
        {
            e.burst = 0;
            e.rate = 30f;
            e.duration = 1f;
            e.lifetime = new Vector2(5f, 5f);
        });
        RunFor(t, 0.5f);
        // 30 a second for 0.5 s is 15, with one either way for where the frame boundaries fall.
        Assert.InRange(e.particleCount, 14, 16);
        RunFor(t, 1f);
        Assert.InRange(e.particleCount, 29, 31);
        // Emission ended after 1 s, but the particles live for 5 s, so the effect still counts as
        // playing.
        Assert.False(e.isEmitting);
        Assert.True(e.isPlaying);
    }

    [Fact]
    public void A_looping_emitter_bursts_again_each_cycle_until_stopped()
    {
        using var t = new TestWorld();
        var e = Emitter(e =>
        {
            e.loop = true;
            e.burst = 5;
            e.duration = 0.5f;
            e.lifetime = new Vector2(3f, 3f);
        });
        RunFor(t, 1.1f);
        // Bursts at 0, 0.5 and 1 s give 3 x 5 = 15, and with 3 s lifetimes none has died yet.
        Assert.Equal(15, e.particleCount);
        e.Stop();
        RunFor(t, 1f);
        // A plain Stop leaves living particles alone. At 2.1 s the oldest still has 0.9 s left.
        Assert.Equal(15, e.particleCount);
        e.Stop(clear: true);
        Assert.Equal(0, e.particleCount);
        Assert.False(e.isPlaying);
    }

    [Fact]
    public void Particles_fly_at_their_speed_and_fall_under_gravity()
    {
        using var t = new TestWorld();
        var e = Emitter(e =>
        {
            e.burst = 1;
            e.spread = 0f;
            e.speed = new Vector2(4f, 4f);
            e.gravity = new Vector3(0, -10, 0);
            e.lifetime = new Vector2(2f, 2f);
            e.transform.position = new Vector3(1, 2, 3);
        });
        RunFor(t, 0.5f);
        var p = e.particles[0];
        // 2 + 4 t - 5 t^2 at t = 0.5.
        Assert.Equal(2.75f, p.position.Y, 3);
        Assert.Equal(1f, p.position.X, 4);
        // Together with the height this pins the integration: stepping position by the old or the
        // new velocity alone would miss 2.75 by about 0.04 at this frame rate.
        Assert.Equal(4f - 10f * 0.5f, p.velocity.Y, 3);
    }

    [Fact]
    public void Size_and_colour_change_over_each_life()
    {
        using var t = new TestWorld();
        var e = Emitter(e =>
        {
            e.burst = 1;
            e.lifetime = new Vector2(1f, 1f);
            e.startSize = 1f;
            e.endSize = 0.2f;
            e.startColor = new Color(1, 1, 0, 1);
            e.endColor = new Color(1, 0, 0, 0);
        });
        RunFor(t, 0.5f);
        var p = e.particles[0];
        // Halfway through a 1 s life, size is halfway from 1 to 0.2, and green and alpha are
        // halfway from 1 to 0.
        Assert.Equal(0.6f, e.SizeOf(p), 2);
        var c = e.ColorOf(p);
        Assert.Equal(0.5f, c.g, 2);
        Assert.Equal(0.5f, c.a, 2);
    }

    [Fact]
    public void Particles_leave_within_the_cone_of_the_turned_emitter()
    {
        using var t = new TestWorld();
        var e = Emitter(e =>
        {
            e.burst = 200;
            e.spread = 20f;
            e.direction = Vector3.UnitY;
            e.transform.eulerAngles = new Vector3(0, 0, -90); // up turns to +x
        });
        // The cosine falls as the angle grows, so a dot product of at least cos 20° means within
        // 20° of the axis. The small allowance is for rounding.
        float cosSpread = MathF.Cos(20f * MathF.PI / 180f);
        for (int i = 0; i < e.particleCount; i++)
            Assert.True(Vector3.Dot(Vector3.Normalize(e.particles[i].velocity), Vector3.UnitX) >= cosSpread - 1e-4f);
    }

    [Fact]
    public void The_pool_caps_the_count_and_paused_time_freezes_the_effect()
    {
        using var t = new TestWorld();
        var e = Emitter(e =>
        {
            e.maxParticles = 10;
            e.burst = 50;
            e.lifetime = new Vector2(0.2f, 0.2f);
        });
        Assert.Equal(10, e.particleCount);
        Time.timeScale = 0f;
        // One second of frames is five times the lifetime, so a particle that aged on unscaled
        // time would be gone.
        RunFor(t, 1f);
        Assert.Equal(10, e.particleCount);
        Time.timeScale = 1f;
        RunFor(t, 0.3f);
        Assert.Equal(0, e.particleCount);
    }

    [Fact]
    public void Without_play_on_awake_nothing_starts_until_played()
    {
        using var t = new TestWorld();
        var e = Emitter(e => e.playOnAwake = false);
        RunFor(t, 0.2f);
        Assert.False(e.isPlaying);
        e.Play();
        // Play bursts at once, without waiting for a frame. The 20 is the emitter's default burst,
        // as this test sets none.
        Assert.Equal(20, e.particleCount);
    }
}
