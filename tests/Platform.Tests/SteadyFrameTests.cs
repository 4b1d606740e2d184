/*
 * Checks that animators, tweens, particles and sound add no garbage to a frame. AllocatedOver
 * warms a world up and then counts the bytes allocated over a number of frames; it is run once on
 * an idle world and once on a busy one, and the two counts must be equal.
 */
namespace SafetyQuest.Platform.Tests;

public class SteadyFrameTests
{
    private static long AllocatedOver(World world, int frames)
    {
        // Sixty unmeasured frames let first-use costs, such as JIT compilation and growing lists,
        // fall outside the count.
        for (int i = 0; i < 60; i++) world.RunFrame(1f / 60f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) world.RunFrame(1f / 60f);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>What the frame loop itself costs with these services present and nothing to run.</summary>
    private static long IdleServices()
    {
        // Fetching the services makes them present here as in the busy world, so their fixed
        // per-frame cost is in the baseline and cancels out.
        using var t = new TestWorld();
        t.World.GetService<TweenService>();
        t.World.GetService<AnimatorService>();
        t.World.GetService<ParticleService>();
        t.World.GetService<AudioService>();
        return AllocatedOver(t.World, 240);
    }

    [Fact]
    public void Animators_tweens_particles_and_sound_allocate_nothing_per_frame()
    {
        long idle = IdleServices();
        using var t = new TestWorld();
        var root = new GameObject("Popup");
        // Kept inactive while its components are added and set up, so they are enabled only once
        // fully configured.
        root.SetActive(false);
        var panel = new GameObject("Panel");
        panel.transform.SetParent(root.transform, false);
        new GameObject("Icon").transform.SetParent(panel.transform, false);
        panel.AddComponent<ColorProbe>();
        root.AddComponent<ColorProbe>();
        var animator = root.AddComponent<Animator>();
        animator.controller = t.World.Content.Load<AnimatorController>("animators/Popup");
        var emitter = root.AddComponent<ParticleEmitter>();
        emitter.loop = true;
        emitter.rate = 120f;
        emitter.duration = 0.5f;
        emitter.maxParticles = 100;
        emitter.gravity = new Vector3(0, -9.8f, 0);
        var music = root.AddComponent<AudioSource>();
        music.clip = t.World.Content.Load<AudioClip>("audio/beep");
        music.loop = true;
        root.SetActive(true);
        animator.SetInteger("state", 2); // the looping pulse

        var mover = new GameObject("Mover");
        // Warm-up and measurement cover 300 frames of 1/60 s, about 5 seconds, so these 100-second
        // tweens are still running at the end.
        Tween.MoveX(mover.transform, 100f, 100f);
        Tween.ShakeScale(mover.transform, 100f, 0.3f);
        Tween.Fade(panel.GetComponent<ColorProbe>()!, 0f, 100f);

        long allocated = AllocatedOver(t.World, 240);

        // These three checks prove that the work was really going on; otherwise a stopped
        // animator, emitter or sound would pass as free of garbage.
        Assert.True(animator.IsInState("Stage2"));
        Assert.True(emitter.particleCount > 0);
        Assert.True(music.isPlaying);
        Assert.Equal(idle, allocated);
    }
}
