namespace VolleyRun.Engine;

// What the physics layer keeps for each body, and how bodies join and leave it.
public sealed partial class Rigidbody
{
    internal bool registered;
    internal bool sleeping;
    /// <summary>Kinematic: moved (a source of contacts) during the current frame.</summary>
    internal bool kinActive;
    internal int bodyIndex = -1, awakeIndex = -1, kinIndex = -1;
    internal Vector3 pos, prevPos;
    internal Quaternion prevRot = Quaternion.Identity;
    internal Vector3 kinVelocity;
    /// <summary>Kinematic: treat as moved at the next frame (new collider, nearby change).</summary>
    internal bool kinForce;
    internal int stepSeen = -1;
    /// <summary>Fraction of the last step a swept body travelled before it met a solid.</summary>
    internal float sweptToi = 1f;
    internal Quaternion rot = Quaternion.Identity;
    internal Vector3 pendingForce, pendingAccel, pendingTorque, pendingAngAccel;
    internal float sleepTimer;
    /// <summary>Where the body was when its current rest began (see the sleeping rule).</summary>
    internal Vector3 restPos;
    internal Quaternion restRot = Quaternion.Identity;
    internal int expectedVersion;
    /// <summary>Set while this body waits to be checked at the next sync.</summary>
    internal int checkStamp = -1;
    /// <summary>Inverse inertia per unit of inverse mass, about the body's own axes.</summary>
    internal Vector3 invInertiaShape = new(6f, 6f, 6f);
    internal readonly List<Collider> colliders = new(2);

    internal float InvMass => 1f / MathF.Max(mass, 1e-4f);

    internal Vector3 velocityRaw { get => _velocity; set => _velocity = value; }
    internal Vector3 angularVelocityRaw { get => _angularVelocity; set => _angularVelocity = value; }

    internal void ClearPending()
    {
        pendingForce = pendingAccel = pendingTorque = pendingAngAccel = Vector3.Zero;
    }

    /// <summary>I⁻¹·w in world axes.</summary>
    internal Vector3 ApplyInvInertia(Vector3 w)
    {
        var q = registered ? rot : transform.rotation;
        var local = Vector3.Transform(w, Quaternion.Conjugate(q));
        local *= invInertiaShape * InvMass;
        return Vector3.Transform(local, q);
    }

    /// <summary>The world inverse inertia as a matrix (rows), for the contact solver.</summary>
    internal InvInertia WorldInvInertia()
    {
        Geometry.Axes(rot, out var a, out var b, out var c);
        var d = invInertiaShape * InvMass;
        return new InvInertia(
            a * (d.X * a.X) + b * (d.Y * b.X) + c * (d.Z * c.X),
            a * (d.X * a.Y) + b * (d.Y * b.Y) + c * (d.Z * c.Y),
            a * (d.X * a.Z) + b * (d.Y * b.Z) + c * (d.Z * c.Z));
    }

    protected override void OnEnable() => world.Physics.RegisterBody(this);
    protected override void OnDisable() => world.Physics.UnregisterBody(this);
    protected override void OnDestroy() { if (registered) world.Physics.UnregisterBody(this); }
}

/// <summary>A symmetric 3×3 matrix by rows.</summary>
internal readonly struct InvInertia
{
    public readonly Vector3 r0, r1, r2;
    public InvInertia(Vector3 a, Vector3 b, Vector3 c) { r0 = a; r1 = b; r2 = c; }
    public Vector3 Mul(Vector3 v) => new(Vec.Dot(r0, v), Vec.Dot(r1, v), Vec.Dot(r2, v));
}
