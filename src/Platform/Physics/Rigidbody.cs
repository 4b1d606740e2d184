using Jitter2.LinearMath;
using SafetyQuest.Platform.Core;

namespace SafetyQuest.Platform.Physics;

/// <summary>
/// Makes its object move under physics: gravity, velocity and contacts with the colliders on the
/// same object. A kinematic body is moved by the game (through its transform or
/// <see cref="position"/>) and pushes others without being pushed. Simulated in the fixed step, so
/// it stands still while the time scale is 0.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    public float mass = 1f;
    public bool useGravity = true;
    public bool isKinematic;

    internal Jitter2.Dynamics.RigidBody? body;
    internal int writtenVersion = -1;
    internal bool settingsApplied;
    internal bool appliedKinematic;
    internal bool appliedGravity;
    internal float appliedMass = -1f;

    protected internal override void OnEnable() => World.Current.GetService<PhysicsService>().Add(this);

    protected internal override void OnDisable() => World.Current.GetService<PhysicsService>().Remove(this);

    /// <summary>World position; setting it moves the body there (velocity kept) before the next step.</summary>
    public Vector3 position
    {
        get => transform.position;
        set => transform.position = value;
    }

    public Quaternion rotation
    {
        get => transform.rotation;
        set => transform.rotation = value;
    }

    /// <summary>Units per second; always zero while kinematic.</summary>
    public Vector3 velocity
    {
        get
        {
            if (isKinematic || body == null) return Vector3.Zero;
            var v = body.Velocity;
            return new Vector3(v.X, v.Y, v.Z);
        }
        set
        {
            if (isKinematic || body == null || !MathUtil.IsFinite(value)) return;
            body.Velocity = new JVector(value.X, value.Y, value.Z);
        }
    }
}
