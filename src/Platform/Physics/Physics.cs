using SafetyQuest.Platform.Core;

namespace SafetyQuest.Platform.Physics;

/// <summary>Whether one ray cast hits triggers: as the setting says, always or never.</summary>
public enum QueryTriggerInteraction { UseGlobal, Ignore, Collide }

/// <summary>The nearest thing a ray met.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Collider collider, Rigidbody? rigidbody, Vector3 point, Vector3 normal, float distance)
    {
        this.collider = collider;
        this.rigidbody = rigidbody;
        this.point = point;
        this.normal = normal;
        this.distance = distance;
    }

    public Collider collider { get; }

    /// <summary>The rigid body the collider moves with, if any.</summary>
    public Rigidbody? rigidbody { get; }

    /// <summary>The hit object: the rigid body's object when there is one, else the collider's.</summary>
    public Transform transform => rigidbody != null ? rigidbody.transform : collider.transform;

    public GameObject gameObject => transform.gameObject;

    public Vector3 point { get; }
    public Vector3 normal { get; }

    /// <summary>World units from the ray's origin.</summary>
    public float distance { get; }
}

/// <summary>Ray casts and settings of the running world's physics.</summary>
public static class Physics
{
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = Layers.DefaultRaycastLayers;

    public const int AllLayers = -1;

    private static PhysicsService S => World.Current.GetService<PhysicsService>();

    public static Vector3 gravity
    {
        get => S.gravity;
        set
        {
            if (MathUtil.IsFinite(value)) S.gravity = value;
        }
    }

    /// <summary>Whether rays hit triggers (on by default); one cast can say otherwise.</summary>
    public static bool queriesHitTriggers
    {
        get => S.queriesHitTriggers;
        set => S.queriesHitTriggers = value;
    }

    /// <summary>The nearest collider along a ray within a distance (unlimited by default) on the masked layers.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => S.Raycast(ray, maxDistance, layerMask, triggers, out hit);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => S.Raycast(new Ray(origin, direction), maxDistance, layerMask, triggers, out hit);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => S.Raycast(ray, maxDistance, layerMask, triggers, out _);

    /// <summary>Moves every body to its transform now (ray casts do this themselves).</summary>
    public static void SyncTransforms() => S.Sync();
}
