namespace VolleyRun.Engine;

/// <summary>
/// Runs the world's tweens in the tween phase of the frame. Tween objects are pooled.
/// <para>Timing: a tween waits out its delay, then reads its start value, runs its start action and
/// moves toward its end; time left over from the frame in which the delay ended counts toward the
/// motion. Every tween that exists when the tween phase begins advances by that frame's time (so a
/// tween started in a per-frame callback or a routine moves in the same frame); tweens started during
/// the tween phase itself (from a start, update or completion action) first advance on the next frame.
/// A duration of 0 completes on the next advance. Tweens keep running while their object is inactive.</para>
/// <para>Ending: a tween completes (end value, update action, completion action once) or is killed
/// (nothing more is set or called). A tween whose owner object has been destroyed dies silently.
/// Ended tweens are recycled at the end of the tween phase and their <see cref="Tween.Id"/> changes.</para>
/// </summary>
public sealed partial class TweenManager
{
    private readonly World _world;
    private readonly List<Tween> _tweens = new(Prefilled);
    // Filled ahead so that steady play does not allocate tweens as the number running at once climbs to
    // a new height; a pooled tween is reset when taken, so which object is used changes nothing.
    private const int Prefilled = 512;
    private readonly Stack<Tween> _pool = new(Prefilled);
    private int _active;
    private int _nextId;
    private bool _advancing;

    internal TweenManager(World world)
    {
        _world = world;
        for (int i = 0; i < Prefilled; i++) _pool.Push(new Tween());
    }

    /// <summary>Makes spares until <paramref name="count"/> tweens can run at once without making new ones (a game that knows its busiest moments asks for them at start).</summary>
    public void Reserve(int count)
    {
        for (int i = _pool.Count + _tweens.Count; i < count; i++) _pool.Push(new Tween());
        if (_tweens.Capacity < count) _tweens.Capacity = count;
        if (count > _reserved) _reserved = count;
    }

    /// <summary>Number of running tweens.</summary>
    public int Count => _active;

    internal GameRandom Random => _world.Services.Random;

    /// <summary>
    /// Advances every tween by <paramref name="dt"/>. The world calls it once a frame in its tween phase;
    /// the tween benchmark calls it alone to time that phase. Game code never does.
    /// </summary>
    public void Advance(float dt)
    {
        if (!(dt > 0f)) dt = 0f; // negative or NaN frame times move nothing
        _advancing = true;
        try
        {
            int n = _tweens.Count; // tweens started from actions below wait for the next frame
            for (int i = 0; i < n; i++)
            {
                var t = _tweens[i];
                if (t.IsActive) Step(t, dt);
            }
        }
        finally { _advancing = false; }
        Compact();
    }

    private void Step(Tween t, float dt)
    {
        if (t.Owner != null && t.Owner.IsDestroyed) { Deactivate(t); return; }
        try
        {
            float left = dt;
            if (!t._started)
            {
                t._delayElapsed += dt;
                if (t._delayElapsed < t._delay) return;
                left = t._delayElapsed - t._delay;
                Begin(t);
                if (!t.IsActive) return;
            }
            if (t._duration <= 0f) { Finish(t); return; }
            t._loopTime += left;
            if (t._loopTime >= t._duration)
            {
                double passes = Math.Floor(t._loopTime / (double)t._duration);
                if (t._loops > 0 && t._loopIndex + passes >= t._loops) { Finish(t); return; }
                t._loopTime -= (float)(passes * t._duration);
                if (t._loopTime < 0f) t._loopTime = 0f;
                // Endless loops only need the parity (for yoyo); finite ones stay far below int range here.
                t._loopIndex = t._loops > 0 ? t._loopIndex + (int)passes : (int)((t._loopIndex + (long)(passes % 2)) & 1);
            }
            float f = t._loopTime / t._duration;
            if (t._yoyo && (t._loopIndex & 1) == 1) f = 1f - f;
            t.Apply(f);
            Call(t._onUpdate, "tween update");
        }
        catch (Exception ex)
        {
            // A failing setter would fail every frame: report it once and drop the tween.
            _world.ReportException(ex, t.Owner == null ? null : FirstComponent(t.Owner), "tween");
            Deactivate(t);
        }
    }

