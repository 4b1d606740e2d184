/*
 * Keeps an object's components in one list and answers lookups by scanning it, or by walking the
 * transform tree for children and parents. Lookups skip destroyed components and return the
 * earliest added match. Adding a component or changing the effective active state is reported to
 * the current World, which reacts from there. While the building flag is set these reports are
 * held back, so the builder must fill the object first.
 */
namespace SafetyQuest.Platform.Core;

/// <summary>A node of a scene: a transform, a name, a tag, a layer, an active flag and components.</summary>
public sealed class GameObject : EngineObject
{
    /// <summary>
    /// In order of attachment, with the transform first.
    /// </summary>
    internal readonly List<Component> components = new();
    private bool _activeSelf = true;

    public Transform transform { get; }
    public string tag { get; set; } = "Untagged";
    public int layer { get; set; }

    /// <summary>The scene this object lives in (its root's scene).</summary>
    public Scene scene => transform.root.gameObject.ownScene ?? World.Current.Scenes.ActiveScene;

    /// <summary>
    /// Only the root's value counts when the scene is asked for; a child's own value is ignored
    /// while it has a parent.
    /// </summary>
    internal Scene? ownScene;

    /// <summary>Set while an object is being built from a file, so no lifecycle call runs before every field is filled.</summary>
    internal bool building;

    /// <summary>Creation calls have run (or are running) for this object's components.</summary>
    internal bool awakened;

    public GameObject() : this("New Game Object") { }

    public GameObject(string name) : this(name, null, building: false) { }

    internal GameObject(string name, Scene? scene, bool building)
    {
        this.name = name;
        this.building = building;
        // The transform goes into the list directly, since AddComponent refuses that type.
        transform = new Transform(this);
        components.Add(transform);
        ownScene = scene ?? World.Current.Scenes.ActiveScene;
        if (!building) World.Current.RegisterObject(this);
    }

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            // One inactive ancestor is enough to make the object inactive, whatever its own flag
            // says.
            for (var t = transform; t != null; t = t.parent)
                if (!t.gameObject._activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value) return;
        // Must be read before the flag changes. Under an inactive parent, switching a child on
        // leaves both readings false, so the World is not told.
        bool wasActive = activeInHierarchy;
        _activeSelf = value;
        if (building) return;
        bool nowActive = activeInHierarchy;
        if (wasActive != nowActive) World.Current.OnHierarchyActiveChanged(this, nowActive);
    }

    /// <summary>
    /// Sets the flag without telling the World.
    /// </summary>
    internal void SetActiveWhileBuilding(bool value) => _activeSelf = value;

    public bool CompareTag(string t) => tag == t;

    public string layerName => Layers.NameOf(layer);

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type");
        if (type == typeof(Transform)) throw new ArgumentException("an object has exactly one transform");
        // The type needs a public parameterless constructor. Its gameObject is not set yet at that
        // point, so the constructor cannot use it.
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        // Comes after attaching, so that the component can already reach its object when the World
        // handles it.
        if (!building) World.Current.OnComponentAdded(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        c.gameObject = this;
        // The name is copied once here; renaming the object later does not rename its components.
        c.name = name;
        components.Add(c);
    }

    public T? GetComponent<T>() where T : class
    {
        // The type test also accepts base classes and interfaces, so T need not be a component
        // type.
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        // GetComponent has already passed over destroyed components, so a plain null test is
        // enough.
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        // Callers get a fresh array and may add components while looping over it.
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object hides its whole subtree unless inactive ones are included.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        // Depth-first: the first child's whole subtree is searched before the second child.
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Components on this object and its descendants, depth-first; inactive ones only when asked.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    internal void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        // Tested again at each level, so an inactive child is skipped with its descendants while
        // its siblings are still collected.
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
        foreach (var child in transform.children)
            child.gameObject.CollectInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // The search starts at this object itself and ignores active flags.
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>
    /// This is the live list rather than a copy, and destroyed components are not filtered out.
    /// </summary>
    internal IReadOnlyList<Component> AllComponents => components;

    /// <summary>Finds a live object by name in every loaded scene (active objects only).</summary>
    public static GameObject? Find(string name) => World.Current.FindObjectByName(name);

    public static GameObject[] FindGameObjectsWithTag(string tag) => World.Current.FindObjectsWithTag(tag);
}
