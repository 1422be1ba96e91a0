namespace VolleyRun.Engine;

/// <summary>Builds the scenes of the scene list.</summary>
public interface ISceneSource
{
    int Count { get; }
    /// <summary>A short name for logs and errors.</summary>
    string NameOf(int index);
    /// <summary>Creates the objects of scene <paramref name="index"/> in <paramref name="world"/> (the world runs creation callbacks afterwards).</summary>
    void Build(World world, int index);
}

/// <summary>Scenes built by code (tests, demos).</summary>
public sealed class CodeScenes : ISceneSource
{
    private readonly List<(string name, Action<World> build)> _scenes = new();
    public CodeScenes Add(string name, Action<World> build) { _scenes.Add((name, build)); return this; }
    public int Count => _scenes.Count;
    public string NameOf(int index) => _scenes[index].name;
    public void Build(World world, int index) => _scenes[index].build(world);
}

/// <summary>
/// One running game: the scene's objects, the frame loop and the engine's subsystems.
/// <see cref="Step"/> runs one frame in this order: input; pending scene load; first-frame callbacks;
/// physics fixed steps; per-frame callbacks; routines; tweens; late-frame callbacks and the camera
/// brain; deferred destroys and the settings flush.
/// </summary>
public sealed class World
{
    private readonly List<SceneObject> _roots = new();
    // The scene order, kept in place as objects come, go and move (see SceneOrder). Its lists: every
    // component, every transform, and the components in scene order whose type has per-frame or
    // late-frame work: most components (models, colliders, pooled objects) have none, and the frame
    // visits only these.
    private readonly SceneOrder _order;
    private readonly List<Component> _ordered;
    private readonly List<Transform> _dfs;
    private readonly List<Component> _updaters;
    private readonly List<Component> _lateUpdaters;
    // Per-frame callbacks run in blocks of this many (see Step), with the quick pass from this many
    // updaters on (a shorter list stays in the cache from frame to frame); the sum the quick pass reads
    // is kept so that the reads are not optimised away.
    private const int UpdateBlock = 32;
    private const int QuickPassFrom = 1024;
    private int _touched;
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
    private int _requestedScene = -1;
    private int _liveObjects;

    public GameTime Time { get; } = new();
    public InputState Input { get; } = new();
    public IInputSource? InputSource { get; set; }
    public Services Services { get; }
    public TemplateRegistry Templates { get; }
    public RoutineScheduler Routines { get; }
    public TweenManager Tweens { get; }
    public PhysicsWorld Physics { get; }
    public UISystem UI { get; }
    public CameraSystem Cameras { get; }
    public ISceneSource? Scenes { get; set; }

    /// <summary>Index of the running scene in the scene list; -1 before the first load.</summary>
    public int ActiveSceneIndex { get; private set; } = -1;
    public int SceneCount => Scenes?.Count ?? 0;
    /// <summary>Raised after a scene has been built and its creation callbacks have run.</summary>
    public event Action<int>? SceneLoaded;
    /// <summary>Every exception caught in a component, as text.</summary>
    public List<string> Errors { get; } = new();
    public int LiveObjectCount => _liveObjects;
    public Camera? MainCamera => Cameras.Main;

    public World(Services? services = null, TemplateRegistry? templates = null)
    {
        Services = services ?? new Services();
        Templates = templates ?? new TemplateRegistry();
        Routines = new RoutineScheduler(this);
        Tweens = new TweenManager(this);
        Physics = new PhysicsWorld(this);
        UI = new UISystem(this);
        Cameras = new CameraSystem(this);
        _order = new SceneOrder(_roots);
        _ordered = _order.Ordered; _dfs = _order.Dfs; _updaters = _order.Updaters; _lateUpdaters = _order.LateUpdaters;
    }

    // ---------------------------------------------------------------- scenes

    /// <summary>Asks for scene <paramref name="index"/>; it is loaded at the start of the next frame.</summary>
    public void LoadScene(int index)
    {
        if (Scenes == null || index < 0 || index >= Scenes.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"scene {index} is not in the scene list of {SceneCount}");
        _requestedScene = index;
    }

    public bool SceneLoadPending => _requestedScene >= 0;

    /// <summary>True when the last <see cref="Step"/> built a scene (its cost belongs to the load, not to play).</summary>
    public bool SceneBuiltThisStep { get; private set; }

    /// <summary>Stopwatch ticks spent in the physics phase so far (benchmarks read it).</summary>
    public long PhysicsTicks { get; private set; }

