namespace VolleyRun.Engine;

// Objects and their components: making, copying and destroying objects, the lifecycle callbacks
// (create, enable, disable), builds that hold creation back, the scene order and the look-ups.
public sealed partial class World
{
    private int _buildDepth;
    private readonly List<Component> _pendingCreate = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _removeQueue = new();
    private int _pendingStarts;
    // Components that have had their enable callback but not their first-frame one (a few more when a
    // removal skipped the disable): while there are none, the first-frame phase has nothing to do, even
    // with created components waiting switched off. Activations inside an open build skip the enable
    // callbacks, so they force one full pass.
    private int _startable;
    private bool _startPassForced;
    private int _liveObjects;

    public int LiveObjectCount => _liveObjects;

    /// <summary>Creates an empty object (under <paramref name="parent"/>, or at the root).</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new SceneObject(this, name);
        _liveObjects++;
        if (parent != null) obj.transform.SetParent(parent, false);
        else { AddRoot(obj); _order.Attached(obj.transform); }
        return obj;
    }

    /// <summary>Copies a template at a world placement; creation callbacks have run when this returns.</summary>
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        BeginBuild();
        SceneObject obj;
        try
        {
            obj = BuildTemplate(template, parent);
            obj.transform.SetPositionAndRotation(position, rotation);
        }
        finally { EndBuild(); }
        return obj;
    }

    /// <summary>Copies a template under <paramref name="parent"/>, keeping the template's own local placement.</summary>
    public SceneObject Instantiate(Template template, Transform? parent = null)
    {
        BeginBuild();
        try { return BuildTemplate(template, parent); }
        finally { EndBuild(); }
    }

    public SceneObject Instantiate(string templateName, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Instantiate(Templates.Get(templateName), position, rotation, parent);

    private SceneObject BuildTemplate(Template template, Transform? parent)
    {
        var obj = CreateObject(template.Name, parent);
        obj.template = template;
        template.Build(obj);
        return obj;
    }

    /// <summary>Opens a build: components added until the matching <see cref="EndBuild"/> get their creation callbacks then.</summary>
    public void BeginBuild() => _buildDepth++;

    public void EndBuild()
    {
        if (--_buildDepth > 0) return;
        // Creation callbacks may create more objects; those join this flush in order.
        for (int i = 0; i < _pendingCreate.Count; i++)
        {
            var c = _pendingCreate[i];
            if (c.IsRemoved || c.created || c.sceneObject.IsDestroyed) continue;
            if (c.sceneObject.activeInHierarchy) Create(c);
        }
        _pendingCreate.Clear();
    }

    /// <summary>Destroys an object and its children at the end of the frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyRequested || obj.IsDestroyed) return;
        obj.IsDestroyRequested = true;
        _destroyQueue.Add(obj);
    }

    internal void RemoveComponent(Component c)
    {
        if (c.IsRemoved) return;
        if (c.created && c.enabled && c.sceneObject.activeInHierarchy) CallDisable(c);
        c.IsRemoved = true;
        _removeQueue.Add(c);
    }

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);
    internal void RemoveRoot(SceneObject obj) => RefList.Remove(_roots, obj);
    /// <summary>A transform has just been re-parented (it is the last child of its new parent, or the last root).</summary>
    internal void OnReparented(Transform t) => _order.Moved(t);
    public IReadOnlyList<SceneObject> Roots => _roots;

    internal void OnComponentAdded(Component c)
    {
        _order.ComponentAdded(c);
        UI.ComponentJoined(c);
        if (_buildDepth > 0) { _pendingCreate.Add(c); return; }
        if (c.sceneObject.activeInHierarchy) Create(c);
    }

    private void Create(Component c)
    {
        c.created = true;
        _pendingStarts++;
        c.ClaimSceneSlot();
        Invoke(c, Phase.Create);
        if (c.enabled && !c.IsRemoved && c.sceneObject.activeInHierarchy) CallEnable(c);
    }

    internal void CallEnable(Component c)
    {
        if (c.enabledCalled) return;
        c.enabledCalled = true;
        if (!c.startCalled) _startable++;
        Invoke(c, Phase.Enable);
    }

    internal void CallDisable(Component c)
    {
        if (!c.enabledCalled) return;
        c.enabledCalled = false;
        if (!c.startCalled) _startable--;
        Invoke(c, Phase.Disable);
    }

    internal void OnActiveChanged(SceneObject obj, bool nowActive)
    {
        if (!nowActive) Routines.StopAllOnObjectTree(obj);
        if (_buildDepth > 0 && nowActive)
        {
            // Objects activated while a build is open are created when the build ends.
            _startPassForced = true;
            return;
        }
        ApplyActive(obj, nowActive);
    }

    private void ApplyActive(SceneObject obj, bool nowActive)
    {
        var comps = obj.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsRemoved) continue;
            if (nowActive)
            {
                if (!c.created) Create(c);
                else if (c.enabled) CallEnable(c);
            }
            else if (c.created && c.enabled) CallDisable(c);
        }
        var ch = obj.transform.children;
        for (int i = 0; i < ch.Count; i++)
            if (ch[i].sceneObject.activeSelf) ApplyActive(ch[i].sceneObject, nowActive);
    }

    // ---------------------------------------------------------------- look-ups

    /// <summary>First component of type T in scene order on an active object.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in _roots)
        {
            var c = root.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var root in _roots)
            if (includeInactive || root.activeSelf) root.GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>The first object with this name in scene order (active or not).</summary>
    public SceneObject? FindObject(string name)
    {
        foreach (var root in _roots)
        {
            if (root.name == name) return root;
            var t = root.transform.FindDeep(name);
            if (t != null) return t.sceneObject;
        }
        return null;
    }

    /// <summary>The first active object with this tag in scene order, or null (allocates nothing).</summary>
    public SceneObject? FindObjectWithTag(string tag)
    {
        PrepareOrder();
        for (int i = 0; i < _dfs.Count; i++)
        {
            var o = _dfs[i].sceneObject;
            if (o.tag == tag && o.activeInHierarchy) return o;
        }
        return null;
    }

    public List<SceneObject> FindObjectsWithTag(string tag)
    {
        var list = new List<SceneObject>();
        PrepareOrder();
        foreach (var t in _dfs) if (t.sceneObject.tag == tag && t.sceneObject.activeInHierarchy) list.Add(t.sceneObject);
        return list;
    }

    /// <summary>Every live component in scene order (rebuilt lazily; do not hold on to it across frames).</summary>
    public IReadOnlyList<Component> ComponentsInOrder { get { PrepareOrder(); return _ordered; } }

    /// <summary>Bumped by every change of the scene order, whole or in place.</summary>
    internal int OrderVersion => _order.Version;

    /// <summary>Full rebuilds of the scene order so far: one per scene load, and one after a change that could not be made in place (tests, benchmarks).</summary>
    public int OrderRebuilds => _order.Rebuilds;
    /// <summary>Times the scene order's keys around a place were spread out again to make room (tests, benchmarks).</summary>
    public int OrderRespacings => _order.Respacings;

    // The frame that builds a scene leaves room for half as many again, so objects made during play do
    // not grow the order's lists (and allocate) in a frame of play.
    private void PrepareOrder() => _order.Prepare(headroom: SceneBuiltThisStep);

    /// <summary>Whether component <paramref name="a"/> comes before <paramref name="b"/> in scene order (contact handlers run in that order); true when either has left the scene.</summary>
    internal bool ComesBefore(Component a, Component b)
    {
        PrepareOrder();
        if (!_order.Contains(a.transform) || !_order.Contains(b.transform)) return true;
        return _order.Before(a, b);
    }
}
