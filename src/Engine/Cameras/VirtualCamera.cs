namespace VolleyRun.Engine;

/// <summary>
/// A virtual camera: a placement the brain moves the main camera to while it is live (highest
/// priority among enabled, active ones; on a tie the one enabled or raised most recently). Follows
/// <see cref="follow"/> at <see cref="followOffset"/> and looks at <see cref="lookAt"/> (plus
/// <see cref="lookAtOffset"/>) when set; otherwise keeps its own placement, so other components may
/// move it. While enabled, its transform is kept at the placement it computes.
/// </summary>
public sealed partial class VirtualCamera : Component
{
    private int _priority = 10;

    /// <summary>Higher wins. Raising it counts as the most recent change for ties.</summary>
    public int priority
    {
        get => _priority;
        set
        {
            if (value > _priority && sceneObject != null) stamp = world.Cameras.NextStamp();
            _priority = value;
        }
    }

    public Transform? follow;
    public Transform? lookAt;
    /// <summary>Offset from the follow target in world space.</summary>
    public Vector3 followOffset = new(0, 8, -10);
    public Vector3 lookAtOffset;
    /// <summary>Time constant in seconds with which the camera catches up with its follow target (0: at once).</summary>
    public float damping;
    public float fieldOfView = 60f;
    /// <summary>Become live without a blend.</summary>
    public bool cut;

    internal long stamp;
    private bool _placedOnce;

    protected override void OnEnable()
    {
        stamp = world.Cameras.NextStamp();
        _placedOnce = false;
        world.Cameras.Add(this);
    }

    protected override void OnDisable() => world.Cameras.Remove(this);

    /// <summary>Moves this camera's transform to where it wants to be this frame.</summary>
    internal void UpdatePlacement(float dt)
    {
        var t = transform;
        if (follow != null && !follow.sceneObject.IsDestroyed)
        {
            var desired = follow.position + followOffset;
            if (damping > 0f && _placedOnce)
            {
                float k = 1f - MathF.Exp(-dt / damping);
                t.position = Vector3.Lerp(t.position, desired, k);
            }
            else t.position = desired;
        }
        if (lookAt != null && !lookAt.sceneObject.IsDestroyed)
        {
            var dir = lookAt.position + lookAtOffset - t.position;
            if (dir.LengthSquared() > 1e-10f) t.rotation = MathUtil.LookRotation(dir, Vector3.UnitY);
        }
        _placedOnce = true;
    }
}
