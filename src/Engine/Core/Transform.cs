namespace VolleyRun.Engine;

/// <summary>
/// Placement of a scene object: local position, rotation and scale relative to its parent, the world
/// placement derived from them, and the ordered children. World values are cached and recomputed
/// lazily after a change anywhere above. Under a <see cref="Canvas"/> positions are screen units.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    // Made with the first child: most objects of a level are leaves (model parts, pooled pieces).
    private List<Transform>? _children;
    private static readonly List<Transform> NoChildren = new(0);
    /// <summary>The children in order; a shared empty list for a leaf (only <see cref="SetParent"/> adds or removes).</summary>
    internal List<Transform> children => _children ?? NoChildren;

    // Cached world placement; valid while !_dirty. Invariant: a dirty transform has dirty descendants.
    private bool _dirty = true;
    private Vector3 _worldPosition;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _worldScale = Vector3.One;

    /// <summary>Bumped on every change of this transform's world placement (renderers, physics use it).</summary>
    public int Version { get; private set; }

    /// <summary>A collider or body sits on this object: each change of <see cref="Version"/> is reported to physics.</summary>
    internal bool physicsWatch;
    /// <summary>Physics' mark that this transform is already in its list of moved ones.</summary>
    internal int movedStamp = -1;
    /// <summary>Place in the world's scene order (see SceneOrder): a key that grows along the order, valid while the epoch is the order's.</summary>
    internal long orderKey;
    internal int orderEpoch;

    public SceneObject sceneObject { get; }

    internal Transform(SceneObject owner) { sceneObject = owner; }

    public Transform? parent => _parent;
    public int childCount => children.Count;
    public Transform GetChild(int i) => children[i];
    public IReadOnlyList<Transform> Children => children;

    /// <summary>
    /// Makes room for at least <paramref name="count"/> children, so that objects parented here in play
    /// (effects flying to a counter) do not grow the list then.
    /// </summary>
    public void ReserveChildren(int count) => (_children ??= new List<Transform>(count)).EnsureCapacity(count);
    public string name => sceneObject.name;
    public Transform root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set { _localRotation = Vec.Normalize(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => localRotation = MathUtil.Euler(value);
    }

    public Vector3 position
    {
        get { Refresh(); return _worldPosition; }
        set => localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get { Refresh(); return _worldRotation; }
        set => localRotation = _parent == null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => MathUtil.ToEuler(rotation);
        set => rotation = MathUtil.Euler(value);
    }

    /// <summary>World scale, ignoring any shear from rotated, unevenly scaled parents.</summary>
    public Vector3 lossyScale { get { Refresh(); return _worldScale; } }

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot) { position = pos; rotation = rot; }

    /// <summary>Local point to world.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        Refresh();
        return _worldPosition + Vector3.Transform(MathUtil.Scale(local, _worldScale), _worldRotation);
    }

    /// <summary>World point to local.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        var p = Vector3.Transform(world - _worldPosition, Quaternion.Inverse(_worldRotation));
        return new Vector3(Div(p.X, _worldScale.X), Div(p.Y, _worldScale.Y), Div(p.Z, _worldScale.Z));
    }

    /// <summary>Local direction to world (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 dir) => Vector3.Transform(dir, rotation);
    public Vector3 InverseTransformDirection(Vector3 dir) => Vector3.Transform(dir, Quaternion.Inverse(rotation));

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (null: the scene root), appended as the
    /// last child. With <paramref name="keepWorld"/> the world placement stays; otherwise the local
    /// values stay and the world placement follows the new parent.
    /// </summary>
    public void SetParent(Transform? newParent, bool keepWorld = true)
    {
        if (newParent == _parent) return;
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"cannot parent '{name}' under its own descendant");
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (keepWorld) { wp = position; wr = rotation; ws = lossyScale; }
        bool wasActive = sceneObject.activeInHierarchy;
        if (_parent != null) RefList.Remove(_parent.children, this);
        else sceneObject.world?.RemoveRoot(sceneObject);
        _parent = newParent;
        if (_parent != null) (_parent._children ??= new List<Transform>()).Add(this);
        else sceneObject.world?.AddRoot(sceneObject);
        if (keepWorld)
        {
            if (_parent == null) { _localPosition = wp; _localRotation = wr; _localScale = ws; }
            else
            {
                _localPosition = _parent.InverseTransformPoint(wp);
                _localRotation = Vec.Normalize(Quaternion.Inverse(_parent.rotation) * wr);
                var ps = _parent.lossyScale;
                _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            }
        }
        MarkDirty();
        sceneObject.world?.OnReparented(this);
        sceneObject.RefreshActiveInTree();
        sceneObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    /// <summary>The child with this name, or a path "a/b/c" of child names; null when absent.</summary>
    public Transform? Find(string path)
    {
        // Walks the path a segment at a time over the string itself, so a lookup allocates nothing.
        Transform t = this;
        var rest = path.AsSpan();
        while (true)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            Transform? next = null;
            var ch = t.children;
            for (int i = 0; i < ch.Count; i++) if (part.SequenceEqual(ch[i].name)) { next = ch[i]; break; }
            if (next == null) return null;
            t = next;
            if (slash < 0) return t;
            rest = rest[(slash + 1)..];
        }
    }

    /// <summary>Searches the whole subtree, depth-first, for a transform with this name.</summary>
    public Transform? FindDeep(string childName)
    {
        foreach (var c in children)
        {
            if (c.name == childName) return c;
            var d = c.FindDeep(childName);
            if (d != null) return d;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    public int GetSiblingIndex() => _parent == null ? 0 : RefList.IndexOf(_parent.children, this);

    /// <summary>Turns so that forward points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);
    public void LookAt(Vector3 target, Vector3 worldUp) => rotation = MathUtil.LookRotation(target - position, worldUp);
    public void LookAt(Transform target) => LookAt(target.position);

    public void Translate(Vector3 delta) => position += delta;
    public void Rotate(Vector3 eulerDegrees) => localRotation = _localRotation * MathUtil.Euler(eulerDegrees);

    private void MarkDirty()
    {
        Version++;
        if (physicsWatch) sceneObject.world.Physics.NoteMoved(this);
        if (_dirty) return;
        _dirty = true;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirtyFromParent();
    }

    private void MarkDirtyFromParent()
    {
        Version++;
        if (physicsWatch) sceneObject.world.Physics.NoteMoved(this);
        if (_dirty) return;
        _dirty = true;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirtyFromParent();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        if (_parent == null)
        {
            _worldPosition = _localPosition; _worldRotation = _localRotation; _worldScale = _localScale;
        }
        else
        {
            _parent.Refresh();
            _worldRotation = Vec.Normalize(_parent._worldRotation * _localRotation);
            _worldScale = MathUtil.Scale(_parent._worldScale, _localScale);
            _worldPosition = _parent._worldPosition + Vector3.Transform(MathUtil.Scale(_localPosition, _parent._worldScale), _parent._worldRotation);
        }
        _dirty = false;
    }

    /// <summary>World matrix (scale, rotation, translation; row-vector convention).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            Refresh();
            return Matrix4x4.CreateScale(_worldScale) * Matrix4x4.CreateFromQuaternion(_worldRotation) * Matrix4x4.CreateTranslation(_worldPosition);
        }
    }

    public override string ToString() => $"Transform({name})";
}
