namespace VolleyRun.Engine;

// The surface the game codes against. Bodies are filled in with the physics layer.
public sealed partial class Rigidbody
{
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => throw new NotImplementedException();
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => throw new NotImplementedException();
    /// <summary>Pushes away from <paramref name="center"/>, full strength at the centre falling linearly to 0 at <paramref name="radius"/>; nothing beyond it.</summary>
    public void AddExplosionForce(float force, Vector3 center, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force) => throw new NotImplementedException();
    public bool IsSleeping() => throw new NotImplementedException();
    public void Sleep() => throw new NotImplementedException();
    public void WakeUp() => throw new NotImplementedException();
}

public abstract partial class Collider
{
    /// <summary>The body this collider belongs to, or null when static.</summary>
    public Rigidbody? attachedRigidbody => throw new NotImplementedException();
}

public sealed partial class PhysicsWorld
{
    /// <summary>Adds the enabled colliders on active objects that overlap the sphere to <paramref name="into"/>; returns how many.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> into, bool includeTriggers = true) => throw new NotImplementedException();
    /// <summary>Nearest solid hit along a ray, within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, bool includeTriggers = false) => throw new NotImplementedException();
}

public struct RaycastHit
{
    public Collider collider;
    public Vector3 point;
    public Vector3 normal;
    public float distance;
}
