namespace VolleyRun.Engine;

/// <summary>
/// The main camera: a perspective view along its object's forward (+z), +x to the right of the
/// screen, +y up. Conversions use the 1080 × 1920 reference screen (origin bottom-left) and viewport
/// 0 … 1; a screen or viewport point's z is the depth in world units in front of the camera.
/// The first camera created, or one on an object tagged "MainCamera", becomes <see cref="CameraSystem.Main"/>.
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

    protected override void OnCreate() => world.Cameras.Register(this);
    protected override void OnDestroy() => world.Cameras.Unregister(this);

    /// <summary>Tan of half the vertical field of view.</summary>
    private float TanHalfFov => MathF.Tan(Math.Clamp(fieldOfView, 0.01f, 179.9f) * 0.5f * MathUtil.Deg2Rad);

    /// <summary>A world point in the camera's own frame (x right, y up, z depth along the view).</summary>
    public Vector3 WorldToCameraPoint(Vector3 world) =>
        Vector3.Transform(world - transform.position, Quaternion.Inverse(transform.rotation));

    public Vector3 CameraToWorldPoint(Vector3 local) =>
        transform.position + Vector3.Transform(local, transform.rotation);

    /// <summary>Viewport point (0 … 1 across the screen) and depth; points behind the camera mirror through it, as usual for a perspective divide.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = WorldToCameraPoint(world);
        float depth = c.Z;
        float d = MathF.Abs(depth) < 1e-6f ? 1e-6f : depth;
        float t = TanHalfFov;
        float nx = c.X / (d * t * Aspect);
        float ny = c.Y / (d * t);
        return new Vector3(nx * 0.5f + 0.5f, ny * 0.5f + 0.5f, depth);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float depth = viewport.Z;
        float t = TanHalfFov;
        float x = (viewport.X * 2f - 1f) * depth * t * Aspect;
        float y = (viewport.Y * 2f - 1f) * depth * t;
        return CameraToWorldPoint(new Vector3(x, y, depth));
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * ReferenceWidth, v.Y * ReferenceHeight, v.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / ReferenceWidth, screen.Y / ReferenceHeight, screen.Z));

    /// <summary>A ray from the near clip plane through a screen point; the direction has unit length.</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 screen)
    {
        float t = TanHalfFov;
        float x = (screen.X / ReferenceWidth * 2f - 1f) * t * Aspect;
        float y = (screen.Y / ReferenceHeight * 2f - 1f) * t;
        var localDir = new Vector3(x, y, 1f);
        var origin = CameraToWorldPoint(localDir * nearClip);
        var dir = Vector3.Normalize(Vector3.Transform(localDir, transform.rotation));
        return (origin, dir);
    }
}
