/*
 * Runs the game one frame at a time and carries its components through creation, enabling,
 * updating and destruction. RunFrame sets the order: clock, scene queue, input, first-frame calls,
 * fixed steps, updates, sequences, late updates, drawing, and last the pending destructions.
 * Enable and Disable keep the start queue and the three update lists that RunFrame walks, while
 * destroy requests gather in a queue for FlushDestroys. Component callbacks pass through Call, and
 * service callbacks have their own catch blocks, so an exception in one is logged and the frame
 * goes on.
 */
using SafetyQuest.Platform.Content;
using SafetyQuest.Platform.Serialization;

namespace SafetyQuest.Platform.Core;

/// <summary>
/// A facility that takes part in the frame (physics, tweens, animators, cameras, UI, audio...).
/// Services are made on first use through <see cref="World.GetService{T}"/>.
/// </summary>
public abstract class EngineService
{
    /// <summary>
    /// Assigned by GetService after the constructor has run, so a service's constructor cannot use
    /// it; OnCreated can.
    /// </summary>
    protected internal World world { get; internal set; } = null!;

    /// <summary>Lower runs first within a phase.</summary>
    public virtual int Order => 0;

    /// <summary>
    /// Called once by GetService, after the service is registered, so it may ask for other
    /// services, even one that asks back for this one.
    /// </summary>
    protected internal virtual void OnCreated() { }

    /// <summary>After input is polled, before first-frame calls: pointer notices and UI events.</summary>
    protected internal virtual void InputPhase() { }

    /// <summary>One fixed step, after the components' fixed-step calls.</summary>
    protected internal virtual void FixedStep(float dt) { }

    /// <summary>After per-frame calls, sequences and delayed calls.</summary>
    protected internal virtual void AfterUpdate() { }

    /// <summary>After the after-all-updates calls, before drawing.</summary>
    protected internal virtual void AfterLateUpdate() { }

    /// <summary>Drawing, in <see cref="DrawOrder"/>; only the windowed host draws.</summary>
    protected internal virtual void Draw() { }

    /// <summary>
    /// Lower draws first. The value is read when a service is added, so a later change has no
    /// effect until another service is made.
    /// </summary>
    public virtual int DrawOrder => 0;

    protected internal virtual void EndOfFrame() { }

    /// <summary>
    /// Called while this world is still the current one, if it was before, so static facades still
    /// work here.
    /// </summary>
    protected internal virtual void OnShutdown() { }
}

/// <summary>
/// The running game: scenes, time, sequences, services and the frame loop. There is one current
/// world; the hosts make it and drive its frames.
/// </summary>
public sealed class World
{
    private static World? _current;

    public static World Current => _current ?? throw new InvalidOperationException("No world is running. Start a host first.");

    public static bool HasCurrent => _current != null;

    public TimeState Time { get; } = new();
    public SceneManager Scenes { get; }
    public ContentStore Content { get; }
    public InputState Input { get; } = new();
    internal SequenceRunner Sequences { get; }
    internal DelayedCalls DelayedCalls { get; }

    /// <summary>The colour the window clears to when no camera says otherwise.</summary>
    public Color clearColor = new(0.53f, 0.81f, 0.92f, 1f);

    /// <summary>Screen size in pixels, kept by the host.</summary>
    public int screenWidth = 1280;
    public int screenHeight = 720;

    public bool isHeadless { get; internal set; } = true;

    private readonly List<EngineService> _services = new();
    /// <summary>
    /// Both arrays are replaced whole, never edited. A service made in the middle of a phase
    /// therefore leaves the running loop alone and gets its first calls from the next loop on.
    /// </summary>
    private EngineService[] _serviceOrder = [];
    private EngineService[] _drawOrder = [];
    private readonly Dictionary<Type, EngineService> _serviceByType = new();

    /// <summary>
    /// Behaviours enabled but not yet started. Their startQueued flag keeps each from being queued
    /// twice.
    /// </summary>
    private readonly List<Behaviour> _startQueue = new();
    /// <summary>
    /// Enable adds to these lists and Disable removes. A behaviour joins only the lists whose
    /// method its type overrides.
    /// </summary>
    private readonly ActiveList<Behaviour> _updates = new();
    private readonly ActiveList<Behaviour> _lateUpdates = new();
    private readonly ActiveList<Behaviour> _fixedUpdates = new();

