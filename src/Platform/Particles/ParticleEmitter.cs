using SafetyQuest.Platform.Core;

namespace SafetyQuest.Platform.Particles;

/// <summary>Where an emitter's particles live and are drawn.</summary>
public enum ParticleSpace
{
    /// <summary>World units, drawn as camera-facing quads by the 3D pass.</summary>
    World,
    /// <summary>
    /// Screen reference pixels (1920x1080, origin top-left, y down), drawn over everything else;
    /// the emitter's world position is read as a point in those pixels.
    /// </summary>
    Screen,
}

/// <summary>
/// A small particle effect: a burst and/or a steady rate of particles thrown out in a cone, each
/// living a while, falling under gravity, and changing size and colour over its life. Particles
/// are kept in a fixed pool, so a running effect allocates nothing. Simulated on scaled time in
/// the headless host too; only drawing needs the window.
/// </summary>
public sealed class ParticleEmitter : Behaviour
{
    public bool playOnAwake = true;

    /// <summary>Starts a new cycle (with its burst) each time <see cref="duration"/> has passed.</summary>
    public bool loop;

    /// <summary>Seconds one cycle emits for.</summary>
    public float duration = 1f;

    /// <summary>Particles per second while a cycle runs.</summary>
    public float rate;

    /// <summary>Particles thrown out at the start of each cycle.</summary>
    public int burst = 20;

    /// <summary>Seconds each particle lives: a random value between x and y.</summary>
    public Vector2 lifetime = new(0.6f, 1f);

    /// <summary>Start speed: a random value between x and y (units, or reference pixels, per second).</summary>
    public Vector2 speed = new(2f, 4f);

    /// <summary>Centre of the cone, in the emitter's local axes.</summary>
    public Vector3 direction = Vector3.UnitY;

    /// <summary>Half-angle of the cone in degrees (180 throws everywhere).</summary>
    public float spread = 30f;

    /// <summary>Particles start anywhere within this distance of the emitter.</summary>
    public float radius;

    public float startSize = 0.25f;
    public float endSize = 0.05f;
    public Color startColor = Color.white;
    public Color endColor = new(1f, 1f, 1f, 0f);

    /// <summary>Acceleration of every particle (per second squared).</summary>
    public Vector3 gravity;

    public int maxParticles = 200;

    public ParticleSpace space = ParticleSpace.World;

    /// <summary>Seed of the emitter's randomness (0: a new one each run).</summary>
    public int seed;

    internal struct Particle
    {
        public Vector3 position;
        public Vector3 velocity;
        public float age;
        public float life;
    }

    internal Particle[] particles = [];
    private int _count;
    private bool _emitting;
    private bool _playing;
    private float _cycleTime;
    private float _rateCarry;
    private Random _random = new();

    /// <summary>Emitting, or with particles still alive.</summary>
    public bool isPlaying => _playing;

    /// <summary>Still throwing out new particles.</summary>
    public bool isEmitting => _emitting;

    public int particleCount => _count;

    /// <summary>Starts a cycle (from its burst); particles already out live on.</summary>
    public void Play()
    {
        EnsurePool();
        _playing = true;
        _emitting = true;
        _cycleTime = 0f;
        _rateCarry = 0f;
        Emit(burst);
    }