    private static Component? FirstComponent(SceneObject o) => o.Components.Count > 0 ? o.Components[0] : null;

    /// <summary>The delay is over: read the start value and run the start action.</summary>
    private void Begin(Tween t)
    {
        t._started = true;
        t.ReadStart();
        Call(t._onStart, "tween start");
    }

    /// <summary>Sets the final value, runs the update action, ends the tween, then runs its completion once.</summary>
    private void Finish(Tween t)
    {
        if (t._ending) return; // completed again from its own last update action
        t._ending = true;
        // Yoyo loops of an even count end back where they began.
        bool back = t._yoyo && t._loops > 0 && (t._loops & 1) == 0;
        t.Apply(back ? 0f : 1f);
        Call(t._onUpdate, "tween update");
        if (!t.IsActive) return; // killed by its own last update action: no completion
        var done = t._onComplete;
        Deactivate(t);
        Call(done, "tween completion");
    }

    private void Call(Action? action, string where)
    {
        if (action == null) return;
        try { action(); }
        catch (Exception ex) { _world.ReportException(ex, null, where); }
    }

    private void Deactivate(Tween t)
    {
        if (!t.IsActive) return;
        t.IsActive = false;
        _active--;
    }

    /// <summary>Ends <paramref name="t"/>: with <paramref name="complete"/> it jumps to its end first (starting it if its delay was still running).</summary>
    internal void End(Tween t, bool complete)
    {
        if (!t.IsActive) return;
        if (!complete || (t.Owner != null && t.Owner.IsDestroyed)) { Deactivate(t); return; }
        try
        {
            if (!t._started) { Begin(t); if (!t.IsActive) return; }
            Finish(t);
        }
        catch (Exception ex)
        {
            _world.ReportException(ex, t.Owner == null ? null : FirstComponent(t.Owner), "tween");
            Deactivate(t);
        }
    }

