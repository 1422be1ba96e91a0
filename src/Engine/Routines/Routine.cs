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

    internal RoutineScheduler(World world) { _world = world; }

    public int Count => _running.Count;

    public Routine Start(Component owner, IEnumerator steps)
    {
        // Handles are never recycled: a caller may keep one and stop it long after it ended.
        var r = new Routine();
        Launch(r, owner, steps);
        return r;
    }

    private readonly Stack<Routine> _spares = new(16);

    /// <summary>
    /// Starts a routine exactly as <see cref="Start"/> does (same step order, same place among the
    /// routines), but hands out no handle: the handle comes from the spares and goes back to them when
    /// the routine ends, so starting one allocates nothing.
    /// </summary>
    public void Run(Component owner, IEnumerator steps)
    {
        var r = _spares.Count > 0 ? _spares.Pop() : new Routine { spare = true };
        if (!Launch(r, owner, steps)) { r.ClearSteps(); _spares.Push(r); }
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

    internal void StopAllInScene() { foreach (var r in _running) r.IsRunning = false; Compact(); }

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
                r.ClearSteps(); r.waitingFor = null;
                if (r.spare) _spares.Push(r);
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
