namespace VolleyRun.Desktop.Rendering;

/// <summary>
/// What every pass of one drawn frame shares: the camera's placement and projection in engine
/// coordinates, the view's size, what the camera follows, the world objects drawn moved under an
/// interface element, and the frame's draw-call and instance counts.
/// </summary>
public sealed class FrameView
{
    /// <summary>The frame being drawn, counted from 1 (passes that remember things between frames age them by it).</summary>
    public int Frame;
    public Vector3 CamPos, CamRight, CamUp, CamFwd;
    public float Far, Near;
    /// <summary>Pixels per world unit at a distance of one unit in front of the camera.</summary>
    public float PixelsPerUnitAtOne;
    /// <summary>The drawn view's width over its height (this frame).</summary>
    public float Aspect = Camera.Aspect;
    public float ViewW, ViewH;
    /// <summary>Distance in front of the camera of what it follows (the squad), or 0 when it follows nothing.</summary>
    public float FocusDepth;
    public Vector3 FocusPos;
    /// <summary>The fog's start and end distances this frame.</summary>
    public Vector2 FogRange;
    public int DrawCalls, Instances;

    /// <summary>Distance (world units) from a follower at which a piece's drawn shift has halved.</summary>
    public const float FollowerReach = 1.5f;

    /// <summary>World objects kept under an interface element (CanvasFollower), and how far their element is drawn aside.</summary>
    private readonly (VolleyRun.Engine.Transform follower, Vector3 shift)[] _followers = new (VolleyRun.Engine.Transform, Vector3)[8];
    private int _followerCount;

    /// <summary>Whether any object is drawn moved under an interface element this frame.</summary>
    public bool HasFollowers => _followerCount > 0;

    /// <summary>Distance in front of the camera along its view direction.</summary>
    public float DepthOf(Vector3 p) => Vector3.Dot(p - CamPos, CamFwd);

    /// <summary>
    /// Takes the camera's placement and lens for this frame, in the view's own shape (the reference
    /// portrait, or the whole of a wider window with the same vertical field of view): the view matrix,
    /// the projection (right-handed GL, row-vector form, x mirrored) and the vertical field of view in radians.
    /// </summary>
    public (Matrix4x4 view, Matrix4x4 proj, float fov) Place(Camera cam, in ScreenLayout layout)
    {
        var ct = cam.transform;
        // The camera brain has already added this frame's haptic nudge to the camera's placement.
        CamPos = ct.position;
        var rot = ct.rotation;
        CamFwd = Vector3.Transform(Vector3.UnitZ, rot);
        CamUp = Vector3.Transform(Vector3.UnitY, rot);
        CamRight = Vector3.Transform(Vector3.UnitX, rot);
        Far = cam.farClip;
        float near = Math.Max(0.01f, cam.nearClip);
        Near = near;
        float fov = Math.Clamp(cam.fieldOfView, 1f, 170f) * MathF.PI / 180f;
        float f = 1f / MathF.Tan(fov / 2f);
        float aspect = layout.ViewAspect;
        Aspect = aspect;
        PixelsPerUnitAtOne = f * layout.ViewHeight / 2f;
        ViewW = layout.ViewWidth; ViewH = layout.ViewHeight;
        float far = Far;
        var proj = new Matrix4x4(
            -f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
        var view = Matrix4x4.CreateLookAt(CamPos, CamPos + CamFwd, CamUp);
        return (view, proj, fov);
    }

    /// <summary>
    /// In a wide window an interface element at a side of the screen is drawn at the window's side;
    /// the world objects that the game keeps under such an element (the cannon's glow at its panel,
    /// pieces flying into a counter) are drawn moved by as much, as seen from the camera. Only the
    /// picture moves: the game places them on its reference screen as in any window.
    /// </summary>
    public void FindFollowers(World world, in ScreenLayout layout)
    {
        _followerCount = 0;
        if (!layout.IsWide) return;
        var comps = world.ComponentsInOrder;
        for (int i = 0; i < comps.Count && _followerCount < _followers.Length; i++)
        {
            if (comps[i] is not CanvasFollower f || !f.isActiveAndEnabled || f.followObjectOnCanvas == null) continue;
            float px = UiRenderer.ShiftOf(f.followObjectOnCanvas, layout);
            if (px == 0f) continue;
            float depth = MathF.Max(0.1f, Vector3.Dot(f.transform.position - CamPos, CamFwd));
            _followers[_followerCount++] = (f.transform, CamRight * (px * depth / PixelsPerUnitAtOne));
        }
    }

    /// <summary>
    /// The drawn shift of an object under a follower: whole at the follower, fading with distance from
    /// it, so a piece flying in from the course bends smoothly towards where its target is drawn.
    /// </summary>
    public Vector3 FollowerShift(VolleyRun.Engine.Transform t, Vector3 at)
    {
        for (var p = t; p != null; p = p.parent)
            for (int i = 0; i < _followerCount; i++)
            {
                if (!ReferenceEquals(_followers[i].follower, p)) continue;
                float d = Vector3.Distance(at, p.position) / FollowerReach;
                return _followers[i].shift / (1f + d * d);
            }
        return Vector3.Zero;
    }

    /// <summary>
    /// What the live camera follows (the squad: its follow or look-at target, or its CameraFollow's) and
    /// how far in front of the camera it is; a depth of 0 when it follows nothing (the last place is kept).
    /// </summary>
    public void FindFocus(World world)
    {
        FocusDepth = 0f;
        var live = world.Cameras.Current ?? world.Cameras.Live;
        if (live == null) return;
        var target = live.follow ?? live.lookAt ?? live.GetComponent<CameraFollow>()?.target;
        if (target == null || !target.sceneObject.activeInHierarchy) return;
        FocusPos = target.position;
        FocusDepth = MathF.Max(0f, Vector3.Dot(target.position - CamPos, CamFwd));
    }

    /// <summary>Vertex helper for rlgl's immediate batches.</summary>
    public static void V(Vector3 p) => Raylib_cs.Rlgl.Vertex3f(p.X, p.Y, p.Z);
}
