using System.Collections;
using SafetyQuest.Platform.Physics;

namespace SafetyQuest.Platform.Core;

/// <summary>Anything attached to a game object.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    public GameObject gameObject
    {
        get => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");
        internal set => _gameObject = value;
    }

    internal bool IsAttached => _gameObject is not null;

    public Transform transform => gameObject.transform;
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type t) => gameObject.GetComponent(t);
    public bool TryGetComponent<T>(out T c) where T : class => gameObject.TryGetComponent(out c);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public bool CompareTag(string t) => gameObject.CompareTag(t);
}

/// <summary>
/// A component with an enabled flag and lifecycle calls. Override the calls you need; the world
/// only schedules the per-frame ones a type actually overrides.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool awakeCalled;
    internal bool startCalled;
    internal bool startQueued;
    internal bool onEnableCalled; // true between OnEnable and OnDisable
    internal BehaviourHooks hooks;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsAttached && !gameObject.building && !IsDestroyed) World.Current.OnBehaviourEnabledChanged(this);
        }
    }

    internal void SetEnabledWhileBuilding(bool value) => _enabled = value;

    public bool isActiveAndEnabled => !IsDestroyed && _enabled && IsAttached && gameObject.activeInHierarchy;

    // ---- lifecycle calls ----
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTransformChildrenChanged() { }

    // ---- physics and pointer notices ----

    /// <summary>A collider of this object (or of its rigid body) started touching a trigger, or a trigger of it was touched.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>The touch that <see cref="OnTriggerEnter"/> reported ended (moved apart, switched off or destroyed).</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>The mouse or the first touch went down over this object's collider.</summary>
    protected internal virtual void OnPointerPress() { }

    /// <summary>The pointer that pressed this object went up, wherever it is now.</summary>
    protected internal virtual void OnPointerRelease() { }

    // ---- sequences ----

    /// <summary>
    /// Starts a sequence; it runs at once up to its first wait. Returns null (and does nothing)
    /// on a destroyed component or an inactive object.
    /// </summary>
    public Sequence? StartCoroutine(IEnumerator routine) => World.Current.Sequences.Start(this, routine);

    public void StopCoroutine(Sequence? sequence) => World.Current.Sequences.Stop(sequence);

    public void StopAllCoroutines() => World.Current.Sequences.StopAll(this);

    // ---- delayed calls by name ----

    /// <summary>Calls the named method of this component after a delay in scaled seconds.</summary>
    public void Invoke(string methodName, float delay) => World.Current.DelayedCalls.Add(this, methodName, delay, -1f);

    public void InvokeRepeating(string methodName, float delay, float repeatRate) => World.Current.DelayedCalls.Add(this, methodName, delay, repeatRate);

    public void CancelInvoke() => World.Current.DelayedCalls.Cancel(this, null);

    public void CancelInvoke(string methodName) => World.Current.DelayedCalls.Cancel(this, methodName);

    public bool IsInvoking(string methodName) => World.Current.DelayedCalls.IsPending(this, methodName);

    public bool IsInvoking() => World.Current.DelayedCalls.IsPending(this, null);
}

/// <summary>The per-frame calls a behaviour type really overrides, found once per type.</summary>
[Flags]
internal enum BehaviourHooks
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
}
