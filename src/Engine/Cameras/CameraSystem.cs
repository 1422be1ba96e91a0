namespace VolleyRun.Engine;

/// <summary>
/// The world's camera brain. After the late-frame callbacks it finds the live virtual camera, moves
/// it to its targets and places the main camera there. When the live camera changes it blends
/// position, rotation and field of view over <see cref="BlendSeconds"/> (ease in-out) from wherever
/// the main camera stood, unless the new one asks for a cut. The first live camera of a scene is cut to.
/// </summary>
public sealed partial class CameraSystem
{
    private readonly World _world;
    private readonly List<Camera> _cameras = new();
    private readonly List<VirtualCamera> _virtuals = new();
    private long _stamp;

    private VirtualCamera? _current;
    private Vector3 _fromPosition;
    private Quaternion _fromRotation = Quaternion.Identity;
    private float _fromFov;
    private bool _nudgeApplied;
    private Vector3 _nudgedPosition, _unnudgedPosition;

    internal CameraSystem(World world) { _world = world; }

    /// <summary>The main camera, or null when the scene has none.</summary>
    public Camera? Main { get; internal set; }

    /// <summary>The virtual camera that wins right now (highest priority; ties to the most recently enabled or raised).</summary>
    public VirtualCamera? Live
    {
        get
        {
            VirtualCamera? best = null;
            for (int i = 0; i < _virtuals.Count; i++)
            {
                var v = _virtuals[i];
                if (!v.isActiveAndEnabled) continue;
                if (best == null || v.priority > best.priority || (v.priority == best.priority && v.stamp > best.stamp)) best = v;
            }
            return best;
        }
    }

    public float BlendSeconds = 1f;
    /// <summary>Nudge added to the main camera for one frame (haptics on the desktop); reset once applied.</summary>
    public Vector3 Nudge;

    /// <summary>The virtual camera the main camera was last placed at (or is blending to).</summary>
    public VirtualCamera? Current => _current;
    /// <summary>Whether a blend between two virtual cameras is running.</summary>
    public bool IsBlending { get; private set; }
    /// <summary>Seconds of the running blend that have passed.</summary>
    public float BlendElapsed { get; private set; }
    /// <summary>Raw progress 0 … 1 of the running blend (1 when none runs).</summary>
    public float BlendProgress => IsBlending && BlendSeconds > 0f ? MathUtil.Clamp01(BlendElapsed / BlendSeconds) : 1f;
    /// <summary>The blend weight after easing.</summary>
    public float BlendWeight => EaseInOut(BlendProgress);

    /// <summary>Ease in-out used by blends (smooth start and stop).</summary>
    public static float EaseInOut(float t) { t = MathUtil.Clamp01(t); return t * t * (3f - 2f * t); }

    internal long NextStamp() => ++_stamp;

    internal void Register(Camera cam)
    {
        if (!_cameras.Contains(cam)) _cameras.Add(cam);
        if (Main == null || Main.IsRemovedOrGone() || (cam.CompareTag("MainCamera") && !Main.CompareTag("MainCamera"))) Main = cam;
    }

    internal void Unregister(Camera cam)
    {
        _cameras.Remove(cam);
        if (Main != cam) return;
        Main = null;
        for (int i = 0; i < _cameras.Count; i++)
            if (!_cameras[i].IsRemovedOrGone() && (Main == null || (_cameras[i].CompareTag("MainCamera") && !Main.CompareTag("MainCamera")))) Main = _cameras[i];
    }

    internal void Add(VirtualCamera v) { if (!_virtuals.Contains(v)) _virtuals.Add(v); }
    internal void Remove(VirtualCamera v) => _virtuals.Remove(v);

    internal void LateTick(float dt)
    {
        for (int i = 0; i < _virtuals.Count; i++)
            if (_virtuals[i].isActiveAndEnabled) _virtuals[i].UpdatePlacement(dt);

        var main = Main;
        if (main != null && main.IsRemovedOrGone()) { Main = main = null; }
        var live = Live;

        if (live == null || main == null)
        {
            _current = live;
            IsBlending = false;
            if (main != null) ApplyNudgeUnplaced(main.transform);
            else Nudge = Vector3.Zero;
            return;
        }

        var mt = main.transform;
        if (_nudgeApplied && mt.position == _nudgedPosition) mt.position = _unnudgedPosition;
        _nudgeApplied = false;

        if (live != _current)
        {
            bool blend = _current != null && !live.cut && BlendSeconds > 0f;
            _current = live;
            IsBlending = blend;
            BlendElapsed = 0f;
            if (blend)
            {
                _fromPosition = mt.position;
                _fromRotation = mt.rotation;
                _fromFov = main.fieldOfView;
            }
        }
        else if (IsBlending)
        {
            BlendElapsed += dt;
            if (BlendElapsed >= BlendSeconds) IsBlending = false;
        }

        var lt = live.transform;
        if (IsBlending)
        {
            float w = BlendWeight;
            mt.position = Vector3.Lerp(_fromPosition, lt.position, w);
            mt.rotation = Quaternion.Slerp(_fromRotation, lt.rotation, w);
            main.fieldOfView = MathUtil.Lerp(_fromFov, live.fieldOfView, w);
        }
        else
        {
            mt.position = lt.position;
            mt.rotation = lt.rotation;
            main.fieldOfView = live.fieldOfView;
        }

        if (Nudge != Vector3.Zero)
        {
            _unnudgedPosition = mt.position;
            mt.position += Nudge;
            _nudgedPosition = mt.position;
            _nudgeApplied = true;
            Nudge = Vector3.Zero;
        }
    }

    /// <summary>
    /// With no live virtual camera something else places the main camera. A nudge is added for one
    /// frame and taken back on the next, unless the camera has been placed anew meanwhile.
    /// </summary>
    private void ApplyNudgeUnplaced(Transform mt)
    {
        if (_nudgeApplied && mt.position == _nudgedPosition) mt.position = _unnudgedPosition;
        _nudgeApplied = false;
        if (Nudge == Vector3.Zero) return;
        _unnudgedPosition = mt.position;
        mt.position += Nudge;
        _nudgedPosition = mt.position;
        _nudgeApplied = true;
        Nudge = Vector3.Zero;
    }

    internal void Clear()
    {
        Main = null;
        _cameras.Clear();
        _virtuals.Clear();
        _current = null;
        IsBlending = false;
        BlendElapsed = 0f;
        _nudgeApplied = false;
        Nudge = Vector3.Zero;
    }
}

internal static class CameraExtensions
{
    internal static bool IsRemovedOrGone(this Component c) => c.IsRemoved || c.sceneObject.IsDestroyed;
}
