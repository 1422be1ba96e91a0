using System.Collections;

namespace VolleyRun.Engine;

/// <summary>A running timed routine: a stack of iterators owned by one component.</summary>
public sealed class Routine
{
    internal Component owner = null!;
    // The iterator stack: the running iterator in a field and the ones it nested from in a list made
    // only when a routine first nests, so starting a flat routine allocates nothing but the handle.
    internal IEnumerator? top;
    private List<IEnumerator>? _below;
    internal double resumeAt;      // game time at which a seconds-wait ends
    internal Routine? waitingFor;  // another routine this one waits on
    internal int lastStepFrame;
    // A handle no caller holds (see RoutineScheduler.Run): it goes back to the spares when its routine ends.
    internal bool spare;
    // The step of a delayed call run on this handle, returned to the spares with it.
    internal RoutineScheduler.DelayedCall? call;
    public bool IsRunning { get; internal set; }
    public Component Owner => owner;

    internal bool HasSteps => top != null;

    internal void Push(IEnumerator it)
    {
        if (top != null) (_below ??= new List<IEnumerator>(4)).Add(top);
        top = it;
    }

    internal void Pop()
    {
        if (_below is { Count: > 0 } b)
        {
            top = b[^1];
            b.RemoveAt(b.Count - 1);
        }
        else top = null;
    }

    internal void ClearSteps()
    {
        top = null;
        _below?.Clear();
    }
}

/// <summary>Runs timed routines: resumes them in the routine phase of the frame, in start order.</summary>
public sealed class RoutineScheduler
{
    private readonly World _world;
    private readonly List<Routine> _running = new();
    private const double Epsilon = 1e-6;

    internal RoutineScheduler(World world)
    {
        _world = world;
        TopUpSpares(SparesAtStart);
    }

    // Handles and delayed-call steps made ahead, so the first busy moments of play do not make them.
    private const int SparesAtStart = 64;
    // The most handle-less routines that ran at once; between scenes the spares are topped up past it.
    private int _mostLoose, _loose;

    private void TopUpSpares(int want)
    {
        for (int i = _spares.Count; i < want; i++) _spares.Push(new Routine { spare = true });
        for (int i = _spareCalls.Count; i < want; i++) _spareCalls.Push(new DelayedCall());
        _running.EnsureCapacity(2 * want);
    }

    public int Count => _running.Count;

    public Routine Start(Component owner, IEnumerator steps)
    {
        // Handles are never recycled: a caller may keep one and stop it long after it ended.
        var r = new Routine();
        Launch(r, owner, steps);
        return r;
    }

    private readonly Stack<Routine> _spares = new(SparesAtStart);

    /// <summary>
    /// Starts a routine exactly as <see cref="Start"/> does (same step order, same place among the
    /// routines), but hands out no handle: the handle comes from the spares and goes back to them when
    /// the routine ends, so starting one allocates nothing.
    /// </summary>
    public void Run(Component owner, IEnumerator steps) => Run(owner, steps, null);

    private void Run(Component owner, IEnumerator steps, DelayedCall? call)
    {
        var r = _spares.Count > 0 ? _spares.Pop() : new Routine { spare = true };
        if (++_loose > _mostLoose) _mostLoose = _loose;
        r.call = call;
        if (!Launch(r, owner, steps)) { ReleaseSteps(r); Spare(r); }
    }

    private readonly Stack<DelayedCall> _spareCalls = new(SparesAtStart);

    /// <summary>
    /// Calls <paramref name="action"/> once, <paramref name="seconds"/> of game time from now, exactly as
    /// a routine run by <paramref name="owner"/> that waits and then calls it would: in the routine phase,
    /// in start order with the routines, and not at all when the owner's object is switched off or
    /// destroyed first (or is off already). Its step is reused like its handle, so a call with a cached
    /// delegate allocates nothing.
    /// </summary>
    public void After(Component owner, float seconds, Action action) => After(owner, seconds, action, null, null);

    /// <summary>As <see cref="After(Component, float, Action)"/>, handing <paramref name="state"/> to the action, so one cached delegate serves many calls.</summary>
    public void After(Component owner, float seconds, Action<object> action, object state) => After(owner, seconds, null, action, state);

    private void After(Component owner, float seconds, Action? plain, Action<object>? withState, object? state)
    {
        var call = _spareCalls.Count > 0 ? _spareCalls.Pop() : new DelayedCall();
        call.Set(seconds, plain, withState, state);
        Run(owner, call, call);
    }

