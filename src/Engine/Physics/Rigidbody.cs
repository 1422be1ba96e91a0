namespace VolleyRun.Engine;

/// <summary>How a force is applied: over the next fixed step (Δv = F·dt/m), as an impulse (Δv = F/m), or as a velocity change.</summary>
public enum ForceMode { Force, Impulse, VelocityChange, Acceleration }

/// <summary>
/// A body moved by physics (or, when kinematic, by its transform). Colliders on its object and on its
/// children without a body of their own belong to it.
/// </summary>
public sealed partial class Rigidbody : Component
{
    public float mass = 1f;
    public bool useGravity = true;
    public float drag;
    public float angularDrag = 0.05f;
    /// <summary>Kinematic bodies are moved by their transform and push dynamic ones; forces do not move them.</summary>
    public bool isKinematic;
    /// <summary>Sweep the body's path each step so it cannot pass through thin colliders (bullets).</summary>
    public bool continuous;
    /// <summary>Keeps the body from turning.</summary>
    public bool freezeRotation;
    public Vector3 velocity;
    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 angularVelocity;
}

/// <summary>Base of every collider. Solid or trigger; belongs to the nearest body on its object or parents, else static.</summary>
public abstract partial class Collider : Component
{
    public bool isTrigger;
    /// <summary>Centre in the object's local space.</summary>
    public Vector3 center;
    /// <summary>Bounciness against static and kinematic solids (0 … 1).</summary>
    public float bounciness = 0.1f;
    /// <summary>Friction against static and kinematic solids (0 … 1).</summary>
    public float friction = 0.5f;
}

public sealed partial class BoxCollider : Collider
{
    /// <summary>Size in the object's local space.</summary>
    public Vector3 size = Vector3.One;
}

public sealed partial class SphereCollider : Collider
{
    public float radius = 0.5f;
}

/// <summary>A solid contact reported to <see cref="Component.OnCollisionEnter"/>.</summary>
public sealed class Collision
{
    /// <summary>The other collider.</summary>
    public Collider collider { get; internal set; } = null!;
    public SceneObject sceneObject => collider.sceneObject;
    public Transform transform => collider.transform;
    public Rigidbody? rigidbody { get; internal set; }
    /// <summary>The first contact point, in world space.</summary>
    public Vector3 point { get; internal set; }
    /// <summary>Contact normal, pointing from the other collider toward this one.</summary>
    public Vector3 normal { get; internal set; }
    public Vector3 relativeVelocity { get; internal set; }
}