    private readonly List<EngineObject> _destroyQueue = new();
    /// <summary>
    /// The due time is in scaled time, so a time scale of zero holds these back.
    /// </summary>
    private readonly List<(EngineObject obj, double due)> _delayedDestroys = new();
    /// <summary>
    /// Scaled seconds not yet used up by fixed steps, carried from one frame to the next.
    /// </summary>
    private double _fixedAccumulator;

    public World(ContentStore content)
    {
        Content = content;
        // The helpers receive this world half built, so their constructors must not rely on
        // members that are assigned further down.
        Scenes = new SceneManager(this);
        Sequences = new SequenceRunner(this);
        DelayedCalls = new DelayedCalls(this);
        Scenes.BuildList = BuildList.Read(content);
    }

    /// <summary>Makes this the current world (the one static facades such as Time and Input read).</summary>
    public void MakeCurrent() => _current = this;

    public void Shutdown()
    {
        foreach (var s in _serviceOrder)
        {
            try { s.OnShutdown(); }
            catch (Exception e) { Log.Exception(e, $"{s.GetType().Name}.OnShutdown"); }
        }
        // Cleared only if this world still holds the place, so shutting down an old world leaves a
        // newer current one alone.
        if (ReferenceEquals(_current, this)) _current = null;
    }

    // ---------------------------------------------------------------- services

    public T GetService<T>() where T : EngineService, new()
    {
        // Keyed by the exact type asked for: a base class and its subclass would be two separate
        // services.
        if (_serviceByType.TryGetValue(typeof(T), out var s)) return (T)s;
        var svc = new T { world = this };
        // Registered before OnCreated runs; otherwise two services that ask for each other there
        // would create each other without end.
        _serviceByType[typeof(T)] = svc;
        _services.Add(svc);
        _serviceOrder = _services.OrderBy(x => x.Order).ToArray();
        _drawOrder = _services.OrderBy(x => x.DrawOrder).ToArray();
        svc.OnCreated();
        return svc;
    }

    /// <summary>
    /// Unlike GetService this does not create anything, so the result is null until someone has
    /// asked for the service.
    /// </summary>
    public T? FindService<T>() where T : EngineService
        => _serviceByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    // ---------------------------------------------------------------- frame

    /// <summary>Runs one frame of dt unscaled seconds. Drawing happens through <paramref name="draw"/> when given.</summary>
    public void RunFrame(float dt, Action? draw = null)
    {
        // Repeated each frame, so when several worlds are driven in turn the static facades read
        // the one now running.
        MakeCurrent();
        AdvanceClock(dt);

        Scenes.ProcessQueue();

        RunPhase(Phase.Input);

        // Whatever was enabled up to here starts before its first fixed step or update. Behaviours
        // enabled later in the frame wait for the next one, held back by the startCalled checks
        // below.
        RunStarts();

        _fixedAccumulator += Time.deltaTime;
        int steps = 0;
        // Uses up the saved time in whole steps. With a step of 0.02 and 0.05 saved, two steps run
        // and 0.01 is kept. The small tolerance stops rounding from putting off a step that is
        // due, and the cap of eight bounds the work in a slow frame.
        while (_fixedAccumulator >= TimeState.FixedStep - 1e-9 && steps < 8)
        {
            _fixedAccumulator -= TimeState.FixedStep;
            steps++;
            Time.inFixedStep = true;
            Time.fixedTime += TimeState.FixedStep;
            // The state is checked as each behaviour is reached, so one switched off by an earlier
            // call in this pass is skipped.
            foreach (var b in _fixedUpdates.Snapshot())
                if (b.startCalled && b.isActiveAndEnabled) Call(b, static x => x.FixedUpdate(), "FixedUpdate");
            foreach (var s in _serviceOrder)
            {
                try { s.FixedStep((float)TimeState.FixedStep); }
                catch (Exception e) { Log.Exception(e, $"{s.GetType().Name}.FixedStep"); }
            }
            Time.inFixedStep = false;
        }
        // After a full eight steps at most one step of backlog is kept, so slow frames do not pile
        // up work. With a step of 0.02 and 0.25 saved, eight steps use 0.16 and the remaining 0.09
        // is cut to 0.02.
        if (steps == 8) _fixedAccumulator = Math.Min(_fixedAccumulator, TimeState.FixedStep);

        foreach (var b in _updates.Snapshot())
            if (b.startCalled && b.isActiveAndEnabled) Call(b, static x => x.Update(), "Update");

        Sequences.ResumeFrame();
        DelayedCalls.Run();
        // Only moves due objects to the destroy queue; they go in the flush that ends this frame.
        RunDelayedDestroys();
        RunPhase(Phase.AfterUpdate);

        foreach (var b in _lateUpdates.Snapshot())
            if (b.startCalled && b.isActiveAndEnabled) Call(b, static x => x.LateUpdate(), "LateUpdate");
        RunPhase(Phase.AfterLateUpdate);

        // Without a draw action, the end-of-frame steps below still run.
        if (draw != null)
        {
            try { draw(); }
            catch (Exception e) { Log.Exception(e, "Draw"); }
        }

        Sequences.ResumeEndOfFrame();
        RunPhase(Phase.EndOfFrame);
        // Comes last, so objects queued during the frame can still be used by drawing,
        // end-of-frame sequences and services.
        FlushDestroys();
    }

