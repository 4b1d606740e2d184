/*
 * Holds an object's pose relative to its parent and derives the world pose from it on demand.
 * Setters change the local values and call MarkDirty, which flags everything below; reading
 * localToWorldMatrix recomputes the flagged matrices from the topmost stale ancestor down.
 * World-space setters first convert their value through the parent. SetParent keeps the parent
 * link, the child lists and the scene's root list in step, then tells the World what changed.
 */
namespace SafetyQuest.Platform.Core;

/// <summary>
/// Position, rotation and scale of an object relative to its parent. Right-handed, y up;
/// an unrotated object faces down -z (its forward), like the cameras that look at it.
/// </summary>
public class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    /// <summary>
    /// The list order is the sibling order; SetParent and SetSiblingIndex keep it matching each
    /// child's _parent.
    /// </summary>
    internal readonly List<Transform> children = new();

    private Matrix4x4 _world = Matrix4x4.Identity;
    /// <summary>
    /// While this is set, _world is stale and so is that of every descendant. MarkDirty relies on
    /// this to stop early.
    /// </summary>
    private bool _dirty = true;

    /// <summary>Bumped whenever this transform or an ancestor moves; renderers and colliders cache on it.</summary>
    public int version { get; private set; }

    internal Transform(GameObject owner)
    {
        gameObject = owner;
        name = owner.name;
    }

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public int childCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public IReadOnlyList<Transform> Children => children;

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        // Angles are worked out from the quaternion, not stored, so they may read back
        // differently: setting (100, 0, 0) gives about (80, 180, 180), the same rotation.
        get => MathUtil.ToEuler(_localRotation);
        set => localRotation = MathUtil.FromEuler(value);
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (_dirty) Recompute();
            return _world;
        }
    }

    /// <summary>
    /// A zero scale on any axis leaves no inverse; identity is returned then, and
    /// InverseTransformPoint hands back its input.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 position
    {
        get => localToWorldMatrix.Translation;
        set
        {
            // Stored in the parent's space, so the parent's scale counts: world x = 6 under an
            // unrotated parent at x = 2 with scale 2 is stored as 2.
            _localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion rotation
    {
        get
        {
            var q = _localRotation;
            // Each parent's rotation multiplies from the left because it applies after the
            // child's. Scale is left out, so the result is a pure rotation.
            for (var p = _parent; p != null; p = p._parent) q = p._localRotation * q;
            return q;
        }
        set
        {
            localRotation = _parent == null ? value : Quaternion.Inverse(_parent.rotation) * value;
        }
    }

    public Vector3 eulerAngles
    {
        get => MathUtil.ToEuler(rotation);
        set => rotation = MathUtil.FromEuler(value);
    }

    /// <summary>The world scale, ignoring shear from rotated non-uniform parents.</summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 forward => Vector3.Transform(-Vector3.UnitZ, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        // Both setters convert through the parent alone, so neither disturbs what the other has
        // set.
        rotation = rot;
        position = pos;
    }

    public void SetLocalPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        _localPosition = pos;
        // Writes the fields directly to mark the subtree once, so it must normalise the rotation
        // itself as the localRotation setter does.
        _localRotation = Quaternion.Normalize(rot);
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);

    /// <summary>
    /// Rotation only, so length is kept. For an unrotated object at x = 5 with scale 2, (1, 0, 0)
    /// stays (1, 0, 0) here, becomes (2, 0, 0) in TransformVector and (7, 0, 0) in TransformPoint.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);

    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);

    public void Translate(Vector3 delta, bool worldSpace = false)
        => position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler angles in degrees, about the object's own axes unless worldSpace.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathUtil.FromEuler(eulerDegrees);
        // On the left, q applies after the present rotation and so turns about the world axes; on
        // the right it applies first and turns about the object's own.
        if (worldSpace) rotation = q * rotation;
        else localRotation = _localRotation * q;
    }

    public void Rotate(Vector3 axis, float degrees, bool worldSpace = false)
    {
        // The axis must be unit length for the result to be a valid rotation, hence the
        // normalising.
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathUtil.Deg2Rad * degrees);
        if (worldSpace) rotation = q * rotation;
        else localRotation = _localRotation * q;
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - position;
        // A target at the object's own position gives no direction, so the rotation is left as it
        // is.
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = MathUtil.LookRotation(dir, worldUp);
    }

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>Moves this transform under another; keeps its world pose when worldPositionStays.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (ReferenceEquals(newParent, _parent)) return;
        // A loop of parents would make every walk up the hierarchy endless, so the check comes
        // before anything is changed.
        for (var p = newParent; p != null; p = p._parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("an object cannot be parented under itself");

        Vector3 worldPos = default;
        Quaternion worldRot = default;
        Vector3 worldScale = default;
        if (worldPositionStays)
        {
            // The world pose has to be read before the links change, as it is computed through the
            // old parent.
            worldPos = position;
            worldRot = rotation;
            worldScale = lossyScale;
        }

        bool wasActive = gameObject.activeInHierarchy;
        var oldParent = _parent;
        // A root lives in its scene's root list; a child only under its parent.
        var sceneBefore = gameObject.scene;
        if (oldParent == null) sceneBefore.roots.Remove(gameObject);
        oldParent?.children.Remove(this);
        _parent = newParent;
        newParent?.children.Add(this);
        // Only a root carries its own scene; a child's is cleared. A detached object stays in the
        // scene it was in, but one still being built is not put in the root list here.
        if (newParent == null)
        {
            gameObject.ownScene = sceneBefore;
            if (!gameObject.building) sceneBefore.roots.Add(gameObject);
        }
        else gameObject.ownScene = null;

        if (worldPositionStays)
        {
            // Local scale is the old world scale divided by the new parent's, axis by axis: 2
            // under a parent of 4 becomes 0.5.
            var ps = newParent?.lossyScale ?? Vector3.One;
            _localScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
            _localRotation = newParent == null ? worldRot : Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * worldRot);
            MarkDirty();
            _localPosition = newParent == null ? worldPos : newParent.InverseTransformPoint(worldPos);
        }
        // Needed even when the local values are kept, because under a new parent they give a
        // different world matrix.
        MarkDirty();

        if (gameObject.building) return;
        var world = World.Current;
        if (oldParent != null) world.NotifyChildrenChanged(oldParent);
        if (newParent != null) world.NotifyChildrenChanged(newParent);
        // Moving between active and inactive parents can switch the object on or off without its
        // own flag changing, so the states before and after are compared.
        bool nowActive = gameObject.activeInHierarchy;
        if (wasActive != nowActive) world.OnHierarchyActiveChanged(gameObject, nowActive);
    }

    public int GetSiblingIndex() => _parent == null ? gameObject.scene.RootIndexOf(gameObject) : _parent.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent == null)
        {
            gameObject.scene.SetRootIndex(gameObject, index);
            return;
        }
        var list = _parent.children;
        // The index counts positions after the removal: moving A to 2 in A, B, C gives B, C, A.
        // Clamping lets int.MaxValue mean last and a negative index first.
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        if (!gameObject.building) World.Current.NotifyChildrenChanged(_parent);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a slash-separated path of names ("Button/Text").</summary>
    public Transform? Find(string path)
    {
        var t = this;
        // Each part is matched against direct children only and the first match is taken, with no
        // return to try a later sibling of the same name.
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.children)
                if (c.gameObject.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>
    /// True for the transform itself as well as for its ancestors.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    public void DetachChildren()
    {
        // Loops over a copy because SetParent removes each child from the list being walked.
        foreach (var c in children.ToArray()) c.SetParent(null, true);
    }

    /// <summary>
    /// A parent scale of almost zero would give an infinite local scale, so the dividend is kept
    /// undivided.
    /// </summary>
    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>
    /// The walk down happens only when a clean transform turns dirty, so several moves between two
    /// matrix reads cost one walk.
    /// </summary>
    private void MarkDirty()
    {
        // A dirty transform's descendants are dirty too: nothing below can be computed before it.
        if (_dirty) { version++; return; }
        _dirty = true;
        version++;
        foreach (var c in children) c.MarkDirty();
    }

    private void Recompute()
    {
        var local = Matrix4x4.CreateScale(_localScale)
                    * Matrix4x4.CreateFromQuaternion(_localRotation)
                    * Matrix4x4.CreateTranslation(_localPosition);
        // Vectors multiply from the left, so scale applies first, then rotation, translation and
        // the parent. Reading the parent's property refreshes stale ancestors first, which is why
        // a clean transform has only clean ancestors.
        _world = _parent == null ? local : local * _parent.localToWorldMatrix;
        _dirty = false;
    }
}
