namespace VolleyRun.Engine;

/// <summary>
/// Base of every collider. Solid or trigger; belongs to the nearest body on its object or parents, else
/// static. It takes part in physics while it is enabled on an active object.
/// </summary>
public abstract partial class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;

    public bool isTrigger { get => _isTrigger; set { if (_isTrigger == value) return; _isTrigger = value; ShapeEdited(); } }
    /// <summary>Centre in the object's local space.</summary>
    public Vector3 center { get => _center; set { if (_center == value) return; _center = value; ShapeEdited(); } }
    /// <summary>Bounciness against static and kinematic solids (0 … 1); a contact uses the mean of both sides.</summary>
    public float bounciness = 0.1f;
    /// <summary>Friction against static and kinematic solids (0 … 1); a contact uses the mean of both sides.</summary>
    public float friction = 0.5f;
}

/// <summary>A box, turned and scaled with its object.</summary>
public sealed partial class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;
    /// <summary>Size in the object's local space.</summary>
    public Vector3 size { get => _size; set { if (_size == value) return; _size = value; ShapeEdited(); } }
}

/// <summary>A sphere; its radius grows with the largest scale of its object.</summary>
public sealed partial class SphereCollider : Collider
{
    private float _radius = 0.5f;
    public float radius { get => _radius; set { if (_radius == value) return; _radius = value; ShapeEdited(); } }
}

/// <summary>A solid contact reported to <see cref="Component.OnCollisionEnter"/>. One instance is reused for every call: copy what you keep.</summary>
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
    /// <summary>This side's velocity minus the other side's, before the response.</summary>
    public Vector3 relativeVelocity { get; internal set; }
}
