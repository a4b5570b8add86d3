using System.Numerics;

namespace Engine;

/// <summary>
/// Position, rotation and scale of an object relative to its parent, and the object's place in the tree.
/// World matrices are cached and recomputed only after a change (dirty flags), so reading them every
/// frame costs nothing when nothing moved. Row vectors: world = local × parent world.
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> _children = [];
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Matrix4x4 _worldToLocal = Matrix4x4.Identity;
    private bool _geometryDirty = true;

    // layout bookkeeping (see LayoutSystem): inputs here or below changed; redo the whole subtree; resized by layout this pass
    internal bool LayoutDirty;
    internal bool LayoutForce;
    internal bool LayoutResized;

    // the sizes this object asks for, as of its last layout calculation (groups read these for their children)
    internal float LayoutMinWidth, LayoutPreferredWidth, LayoutFlexibleWidth;
    internal float LayoutMinHeight, LayoutPreferredHeight, LayoutFlexibleHeight;
    internal bool LayoutIgnored;

    public Transform? Parent => _parent;
    public Transform Root => _parent is null ? this : _parent.Root;
    public int ChildCount => _children.Count;

    /// <summary>The live child list; walk a copy if the walk may re-parent or destroy children at once.</summary>
    public IReadOnlyList<Transform> Children => _children;

    internal List<Transform> ChildList => _children;

    public Transform GetChild(int index) => _children[index];

    public virtual Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (_localPosition == value)
                return;
            _localPosition = value;
            MarkGeometryDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            if (_localRotation == value)
                return;
            _localRotation = value;
            MarkGeometryDirty();
        }
    }

    /// <summary>Euler angles in degrees, applied z, then x, then y (only z is used by the UI).</summary>
    public Vector3 LocalEulerAngles
    {
        get
        {
            var q = _localRotation;
            var z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            var sinX = Math.Clamp(2f * (q.W * q.X - q.Y * q.Z), -1f, 1f);
            var y = MathF.Atan2(2f * (q.W * q.Y + q.Z * q.X), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            return new Vector3(MathF.Asin(sinX), y, z) * (180f / MathF.PI);
        }
        set => LocalRotation = Euler(value);
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (_localScale == value)
                return;
            _localScale = value;
            MarkGeometryDirty();
        }
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Resolve();
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Resolve();
            return _worldToLocal;
        }
    }

    /// <summary>World position of the pivot.</summary>
    public Vector3 Position => LocalToWorldMatrix.Translation;

    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    public static Quaternion Euler(Vector3 degrees)
    {
        var r = degrees * (MathF.PI / 180f);
        return Quaternion.CreateFromAxisAngle(Vector3.UnitZ, r.Z)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, r.X)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitY, r.Y);
    }

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (null: a root), keeping its local values.
    /// Parent-changed hooks of the subtree and enable/disable hooks (when activity changes) run before this returns.
    /// </summary>
    public void SetParent(Transform? parent)
    {
        if (parent == _parent)
            return;
        for (var p = parent; p is not null; p = p._parent)
            if (p == this)
                throw new InvalidOperationException("An object cannot become a child of itself or of its own children.");
        if (parent is not null && parent.Runtime != Runtime)
            throw new InvalidOperationException("Objects of different runtimes cannot be joined.");
        Runtime.Reparent(this, parent, -1);
    }

    public int GetSiblingIndex() => _parent is null ? Runtime.RootIndex(GameObject) : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
            return;
        var list = _parent._children;
        var current = list.IndexOf(this);
        index = Math.Clamp(index, 0, list.Count - 1);
        if (current == index)
            return;
        list.RemoveAt(current);
        list.Insert(index, this);
        Runtime.OnChildrenChanged(_parent);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (t == other)
                return true;
        return false;
    }

    /// <summary>Finds a descendant by a '/'-separated path of child names.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current._children)
                if (child.Name == part)
                {
                    next = child;
                    break;
                }
            if (next is null)
                return null;
            current = next;
        }
        return current;
    }

    internal void SetParentRaw(Transform? parent, int index)
    {
        _parent?._children.Remove(this);
        _parent = parent;
        if (parent is not null)
        {
            if (index < 0 || index > parent._children.Count)
                parent._children.Add(this);
            else
                parent._children.Insert(index, this);
        }
        MarkGeometryDirty(force: true);
    }

    /// <summary>Marks this transform and its subtree for recomputation. A dirty node's subtree is already dirty, so the walk stops there.</summary>
    internal void MarkGeometryDirty(bool force = false)
    {
        if (_geometryDirty && !force)
            return;
        _geometryDirty = true;
        OnGeometryDirty();
        var children = _children;
        for (var i = 0; i < children.Count; i++)
            children[i].MarkGeometryDirty();
    }

    private protected virtual void OnGeometryDirty() { }

    /// <summary>Brings cached values up to date (parent first).</summary>
    internal void Resolve()
    {
        if (!_geometryDirty)
            return;
        _parent?.Resolve();
        ResolveLocal();
        var local = ComputeLocalMatrix();
        _localToWorld = _parent is null ? local : local * _parent._localToWorld;
        if (!Matrix4x4.Invert(_localToWorld, out _worldToLocal))
            _worldToLocal = new Matrix4x4(float.NaN, 0, 0, 0, 0, float.NaN, 0, 0, 0, 0, float.NaN, 0, 0, 0, 0, 1);
        _geometryDirty = false;
    }

    private protected virtual void ResolveLocal() { }

    private protected Matrix4x4 ComputeLocalMatrix()
    {
        var position = LocalPositionForMatrix();
        var m = Matrix4x4.CreateScale(_localScale);
        if (!_localRotation.IsIdentity)
            m *= Matrix4x4.CreateFromQuaternion(_localRotation);
        m.M41 += position.X;
        m.M42 += position.Y;
        m.M43 += position.Z;
        return m;
    }

    private protected virtual Vector3 LocalPositionForMatrix() => _localPosition;

    private protected Vector3 StoredLocalPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    /// <summary>Hands hierarchy and local values over to the transform that replaces this one.</summary>
    internal virtual void MoveInto(Transform replacement)
    {
        replacement._localPosition = _localPosition;
        replacement._localRotation = _localRotation;
        replacement._localScale = _localScale;
        replacement.ReceiveLocalPosition(_localPosition);
        replacement._parent = _parent;
        if (_parent is not null)
        {
            var i = _parent._children.IndexOf(this);
            _parent._children[i] = replacement;
        }
        foreach (var child in _children)
        {
            child._parent = replacement;
            replacement._children.Add(child);
        }
        _children.Clear();
        _parent = null;
        replacement.MarkGeometryDirty(force: true);
    }

    private protected virtual void ReceiveLocalPosition(Vector3 position) { }
}