    /// <summary>Moves ended tweens back to the pool (never while the tween phase iterates).</summary>
    private void Compact()
    {
        if (_advancing) return;
        if (_tweens.Count > _mostRunning) _mostRunning = _tweens.Count;
        int w = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive) _tweens[w++] = t;
            else { t.Reset(); _pool.Push(t); }
        }
        if (w < _tweens.Count) _tweens.RemoveRange(w, _tweens.Count - w);
    }

    /// <summary>Kills every tween (scene unload).</summary>
    internal void KillAll()
    {
        for (int i = 0; i < _tweens.Count; i++) Deactivate(_tweens[i]);
        Compact();
        // Between scenes the spares are topped up to a quarter more than the most tweens that ever ran
        // at once, so a busier moment of the next level does not make new ones mid-play.
        int want = Math.Max(_reserved, _mostRunning + _mostRunning / 4);
        for (int i = _pool.Count; i < want; i++) _pool.Push(new Tween());
        if (_tweens.Capacity < want) _tweens.Capacity = want;
    }

    // The most tweens that were in the list at once (seen between frames of play and at scene changes).
    private int _mostRunning;
    // The room asked for with Reserve, kept between scenes whatever ran.
    private int _reserved;

    /// <summary>Kills the tweens whose target is <paramref name="target"/>; with <paramref name="complete"/> they jump to their end and run their completion first. Returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        if (target == null) return 0;
        int n = _tweens.Count, hit = 0; // tweens started by completions below are left running
        for (int i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || !ReferenceEquals(t.Target, target)) continue;
            hit++;
            End(t, complete);
        }
        return hit;
    }

    /// <summary>Completes (end value, completion action once) then kills the tweens of <paramref name="target"/>.</summary>
    public int Complete(object target) => Kill(target, true);

    /// <summary>Kills every tween owned by the scene object, whatever its target.</summary>
    public int KillOwnedBy(SceneObject owner, bool complete = false)
    {
        if (owner == null) return 0;
        int n = _tweens.Count, hit = 0;
        for (int i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || !ReferenceEquals(t.Owner, owner)) continue;
            hit++;
            End(t, complete);
        }
        return hit;
    }

    public bool IsTweening(object target)
    {
        if (target == null) return false;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive && ReferenceEquals(t.Target, target)) return true;
        }
        return false;
    }

    /// <summary>A fresh tween from the pool, registered as running. The owner defaults to the target's scene object.</summary>
    internal Tween Create(TweenKind kind, float duration, object? target, SceneObject? owner)
    {
        var t = _pool.Count > 0 ? _pool.Pop() : new Tween();
        t.Reset();
        t._manager = this;
        t._kind = kind;
        t._duration = duration > 0f ? duration : 0f; // negative and NaN durations complete at once
        t.Target = target;
        t.Owner = owner ?? OwnerOf(target);
        t.Id = ++_nextId;
        t.IsActive = true;
        _active++;
        _tweens.Add(t);
        return t;
    }

    private static SceneObject? OwnerOf(object? target) => target switch
    {
        Transform tr => tr.sceneObject,
        Component c => c.sceneObject,
        SceneObject o => o,
        _ => null,
    };

    /// <summary>A float tween through a getter and a setter.</summary>
    public Tween To(Func<float> getter, Action<float> setter, float end, float duration, object? target = null, SceneObject? owner = null)
    {
        ArgumentNullException.ThrowIfNull(getter); ArgumentNullException.ThrowIfNull(setter);
        var t = Create(TweenKind.Float, duration, target, owner);
        t._getF = getter; t._setF = setter; t._f1 = end;
        return t;
    }

    /// <summary>An int tween through a getter and a setter (values rounded to the nearest, halves away from zero).</summary>
    public Tween To(Func<int> getter, Action<int> setter, int end, float duration, object? target = null, SceneObject? owner = null)
    {
        ArgumentNullException.ThrowIfNull(getter); ArgumentNullException.ThrowIfNull(setter);
        var t = Create(TweenKind.Int, duration, target, owner);
        t._getI = getter; t._setI = setter; t._f1 = end;
        return t;
    }

    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration, object? target = null, SceneObject? owner = null)
    {
        ArgumentNullException.ThrowIfNull(getter); ArgumentNullException.ThrowIfNull(setter);
        var t = Create(TweenKind.Vector, duration, target, owner);
        t._getV = getter; t._setV = setter; t._v1 = end;
        return t;
    }

    public Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration, object? target = null, SceneObject? owner = null)
    {
        ArgumentNullException.ThrowIfNull(getter); ArgumentNullException.ThrowIfNull(setter);
        var t = Create(TweenKind.Colour, duration, target, owner);
        t._getC = getter; t._setC = setter; t._c1 = end;
        return t;
    }

    /// <summary>A tween that only waits (a delayed call): runs its completion after <paramref name="duration"/>. Its target is the owner.</summary>
    public Tween Delay(float duration, Action onComplete, SceneObject? owner = null)
    {
        var t = Create(TweenKind.Wait, duration, owner, owner);
        t._onComplete = onComplete;
        t._ease = Ease.Linear;
        return t;
    }
}

/// <summary>Chained settings of a tween.</summary>
public sealed partial class Tween
{
    /// <summary>Waits this long before starting (the start value is read when the wait is over).</summary>
    public Tween SetDelay(float seconds) { _delay = seconds > 0f ? seconds : 0f; return this; }
    public Tween SetEase(Ease ease) { _ease = ease; _curve = null; return this; }
    /// <summary>Eases through a designer's curve evaluated over normalised time 0 … 1 (0: start value, 1: end value).</summary>
    public Tween SetEase(AnimationCurve curve) { _curve = curve; return this; }
    /// <summary>Runs once when the tween starts, after its delay.</summary>
    public Tween OnStart(Action action) { _onStart = action; return this; }
    /// <summary>Runs after every change of the value, the last one included.</summary>
    public Tween OnUpdate(Action action) { _onUpdate = action; return this; }
    /// <summary>Runs once when the tween completes (not when it is killed).</summary>
    public Tween OnComplete(Action action) { _onComplete = action; return this; }
    /// <summary>Plays <paramref name="loops"/> times in all (-1 forever; 0 counts as once). Yoyo plays every second pass backwards; otherwise each pass restarts from the start value.</summary>
    public Tween SetLoops(int loops, bool yoyo = false) { _loops = loops < 0 ? -1 : loops == 0 ? 1 : loops; _yoyo = yoyo; return this; }
    /// <summary>Treats the end value as an offset from the start value.</summary>
    public Tween SetRelative(bool relative = true) { _relative = relative; return this; }
    /// <summary>Ends the tween; with <paramref name="complete"/> it jumps to its end and runs its completion first.</summary>
    public void Kill(bool complete = false) { if (IsActive) _manager.End(this, complete); }
    public void Complete() => Kill(true);
}

