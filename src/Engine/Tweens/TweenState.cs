namespace VolleyRun.Engine;

/// <summary>What a pooled <see cref="Tween"/> drives; the per-kind data lives in the tween's own fields.</summary>
internal enum TweenKind
{
    Wait,
    Float, Int, Vector, Colour,
    Move, LocalMove, MoveAxis, LocalMoveAxis,
    Rotate, LocalRotate, RotateEuler, LocalRotateEuler,
    Scale, ScaleAxis,
    Jump, LocalJump,
    PunchScale, PunchPosition, PunchRotation,
    ShakeScale, ShakePosition, ShakeRotation,
    LabelColour, SpriteColour, MaterialColour, MaterialFloat, ImageColour, TextColour, ImageFill, LightIntensity,
}

/// <summary>
/// The state of one tween. Every kind keeps its data in plain fields here (no per-tween closures or
/// boxes), so a recycled tween object serves any kind without allocating.
/// </summary>
public sealed partial class Tween
{
    internal TweenManager _manager = null!;
    internal TweenKind _kind;

    // Timing.
    internal float _duration, _delay, _delayElapsed, _loopTime;
    internal int _loops = 1, _loopIndex;
    internal bool _yoyo, _relative, _started, _ending;
    internal Ease _ease = Ease.OutQuad;
    internal AnimationCurve? _curve;

    // Callbacks (the caller's own delegates).
    internal Action? _onStart, _onUpdate, _onComplete;

    // Value tweens through a getter and a setter.
    internal Func<float>? _getF; internal Action<float>? _setF;
    internal Func<int>? _getI; internal Action<int>? _setI;
    internal Func<Vector3>? _getV; internal Action<Vector3>? _setV;
    internal Func<Color>? _getC; internal Action<Color>? _setC;

    // Start and end values: floats, vectors (positions, scales, Euler angles, punch and strength), rotations, colours.
    internal float _f0, _f1;
    internal Vector3 _v0, _v1;
    internal Quaternion _q0, _q1;
    internal Color _c0, _c1;
    internal bool _euler;          // rotation kinds: the end was given as Euler angles
    internal int _axis;            // per-axis kinds: 0 x, 1 y, 2 z
    internal Transform? _transform;
    internal string? _property;    // material float property

    // Jump, punch and shake.
    internal float _power, _elasticity, _randomness;
    internal int _count;           // jumps, or vibrato
    internal int _shakeSegment;
    internal Vector3 _shakeFrom, _shakeTo, _shakeDir;

    /// <summary>Clears every setting for reuse; references are dropped so the pool keeps nothing alive.</summary>
    internal void Reset()
    {
        _kind = TweenKind.Wait;
        _duration = _delay = _delayElapsed = _loopTime = 0f;
        _loops = 1; _loopIndex = 0;
        _yoyo = _relative = _started = _ending = false;
        _ease = Ease.OutQuad; _curve = null;
        _onStart = _onUpdate = _onComplete = null;
        _getF = null; _setF = null; _getI = null; _setI = null; _getV = null; _setV = null; _getC = null; _setC = null;
        _f0 = _f1 = 0f; _v0 = _v1 = default; _q0 = _q1 = Quaternion.Identity; _c0 = _c1 = default;
        _euler = false; _axis = 0; _transform = null; _property = null;
        _power = _elasticity = _randomness = 0f; _count = 0;
        _shakeSegment = 0; _shakeFrom = _shakeTo = _shakeDir = default;
        Target = null; Owner = null;
    }

    /// <summary>Progress for normalised time <paramref name="f"/> through the ease or the curve.</summary>
    private float Eased(float f)
    {
        if (_curve != null) return _curve.Evaluate(f < 0f ? 0f : f > 1f ? 1f : f);
        return Easing.Evaluate(_ease, f);
    }

    // Lerps written as a·(1−t) + b·t so that t = 0 and t = 1 give the ends exactly.
    private static float L(float a, float b, float t) => a * (1f - t) + b * t;
    private static Vector3 L(Vector3 a, Vector3 b, float t) => a * (1f - t) + b * t;
    private static Color L(Color a, Color b, float t) =>
        new(L(a.r, b.r, t), L(a.g, b.g, t), L(a.b, b.b, t), L(a.a, b.a, t));

    private static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
    private static Vector3 With(Vector3 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else if (axis == 1) v.Y = value; else v.Z = value;
        return v;
    }

