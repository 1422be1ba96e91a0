namespace VolleyRun.Engine;

/// <summary>
/// A node of the scene: a name, a tag, an active flag, a <see cref="Transform"/> and components.
/// Create objects through <see cref="World.CreateObject"/> or <see cref="World.Instantiate(Template, Vector3, Quaternion, Transform?)"/>.
/// </summary>
public sealed class SceneObject
{
    internal readonly List<Component> components = new();
    private bool _activeSelf = true;
    // This object and all its parents are active; kept current on every activation change and re-parenting,
    // so the check the frame loop makes for each callback does not walk the parent chain.
    private bool _activeInTree = true;

    public string name;
    /// <summary>Exact, case-sensitive tag; "Untagged" by default.</summary>
    public string tag = "Untagged";
    public Transform transform { get; }
    public World world { get; }

    /// <summary>Set once the end-of-frame destroy has removed the object.</summary>
    public bool IsDestroyed { get; internal set; }
    /// <summary>Set when a destroy has been requested; the object goes at the end of the frame.</summary>
    public bool IsDestroyRequested { get; internal set; }
    /// <summary>The template this object was copied from, if any (roots of copies only).</summary>
    public Template? template { get; internal set; }

    internal SceneObject(World world, string name)
    {
        this.world = world;
        this.name = name;
        transform = new Transform(this);
    }

    public bool activeSelf => _activeSelf;

    /// <summary>Active in the hierarchy: this object and all its parents are active, and it is alive.</summary>
    public bool activeInHierarchy
    {
        get => _activeInTree && !IsDestroyed;
    }

    /// <summary>Recomputes the cached hierarchy flag of this object and, where it changed, of its subtree.</summary>
    internal void RefreshActiveInTree()
    {
        var p = transform.parent;
        bool v = _activeSelf && (p == null || p.sceneObject._activeInTree);
        if (v == _activeInTree) return;
        _activeInTree = v;
        for (int i = 0; i < components.Count; i++) components[i].inActiveTree = v;
        var ch = transform.children;
        for (int i = 0; i < ch.Count; i++) ch[i].sceneObject.RefreshActiveInTree();
    }

    public bool CompareTag(string t) => tag == t;
    public IReadOnlyList<Component> Components => components;

    /// <summary>Activates or deactivates; components get enable / disable callbacks, routines stop on deactivation.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        bool was = activeInHierarchy;
        _activeSelf = value;
        RefreshActiveInTree();
        OnHierarchyActiveMaybeChanged(was);
    }

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        bool now = activeInHierarchy;
        if (now == wasActive) return;
        world.OnActiveChanged(this, now);
    }

    /// <summary>Adds a component. Its creation callback runs now (or when the object is first active, or when the current build ends).</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c, FrameWork<T>.Kind);
        return c;
    }

    /// <summary>
    /// Adds a component that starts switched off when <paramref name="enabled"/> is false: it is created
    /// (creation callback) but gets no enable callback, so a collider or body stays out of physics until
    /// it is switched on. Lets pieces carry what they need later without building it in play.
    /// </summary>
    public T AddComponent<T>(bool enabled) where T : Component, new()
    {
        var c = new T();
        c.SetEnabledBeforeAttach(enabled);
        AttachComponent(c, FrameWork<T>.Kind);
        return c;
    }

    /// <summary>Adds a component instance made elsewhere (for loaders that create by type).</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a component");
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c, FrameWork.Of(type));
        return c;
    }

    private void AttachComponent(Component c, (bool update, bool late) kind)
    {
        c.sceneObject = this;
        (c.hasUpdate, c.hasLateUpdate) = kind;
        c.inActiveTree = _activeInTree;
        components.Add(c);
        world.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsRemoved) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsRemoved) into.Add(t);
    }

    public List<T> GetComponents<T>() where T : class { var l = new List<T>(); GetComponents(l); return l; }

    /// <summary>First component of type T on this object or its descendants, depth-first; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var c = GetComponent<T>();
        if (c != null) return c;
        foreach (var child in transform.children)
        {
            if (!includeInactive && !child.sceneObject._activeSelf) continue;
            var r = child.sceneObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        GetComponents(into);
        foreach (var child in transform.children) child.sceneObject.GetComponentsInChildren(into, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>();
        if (includeInactive || activeInHierarchy) GetComponentsInChildren(l, includeInactive);
        return l;
    }

    /// <summary>First component of type T on this object or its parents.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.sceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Removes a component at the end of the frame (it gets no further callbacks from now).</summary>
    public void RemoveComponent(Component c) => world.RemoveComponent(c);

    /// <summary>Creates a child object (a convenience for template builders).</summary>
    public SceneObject CreateChild(string childName) => world.CreateObject(childName, transform);

    public override string ToString() => $"SceneObject({name})";
}