    /// <summary>A handle no caller holds goes back to the spares without its owner, so a spare never keeps an unloaded scene alive.</summary>
    private void Spare(Routine r)
    {
        r.owner = null!;
        _spares.Push(r);
        _loose--;
    }

    /// <summary>Drops an ended routine's steps; the step of a delayed call goes back to the spares (once: the routine has left the list).</summary>
    private void ReleaseSteps(Routine r)
    {
        r.ClearSteps();
        if (r.call == null) return;
        r.call.Set(0f, null, null, null);
        _spareCalls.Push(r.call);
        r.call = null;
    }

    /// <summary>The step of a delayed call: waits its seconds, then calls its action once.</summary>
    internal sealed class DelayedCall : IEnumerator
    {
        private float _seconds;
        private Action? _plain;
        private Action<object>? _withState;
        private object? _state;
        private bool _waited, _called;

        public void Set(float seconds, Action? plain, Action<object>? withState, object? state)
        {
            _seconds = seconds; _plain = plain; _withState = withState; _state = state; _waited = _called = false;
        }

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            if (!_waited)
            {
                _waited = true;
                Current = Wait.Seconds(_seconds);
                return true;
            }
            Current = null;
            if (!_called)
            {
                _called = true;
                if (_plain != null) _plain();
                else _withState?.Invoke(_state!);
            }
            return false;
        }

        public void Reset() => _waited = false;
    }

    /// <summary>Sets a handle going; false when it could not start (inactive owner).</summary>
    private bool Launch(Routine r, Component owner, IEnumerator steps)
    {
        r.owner = owner;
        r.ClearSteps();
        r.Push(steps);
        r.waitingFor = null;
        r.resumeAt = 0;
        r.IsRunning = true;
        r.lastStepFrame = _world.Time.frameCount;
        if (!owner.sceneObject.activeInHierarchy || owner.IsRemoved)
        {
            // A routine cannot start on an inactive object.
            r.IsRunning = false;
            return false;
        }
        _running.Add(r);
        Advance(r);
        return true;
    }

    public void Stop(Routine r) => r.IsRunning = false;

    public void StopAll(Component owner)
    {
        for (int i = 0; i < _running.Count; i++) if (_running[i].owner == owner) _running[i].IsRunning = false;
    }

    /// <summary>Stops every routine owned by a component of this object or its descendants.</summary>
    internal void StopAllOnObjectTree(SceneObject obj)
    {
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.IsRunning && r.owner.transform.IsChildOf(obj.transform)) r.IsRunning = false;
        }
    }

    internal void StopAllInScene()
    {
        foreach (var r in _running) r.IsRunning = false;
        Compact();
        TopUpSpares(Math.Max(SparesAtStart, _mostLoose + _mostLoose / 4));
    }

    /// <summary>The routine phase: every routine whose wait is over takes its next step.</summary>
    internal void Tick()
    {
        int n = _running.Count; // routines started during this phase wait for the next frame
        int frame = _world.Time.frameCount;
        for (int i = 0; i < n; i++)
        {
            var r = _running[i];
            if (!r.IsRunning || r.lastStepFrame == frame) continue;
            if (r.waitingFor != null)
            {
                if (r.waitingFor.IsRunning) continue;
                r.waitingFor = null;
            }
            if (_world.Time.timeAsDouble + Epsilon < r.resumeAt) continue;
            Advance(r);
        }
        Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.IsRunning) _running[w++] = r;
            else
            {
                ReleaseSteps(r); r.waitingFor = null;
                if (r.spare) Spare(r);
            }
        }
        if (w < _running.Count) _running.RemoveRange(w, _running.Count - w);
    }

    private void Advance(Routine r)
    {
        r.lastStepFrame = _world.Time.frameCount;
        r.resumeAt = 0;
        while (r.IsRunning && r.top is { } it)
        {
            bool more;
            try { more = it.MoveNext(); }
            catch (Exception ex)
            {
                _world.ReportException(ex, r.owner, "routine");
                r.IsRunning = false;
                return;
            }
            if (!r.IsRunning) return; // stopped from inside its own step
            if (!more) { r.Pop(); continue; }
            switch (it.Current)
            {
                case null:
                    return;
                case Wait w:
                    r.resumeAt = _world.Time.timeAsDouble + w.seconds;
                    return;
                case IEnumerator nested:
                    r.Push(nested);
                    continue; // nested routines start at once
                case Routine other:
                    if (other.IsRunning) { r.waitingFor = other; return; }
                    continue;
                default:
                    return; // anything else waits one frame
            }
        }
        if (!r.HasSteps) r.IsRunning = false;
    }
}
