/*
 * Scales the direction to unit length on construction, so the distance given to GetPoint is in
 * world units.
 */
namespace SafetyQuest.Platform.Core;

/// <summary>A half-line in world space; the direction is always unit length.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        float len = direction.Length();
        // A zero, NaN or infinite length cannot be divided by, so the direction falls back to -Z.
        this.direction = len > 1e-12f && float.IsFinite(len) ? direction / len : -Vector3.UnitZ;
    }

    public Vector3 origin { get; }
    public Vector3 direction { get; }

    public Vector3 GetPoint(float distance) => origin + direction * distance;

    public override string ToString() => $"Ray(origin {origin}, direction {direction})";
}
