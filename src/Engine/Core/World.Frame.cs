namespace VolleyRun.Engine;

// The frame: Step's phases in order, the deferred destroys, and the end-of-frame work the host registered.
public sealed partial class World
{
    // Per-frame callbacks run in blocks of this many (see Step), with the quick pass from this many
    // updaters on (a shorter list stays in the cache from frame to frame); the sum the quick pass reads
    // is kept so that the reads are not optimised away.
    private const int UpdateBlock = 32;
    private const int QuickPassFrom = 1024;
    private int _touched;

    /// <summary>Stopwatch ticks spent in the physics phase so far (benchmarks read it).</summary>
    public long PhysicsTicks { get; private set; }

    // What the host has the world do after the deferred destroys of every frame, in the order it was
    // registered (the program: sound picks up the frame's time and choices, then the save takes the
    // frame's changes; see ServiceFrameEnd).
    private readonly List<Action<World, float>> _endOfFrame = new();

    /// <summary>
    /// Adds work to the end of every frame, after the deferred destroys and after the work added before
    /// it; <paramref name="action"/> gets this world and the frame's time. Register once, when the world
    /// is set up (the same delegate twice is refused): a cached delegate makes the call allocate nothing.
    /// </summary>
    public void AddEndOfFrame(Action<World, float> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        foreach (var a in _endOfFrame)
            if (a == action) throw new ArgumentException("this end-of-frame work is registered already", nameof(action));
        _endOfFrame.Add(action);
    }

    /// <summary>The end-of-frame work registered so far, in the order it runs.</summary>
    public IReadOnlyList<Action<World, float>> EndOfFrame => _endOfFrame;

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

        // 9. Deferred destroys, then what the host does at the end of every frame.
        FlushDestroys();
        var endOfFrame = _endOfFrame;
        for (int i = 0; i < endOfFrame.Count; i++) endOfFrame[i](this, dt);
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
}
