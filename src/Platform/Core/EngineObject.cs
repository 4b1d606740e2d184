using SafetyQuest.Platform.Content;

namespace SafetyQuest.Platform.Core;

/// <summary>
/// Base of everything that lives in the scene model. A destroyed object compares equal to null,
/// so game code can keep references to things that may be gone and simply test them.
/// </summary>
public abstract class EngineObject
{
    private string _name = "";

    public string name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True once destruction has taken effect.</summary>
    internal bool IsDestroyed { get; set; }

    /// <summary>True from the Destroy call until it takes effect at the end of the frame.</summary>
    internal bool DestroyPending { get; set; }

    public static bool IsAlive(EngineObject? o) => o is not null && !o.IsDestroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aDead = a is null || a.IsDestroyed;
        bool bDead = b is null || b.IsDestroyed;
        if (aDead || bDead) return aDead && bDead;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => IsAlive(o);

    public override bool Equals(object? obj) => obj is EngineObject other ? this == other : obj is null && IsDestroyed;

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public override string ToString() => $"{name} ({GetType().Name})";

    /// <summary>Destroys an object or component at the end of the current frame.</summary>
    public static void Destroy(EngineObject? o)
    {
        if (!IsAlive(o)) return;
        World.Current.RequestDestroy(o!, 0f);
    }

    /// <summary>Destroys after a delay in scaled seconds.</summary>
    public static void Destroy(EngineObject? o, float delay)
    {
        if (!IsAlive(o)) return;
        World.Current.RequestDestroy(o!, delay);
    }

    /// <summary>Makes a copy of a template under a parent; creation calls run before this returns.</summary>
    public static GameObject Instantiate(Template template, Transform? parent = null)
        => template.Instantiate(parent);

    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var go = template.Instantiate(parent);
        go.transform.SetPositionAndRotation(position, rotation);
        return go;
    }

    /// <summary>Copies a live object with its children and components; references inside the copy point into the copy.</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null)
        => ObjectCloner.Clone(original, parent, worldPositionStays: false);

    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var copy = ObjectCloner.Clone(original.gameObject, parent, worldPositionStays: false);
        return (T)copy.GetComponent(original.GetType())!;
    }

    public static T? FindAnyObjectByType<T>(bool includeInactive = false) where T : Component
        => World.Current.FindAll<T>(includeInactive).FirstOrDefault();

    public static T[] FindObjectsByType<T>(bool includeInactive = false) where T : Component
        => World.Current.FindAll<T>(includeInactive).ToArray();
}
