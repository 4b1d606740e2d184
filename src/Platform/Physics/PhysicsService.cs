/*
 * Mirrors the registered colliders and rigid bodies into a Jitter world, mostly lazily: Sync
 * compares stored versions and built values with the live components to decide what to rebuild or
 * move. A fixed step syncs, steps the world, writes dynamic poses back to the transforms, then has
 * FindTouches compare the touching pairs with the previous step's. The differences are queued as
 * notices, which DeliverPending hands to the components. Ray casts sync first too, and share the
 * shape-to-collider map with the touch search and the trigger filter. Once shutdown has set its
 * flag, adding, removing, syncing, stepping and casting do nothing.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using SafetyQuest.Platform.Core;
using JWorld = Jitter2.World;

namespace SafetyQuest.Platform.Physics;

/// <summary>
/// The physics of the running world on Jitter2: bodies follow their transforms (or drive them),
/// one Jitter step per fixed step, trigger touches found after each step, and ray casts.
/// <para>Triggers: the narrow-phase filter keeps Jitter from pushing anything away from a trigger;
/// which triggers are touched is worked out after each step by testing every trigger against what
/// overlaps its bounds, so sleeping or kinematic bodies never read as having left. Deactivation is
/// off all the same, so resting bodies keep reacting at once.</para>
/// </summary>
internal sealed class PhysicsService : EngineService
{
    private readonly JWorld _world;
    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _bodies = new();
    /// <summary>
    /// Leads from a Jitter shape back to its collider. Bind adds the entry and Unbind removes it,
    /// so a shape missing here is ignored by rays and by the touch search.
    /// </summary>
    private readonly Dictionary<RigidBodyShape, Collider> _byShape = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Pairs touching as of the last step, keyed by Key. FindTouches fills the other dictionary and
    /// swaps the two, so both are reused from step to step.
    /// </summary>
    private Dictionary<long, TouchPair> _touching = new();
    private Dictionary<long, TouchPair> _nextTouching = new();
    private readonly List<Notice> _pending = new();
    private readonly List<Notice> _dispatching = new();
    private readonly List<IDynamicTreeProxy> _query = new();

    private readonly DynamicTree.RayCastFilterPre _rayFilter;
    /// <summary>
    /// The mask and trigger choice of the cast in progress. Raycast sets them just before the cast
    /// because the filter delegate receives only the proxy.
    /// </summary>
    private int _rayMask;
    private bool _rayTriggers;
    private bool _inDispatch;
    private bool _shutDown;

    public Vector3 gravity = new(0f, -9.81f, 0f);

    /// <summary>Whether rays hit triggers unless a cast says otherwise.</summary>
    public bool queriesHitTriggers = true;

    public PhysicsService()
    {
        _world = new JWorld { AllowDeactivation = false, NarrowPhaseFilter = new TriggerFilter(this) };
        _rayFilter = RayFilter;
    }

    public override int Order => -10;

    /// <summary>Pointer notices need colliders, so they start with physics.</summary>
    protected internal override void OnCreated() => world.GetService<PointerService>();

    // ---------------------------------------------------------------- registration

    public void Add(Collider c)
    {
        if (c.registered || _shutDown) return;
        c.registered = true;
        // A version of -1 with no shape and no body is what makes the next Sync build the
        // collider.
        c.seenVersion = -1;
        _colliders.Add(c);
    }

    public void Remove(Collider c)
    {
        if (!c.registered || _shutDown) return;
        c.registered = false;
        _colliders.Remove(c);
        // Unbinding takes the shape out of the world at once, but the exit notices are only queued
        // here; a dispatch already running or the next DeliverPending call sends them.
        Unbind(c);
        EndTouchesOf(c);
    }

    public void Add(Rigidbody rb)
    {
        if (rb.body != null || _shutDown) return;
        var b = _world.CreateRigidBody();
        b.Tag = rb;
        rb.body = b;
        // These three values match no applied state, so the next Sync writes the pose, the mass
        // and the settings in full.
        rb.writtenVersion = -1;
        rb.appliedMass = -1f;
        rb.settingsApplied = false;
        _bodies.Add(rb);
        // Colliders of the object now move with this body.
        foreach (var c in _colliders)
            if (c.IsAttached && (ReferenceEquals(c.gameObject, rb.gameObject) || c.transform.IsChildOf(rb.transform))) Unbind(c);
    }

    public void Remove(Rigidbody rb)
    {
        if (rb.body == null || _shutDown) return;
        // Colliders must let go before the body is removed, as Unbind still takes shapes off it.
        // The first test also catches colliders on child objects, which have bodies of their own
        // but are bound to this one.
        foreach (var c in _colliders)
            if (ReferenceEquals(c.boundRigidbody, rb) || ReferenceEquals(c.body, rb.body)) Unbind(c);
        _world.Remove(rb.body);
        rb.body = null;
        _bodies.Remove(rb);
    }

    /// <summary>Takes a collider's shape out of the world; the next sync builds it again.</summary>
    private void Unbind(Collider c)
    {
        if (c.shape != null)
        {
            _byShape.Remove(c.shape);
            if (c.body != null)
            {
                // An owned body exists only for this collider and goes as a whole. A shared one
                // belongs to the Rigidbody and loses just this shape.
                if (c.ownsBody) _world.Remove(c.body);
                else if (c.body.Shapes.Contains(c.shape))
                {
                    c.body.RemoveShape(c.shape, MassInertiaUpdateMode.Update);
                    // Removing a shape with Update makes Jitter work out the mass again from what
                    // is left, so the mass set on the component has to be applied once more.
                    if (c.body.Tag is Rigidbody rb) rb.appliedMass = -1f;
                }
            }
        }
        else if (c.body != null && c.ownsBody) _world.Remove(c.body);
        c.shape = null;
        c.body = null;
        c.ownsBody = false;
        c.boundRigidbody = null;
        c.seenVersion = -1;
    }

    // ---------------------------------------------------------------- frame

    protected internal override void FixedStep(float dt)
    {
        if (_shutDown) return;
        DeliverPending();
        // Sync comes before the step so that the simulation starts from the current transforms,
        // including any moved by the handlers that have just run.
        Sync();
        _world.Gravity = new JVector(gravity.X, gravity.Y, gravity.Z);
        _world.Step(dt, false);
        foreach (var rb in _bodies)
        {
            if (rb.isKinematic || rb.body == null || !rb.isActiveAndEnabled) continue;
            var p = rb.body.Position;
            var q = rb.body.Orientation;
            rb.transform.SetPositionAndRotation(new Vector3(p.X, p.Y, p.Z), Quaternion.Normalize(new Quaternion(q.X, q.Y, q.Z, q.W)));
            // Records the version left by the service's own write. Without this the next Sync
            // would take it for a move from outside and set the body's pose again.
            rb.writtenVersion = rb.transform.version;
        }
        FindTouches();
    }

    protected internal override void AfterUpdate() => DeliverPending();

    protected internal override void OnShutdown()
    {
        // The flag is set before the world is disposed, so colliders and bodies switched off later
        // return early instead of reaching into it.
        _shutDown = true;
        _world.Dispose();
        _colliders.Clear();
        _bodies.Clear();
        _byShape.Clear();
        _touching.Clear();
        _pending.Clear();
    }

    /// <summary>Brings every body up to date with its transform and settings: shapes, poses, kinematic flags, mass.</summary>
    public void Sync()
    {
        if (_shutDown) return;
        foreach (var rb in _bodies)
        {
            var b = rb.body!;
            if (!rb.settingsApplied || rb.appliedKinematic != rb.isKinematic)
            {
                rb.appliedKinematic = rb.isKinematic;
                // Changing between kinematic and dynamic, or applying settings for the first time,
                // starts the body from rest, so no earlier motion carries over.
                b.Velocity = JVector.Zero;
                b.AngularVelocity = JVector.Zero;
                b.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            }
            if (!rb.settingsApplied || rb.appliedGravity != rb.useGravity)
            {
                rb.appliedGravity = rb.useGravity;
                b.AffectedByGravity = rb.useGravity;
            }
            rb.settingsApplied = true;
            var t = rb.transform;
            if (rb.writtenVersion != t.version)
            {
                SetPose(b, t);
                rb.writtenVersion = t.version;
            }
        }

        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!c.isActiveAndEnabled) continue;
            var t = c.transform;
            var rb = c.attachedRigidbody;
            var scale = t.lossyScale;
            // Rebuilds when the collider is unbuilt, its rigid body has changed, or its shape
            // numbers or trigger flag differ from those built. Scale counts only when the
            // transform version has changed too. A plain move therefore keeps the shape, and only
            // a body the collider owns is posed again on the next line.
            bool rebuild = c.body == null && c.shape == null && c.seenVersion == -1
                           || !ReferenceEquals(rb, c.boundRigidbody)
                           || c.builtParams != c.ShapeParams
                           || c.builtTrigger != c.isTrigger
                           || (c.seenVersion != t.version && c.builtScale != scale);
            if (rebuild) Bind(c, rb, scale);
            if (c.ownsBody && c.body != null && c.seenVersion != t.version) SetPose(c.body, t);
            // Recorded even when Bind found no usable shape, so a zero-sized collider is not
            // retried on each sync, only after one of the values compared above changes.
            c.seenVersion = t.version;
        }

        // Mass comes last because adding or removing shapes makes Jitter recompute it. Bind and
        // Unbind reset appliedMass to -1 for that reason, so a body of mass 5 that gains a box
        // returns to 5 here. Kinematic bodies are passed over with appliedMass unchanged.
        foreach (var rb in _bodies)
        {
            if (rb.appliedMass == rb.mass || rb.body == null || rb.isKinematic) continue;
            rb.appliedMass = rb.mass;
            if (rb.body.Shapes.Count > 0 && rb.mass > 0f && float.IsFinite(rb.mass)) rb.body.SetMassInertia(rb.mass);
        }
    }

    private void Bind(Collider c, Rigidbody? rb, Vector3 scale)
    {
        Unbind(c);
        c.builtScale = scale;
        c.builtParams = c.ShapeParams;
        c.builtTrigger = c.isTrigger;
        // Stored before the shape is checked; otherwise a shapeless collider under a rigid body
        // would look newly bound on each sync.
        c.boundRigidbody = rb;
        var shape = c.BuildShape(scale);
        if (shape == null) return; // zero scale or size: nothing to hit or touch
        c.shape = shape;
        _byShape[shape] = c;
        // Only a collider on the same object as the rigid body joins that body. One on a child
        // object gets its own kinematic body below.
        if (rb != null && rb.body != null && ReferenceEquals(rb.gameObject, c.gameObject))
        {
            rb.body.AddShape(shape, MassInertiaUpdateMode.Update);
            rb.appliedMass = -1f;
            c.body = rb.body;
            c.ownsBody = false;
            return;
        }
        // A collider of its own: static, or, below a rigid body, carried along by its transform.
        var b = _world.CreateRigidBody();
        b.Tag = c;
        b.AddShape(shape, MassInertiaUpdateMode.Update);
        b.AffectedByGravity = false;
        b.MotionType = rb != null ? MotionType.Kinematic : MotionType.Static;
        SetPose(b, c.transform);
        c.body = b;
        c.ownsBody = true;
    }

    private static void SetPose(RigidBody b, Transform t)
    {
        var p = t.position;
        var q = Quaternion.Normalize(t.rotation);
        // A zero rotation normalizes to NaN and is caught by the W test. The body then keeps the
        // pose it had.
        if (!MathUtil.IsFinite(p) || !float.IsFinite(q.W)) return;
        b.Position = new JVector(p.X, p.Y, p.Z);
        b.Orientation = new JQuaternion(q.X, q.Y, q.Z, q.W);
    }

    // ---------------------------------------------------------------- triggers

    private readonly struct TouchPair(Collider a, Collider b)
    {
        public readonly Collider a = a;
        public readonly Collider b = b;
    }

    private readonly struct Notice(Collider self, Collider other, bool enter)
    {
        public readonly Collider self = self;
        public readonly Collider other = other;
        public readonly bool enter = enter;
    }

    /// <summary>
    /// One key for a pair in either order: the smaller id fills the upper 32 bits and the larger
    /// the lower. Ids 2 and 1 give the same key as 1 and 2, 4294967298.
    /// </summary>
    private static long Key(Collider x, Collider y)
    {
        int lo = Math.Min(x.id, y.id), hi = Math.Max(x.id, y.id);
        return ((long)lo << 32) | (uint)hi;
    }

    private sealed class TriggerFilter(PhysicsService owner) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            // Triggers never push: the touch itself is found in FindTouches.
            if (owner._byShape.TryGetValue(a, out var ca) && ca.isTrigger) return false;
            if (owner._byShape.TryGetValue(b, out var cb) && cb.isTrigger) return false;
            return true;
        }
    }

    private void FindTouches()
    {
        _nextTouching.Clear();
        var tree = _world.DynamicTree;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var trig = _colliders[i];
            if (!trig.isTrigger || trig.shape == null || trig.body == null || !trig.isActiveAndEnabled) continue;
            var box = trig.shape.WorldBoundingBox;
            _query.Clear();
            // The tree compares bounding boxes only, so this gives candidates; Overlaps makes the
            // exact test further down, after the cheaper checks.
            tree.Query(_query, box);
            foreach (var proxy in _query)
            {
                if (proxy is not RigidBodyShape s || ReferenceEquals(s, trig.shape)) continue;
                if (!_byShape.TryGetValue(s, out var other) || other.body == null || !other.isActiveAndEnabled) continue;
                var rbT = trig.boundRigidbody;
                var rbO = other.boundRigidbody;
                if (rbT == null && rbO == null) continue; // two static things never meet
                if (rbT != null && ReferenceEquals(rbT, rbO)) continue; // parts of one body
                long key = Key(trig, other);
                // Two overlapping triggers find each other, so the second find is dropped here.
                if (_nextTouching.ContainsKey(key)) continue;
                if (!Overlaps(trig, other)) continue;
                _nextTouching[key] = trig.id < other.id ? new TouchPair(trig, other) : new TouchPair(other, trig);
            }
        }
        // Pairs only in the old set have ended and pairs only in the new set have begun. Each
        // change queues two notices, one per side, with exits ahead of enters.
        foreach (var (key, pair) in _touching)
        {
            if (_nextTouching.ContainsKey(key)) continue;
            _pending.Add(new Notice(pair.a, pair.b, false));
            _pending.Add(new Notice(pair.b, pair.a, false));
        }
        foreach (var (key, pair) in _nextTouching)
        {
            if (_touching.ContainsKey(key)) continue;
            _pending.Add(new Notice(pair.a, pair.b, true));
            _pending.Add(new Notice(pair.b, pair.a, true));
        }
        (_touching, _nextTouching) = (_nextTouching, _touching);
        // Delivery follows the swap because a handler may switch a collider off, and EndTouchesOf
        // must then search the pairs found in this step.
        DeliverPending();
    }

    private static bool Overlaps(Collider x, Collider y)
    {
        var sa = x.shape!;
        var sb = y.shape!;
        var ba = x.body!;
        var bb = y.body!;
        return NarrowPhase.Overlap(sa, sb, ba.Orientation, bb.Orientation, ba.Position, bb.Position);
    }

    /// <summary>Ends every touch of a collider that is going away; both sides hear it.</summary>
    private void EndTouchesOf(Collider c)
    {
        if (_touching.Count == 0) return;
        List<long>? gone = null;
        foreach (var (key, pair) in _touching)
        {
            if (!ReferenceEquals(pair.a, c) && !ReferenceEquals(pair.b, c)) continue;
            (gone ??= new List<long>()).Add(key);
            _pending.Add(new Notice(pair.a, pair.b, false));
            _pending.Add(new Notice(pair.b, pair.a, false));
        }
        if (gone == null) return;
        // With the pair forgotten here, the next FindTouches does not report the same exit a
        // second time.
        foreach (var k in gone) _touching.Remove(k);
    }

    private void DeliverPending()
    {
        // A call made from inside a handler returns here; its notices stay queued for the outer
        // loop to pick up.
        if (_pending.Count == 0 || _inDispatch) return;
        _inDispatch = true;
        try
        {
            // Handlers may switch colliders off, which queues more notices: run until quiet.
            for (int guard = 0; _pending.Count > 0 && guard < 16; guard++)
            {
                _dispatching.Clear();
                // Works on a copy, since handlers can add to the pending list while the batch is
                // being walked. Whatever is left after 16 rounds stays queued for a later call.
                _dispatching.AddRange(_pending);
                _pending.Clear();
                foreach (var n in _dispatching) Deliver(n);
            }
        }
        finally
        {
            _dispatching.Clear();
            _inDispatch = false;
        }
    }

    private static void Deliver(in Notice n)
    {
        var self = n.self;
        if (!self.IsAttached || self.gameObject.IsDestroyed) return;
        var go = self.gameObject;
        // The collider's own object hears first, then the object of the rigid body it is bound to,
        // if that is a different one, so a script on the body also learns of touches on child
        // colliders.
        DeliverTo(go, n.other, n.enter);
        var rb = self.boundRigidbody;
        if (rb != null && rb.IsAttached && !ReferenceEquals(rb.gameObject, go) && !rb.gameObject.IsDestroyed)
            DeliverTo(rb.gameObject, n.other, n.enter);
    }

    private static void DeliverTo(GameObject go, Collider other, bool enter)
    {
        var comps = go.AllComponents;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.isActiveAndEnabled) continue;
            // Caught per component, so one failing handler does not keep the notice from the rest.
            try
            {
                if (enter) b.OnTriggerEnter(other);
                else b.OnTriggerExit(other);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{b.GetType().Name}.{(enter ? "OnTriggerEnter" : "OnTriggerExit")} on '{go.name}'");
            }
        }
    }

    // ---------------------------------------------------------------- rays

    public bool Raycast(Ray ray, float maxDistance, int layerMask, QueryTriggerInteraction triggers, out RaycastHit hit)
    {
        hit = default;
        if (_shutDown) return false;
        if (!MathUtil.IsFinite(ray.origin) || !MathUtil.IsFinite(ray.direction) || maxDistance < 0f || float.IsNaN(maxDistance)) return false;
        // Transforms may have moved since the last step, and the ray should meet the colliders
        // where they are now.
        Sync();
        _rayMask = layerMask;
        _rayTriggers = triggers switch
        {
            QueryTriggerInteraction.Collide => true,
            QueryTriggerInteraction.Ignore => false,
            _ => queriesHitTriggers,
        };
        var o = new JVector(ray.origin.X, ray.origin.Y, ray.origin.Z);
        var d = new JVector(ray.direction.X, ray.direction.Y, ray.direction.Z);
        bool found = float.IsPositiveInfinity(maxDistance)
            ? _world.DynamicTree.RayCast(o, d, _rayFilter, null, out var proxy, out var normal, out var lambda)
            : _world.DynamicTree.RayCast(o, d, maxDistance, _rayFilter, null, out proxy, out normal, out lambda);
        if (!found || proxy is not RigidBodyShape s || !_byShape.TryGetValue(s, out var c)) return false;
        hit = new RaycastHit(c, c.boundRigidbody, ray.GetPoint(lambda), new Vector3(normal.X, normal.Y, normal.Z), lambda);
        return true;
    }

    private bool RayFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || !_byShape.TryGetValue(s, out var c)) return false;
        if (!c.isActiveAndEnabled) return false;
        // Each layer is one bit of the mask: layer 3 tests bit 8, so a mask of 8 lets it through
        // and a mask of 7 does not.
        if ((_rayMask & (1 << c.gameObject.layer)) == 0) return false;
        return !c.isTrigger || _rayTriggers;
    }
}