    /// <summary>Stops emitting; with clear, the particles out go too.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) Clear();
        if (_count == 0) _playing = false;
    }

    public void Clear() => _count = 0;

    /// <summary>Throws out a number of particles at once (as many as the pool has room for).</summary>
    public void Emit(int count)
    {
        EnsurePool();
        if (count <= 0) return;
        _playing = true;
        var origin = transform.position;
        var rotation = transform.rotation;
        var axis = direction.LengthSquared() > 1e-8f ? Vector3.Normalize(direction) : Vector3.UnitY;
        if (space == ParticleSpace.World) axis = Vector3.Transform(axis, rotation);
        for (int i = 0; i < count && _count < particles.Length; i++)
        {
            ref var p = ref particles[_count++];
            p.position = origin + (radius > 0f ? InBall() * radius : Vector3.Zero);
            p.velocity = InCone(axis) * Between(speed);
            p.age = 0f;
            p.life = Math.Max(0.01f, Between(lifetime));
        }
    }

    protected internal override void Awake() => EnsurePool();

    protected internal override void OnEnable()
    {
        World.Current.GetService<ParticleService>().Add(this);
        // Screen-space particles are drawn by the screen effects pass, which must exist to draw them.
        World.Current.GetService<ScreenEffectsPass>();
        if (playOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        World.Current.GetService<ParticleService>().Remove(this);
        Stop(clear: true);
    }

    private void EnsurePool()
    {
        int size = Math.Clamp(maxParticles, 1, 10000);
        if (particles.Length != size)
        {
            particles = new Particle[size];
            _count = 0;
        }
        if (seed != 0 && !_seeded)
        {
            _random = new Random(seed);
            _seeded = true;
        }
    }

    private bool _seeded;

    internal void Simulate(float dt)
    {
        if (!_playing || dt <= 0f) return;
        var g = gravity;
        for (int i = 0; i < _count;)
        {
            ref var p = ref particles[i];
            p.age += dt;
            if (p.age >= p.life)
            {
                // Dead particles swap with the last one, so the live ones stay packed.
                particles[i] = particles[--_count];
                continue;
            }
            // Exact for constant gravity, so the arc does not depend on the frame rate.
            p.position += p.velocity * dt + g * (0.5f * dt * dt);
            p.velocity += g * dt;
            i++;
        }

        if (_emitting)
        {
            _cycleTime += dt;
            if (rate > 0f)
            {
                float emitTime = Math.Min(dt, Math.Max(0f, duration - (_cycleTime - dt)));
                _rateCarry += rate * emitTime;
                int n = (int)_rateCarry;
                _rateCarry -= n;
                Emit(n);
            }
            if (_cycleTime >= duration)
            {
                if (loop)
                {
                    _cycleTime -= Math.Max(duration, 1e-3f);
                    Emit(burst);
                }
                else _emitting = false;
            }
        }
        if (!_emitting && _count == 0) _playing = false;
    }

    /// <summary>How far through its life a particle is, 0 to 1.</summary>
    internal static float LifeFraction(in Particle p) => Math.Clamp(p.age / p.life, 0f, 1f);

    internal float SizeOf(in Particle p) => startSize + (endSize - startSize) * LifeFraction(p);

    internal Color ColorOf(in Particle p) => Color.Lerp(startColor, endColor, LifeFraction(p));

    private float Between(Vector2 range) => range.X + (range.Y - range.X) * _random.NextSingle();

    private Vector3 InBall()
    {
        while (true)
        {
            var v = new Vector3(_random.NextSingle() * 2 - 1, _random.NextSingle() * 2 - 1, space == ParticleSpace.Screen ? 0f : _random.NextSingle() * 2 - 1);
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    /// <summary>A unit vector within the spread angle of the axis.</summary>
    private Vector3 InCone(Vector3 axis)
    {
        float half = Math.Clamp(spread, 0f, 180f) * MathF.PI / 180f;
        if (space == ParticleSpace.Screen)
        {
            // Flat: turn the axis within the screen plane.
            float a = (_random.NextSingle() * 2f - 1f) * half;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            return new Vector3(axis.X * c - axis.Y * s, axis.X * s + axis.Y * c, 0f);
        }
        // Uniform over the cap of the sphere around the axis.
        float cosHalf = MathF.Cos(half);
        float z = cosHalf + (1f - cosHalf) * _random.NextSingle();
        float phi = _random.NextSingle() * MathF.Tau;
        float r = MathF.Sqrt(Math.Max(0f, 1f - z * z));
        var local = new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
        var helper = MathF.Abs(axis.Z) < 0.99f ? Vector3.UnitZ : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(helper, axis));
        var w = Vector3.Cross(axis, u);
        return u * local.X + w * local.Y + axis * local.Z;
    }
}

/// <summary>Moves every playing emitter's particles once a frame, after the animators.</summary>
public sealed class ParticleService : EngineService
{
    private readonly ActiveList<ParticleEmitter> _emitters = new();

    public override int Order => -50;

    internal ActiveList<ParticleEmitter> Emitters => _emitters;

    internal void Add(ParticleEmitter e) => _emitters.Add(e);

    internal void Remove(ParticleEmitter e) => _emitters.Remove(e);

    protected internal override void AfterUpdate()
    {
        float dt = world.Time.deltaTime;
        foreach (var e in _emitters.Snapshot())
        {
            if (!e.isActiveAndEnabled) continue;
            try { e.Simulate(dt); }
            catch (Exception ex) { Log.Exception(ex, $"ParticleEmitter on '{e.gameObject.name}'"); }
        }
    }
}
