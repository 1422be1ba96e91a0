namespace VolleyRun.Engine;

// The surface the game codes against.
public sealed partial class Rigidbody
{
    /// <summary>Makes room for <paramref name="count"/> colliders on this body now, so colliders that join it in play (a squad's guns) do not grow its list.</summary>
    public void ReserveColliders(int count) => colliders.EnsureCapacity(count);

    /// <summary>Adds a force; see <see cref="ForceMode"/> for when it acts. Wakes the body; ignored while kinematic.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(force)) return;
        float invMass = InvMass;
        switch (mode)
        {
            case ForceMode.Force: pendingForce += force; break;
            case ForceMode.Acceleration: pendingAccel += force; break;
            case ForceMode.Impulse: _velocity += force * invMass; break;
            case ForceMode.VelocityChange: _velocity += force; break;
        }
        WakeUp();
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>
    /// Adds a torque (world axes). Force: Δω = I⁻¹·τ·dt over the next step; Impulse: Δω = I⁻¹·τ;
    /// VelocityChange: Δω = τ; Acceleration: Δω = τ·dt. I is the inertia of the body's first solid
    /// collider (box or sphere of the body's mass).
    /// </summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || freezeRotation || !IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: pendingTorque += torque; break;
            case ForceMode.Acceleration: pendingAngAccel += torque; break;
            case ForceMode.Impulse: _angularVelocity += ApplyInvInertia(torque); break;
            case ForceMode.VelocityChange: _angularVelocity += torque; break;
        }
        WakeUp();
    }

    /// <summary>
    /// Pushes away from <paramref name="center"/>, full strength at the centre falling linearly to 0 at
    /// <paramref name="radius"/>; nothing at or beyond it (nor for a radius of 0 or less). With d the
    /// distance from <paramref name="center"/> to the body's position, the force is
    /// <c>force·(1 − d/radius)</c> along the direction from <c>center − (0, upwardsModifier, 0)</c> to
    /// the body (straight up when the body sits on that point), applied with <paramref name="mode"/>.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 center, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !(radius > 0f)) return;
        var p = position;
        float d = Vector3.Distance(p, center);
        if (!(d < radius)) return;
        float strength = force * (1f - d / radius);
        var dir = p - (center - new Vector3(0f, upwardsModifier, 0f));
        float len = dir.Length();
        dir = len > 1e-6f ? dir / len : Vector3.UnitY;
        AddForce(dir * strength, mode);
    }

    /// <summary>True while the body rests and costs (almost) nothing.</summary>
    public bool IsSleeping() => registered && !_isKinematic && sleeping;

    /// <summary>Puts the body to sleep now (its velocities become zero).</summary>
    public void Sleep()
    {
        if (!registered || _isKinematic || sleeping) return;
        world.Physics.PutToSleep(this);
    }

    /// <summary>Wakes a sleeping body.</summary>
    public void WakeUp()
    {
        sleepTimer = 0f;
        if (registered && sleeping && !_isKinematic) world.Physics.Wake(this);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

public abstract partial class Collider
{
    /// <summary>The body this collider belongs to, or null when static.</summary>
    public Rigidbody? attachedRigidbody => registered ? body : PhysicsWorld.FindBody(this);
}

public struct RaycastHit
{
    public Collider collider;
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Transform transform => collider.transform;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
}
