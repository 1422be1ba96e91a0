using System.Collections;

namespace VolleyRun.Engine;

/// <summary>
/// The steps of a routine that a component starts on every contact or event (a course object's
/// burst, a purchase's shake, the mini-game's hand-over), as one object that is used again: a
/// compiler-made iterator is a new object per start. Step <c>k</c> does what the code between
/// the routine's <c>k</c>-th and <c>k+1</c>-th yield did, sets <see cref="Current"/> to what it yielded
/// and says whether there is more, so the routine's timing is unchanged. Start it with
/// <see cref="Component.RunRoutine"/>, which keeps no handle either.
/// </summary>
public abstract class RoutineSteps : IEnumerator
{
    private int _step = -1;

    public object? Current { get; protected set; }

    /// <summary>Not running: never started, or it ran to its end. A routine stopped half way (its object switched off) stays taken.</summary>
    public bool Free => _step < 0;

    /// <summary>Rewinds to the first step and marks the object taken.</summary>
    public RoutineSteps Restart()
    {
        _step = 0;
        Current = null;
        return this;
    }

    public bool MoveNext()
    {
        if (_step < 0) return false;
        if (Step(_step++)) return true;
        _step = -1;
        Current = null;
        return false;
    }

    /// <summary>Runs step <paramref name="index"/>; false when the routine has ended.</summary>
    protected abstract bool Step(int index);

    public void Reset() => Restart();
}
