/*
 * Stores each transform's local position, rotation and scale and works out world values from them
 * through the parent chain. The world matrix is cached: setters call MarkDirty, which flags the
 * transform and its descendants, and the next read of LocalToWorldMatrix rebuilds it, asking the
 * parent first. World setters convert into the parent's space and end in the local setters. Links
 * are held on both sides, in _parent and in the parent's ChildList, so the methods that relink
 * must change both and raise HierarchyVersion.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Position, rotation and scale in a parent-child tree.
/// Coordinates are left-handed with +Y up and +Z forward; Euler angles are degrees applied
/// Z first, then X, then Y (roll, pitch, yaw). Matrices are System.Numerics row-vector form:
/// world = local * parentWorld.
/// </summary>
public class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    /// <summary>
    /// List order is sibling order: GetSiblingIndex, GetChild and Find all depend on it.
    /// </summary>
    internal readonly List<Transform> ChildList = new();
    private Matrix4x4 _world = Matrix4x4.Identity;
    /// <summary>
    /// Starts true so that the first read computes _world; only LocalToWorldMatrix clears it.
    /// </summary>
    private bool _dirty = true;

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => ChildList.Count;
    public Transform GetChild(int index) => ChildList[index];
    public IReadOnlyList<Transform> Children => ChildList;

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    /// <summary>
    /// Normalized on entry because the matrix and the inverse rotations below expect a unit
    /// quaternion.
    /// </summary>
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkDirty(); } }

    public Vector3 LocalEulerAngles
    {
        get => MathEx.ToEuler(_localRotation);
        set => LocalRotation = MathEx.Euler(value);
    }

    /// <summary>
    /// With row vectors the leftmost factor acts first: scale, then rotation, then translation, so
    /// the local position is not scaled by the transform's own scale.
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_dirty)
            {
                _world = _parent == null ? LocalMatrix : LocalMatrix * _parent.LocalToWorldMatrix;
                _dirty = false;
            }
            return _world;
        }
    }

    /// <summary>
    /// A matrix that cannot be inverted, for example with a scale of zero on one axis, gives
    /// identity, so world coordinates then pass through unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        // Quaternion products read the other way round from the matrices: the right operand acts
        // first, so the local rotation applies before the parent's.
        get => _parent == null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathEx.ToEuler(Rotation);
        set => Rotation = MathEx.Euler(value);
    }

    /// <summary>
    /// Multiplies scales per axis and ignores rotation, so it can differ from the matrix. Under a
    /// parent scaled (2, 1, 1), a child turned 90 degrees about Z has its Y axis stretched, yet
    /// this still reports X as 2.
    /// </summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _localScale * _parent.LossyScale;

    /// <summary>
    /// The three setters replace the whole world rotation; the previous one plays no part in the
    /// result. Forward takes +Y as its up reference.
    /// </summary>
    public Vector3 Forward { get => Vector3.Transform(Vector3.UnitZ, Rotation); set => Rotation = MathEx.LookRotation(value, Vector3.UnitY); }
    public Vector3 Right { get => Vector3.Transform(Vector3.UnitX, Rotation); set => Rotation = MathEx.FromToRotation(Vector3.UnitX, value); }
    public Vector3 Up { get => Vector3.Transform(Vector3.UnitY, Rotation); set => Rotation = MathEx.FromToRotation(Vector3.UnitY, value); }

    /// <summary>
    /// Points take scale, rotation and translation, directions rotation only, vectors scale and
    /// rotation. At position (5, 0, 0) with scale 2 and no rotation, (1, 0, 0) becomes (7, 0, 0),
    /// (1, 0, 0) and (2, 0, 0) respectively.
    /// </summary>
    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocalMatrix);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation) { Position = position; Rotation = rotation; }

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathEx.Euler(eulerDegrees);
        // On the left, q acts last and turns about the world axes; on the right it acts first and
        // turns about the transform's own axes.
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    /// <summary>
    /// Orbits the position and turns the rotation by the same amount, so the side facing the point
    /// stays facing it. The axis must not be zero, as it is normalized. Around the origin, 90
    /// degrees about +Y takes (1, 0, 0) to (0, 0, -1).
    /// </summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathEx.Deg2Rad);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation is kept.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathEx.LookRotation(dir, up);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        if (WouldLoop(parent)) throw new InvalidOperationException($"cannot parent {Name} under itself or its own child {parent!.Name}");

        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // Must be read before relinking, because these getters go through the old _parent.
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }

        _parent?.ChildList.Remove(this);
        _parent = parent;
        parent?.ChildList.Add(this);
        // A new parent passes on its scene; detaching to no parent leaves the scene as it was.
        if (parent != null && OwnerObject != null) OwnerObject.OwnerScene = parent.SceneObject.OwnerScene;

        if (worldPositionStays)
        {
            // Writes the fields directly, so that one MarkDirty below covers all three. The scale
            // is divided per axis: a world scale of 6 under a parent scale of 2 becomes 3.
            _localPosition = parent == null ? wp : parent.InverseTransformPoint(wp);
            _localRotation = parent == null ? wr : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * wr);
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
        }
        HierarchyVersion++;
        MarkDirty();
        OnParentChanged();
        // Comes after the links are in place, since the new ancestors decide whether the object is
        // active.
        if (OwnerObject != null) World.RefreshActive(OwnerObject);
    }

    /// <summary>Whether <paramref name="parent"/> is this transform or lies below it.</summary>
    internal bool WouldLoop(Transform? parent)
    {
        // Climbs from the candidate to its root, so the cost is its depth; null never loops.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) return true;
        return false;
    }

    /// <summary>Links without keeping the world pose; false, nothing changed, when the link would close a loop.</summary>
    internal bool SetParentRaw(Transform parent)
    {
        if (WouldLoop(parent)) return false;
        _parent?.ChildList.Remove(this);
        _parent = parent;
        parent.ChildList.Add(this);
        if (OwnerObject != null) OwnerObject.OwnerScene = parent.SceneObject.OwnerScene;
        _dirty = true;
        HierarchyVersion++;
        return true;
    }

    /// <summary>
    /// Takes the rotation as given, without normalizing, and flags this transform alone: no walk to
    /// the children and no OnTransformChanged.
    /// </summary>
    internal void SetLocalRaw(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        _localPosition = position;
        _localRotation = rotation;
        _localScale = scale;
        _dirty = true;
    }

    /// <summary>
    /// A near-zero parent scale would give infinity, so the world scale is kept as the local one.
    /// </summary>
    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    protected virtual void OnParentChanged() { }

    public int GetSiblingIndex() => _parent?.ChildList.IndexOf(this) ?? SceneManager.RootIndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        var list = _parent.ChildList;
        list.Remove(this);
        // Clamped after the removal, when the list is one shorter: among three siblings,
        // int.MaxValue becomes 2, the last place.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        HierarchyVersion++;
    }

    /// <summary>Counts changes of parents and sibling order, so that orders built from the tree know when to rebuild.</summary>
    internal static int HierarchyVersion { get; private set; }
    internal static void HierarchyChanged() => HierarchyVersion++;

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a path of child names ("a/b/c").</summary>
    public Transform? Find(string path)
    {
        // Takes the first match at each level and never backtracks: with two children named "a",
        // "a/b" looks only under the first. Empty parts are dropped, so an empty path returns this
        // transform.
        var t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in t.ChildList)
                if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>
    /// Counts the transform as its own child: true when other is this one.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    public string Path => _parent == null ? Name : _parent.Path + "/" + Name;

    public void DetachChildren()
    {
        // Iterates a copy because SetParent removes each child from ChildList.
        foreach (var c in ChildList.ToArray()) c.SetParent(null, true);
    }

    internal void MarkDirty()
    {
        // Stops here on the premise that the descendants of a dirty transform are dirty too.
        // Several moves between two matrix reads thus cost one walk and one OnTransformChanged.
        if (_dirty) return;
        _dirty = true;
        foreach (var c in ChildList) c.MarkDirty();
        OnTransformChanged();
    }

    protected virtual void OnTransformChanged() { }

    /// <summary>
    /// Copies the links one way only; parent and children still point at the other transform until
    /// its ReplaceWith redirects them. Call this first, because ReplaceWith empties the list copied
    /// here.
    /// </summary>
    internal void CopyFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        _parent = other._parent;
        ChildList.AddRange(other.ChildList);
        _dirty = true;
        HierarchyVersion++;
    }

    /// <summary>Puts <paramref name="replacement"/> in this transform's place in the tree.</summary>
    internal void ReplaceWith(Transform replacement)
    {
        if (_parent != null)
        {
            var i = _parent.ChildList.IndexOf(this);
            // Overwrites the slot in place, which keeps the sibling order.
            if (i >= 0) _parent.ChildList[i] = replacement;
        }
        foreach (var c in ChildList) c._parent = replacement;
        ChildList.Clear();
        _parent = null;
        HierarchyVersion++;
    }
}
