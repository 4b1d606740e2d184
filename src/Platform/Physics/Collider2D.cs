using SafetyQuest.Platform.Core;
using SafetyQuest.Platform.Rendering;

namespace SafetyQuest.Platform.Physics;

/// <summary>A flat area on its object's xy plane, for point tests (no physics).</summary>
public abstract class Collider2D : Behaviour
{
    public Vector2 offset;

    /// <summary>True when the collider is on and the world point (x, y), taken on the object's plane, lies inside it.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        if (!isActiveAndEnabled || RenderService.IsDegenerate(transform)) return false;
        var local = transform.InverseTransformPoint(new Vector3(point.X, point.Y, transform.position.Z));
        if (!MathUtil.IsFinite(local)) return false;
        return Contains(new Vector2(local.X, local.Y) - offset);
    }

    /// <summary>Whether a point relative to the offset, in the object's own units, is inside.</summary>
    internal abstract bool Contains(Vector2 local);
}

/// <summary>A rectangle of a size centred on <see cref="Collider2D.offset"/>.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.One;

    internal override bool Contains(Vector2 local)
        => MathF.Abs(local.X) <= MathF.Abs(size.X) * 0.5f && MathF.Abs(local.Y) <= MathF.Abs(size.Y) * 0.5f;
}