/// <summary>
/// Tweens of transforms: target is the transform, owner its scene object. Moves and jumps named
/// without "Local" work in world space; scale, punch and shake work on the local values. Punches and
/// shakes are linear in time by default (their own curves carry the motion); every other tween eases
/// OutQuad unless told otherwise.
/// </summary>
public static class TransformTweens
{
    private static Tween Make(Transform t, TweenKind kind, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        var tw = t.sceneObject.world.Tweens.Create(kind, duration, t, t.sceneObject);
        tw._transform = t;
        return tw;
    }

    private static Tween Vec(Transform t, TweenKind kind, Vector3 end, float duration) { var tw = Make(t, kind, duration); tw._v1 = end; return tw; }
    private static Tween Axis(Transform t, TweenKind kind, int axis, float end, float duration) { var tw = Make(t, kind, duration); tw._axis = axis; tw._f1 = end; return tw; }

    public static Tween TweenMove(this Transform t, Vector3 end, float duration) => Vec(t, TweenKind.Move, end, duration);
    public static Tween TweenMoveX(this Transform t, float end, float duration) => Axis(t, TweenKind.MoveAxis, 0, end, duration);
    public static Tween TweenMoveY(this Transform t, float end, float duration) => Axis(t, TweenKind.MoveAxis, 1, end, duration);
    public static Tween TweenMoveZ(this Transform t, float end, float duration) => Axis(t, TweenKind.MoveAxis, 2, end, duration);
    public static Tween TweenLocalMove(this Transform t, Vector3 end, float duration) => Vec(t, TweenKind.LocalMove, end, duration);
    public static Tween TweenLocalMoveX(this Transform t, float end, float duration) => Axis(t, TweenKind.LocalMoveAxis, 0, end, duration);
    public static Tween TweenLocalMoveY(this Transform t, float end, float duration) => Axis(t, TweenKind.LocalMoveAxis, 1, end, duration);
    public static Tween TweenLocalMoveZ(this Transform t, float end, float duration) => Axis(t, TweenKind.LocalMoveAxis, 2, end, duration);

    /// <summary>
    /// World rotation to Euler angles (degrees). <see cref="RotateMode.Fast"/> turns the shortest way to
    /// the end rotation; <see cref="RotateMode.FastBeyond360"/> moves each Euler angle from the current
    /// world Euler angles (each in 0 … 360) to the given ones, so (0, 720, 0) from rest turns twice.
    /// </summary>
    public static Tween TweenRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        Euler(t, mode == RotateMode.Fast ? TweenKind.Rotate : TweenKind.RotateEuler, endEuler, duration);
    public static Tween TweenLocalRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        Euler(t, mode == RotateMode.Fast ? TweenKind.LocalRotate : TweenKind.LocalRotateEuler, endEuler, duration);

    private static Tween Euler(Transform t, TweenKind kind, Vector3 endEuler, float duration)
    {
        var tw = Make(t, kind, duration);
        tw._v1 = endEuler;
        tw._euler = true;
        return tw;
    }

    /// <summary>World rotation, the shortest way. Relative: the end is applied on top of the start rotation.</summary>
    public static Tween TweenRotate(this Transform t, Quaternion end, float duration) { var tw = Make(t, TweenKind.Rotate, duration); tw._q1 = Quaternion.Normalize(end); return tw; }
    public static Tween TweenLocalRotate(this Transform t, Quaternion end, float duration) { var tw = Make(t, TweenKind.LocalRotate, duration); tw._q1 = Quaternion.Normalize(end); return tw; }

    /// <summary>Local scale.</summary>
    public static Tween TweenScale(this Transform t, Vector3 end, float duration) => Vec(t, TweenKind.Scale, end, duration);
    public static Tween TweenScale(this Transform t, float end, float duration) => Vec(t, TweenKind.Scale, new Vector3(end), duration);
    public static Tween TweenScaleX(this Transform t, float end, float duration) => Axis(t, TweenKind.ScaleAxis, 0, end, duration);
    public static Tween TweenScaleY(this Transform t, float end, float duration) => Axis(t, TweenKind.ScaleAxis, 1, end, duration);
    public static Tween TweenScaleZ(this Transform t, float end, float duration) => Axis(t, TweenKind.ScaleAxis, 2, end, duration);