    private void DoLoadScene(int index)
    {
        bool hadScene = ActiveSceneIndex >= 0;
        // The old scene goes without further callbacks; its routines, tweens and contacts die with it.
        Routines.StopAllInScene();
        Tweens.KillAll();
        Physics.Clear();
        UI.Clear();
        Cameras.Clear();
        foreach (var root in _roots) MarkDestroyedSilently(root);
        _roots.Clear();
        _pendingCreate.Clear();
        _destroyQueue.Clear();
        _removeQueue.Clear();
        _pendingStarts = 0;
        _startable = 0;
        _startPassForced = false;
        _liveObjects = 0;
        // The frame lists still name every component of the old scene: let them go now, so that a
        // collection during the build does not keep (and copy) the old scene as well as the new one.
        // The new scene's order is built whole when it is first needed.
        _order.Clear();
        ActiveSceneIndex = index;
        Time.timeSinceSceneLoad = 0f;
        Services.Remote.ApplyPending();
        if (hadScene) CollectBeforeBuild();
        BeginBuild();
        try { Scenes!.Build(this, index); }
        catch (Exception ex)
        {
            // A scene that cannot be built is not started: its half-made objects go, the error is reported.
            ReportError($"scene {index} ('{Scenes!.NameOf(index)}') could not be built: {ex.GetType().Name}: {ex.Message}");
            _pendingCreate.Clear();
            foreach (var root in _roots) MarkDestroyedSilently(root);
            _roots.Clear();
            _liveObjects = 0;
            _order.Clear();
        }
        finally { EndBuild(); }
        SceneLoaded?.Invoke(index);
    }

    /// <summary>
    /// Whether a scene load collects garbage between dropping the old scene and building the new one (on
    /// by default; the first load of a world has no old scene and does not). Steady play allocates next
    /// to nothing, so every collection would otherwise fall inside some later build and copy the
    /// half-built scene; here the old scene is garbage, nothing of the new one exists yet, and almost
    /// nothing survives.
    /// </summary>
    public bool CollectOnSceneLoad { get; set; } = true;

    private void CollectBeforeBuild()
    {
        // A caller counting allocations holds collections off: leave its region alone.
        if (!CollectOnSceneLoad || System.Runtime.GCSettings.LatencyMode == System.Runtime.GCLatencyMode.NoGCRegion) return;
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
    }

    private static void MarkDestroyedSilently(SceneObject obj)
    {
        obj.IsDestroyed = true;
        foreach (var c in obj.components) { c.IsRemoved = true; c.ReleaseSceneSlot(); }
        foreach (var ch in obj.transform.children) MarkDestroyedSilently(ch.sceneObject);
    }

    // ---------------------------------------------------------------- objects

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

    // ---------------------------------------------------------------- the frame

    /// <summary>Runs one frame of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        if (dt < 0f || float.IsNaN(dt)) dt = 0f;
        Time.deltaTime = dt;
        Time.timeAsDouble += dt;
        Time.time = (float)Time.timeAsDouble;
        Time.timeSinceSceneLoad += dt;
        Time.frameCount++;

        // 1. Input.
        if (InputSource != null) InputSource.Poll(Input, this);
        else Input.Set(false, false, false, Input.pointerPosition);

        // 2. Scene load asked for during the previous frame.
        SceneBuiltThisStep = false;
        if (_requestedScene >= 0)
        {
            int s = _requestedScene;
            _requestedScene = -1;
            SceneBuiltThisStep = true;
            DoLoadScene(s);
        }

        UI.ProcessInput(Input);

        // 3. First-frame callbacks.
        if (_pendingStarts > 0 && (_startable > 0 || _startPassForced))
        {
            PrepareOrder();
            bool forced = _startPassForced;
            _startPassForced = false;
            for (int i = 0; i < _ordered.Count; i++)
            {
                // Nothing left that could start (forced passes go to the end).
                if (_startable <= 0 && !forced && !_startPassForced) break;
                var c = _ordered[i];
                if (c.startCalled || !c.created || c.IsRemoved || !c.enabled || !c.sceneObject.activeInHierarchy) continue;
                c.startCalled = true;
                _pendingStarts--;
                if (c.enabledCalled) _startable--;
                Invoke(c, Phase.Start);
            }
        }

        // 4. Physics (its time is kept for benchmarks).
        long physicsStart = System.Diagnostics.Stopwatch.GetTimestamp();
        Physics.Step(dt);
        PhysicsTicks += System.Diagnostics.Stopwatch.GetTimestamp() - physicsStart;

