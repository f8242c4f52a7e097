/*
 * Keeps an object's local placement as the stored truth and works out world placement from it on
 * demand. Writes, whether local or world, end up in the three local fields and call Invalidate,
 * which marks the transform and its descendants as stale. Reads of position, rotation or the
 * matrices go through Refresh, which brings the parent up to date first and then caches the
 * result. SetParent keeps the parent link and the child list in step, and converts the local
 * values when the world placement should stay. Directions, turning and aiming are built on those
 * same properties.
 */
using System.Collections;
using System.Numerics;

namespace Pathlink.Engine;

/// <summary>
/// Position, rotation and scale of an object, relative to its parent, and its place in the
/// hierarchy. World +X is right, +Y up, +Z forward; matrices use row vectors (v' = v * M).
/// </summary>
public sealed class Transform : Component, IEnumerable<Transform>
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    /// <summary>
    /// Holds the children in sibling order and mirrors their _parent links, so both sides must
    /// change together. Invalidate walks this list: a child missing from it would go on showing an
    /// outdated world placement.
    /// </summary>
    internal readonly List<Transform> _children = new();

    /// <summary>
    /// While this is true, _world and _worldRotation are stale and must only be read after Refresh.
    /// A dirty transform has only dirty descendants, and Invalidate relies on that.
    /// </summary>
    private bool _dirty = true;
    private Matrix4x4 _world;
    private Quaternion _worldRotation;

    /// <summary>Every object makes its own; there is no other way to get one.</summary>
    internal Transform() { }

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    /// <summary>The top of this transform's hierarchy.</summary>
    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public int childCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    /// <summary>A child by name; "a/b" looks for b below the child a.</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (var part in path.Split('/'))
        {
            if (current == null) return null;
            Transform? next = null;
            // The first child with the name wins, and there is no backtracking: if two children
            // are called "a" and only the second has a "b", "a/b" gives null.
            foreach (var c in current._children)
            {
                if (c.gameObject.name == part)
                {
                    next = c;
                    break;
                }
            }
            current = next;
        }
        return current;
    }

    /// <summary>
    /// A transform counts as a child of itself, which lets SetParent refuse self-parenting with the
    /// same test that refuses loops.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Moves under a new parent (null for the scene root), keeping the world placement unless told otherwise.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        if (newParent != null && newParent.IsChildOf(this))
        {
            Debug.LogError($"cannot put '{gameObject.name}' under its own descendant '{newParent.gameObject.name}'");
            return;
        }
        if (newParent != null && newParent._destroyed)
        {
            Debug.LogError($"cannot put '{gameObject.name}' under a destroyed object");
            return;
        }
        // World values have to be read before the links change, because afterwards the getters
        // would go through the new parent.
        Vector3 worldPos = default, lossy = default;
        Quaternion worldRot = default;
        if (worldPositionStays)
        {
            worldPos = position;
            worldRot = rotation;
            lossy = lossyScale;
        }
        _parent?._children.Remove(this);
        _parent = newParent;
        newParent?._children.Add(this);
        if (worldPositionStays)
        {
            _localPosition = newParent == null ? worldPos : newParent.InverseTransformPoint(worldPos);
            // World rotation is parent * local, so the local part is inverse(parent) * world.
            _localRotation = newParent == null ? worldRot : Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * worldRot);
            var ps = newParent?.lossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(lossy.X, ps.X), Div(lossy.Y, ps.Y), Div(lossy.Z, ps.Z));
        }
        Invalidate();
        // A move to the root skips this, so the object stays in the scene it already had.
        if (newParent != null) World.SetScene(gameObject, newParent.gameObject.scene);
        World.RefreshActive(gameObject);
    }

    /// <summary>
    /// Divides one scale axis, keeping the world value when the parent's scale is practically zero.
    /// World scale 6 under a parent of 2 gives 3; under a parent of 0 it stays 6 instead of
    /// becoming infinite.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>
    /// A transform without a parent reports 0, whatever other roots exist.
    /// </summary>
    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        var list = _parent._children;
        list.Remove(this);
        // The index counts positions after the removal: in A, B, C, moving A to 1 gives B, A, C.
        // Clamping against the shortened list is what lets SetAsLastSibling pass int.MaxValue.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// Walks a copy of the list, so a loop body may reparent or reorder children without breaking
    /// the enumeration.
    /// </summary>
    public IEnumerator<Transform> GetEnumerator() => _children.ToList().GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    // ---- local placement ----

    public Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            Invalidate();
        }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            Invalidate();
        }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Invalidate();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (z, then x, then y).</summary>
    public Vector3 localEulerAngles
    {
        get => Mathx.ToEuler(_localRotation);
        set => localRotation = Mathx.Euler(value);
    }

    // ---- world placement ----

    public Vector3 position
    {
        get
        {
            Refresh();
            return _world.Translation;
        }
        set
        {
            _localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
            Invalidate();
        }
    }

    public Quaternion rotation
    {
        get
        {
            Refresh();
            return _worldRotation;
        }
        set
        {
            var q = Quaternion.Normalize(value);
            _localRotation = _parent == null ? q : Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * q);
            Invalidate();
        }
    }

    public Vector3 eulerAngles
    {
        get => Mathx.ToEuler(rotation);
        set => rotation = Mathx.Euler(value);
    }

    /// <summary>The world scale, ignoring any skew from rotated, unevenly scaled parents.</summary>
    public Vector3 lossyScale => _parent == null ? _localScale : _parent.lossyScale * _localScale;

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        rotation = worldRotation;
        position = worldPosition;
    }

    public void SetLocalPositionAndRotation(Vector3 localPos, Quaternion localRot)
    {
        _localPosition = localPos;
        _localRotation = Quaternion.Normalize(localRot);
        Invalidate();
    }

    /// <summary>Local to world, for row vectors: world = local * localToWorldMatrix.</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            Refresh();
            return _world;
        }
    }

    /// <summary>
    /// Inverts anew on each read. A matrix that can't be inverted, such as one with a zero scale
    /// axis, yields the identity, so InverseTransformPoint then returns its input unchanged.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 forward
    {
        get => Vector3.Transform(Mathx.forward, rotation);
        set => rotation = Mathx.LookRotation(value);
    }

    public Vector3 right
    {
        get => Vector3.Transform(Mathx.right, rotation);
        set => rotation = FromToRotation(Mathx.right, value);
    }

    public Vector3 up
    {
        get => Vector3.Transform(Mathx.up, rotation);
        set => rotation = FromToRotation(Mathx.up, value);
    }

    /// <summary>
    /// Gives the shortest turn from a unit axis to a direction of any length; a near-zero direction
    /// gives no turn. The right and up setters use it, so they replace the whole rotation,
    /// including any earlier roll.
    /// </summary>
    private static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        if (to.LengthSquared() < 1e-12f) return Quaternion.Identity;
        to = Vector3.Normalize(to);
        float d = Vector3.Dot(from, to);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            // For opposite directions the cross product vanishes, so any perpendicular axis serves
            // for the half turn. The second choice covers from being the up axis itself.
            var axis = Vector3.Cross(from, Mathx.up);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(from, Mathx.right);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(from, to);
        // Normalizing (cross, 1 + dot) halves the angle without trigonometry: from +X to +Y gives
        // (0, 0, 1, 1), a 90 degree turn about Z.
        return Quaternion.Normalize(new Quaternion(c, 1 + d));
    }

    public Vector3 TransformPoint(Vector3 localPoint) => Vector3.Transform(localPoint, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, worldToLocalMatrix);
    /// <summary>
    /// Applies rotation only, so the length is kept; TransformVector also applies scale, and
    /// TransformPoint adds the translation.
    /// </summary>
    public Vector3 TransformDirection(Vector3 localDirection) => Vector3.Transform(localDirection, rotation);
    public Vector3 InverseTransformDirection(Vector3 worldDirection) => Vector3.Transform(worldDirection, Quaternion.Inverse(rotation));
    public Vector3 TransformVector(Vector3 localVector) => Vector3.TransformNormal(localVector, localToWorldMatrix);

    /// <summary>Turns by <paramref name="degrees"/> about an axis given in the object's own (Self) or in world (World) space.</summary>
    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        var q = Mathx.AngleAxis(degrees, axis);
        // The right-hand factor acts first, so q on the right turns about the object's own axes
        // and q on the left about world axes.
        if (relativeTo == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    /// <summary>Turns by Euler angles in degrees (z, then x, then y).</summary>
    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = Mathx.Euler(eulers);
        if (relativeTo == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    /// <summary>Orbits about a world point and world axis, turning the object with it.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Mathx.AngleAxis(degrees, axis);
        var p = position;
        var r = rotation;
        // The offset from the pivot is turned and added back: (1, 0, 0) turned 180 degrees about
        // the up axis through the origin lands on (-1, 0, 0).
        position = point + Vector3.Transform(p - point, q);
        rotation = q * r;
    }

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        // The distance is in world units even for Self, since TransformDirection ignores scale.
        position += relativeTo == Space.Self ? TransformDirection(translation) : translation;
    }

    /// <summary>Turns so that forward points at the target, with up leaning towards <paramref name="worldUp"/>.</summary>
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - position;
        // A target at the object's own position gives no direction, so the rotation is left as it
        // is.
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = Mathx.LookRotation(dir, worldUp);
    }

    public void LookAt(Vector3 target) => LookAt(target, Mathx.up);
    public void LookAt(Transform target) => LookAt(target.position, Mathx.up);

    private void Invalidate()
    {
        // Stopping here is sound only because descendants of a dirty transform are already dirty.
        // Repeated writes between two reads therefore walk the subtree once.
        if (_dirty) return;
        _dirty = true;
        var kids = _children;
        for (int i = 0; i < kids.Count; i++) kids[i].Invalidate();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        // With row vectors the leftmost matrix acts first: scale, then rotation, then translation.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null)
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        else
        {
            // Reading the parent's matrix refreshes it in turn, up to the root, so a clean
            // transform never sits below a dirty one.
            _world = local * _parent.localToWorldMatrix;
            // Rotation is composed separately from the matrix, which keeps scale and skew out of
            // it.
            _worldRotation = Quaternion.Normalize(_parent.rotation * _localRotation);
        }
        _dirty = false;
    }
}
