using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using SafetyQuest.Platform.Core;

namespace SafetyQuest.Platform.Physics;

/// <summary>
/// A physics shape on an object: solid (things bump into it and rays hit it) or a trigger (things
/// pass through and both sides get enter and exit notices). Without a rigid body on the object or
/// above it, the collider is static, like a floor or a wall. Switching it off or destroying it ends
/// its touches with exit notices.
/// </summary>
public abstract class Collider : Behaviour
{
    private static int _nextId;

    public bool isTrigger;

    /// <summary>Centre of the shape in the object's own space.</summary>
    public Vector3 center;

    internal readonly int id = Interlocked.Increment(ref _nextId);

    // Physics-side state, kept by the physics service.
    internal RigidBodyShape? shape;
    internal Jitter2.Dynamics.RigidBody? body;
    internal bool ownsBody;
    internal Rigidbody? boundRigidbody;
    internal int seenVersion = -1;
    internal Vector3 builtScale;
    internal Vector4 builtParams;
    internal bool builtTrigger;
    internal bool registered;

    /// <summary>The rigid body this collider moves with: one on its object or the nearest above it.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            for (var t = IsAttached ? transform : null; t != null; t = t.parent)
            {
                var rb = t.gameObject.GetComponent<Rigidbody>();
                if (rb != null && rb.enabled) return rb;
            }
            return null;
        }
    }

    protected internal override void OnEnable() => World.Current.GetService<PhysicsService>().Add(this);

    protected internal override void OnDisable() => World.Current.GetService<PhysicsService>().Remove(this);

    /// <summary>The numbers that define the shape, so the service can tell when it must be rebuilt.</summary>
    internal abstract Vector4 ShapeParams { get; }

    /// <summary>The Jitter shape at a world scale, before the centre offset; null when it would be degenerate.</summary>
    internal abstract RigidBodyShape? MakeShape(Vector3 absScale);

    internal RigidBodyShape? BuildShape(Vector3 scale)
    {
        var abs = Vector3.Abs(scale);
        if (!MathUtil.IsFinite(abs) || abs.X < 1e-6f || abs.Y < 1e-6f || abs.Z < 1e-6f) return null;
        var baseShape = MakeShape(abs);
        if (baseShape == null) return null;
        var offset = center * scale;
        var rot = LocalRotation();
        if (offset.LengthSquared() < 1e-12f && rot == null) return baseShape;
        var m = rot ?? JMatrix.Identity;
        return new TransformedShape(baseShape, new JVector(offset.X, offset.Y, offset.Z), m);
    }

    internal virtual JMatrix? LocalRotation() => null;

    internal static bool Positive(float v) => v > 1e-6f && float.IsFinite(v);
}

/// <summary>A box of a size, centred on <see cref="Collider.center"/>.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;

    internal override Vector4 ShapeParams => new(size, 0f);

    internal override RigidBodyShape? MakeShape(Vector3 s)
    {
        var d = Vector3.Abs(size) * s;
        return Positive(d.X) && Positive(d.Y) && Positive(d.Z) ? new BoxShape(d.X, d.Y, d.Z) : null;
    }
}

/// <summary>A ball of a radius (the largest of the object's scale axes stretches it).</summary>
public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;

    internal override Vector4 ShapeParams => new(radius, 0f, 0f, 0f);

    internal override RigidBodyShape? MakeShape(Vector3 s)
    {
        float r = MathF.Abs(radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        return Positive(r) ? new SphereShape(r) : null;
    }
}

/// <summary>A capsule: a radius, a height from tip to tip, along the object's x (0), y (1) or z (2) axis.</summary>
public sealed class CapsuleCollider : Collider
{
    public float radius = 0.5f;
    public float height = 2f;
    public int direction = 1;

    internal override Vector4 ShapeParams => new(radius, height, direction, 0f);

    internal override RigidBodyShape? MakeShape(Vector3 s)
    {
        int axis = Math.Clamp(direction, 0, 2);
        float along = axis switch { 0 => s.X, 1 => s.Y, _ => s.Z };
        float across = axis switch { 0 => MathF.Max(s.Y, s.Z), 1 => MathF.Max(s.X, s.Z), _ => MathF.Max(s.X, s.Y) };
        float r = MathF.Abs(radius) * across;
        float straight = MathF.Abs(height) * along - 2f * r;
        if (!Positive(r)) return null;
        return straight > 1e-4f ? new CapsuleShape(r, straight) : new SphereShape(r);
    }

    internal override JMatrix? LocalRotation() => Math.Clamp(direction, 0, 2) switch
    {
        0 => JMatrix.CreateRotationZ(MathF.PI / 2f),
        2 => JMatrix.CreateRotationX(MathF.PI / 2f),
        _ => null,
    };
}