    /// <summary>Reads the start value (the tween starts now) and resolves a relative end.</summary>
    internal void ReadStart()
    {
        var t = _transform;
        switch (_kind)
        {
            case TweenKind.Float: _f0 = _getF!(); if (_relative) _f1 += _f0; break;
            case TweenKind.Int: _f0 = _getI!(); if (_relative) _f1 += _f0; break;
            case TweenKind.Vector: _v0 = _getV!(); if (_relative) _v1 += _v0; break;
            case TweenKind.Colour: _c0 = _getC!(); if (_relative) _c1 = Add(_c1, _c0); break;
            case TweenKind.Move: _v0 = t!.position; if (_relative) _v1 += _v0; break;
            case TweenKind.LocalMove: _v0 = t!.localPosition; if (_relative) _v1 += _v0; break;
            case TweenKind.MoveAxis: _f0 = Get(t!.position, _axis); if (_relative) _f1 += _f0; break;
            case TweenKind.LocalMoveAxis: _f0 = Get(t!.localPosition, _axis); if (_relative) _f1 += _f0; break;
            case TweenKind.Rotate:
            case TweenKind.LocalRotate:
                _q0 = _kind == TweenKind.Rotate ? t!.rotation : t!.localRotation;
                if (_euler)
                {
                    var e = _v1;
                    if (_relative) e += MathUtil.ToEuler(_q0);
                    _q1 = MathUtil.Euler(e);
                }
                else if (_relative) _q1 = Quaternion.Normalize(_q0 * _q1);
                break;
            case TweenKind.RotateEuler:
            case TweenKind.LocalRotateEuler:
                _v0 = _kind == TweenKind.RotateEuler ? t!.eulerAngles : t!.localEulerAngles;
                if (_relative) _v1 += _v0;
                break;
            case TweenKind.Scale: _v0 = t!.localScale; if (_relative) _v1 += _v0; break;
            case TweenKind.ScaleAxis: _f0 = Get(t!.localScale, _axis); if (_relative) _f1 += _f0; break;
            case TweenKind.Jump: _v0 = t!.position; if (_relative) _v1 += _v0; break;
            case TweenKind.LocalJump: _v0 = t!.localPosition; if (_relative) _v1 += _v0; break;
            case TweenKind.PunchScale: case TweenKind.ShakeScale: _v0 = t!.localScale; break;
            case TweenKind.PunchPosition: case TweenKind.ShakePosition: _v0 = t!.localPosition; break;
            case TweenKind.PunchRotation: case TweenKind.ShakeRotation: _q0 = t!.localRotation; break;
            case TweenKind.LabelColour: _c0 = ((TextLabel)Target!).color; if (_relative) _c1 = Add(_c1, _c0); break;
            case TweenKind.SpriteColour: _c0 = ((SpriteRenderer)Target!).color; if (_relative) _c1 = Add(_c1, _c0); break;
            case TweenKind.MaterialColour: _c0 = ((Material)Target!).color; if (_relative) _c1 = Add(_c1, _c0); break;
            case TweenKind.ImageColour: _c0 = ((UIImage)Target!).color; if (_relative) _c1 = Add(_c1, _c0); break;
            case TweenKind.TextColour: _c0 = ((UIText)Target!).color; if (_relative) _c1 = Add(_c1, _c0); break;
            case TweenKind.MaterialFloat: _f0 = ((Material)Target!).GetFloat(_property!); if (_relative) _f1 += _f0; break;
            case TweenKind.ImageFill: _f0 = ((UIImage)Target!).fillAmount; if (_relative) _f1 += _f0; break;
            case TweenKind.LightIntensity: _f0 = ((Light)Target!).intensity; if (_relative) _f1 += _f0; break;
        }
        _shakeSegment = -1;
    }

    private static Color Add(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);

    /// <summary>Sets the value for normalised time <paramref name="f"/> (0 start … 1 end) of the current pass.</summary>
    internal void Apply(float f)
    {
        float e = Eased(f);
        var t = _transform;
        switch (_kind)
        {
            case TweenKind.Wait: break;
            case TweenKind.Float: _setF!(L(_f0, _f1, e)); break;
            case TweenKind.Int: _setI!(RoundToInt(_f0, _f1, e)); break;
            case TweenKind.Vector: _setV!(L(_v0, _v1, e)); break;
            case TweenKind.Colour: _setC!(L(_c0, _c1, e)); break;
            case TweenKind.Move: t!.position = L(_v0, _v1, e); break;
            case TweenKind.LocalMove: t!.localPosition = L(_v0, _v1, e); break;
            case TweenKind.MoveAxis: t!.position = With(t.position, _axis, L(_f0, _f1, e)); break;
            case TweenKind.LocalMoveAxis: t!.localPosition = With(t.localPosition, _axis, L(_f0, _f1, e)); break;
            case TweenKind.Rotate: t!.rotation = Slerp(_q0, _q1, e); break;
            case TweenKind.LocalRotate: t!.localRotation = Slerp(_q0, _q1, e); break;
            case TweenKind.RotateEuler: t!.rotation = EulerWrapped(L(_v0, _v1, e)); break;
            case TweenKind.LocalRotateEuler: t!.localRotation = EulerWrapped(L(_v0, _v1, e)); break;
            case TweenKind.Scale: t!.localScale = L(_v0, _v1, e); break;
            case TweenKind.ScaleAxis: t!.localScale = With(t.localScale, _axis, L(_f0, _f1, e)); break;
            case TweenKind.Jump: t!.position = JumpPoint(f, e); break;
            case TweenKind.LocalJump: t!.localPosition = JumpPoint(f, e); break;
            case TweenKind.PunchScale: t!.localScale = _v0 + _v1 * Punch(e); break;
            case TweenKind.PunchPosition: t!.localPosition = _v0 + _v1 * Punch(e); break;
            case TweenKind.PunchRotation: t!.localRotation = _q0 * MathUtil.Euler(_v1 * Punch(e)); break;
            case TweenKind.ShakeScale: t!.localScale = _v0 + ShakeOffset(e); break;
            case TweenKind.ShakePosition: t!.localPosition = _v0 + ShakeOffset(e); break;
            case TweenKind.ShakeRotation: t!.localRotation = _q0 * MathUtil.Euler(ShakeOffset(e)); break;
            case TweenKind.LabelColour: ((TextLabel)Target!).color = L(_c0, _c1, e); break;
            case TweenKind.SpriteColour: ((SpriteRenderer)Target!).color = L(_c0, _c1, e); break;
            case TweenKind.MaterialColour: ((Material)Target!).color = L(_c0, _c1, e); break;
            case TweenKind.ImageColour: ((UIImage)Target!).color = L(_c0, _c1, e); break;
            case TweenKind.TextColour: ((UIText)Target!).color = L(_c0, _c1, e); break;
            case TweenKind.MaterialFloat: ((Material)Target!).SetFloat(_property!, L(_f0, _f1, e)); break;
            case TweenKind.ImageFill: ((UIImage)Target!).fillAmount = L(_f0, _f1, e); break;
            case TweenKind.LightIntensity: ((Light)Target!).intensity = L(_f0, _f1, e); break;
        }
    }

