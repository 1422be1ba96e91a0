namespace VolleyRun.Engine;

/// <summary>
/// How a force is applied. <see cref="Force"/> and <see cref="Acceleration"/> are gathered and act over the
/// next fixed step (Δv = F·dt/m, Δv = a·dt); <see cref="Impulse"/> (Δv = F/m) and
/// <see cref="VelocityChange"/> (Δv = F) change the velocity at once.
/// </summary>
public enum ForceMode { Force, Impulse, VelocityChange, Acceleration }

/// <summary>
/// A body moved by physics (or, when kinematic, by its transform). Colliders on its object and on its
/// children without a body of their own belong to it.
/// </summary>
public sealed partial class Rigidbody : Component
{
    public float mass = 1f;
    public bool useGravity = true;
    /// <summary>Linear drag: the velocity loses drag·dt of itself each fixed step.</summary>
    public float drag;
    /// <summary>Angular drag: the angular velocity loses angularDrag·dt of itself each fixed step.</summary>
    public float angularDrag = 0.05f;
    /// <summary>Upper bound of the angular speed in radians per second.</summary>
    public float maxAngularVelocity = 7f;
    /// <summary>Sweep the body's path each step so it cannot pass through thin colliders (bullets).</summary>
    public bool continuous;
    /// <summary>Keeps the body from turning.</summary>
    public bool freezeRotation;

    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private bool _isKinematic;

    /// <summary>Units per second. Setting it wakes the body.</summary>
    public Vector3 velocity
    {
        get => _velocity;
        set { _velocity = value; if (!_isKinematic) WakeUp(); }
    }

    /// <summary>Radians per second about each world axis. Setting it wakes the body.</summary>
    public Vector3 angularVelocity
    {
        get => _angularVelocity;
        set { _angularVelocity = value; if (!_isKinematic) WakeUp(); }
    }

    /// <summary>
    /// Kinematic bodies are moved by their transform and push dynamic ones; forces do not move them.
    /// Switching either way clears the velocities and the gathered forces, so a round trip leaves
    /// nothing of an earlier flight.
    /// </summary>
    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            _velocity = Vector3.Zero;
            _angularVelocity = Vector3.Zero;
            ClearPending();
            if (registered) world.Physics.OnKinematicChanged(this);
        }
    }

    /// <summary>Where physics has the body, in world space (its transform's position after each step).</summary>
    public Vector3 position => registered ? pos : transform.position;
}
