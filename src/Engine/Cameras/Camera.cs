namespace VolleyRun.Engine;

/// <summary>
/// The main camera: a perspective view along its object's forward. Conversions use the 1080 × 1920
/// reference screen (origin bottom-left) and viewport 0 … 1; a screen or viewport point's z is the
/// depth in world units in front of the camera.
/// </summary>
public sealed partial class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClip = 0.3f;
    public float farClip = 1000f;
    public Color background = new(0.55f, 0.78f, 0.95f, 1f);

    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;
    public static float Aspect => ReferenceWidth / ReferenceHeight;

    public Vector3 WorldToScreenPoint(Vector3 world) => throw new NotImplementedException();
    public Vector3 ScreenToWorldPoint(Vector3 screen) => throw new NotImplementedException();
    public Vector3 WorldToViewportPoint(Vector3 world) => throw new NotImplementedException();
    public Vector3 ViewportToWorldPoint(Vector3 viewport) => throw new NotImplementedException();
    /// <summary>A ray from the camera through a screen point.</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 screen) => throw new NotImplementedException();
}

/// <summary>
/// A virtual camera: a placement the brain moves the main camera to while it is live (highest
/// priority among enabled, active ones). Follows <see cref="follow"/> at <see cref="followOffset"/>
/// and looks at <see cref="lookAt"/> (plus <see cref="lookAtOffset"/>) when set.
/// </summary>
public sealed partial class VirtualCamera : Component
{
    public int priority = 10;
    public Transform? follow;
    public Transform? lookAt;
    /// <summary>Offset from the follow target in world space.</summary>
    public Vector3 followOffset = new(0, 8, -10);
    public Vector3 lookAtOffset;
    /// <summary>How quickly the camera catches up with its follow target (0: at once).</summary>
    public float damping;
    public float fieldOfView = 60f;
    /// <summary>Become live without a blend.</summary>
    public bool cut;
}

/// <summary>The world's camera brain: finds the live virtual camera and moves the main camera to it, blending 1 s (ease in-out) on a change.</summary>
public sealed partial class CameraSystem
{
    private readonly World _world;
    internal CameraSystem(World world) { _world = world; }
    public Camera? Main { get; internal set; }
    public VirtualCamera? Live => throw new NotImplementedException();
    public float BlendSeconds = 1f;
    /// <summary>Nudge added to the main camera for one frame (haptics on the desktop).</summary>
    public Vector3 Nudge;
    internal void LateTick(float dt) { }
    internal void Clear() { Main = null; }
}