    /// <summary>Jumps to <paramref name="end"/> (world) in <paramref name="jumps"/> arcs of height <paramref name="power"/>.</summary>
    public static Tween TweenJump(this Transform t, Vector3 end, float power, int jumps, float duration) => Jump(t, TweenKind.Jump, end, power, jumps, duration);
    /// <summary>Jumps to <paramref name="end"/> in the parent's space (hops along the parent's +y).</summary>
    public static Tween TweenLocalJump(this Transform t, Vector3 end, float power, int jumps, float duration) => Jump(t, TweenKind.LocalJump, end, power, jumps, duration);

    private static Tween Jump(Transform t, TweenKind kind, Vector3 end, float power, int jumps, float duration)
    {
        var tw = Vec(t, kind, end, duration);
        tw._power = power;
        tw._count = jumps < 1 ? 1 : jumps;
        return tw;
    }

    /// <summary>Punches out by <paramref name="punch"/> and springs back to the start value: <paramref name="vibrato"/> swings, the backswings scaled by <paramref name="elasticity"/> (0 … 1).</summary>
    public static Tween TweenPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) => Punch(t, TweenKind.PunchScale, punch, duration, vibrato, elasticity);
    public static Tween TweenPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) => Punch(t, TweenKind.PunchPosition, punch, duration, vibrato, elasticity);
    /// <summary>Punches the local rotation by <paramref name="punch"/> Euler degrees and springs back.</summary>
    public static Tween TweenPunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) => Punch(t, TweenKind.PunchRotation, punch, duration, vibrato, elasticity);

    private static Tween Punch(Transform t, TweenKind kind, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        var tw = Vec(t, kind, punch, duration);
        tw._count = vibrato < 1 ? 1 : vibrato;
        tw._elasticity = MathUtil.Clamp01(elasticity);
        tw._ease = Ease.Linear;
        return tw;
    }

    /// <summary>Shakes randomly around the start value with decreasing strength, ending on it. <paramref name="vibrato"/> offsets in all; <paramref name="randomness"/> (0 … 180 degrees) lets each new direction stray from straight back.</summary>
    public static Tween TweenShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f) => Shake(t, TweenKind.ShakeScale, duration, strength, vibrato, randomness);
    public static Tween TweenShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f) => Shake(t, TweenKind.ShakePosition, duration, strength, vibrato, randomness);
    /// <summary>Shakes the local rotation by up to <paramref name="strength"/> Euler degrees per axis.</summary>
    public static Tween TweenShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f) => Shake(t, TweenKind.ShakeRotation, duration, strength, vibrato, randomness);
    /// <summary>The same with one strength for every axis.</summary>
    public static Tween TweenShakeScale(this Transform t, float duration, float strength, int vibrato = 10, float randomness = 90f) => Shake(t, TweenKind.ShakeScale, duration, new Vector3(strength), vibrato, randomness);
    public static Tween TweenShakePosition(this Transform t, float duration, float strength, int vibrato = 10, float randomness = 90f) => Shake(t, TweenKind.ShakePosition, duration, new Vector3(strength), vibrato, randomness);
    public static Tween TweenShakeRotation(this Transform t, float duration, float strength, int vibrato = 10, float randomness = 90f) => Shake(t, TweenKind.ShakeRotation, duration, new Vector3(strength), vibrato, randomness);

    private static Tween Shake(Transform t, TweenKind kind, float duration, Vector3 strength, int vibrato, float randomness)
    {
        var tw = Vec(t, kind, strength, duration);
        tw._count = vibrato < 1 ? 1 : vibrato;
        tw._randomness = randomness < 0f ? 0f : randomness > 180f ? 180f : randomness;
        tw._ease = Ease.Linear;
        return tw;
    }

    /// <summary>Kills the tweens of this transform (completing them first when asked).</summary>
    public static int KillTweens(this Transform t, bool complete = false) => t.sceneObject.world.Tweens.Kill(t, complete);
}