        // 5. Per-frame callbacks, a block at a time: for a long list a quick pass first reads something
        // of each live component's transform, then the block's callbacks run. A level's components and transforms lie
        // scattered over the heap among objects the frame never visits (model parts, pooled pieces);
        // called one by one, each callback waits for its component and then for its transform to come
        // from memory, while the quick pass asks for the whole block at once. Callbacks still run one
        // after the other in scene order, each checked just before it runs.
        PrepareOrder();
        var updaters = _updaters;
        int touched = 0;
        bool quickPass = updaters.Count >= QuickPassFrom;
        for (int b = 0; b < updaters.Count; b += UpdateBlock)
        {
            int e = Math.Min(b + UpdateBlock, updaters.Count);
            for (int i = b; quickPass && i < e; i++)
            {
                var c = updaters[i];
                if (c.inActiveTree) touched += c.transform.Version;
            }
            for (int i = b; i < e; i++)
            {
                var c = updaters[i];
                if (c.startCalled && c.enabled && !c.IsRemoved && c.inActiveTree) Invoke(c, Phase.Update);
            }
        }
        _touched = touched;

        // 6. Routines.
        Routines.Tick();

        // 7. Tweens.
        Tweens.Advance(dt);

        // 8. Late-frame callbacks, then the cameras follow what moved.
        PrepareOrder();
        var late = _lateUpdaters;
        for (int i = 0; i < late.Count; i++)
        {
            var c = late[i];
            if (c.startCalled && c.enabled && !c.IsRemoved && c.inActiveTree) Invoke(c, Phase.LateUpdate);
        }
        Cameras.LateTick(dt);

        // 9. Deferred destroys; sound picks up this frame's time and choices; persist what changed.
        FlushDestroys();
        Services.Audio.EndFrame(dt, Services.Settings);
        Services.Settings.Flush();
    }

    private void FlushDestroys()
    {
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var obj = _destroyQueue[i];
            if (obj.IsDestroyed) continue;
            bool active = obj.activeInHierarchy;
            Routines.StopAllOnObjectTree(obj);
            DestroyTree(obj, active);
            _order.Detached(obj.transform);
            var p = obj.transform.parent;
            if (p != null) RefList.Remove(p.children, obj.transform);
            else RefList.Remove(_roots, obj);
        }
        _destroyQueue.Clear();
        for (int i = 0; i < _removeQueue.Count; i++)
        {
            var c = _removeQueue[i];
            if (c.created) Invoke(c, Phase.Destroy);
            c.ReleaseSceneSlot();
            RefList.Remove(c.sceneObject.components, c);
            _order.ComponentRemoved(c);
            if (c.created && !c.startCalled) _pendingStarts--;
        }
        _removeQueue.Clear();
    }

    private void DestroyTree(SceneObject obj, bool active)
    {
        active &= obj.activeSelf;
        foreach (var c in obj.components)
        {
            if (c.IsRemoved) continue;
            if (active && c.created && c.enabled) CallDisable(c);
            if (c.created) Invoke(c, Phase.Destroy);
            if (c.created && !c.startCalled) _pendingStarts--;
            c.IsRemoved = true;
            c.ReleaseSceneSlot();
        }
        foreach (var ch in obj.transform.children) DestroyTree(ch.sceneObject, active);
        obj.IsDestroyed = true;
        _liveObjects--;
    }

    // ---------------------------------------------------------------- errors

    internal enum Phase { Create, Enable, Start, Update, LateUpdate, Disable, Destroy }

    private void Invoke(Component c, Phase phase)
    {
        try
        {
            switch (phase)
            {
                case Phase.Create: c.RunCreate(); break;
                case Phase.Enable: c.RunEnable(); break;
                case Phase.Start: c.RunStart(); break;
                case Phase.Update: c.RunUpdate(); break;
                case Phase.LateUpdate: c.RunLateUpdate(); break;
                case Phase.Disable: c.RunDisable(); break;
                case Phase.Destroy: c.RunDestroy(); break;
            }
        }
        catch (Exception ex) { ReportException(ex, c, phase.ToString()); }
    }

    /// <summary>Calls a contact handler with the same error guard as every other callback.</summary>
    internal void InvokeTrigger(Component c, Collider other, bool enter)
    {
        try { if (enter) c.RunTriggerEnter(other); else c.RunTriggerExit(other); }
        catch (Exception ex) { ReportException(ex, c, enter ? "TriggerEnter" : "TriggerExit"); }
    }

    internal void InvokeCollision(Component c, Collision collision)
    {
        try { c.RunCollisionEnter(collision); }
        catch (Exception ex) { ReportException(ex, c, "CollisionEnter"); }
    }

    /// <summary>Logs an exception of a component with its names, counts it, and lets the frame go on.</summary>
    public void ReportException(Exception ex, Component? c, string where)
    {
        string who = c == null ? "engine" : $"{c.GetType().Name} on '{c.sceneObject?.name}'";
        string text = $"{who} ({where}): {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}";
        Errors.Add(text);
        Services.Log.Error(text);
    }

    /// <summary>Records an error that is not an exception (a broken scene, a failed load).</summary>
    public void ReportError(string text)
    {
        Errors.Add(text);
        Services.Log.Error(text);
    }
}
