namespace VolleyRun.Engine;

/// <summary>Runs the world's tweens in the tween phase of the frame. Tween objects are pooled.</summary>
public sealed partial class TweenManager
{
    private readonly World _world;
    internal TweenManager(World world) { _world = world; }

    /// <summary>Number of running tweens.</summary>
    public int Count => throw new NotImplementedException();

    /// <summary>Advances every tween by <paramref name="dt"/> (the world calls it).</summary>
    internal void Advance(float dt) { }

    /// <summary>Kills every tween (scene unload).</summary>
    internal void KillAll() { }

    /// <summary>Kills the tweens whose target is <paramref name="target"/>; with <paramref name="complete"/> they jump to their end and run their completion first. Returns how many.</summary>
    public int Kill(object target, bool complete = false) => throw new NotImplementedException();
    /// <summary>Completes (end value, completion action once) then kills the tweens of <paramref name="target"/>.</summary>
    public int Complete(object target) => Kill(target, true);
    /// <summary>Kills every tween owned by the scene object, whatever its target.</summary>
    public int KillOwnedBy(SceneObject owner, bool complete = false) => throw new NotImplementedException();
    public bool IsTweening(object target) => throw new NotImplementedException();

    /// <summary>A float tween through a getter and a setter.</summary>
    public Tween To(Func<float> getter, Action<float> setter, float end, float duration, object? target = null, SceneObject? owner = null) => throw new NotImplementedException();
    /// <summary>An int tween through a getter and a setter (values rounded).</summary>
    public Tween To(Func<int> getter, Action<int> setter, int end, float duration, object? target = null, SceneObject? owner = null) => throw new NotImplementedException();
    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration, object? target = null, SceneObject? owner = null) => throw new NotImplementedException();
    public Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration, object? target = null, SceneObject? owner = null) => throw new NotImplementedException();
    /// <summary>A tween that only waits (a delayed call): runs its completion after <paramref name="duration"/>.</summary>
    public Tween Delay(float duration, Action onComplete, SceneObject? owner = null) => throw new NotImplementedException();
}

/// <summary>Chained settings of a tween.</summary>
public sealed partial class Tween
{
    public Tween SetDelay(float seconds) => throw new NotImplementedException();
    public Tween SetEase(Ease ease) => throw new NotImplementedException();
    public Tween SetEase(AnimationCurve curve) => throw new NotImplementedException();
    /// <summary>Runs once when the tween starts, after its delay.</summary>
    public Tween OnStart(Action action) => throw new NotImplementedException();
    public Tween OnUpdate(Action action) => throw new NotImplementedException();
    public Tween OnComplete(Action action) => throw new NotImplementedException();
    /// <summary>Repeats: -1 forever. Yoyo goes back and forth.</summary>
    public Tween SetLoops(int loops, bool yoyo = false) => throw new NotImplementedException();
    /// <summary>Treats the end value as an offset from the start value.</summary>
    public Tween SetRelative(bool relative = true) => throw new NotImplementedException();
    public void Kill(bool complete = false) => throw new NotImplementedException();
    public void Complete() => Kill(true);
}

/// <summary>Tweens of transforms: target is the transform, owner its scene object.</summary>
public static class TransformTweens
{
    public static Tween TweenMove(this Transform t, Vector3 end, float duration) => throw new NotImplementedException();
    public static Tween TweenMoveX(this Transform t, float end, float duration) => throw new NotImplementedException();
    public static Tween TweenMoveY(this Transform t, float end, float duration) => throw new NotImplementedException();
    public static Tween TweenMoveZ(this Transform t, float end, float duration) => throw new NotImplementedException();
    public static Tween TweenLocalMove(this Transform t, Vector3 end, float duration) => throw new NotImplementedException();
    public static Tween TweenLocalMoveX(this Transform t, float end, float duration) => throw new NotImplementedException();
    public static Tween TweenLocalMoveY(this Transform t, float end, float duration) => throw new NotImplementedException();
    public static Tween TweenLocalMoveZ(this Transform t, float end, float duration) => throw new NotImplementedException();
    /// <summary>World rotation to Euler angles (degrees).</summary>
    public static Tween TweenRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) => throw new NotImplementedException();
    public static Tween TweenLocalRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) => throw new NotImplementedException();
    public static Tween TweenRotate(this Transform t, Quaternion end, float duration) => throw new NotImplementedException();
    public static Tween TweenLocalRotate(this Transform t, Quaternion end, float duration) => throw new NotImplementedException();
    public static Tween TweenScale(this Transform t, Vector3 end, float duration) => throw new NotImplementedException();
    public static Tween TweenScale(this Transform t, float end, float duration) => throw new NotImplementedException();
    public static Tween TweenScaleX(this Transform t, float end, float duration) => throw new NotImplementedException();
    public static Tween TweenScaleY(this Transform t, float end, float duration) => throw new NotImplementedException();
    public static Tween TweenScaleZ(this Transform t, float end, float duration) => throw new NotImplementedException();
    /// <summary>Jumps to <paramref name="end"/> (world) in <paramref name="jumps"/> arcs of height <paramref name="power"/>.</summary>
    public static Tween TweenJump(this Transform t, Vector3 end, float power, int jumps, float duration) => throw new NotImplementedException();
    public static Tween TweenLocalJump(this Transform t, Vector3 end, float power, int jumps, float duration) => throw new NotImplementedException();
    /// <summary>Punches out by <paramref name="punch"/> and springs back to the start value.</summary>
    public static Tween TweenPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) => throw new NotImplementedException();
    public static Tween TweenPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) => throw new NotImplementedException();
    public static Tween TweenPunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) => throw new NotImplementedException();
    /// <summary>Shakes randomly around the start value with decreasing strength, ending on it.</summary>
    public static Tween TweenShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f) => throw new NotImplementedException();
    public static Tween TweenShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f) => throw new NotImplementedException();
    public static Tween TweenShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f) => throw new NotImplementedException();
    /// <summary>Kills the tweens of this transform (completing them first when asked).</summary>
    public static int KillTweens(this Transform t, bool complete = false) => throw new NotImplementedException();
}