    // Folding into 0 … 360 first keeps whole turns exact (720° gives the identity, not float noise).
    private static Quaternion EulerWrapped(Vector3 e) =>
        MathUtil.Euler(MathUtil.Wrap360(e.X), MathUtil.Wrap360(e.Y), MathUtil.Wrap360(e.Z));

    private static int RoundToInt(float a, float b, float e)
    {
        // Doubles keep large counters exact; halves round away from zero (2.5 → 3, −2.5 → −3).
        double v = (double)a * (1.0 - e) + (double)b * e;
        return (int)Math.Round(v, MidpointRounding.AwayFromZero);
    }

    private static Quaternion Slerp(Quaternion a, Quaternion b, float e)
    {
        if (e <= 0f) return a;
        if (e >= 1f) return b;
        return Quaternion.Slerp(a, b, e); // takes the shorter way round
    }

    /// <summary>
    /// The straight line from start to end (eased) plus hops along +y: <see cref="_count"/> parabolic
    /// arcs of height <see cref="_power"/> over the tween's plain time, landing between hops and at the end.
    /// </summary>
    private Vector3 JumpPoint(float f, float e)
    {
        var p = L(_v0, _v1, e);
        if (f <= 0f || f >= 1f) return p;
        float s = f * _count;
        float frac = s - MathF.Floor(s);
        p.Y += _power * 4f * frac * (1f - frac);
        return p;
    }

    /// <summary>
    /// A punch: <see cref="_count"/> full swings out along the punch and back, shrinking linearly to
    /// nothing at the end; swings to the other side are scaled by the elasticity (0: never past the start).
    /// </summary>
    private float Punch(float u)
    {
        if (u <= 0f || u >= 1f) return 0f;
        float s = MathF.Sin(2f * MathF.PI * _count * u);
        if (s < 0f) s *= _elasticity;
        return s * (1f - u);
    }

    /// <summary>
    /// A shake: <see cref="_count"/> random offsets of decreasing size (full strength first), visited
    /// one after another in equal slices of time and then back to no offset at the end. Each new
    /// direction turns away from the last one by up to <see cref="_randomness"/> degrees from straight
    /// back. Drawn from the world's seeded random source as the tween reaches them.
    /// </summary>
    private Vector3 ShakeOffset(float u)
    {
        if (u <= 0f || u >= 1f) return Vector3.Zero;
        int segments = _count + 1;
        float s = u * segments;
        int seg = (int)s;
        if (seg >= segments) seg = segments - 1;
        if (seg < _shakeSegment)
        {
            // Time went back (a loop restarted): begin again from the start value.
            _shakeSegment = -1;
        }
        while (_shakeSegment < seg)
        {
            _shakeSegment++;
            _shakeFrom = _shakeSegment == 0 ? Vector3.Zero : _shakeTo;
            _shakeTo = _shakeSegment >= _count ? Vector3.Zero : NextShakePoint(_shakeSegment);
        }
        return L(_shakeFrom, _shakeTo, s - seg);
    }

    private Vector3 NextShakePoint(int index)
    {
        var random = _manager.Random;
        var dir = RandomUnit(random);
        if (index > 0 && _shakeDir != Vector3.Zero)
        {
            float k = MathUtil.Clamp01(_randomness / 180f);
            var d = -_shakeDir * (1f - k) + dir * k;
            if (d.LengthSquared() > 1e-6f) dir = Vector3.Normalize(d);
        }
        _shakeDir = dir;
        float fade = (float)(_count - index) / _count;
        return MathUtil.Scale(dir, _v1) * fade;
    }

    private static Vector3 RandomUnit(GameRandom random)
    {
        float z = random.Range(-1f, 1f);
        float a = random.Range(0f, 2f * MathF.PI);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }
}
