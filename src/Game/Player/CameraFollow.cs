/// <summary>
/// Keeps its object at a fixed offset from a target (late in the frame, after everything moved), with
/// an optional x clamp, and blends to stored presets of offset and angle.
/// </summary>
public sealed class CameraFollow : Component
{
    public Transform? target;
    /// <summary>Target position minus own position; measured at creation, changed by <see cref="SetValues"/>.</summary>
    public Vector3 offset;
    public bool clamped;
    /// <summary>Allowed x range (min, max) when <see cref="clamped"/>.</summary>
    public Vector2 clamp = new(-1f, 1f);
    /// <summary>Presets; entry 0 becomes the placement found in the scene at creation.</summary>
    public List<CameraValues> _camValues = new();
    public bool follow;

    private Func<Vector3>? _getOffset;
    private Action<Vector3>? _setOffset;

    protected override void OnCreate()
    {
        follow = true;
        _getOffset = () => offset;
        _setOffset = v => offset = v;
        if (target != null) offset = target.position - transform.position;
        if (_camValues.Count == 0) _camValues.Add(new CameraValues());
        _camValues[0].Offset = offset;
        _camValues[0].Angle = transform.localEulerAngles;
    }

    protected override void OnLateUpdate()
    {
        if (!follow || target == null) return;
        var p = target.position - offset;
        if (clamped) p.X = Math.Clamp(p.X, clamp.X, MathF.Max(clamp.X, clamp.Y));
        transform.position = p;
    }

    /// <summary>Blends over 0.5 s to preset <paramref name="num"/>: the angle the shortest way, and the offset.</summary>
    public void SetValues(int num)
    {
        if (num < 0 || num >= _camValues.Count)
        {
            Services.Log.Warning($"camera preset {num} does not exist on '{name}' ({_camValues.Count} presets)");
            return;
        }
        var preset = _camValues[num];
        transform.TweenLocalRotate(preset.Angle, 0.5f, RotateMode.Fast);
        world.Tweens.Kill(this);
        world.Tweens.To(_getOffset!, _setOffset!, preset.Offset, 0.5f, this, sceneObject);
    }
}