    /// <summary>Draws every service in draw order (the windowed host calls this inside its frame).</summary>
    public void DrawServices()
    {
        foreach (var s in _drawOrder)
        {
            try { s.Draw(); }
            catch (Exception e) { Log.Exception(e, $"{s.GetType().Name}.Draw"); }
        }
    }

    /// <summary>
    /// These names also appear in the log text when a service throws.
    /// </summary>
    private enum Phase { Input, AfterUpdate, AfterLateUpdate, EndOfFrame }

    // A switch rather than a delegate per call: the frame loop allocates nothing.
    private void RunPhase(Phase phase)
    {
        foreach (var s in _serviceOrder)
        {
            try
            {
                switch (phase)
                {
                    case Phase.Input: s.InputPhase(); break;
                    case Phase.AfterUpdate: s.AfterUpdate(); break;
                    case Phase.AfterLateUpdate: s.AfterLateUpdate(); break;
                    case Phase.EndOfFrame: s.EndOfFrame(); break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{s.GetType().Name}.{phase}");
            }
        }
    }

    private void AdvanceClock(float dt)
    {
        // A negative, infinite or NaN value would spoil the running totals for good, so it counts
        // as a frame of no time.
        if (!float.IsFinite(dt) || dt < 0f) dt = 0f;
        Time.frameCount++;
        Time.unscaledDeltaTime = dt;
        Time.unscaledTime += dt;
        // The clamp comes before the scale and leaves unscaled time alone. With dt 0.5, a maximum
        // of 0.1 and a scale of 2, deltaTime is 0.2 while unscaledTime grows by 0.5.
        float clamped = Math.Min(dt, Time.maximumDeltaTime);
        Time.deltaTime = clamped * Time.timeScale;
        Time.scaledTime += Time.deltaTime;
    }

    private void RunStarts()
    {
        // Components enabled by another's first-frame call start in this same frame.
        for (int guard = 0; _startQueue.Count > 0 && guard < 64; guard++)
        {
            // Copied and cleared first, because a Start call may enable others and so add to the
            // queue. Those form the next round; after 64 rounds the rest wait for the next frame.
            var batch = _startQueue.ToArray();
            _startQueue.Clear();
            foreach (var b in batch)
            {
                // Reset even when the start is skipped, so a behaviour disabled before its turn
                // can be queued again when it is next enabled.
                b.startQueued = false;
                if (b.startCalled || !b.isActiveAndEnabled) continue;
                // Set before the call, so a Start that throws or toggles its own component is not
                // run again.
                b.startCalled = true;
                Call(b, static x => x.Start(), "Start");
            }
        }
    }

    internal static void Call(Behaviour b, Action<Behaviour> call, string what)
    {
        try { call(b); }
        catch (Exception e)
        {
            // The object's name is read only while the component is attached to one.
            string where = b.IsAttached ? $"{b.GetType().Name}.{what} on '{b.gameObject.name}'" : $"{b.GetType().Name}.{what}";
            Log.Exception(e, where);
        }
    }

    // ---------------------------------------------------------------- lifecycle

    internal void RegisterObject(GameObject go)
    {
        // An object with no scene goes to the active one. Only parentless objects are listed as
        // roots, and the Contains check makes a repeated call harmless.
        var scene = go.ownScene ?? Scenes.ActiveScene;
        go.ownScene = scene;
        if (go.transform.parent == null && !scene.roots.Contains(go)) scene.roots.Add(go);
        go.awakened = true;
    }

    internal void OnComponentAdded(Component c)
    {
        if (c is not Behaviour b) return;
        // Nothing is lost on an inactive object: OnHierarchyActiveChanged awakens its components
        // when it is switched on.
        if (!b.gameObject.activeInHierarchy) return;
        Awaken(b);
        // Checked after Awake, which may have disabled or destroyed the component.
        if (b.enabled && !b.IsDestroyed) Enable(b);
    }

    /// <summary>Runs creation and enable calls for a freshly built tree, depth-first.</summary>
    internal void CommitTree(GameObject root)
    {
        var all = new List<GameObject>();
        Collect(root, all);
        // The whole tree is marked as built and awakened before the first Awake. An Awake that
        // switches a later object on or off would otherwise be ignored, since
        // OnHierarchyActiveChanged skips objects not yet awakened.
        foreach (var go in all) go.building = false;
        RegisterObject(root);
        foreach (var go in all) go.awakened = true;
        foreach (var go in all)
        {
            if (!go.activeInHierarchy) continue;
            foreach (var c in go.components.ToArray())
            {
                if (c is not Behaviour b || b.IsDestroyed) continue;
                // An earlier component's callback may have switched this object off; its remaining
                // components then wait until it is active again.
                if (!go.activeInHierarchy) break;
                Awaken(b);
                if (b.enabled && go.activeInHierarchy && !b.IsDestroyed) Enable(b);
            }
        }
    }

    private static void Collect(GameObject go, List<GameObject> into)
    {
        // A parent goes in before its children, so callbacks made in list order reach the parent
        // first.
        into.Add(go);
        foreach (var child in go.transform.children) Collect(child.gameObject, into);
    }

    private void Awaken(Behaviour b)
    {
        if (b.awakeCalled) return;
        // Set before the call, so an Awake that leads back here does not run twice.
        b.awakeCalled = true;
        // Enable reads these hooks to choose the update lists, so Awaken has to come before it.
        b.hooks = HookCache.Of(b.GetType());
        Call(b, static x => x.Awake(), "Awake");
    }

    private void Enable(Behaviour b)
    {
        if (b.onEnableCalled || b.IsDestroyed) return;
        // The flag and the lists are set before OnEnable, so a component that disables itself
        // there is taken out again properly by Disable.
        b.onEnableCalled = true;
        if ((b.hooks & BehaviourHooks.Update) != 0) _updates.Add(b);
        if ((b.hooks & BehaviourHooks.LateUpdate) != 0) _lateUpdates.Add(b);
        if ((b.hooks & BehaviourHooks.FixedUpdate) != 0) _fixedUpdates.Add(b);
        Call(b, static x => x.OnEnable(), "OnEnable");
        if (!b.startCalled && !b.startQueued)
        {
            b.startQueued = true;
            _startQueue.Add(b);
        }
    }

    private void Disable(Behaviour b)
    {
        // Pairs the calls: OnDisable runs only after an OnEnable. The start queue is left as it
        // is, since RunStarts skips inactive entries.
        if (!b.onEnableCalled) return;
        b.onEnableCalled = false;
        _updates.Remove(b);
        _lateUpdates.Remove(b);
        _fixedUpdates.Remove(b);
        Call(b, static x => x.OnDisable(), "OnDisable");
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        // While the object is inactive or not yet awakened only the enabled flag counts; it is
        // read when the object is committed or activated.
        if (!b.gameObject.activeInHierarchy || !b.gameObject.awakened) return;
        if (b.enabled)
        {
            Awaken(b);
            Enable(b);
        }
        else Disable(b);
    }

    internal void OnHierarchyActiveChanged(GameObject go, bool nowActive)
    {
        if (!go.awakened) return;
        // Lists come from a pool (a call can switch other objects on or off), so blinking things allocate nothing.
        var all = RentObjects();
        var snapshot = RentComponents();
        try
        {
            Collect(go, all);
            for (int i = 0; i < all.Count; i++)
            {
                var g = all[i];
                // When a parent is switched on, a child that is itself switched off stays off, as
                // does anything below it. Switching off needs no such test, since Disable ignores
                // what was not enabled.
                if (nowActive && !g.activeInHierarchy) continue;
                snapshot.Clear();
                // Copied because callbacks may add or remove components while the loop runs.
                snapshot.AddRange(g.components);
                for (int k = 0; k < snapshot.Count; k++)
                {
                    if (snapshot[k] is not Behaviour b) continue;
                    if (!nowActive)
                    {
                        Disable(b);
                        continue;
                    }
                    if (b.IsDestroyed) continue;
                    Awaken(b);
                    if (b.enabled && g.activeInHierarchy) Enable(b);
                }
            }
            // Follows the OnDisable calls, so it also covers sequences they start.
            if (!nowActive) Sequences.StopAllUnder(go);
        }
        finally
        {
            // Emptied before going back to the pool, so the next user gets a clean list and the
            // pool keeps no objects alive. The finally block returns both lists even after an
            // exception.
            all.Clear();
            snapshot.Clear();
            _objectLists.Push(all);
            _componentLists.Push(snapshot);
        }
    }

    /// <summary>
    /// Nested calls each take their own pair of lists, so the pool grows only to the deepest
    /// nesting reached.
    /// </summary>
    private readonly Stack<List<GameObject>> _objectLists = new();
    private readonly Stack<List<Component>> _componentLists = new();

    private List<GameObject> RentObjects() => _objectLists.Count > 0 ? _objectLists.Pop() : new List<GameObject>();

    private List<Component> RentComponents() => _componentLists.Count > 0 ? _componentLists.Pop() : new List<Component>();

    internal void NotifyChildrenChanged(Transform parent)
    {
        // A parent that is itself on its way out is not told about its children.
        if (parent.gameObject.IsDestroyed || parent.gameObject.DestroyPending) return;
        foreach (var c in parent.gameObject.components.ToArray())
            if (c is Behaviour b && b.isActiveAndEnabled && b.awakeCalled)
                Call(b, static x => x.OnTransformChildrenChanged(), "OnTransformChildrenChanged");
    }

    // ---------------------------------------------------------------- destruction

    internal void RequestDestroy(EngineObject o, float delay)
    {
        if (o is Transform)
        {
            Log.Error("A transform cannot be destroyed; destroy its object instead.");
            return;
        }
        if (delay > 0f)
        {
            // With a scaled time of 10 and a delay of 2, the object is due at 12. DestroyPending
            // stays unset, so an immediate request can still come first.
            _delayedDestroys.Add((o, Time.scaledTime + delay));
            return;
        }
        if (o.DestroyPending) return;
        o.DestroyPending = true;
        _destroyQueue.Add(o);
    }

    private void RunDelayedDestroys()
    {
        // Walks backwards, so removing an entry does not shift those still to be visited.
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, due) = _delayedDestroys[i];
            if (Time.scaledTime < due) continue;
            _delayedDestroys.RemoveAt(i);
            RequestDestroy(obj, 0f);
        }
    }

    /// <summary>Marks an object for destruction now, to be carried out by <see cref="FlushDestroys"/>.</summary>
    internal void DestroyNow(EngineObject o)
    {
        if (o.IsDestroyed) return;
        o.DestroyPending = true;
        // Looks in the queue rather than trusting DestroyPending: an object in the batch of a
        // running flush is pending but no longer queued. Queued again, it can be destroyed by a
        // nested flush, and the outer batch then skips it.
        if (!_destroyQueue.Contains(o)) _destroyQueue.Add(o);
    }

    /// <summary>Carries out pending destructions: children first, disable then destroy calls.</summary>
    internal void FlushDestroys()
    {
        for (int guard = 0; _destroyQueue.Count > 0 && guard < 64; guard++)
        {
            // OnDestroy calls may request more destructions, which go into the next round. After
            // 64 rounds the rest stay queued for a later flush.
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in batch)
            {
                if (o.IsDestroyed) continue;
                if (o is GameObject go) DestroyObject(go);
                else if (o is Component c) DestroyComponent(c);
                else o.IsDestroyed = true;
            }
        }
    }

    private void DestroyObject(GameObject go)
    {
        var parent = go.transform.parent;
        DestroyTree(go);
        if (parent != null)
        {
            // Only the top of the destroyed tree is unlinked. The parent is notified after that,
            // so its callback sees the list without this child.
            parent.children.Remove(go.transform);
            NotifyChildrenChanged(parent);
        }
        else go.ownScene?.roots.Remove(go);
    }

    private void DestroyTree(GameObject go)
    {
        foreach (var child in go.transform.children.ToArray()) DestroyTree(child.gameObject);
        // All components are disabled before the first OnDestroy, so none on this object is still
        // updating when a sibling is torn down.
        foreach (var c in go.components.ToArray())
            if (c is Behaviour b) Disable(b);
        Sequences.StopAllUnder(go);
        foreach (var c in go.components.ToArray())
        {
            if (c is Behaviour b)
            {
                DelayedCalls.Cancel(b, null);
                // A component whose Awake never ran gets no OnDestroy. IsDestroyed is set only
                // afterwards, so the component still counts as alive inside the call.
                if (b.awakeCalled) Call(b, static x => x.OnDestroy(), "OnDestroy");
            }
            c.IsDestroyed = true;
        }
        go.IsDestroyed = true;
    }

    private void DestroyComponent(Component c)
    {
        // A component without an object has no callbacks to make and no list to leave.
        if (!c.IsAttached) { c.IsDestroyed = true; return; }
        if (c is Behaviour b)
        {
            Disable(b);
            Sequences.StopAll(b);
            DelayedCalls.Cancel(b, null);
            if (b.awakeCalled) Call(b, static x => x.OnDestroy(), "OnDestroy");
        }
        c.IsDestroyed = true;
        c.gameObject.components.Remove(c);
    }

    // ---------------------------------------------------------------- queries

    public IEnumerable<T> FindAll<T>(bool includeInactive) where T : class
    {
        // The list is filled before it is returned, so callers may create or destroy objects while
        // going through it.
        var list = new List<T>();
        foreach (var scene in Scenes.LoadedScenes)
            foreach (var root in scene.roots)
                if (EngineObject.IsAlive(root)) root.CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>
    /// Returns the first match in scene, root and depth-first order, or null; a parent wins over a
    /// child of the same name.
    /// </summary>
    internal GameObject? FindObjectByName(string name)
    {
        foreach (var scene in Scenes.LoadedScenes)
            foreach (var root in scene.roots)
            {
                var found = FindByName(root, name);
                if (found != null) return found;
            }
        return null;
    }

    private static GameObject? FindByName(GameObject go, string name)
    {
        // Stopping here hides the whole branch, so an active child under an inactive parent is not
        // found.
        if (go.IsDestroyed || !go.activeSelf) return null;
        if (go.name == name) return go;
        foreach (var c in go.transform.children)
        {
            var f = FindByName(c.gameObject, name);
            if (f != null) return f;
        }
        return null;
    }

    internal GameObject[] FindObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        // Goes by transform to reach the objects themselves, leaving out inactive ones.
        foreach (var t in FindAll<Transform>(false))
            if (t.gameObject.tag == tag) list.Add(t.gameObject);
        return list.ToArray();
    }
}

/// <summary>
/// Finds by reflection which frame methods a behaviour type overrides, once per type, so that
/// components without them stay out of the update lists.
/// </summary>
internal static class HookCache
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, BehaviourHooks> Cache = new();

    public static BehaviourHooks Of(Type t) => Cache.GetOrAdd(t, static type =>
    {
        var h = BehaviourHooks.None;
        if (Overrides(type, "Update")) h |= BehaviourHooks.Update;
        if (Overrides(type, "LateUpdate")) h |= BehaviourHooks.LateUpdate;
        if (Overrides(type, "FixedUpdate")) h |= BehaviourHooks.FixedUpdate;
        return h;
    });

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        // For an override, the base definition belongs to the class that first declared the
        // method. If Spinner overrides Update, the method is declared in Spinner but defined in
        // its base, so the two differ. With no override both are the same class, and a method that
        // merely hides the base one does not count either.
        return m != null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }
}
