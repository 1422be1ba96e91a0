namespace VolleyRun.Engine;

internal enum ShapeKind : byte { Box, Sphere }

// What the physics layer keeps for each collider: its world shape, its place in the broadphase and
// how it joins and leaves the physics world through the component lifecycle.
public abstract partial class Collider
{
    internal ShapeKind kind;
    internal bool registered;
    internal int id = -1;
    /// <summary>Bumped at each registration so stale contact events can be told apart.</summary>
    internal int generation;
    internal Rigidbody? body;
    internal int staticIndex = -1;

    // World shape.
    internal Vector3 wCenter, prevCenter;
    internal Quaternion wRot = Quaternion.Identity;
    internal Vector3 ax = Vector3.UnitX, ay = Vector3.UnitY, az = Vector3.UnitZ;
    /// <summary>
    /// Not turned: the axes are the world's to the bit (up to the sign of their zeros), so a dot product
    /// with one of them is a coordinate. Ground and walls are such boxes, and nearly every contact is
    /// with one of them.
    /// </summary>
    internal bool axisAligned = true;
    internal Vector3 half;
    internal float wRadius;
    internal Vector3 aabbMin, aabbMax;
    /// <summary>Velocity of a kinematic collider during the current frame.</summary>
    internal Vector3 kinVelocity;
    internal Vector3 kinPrevCenter, kinTargetCenter;
    internal Quaternion kinPrevRot = Quaternion.Identity, kinTargetRot = Quaternion.Identity;

    // Placement relative to the body (or the world, when static).
    internal Vector3 relPos;
    internal Quaternion relRot = Quaternion.Identity;
    internal Vector3 scale = Vector3.One;
    internal int seenVersion = int.MinValue;
    internal Vector3 seenCenter, seenSize;
    internal float seenRadius;

    // Broadphase.
    internal SpatialGrid? home;
    internal int homeIndex = -1;
    internal int cMinX, cMinY, cMinZ, cMaxX, cMaxY, cMaxZ;
    internal bool inLarge;
    internal int stamp;
    internal int sourceStep = -1;
    internal int pairCount;
    /// <summary>First of this collider's pairs (an index into the pair list; -1 for none), linked through the pairs.</summary>
    internal int pairHead = -1;

    /// <summary>Solid or trigger as seen by the grids this collider sits in.</summary>
    internal bool gridTrigger;

    /// <summary>Shape or kind changed by game code: physics looks at this collider at its next sync.</summary>
    internal void ShapeEdited() { if (registered) world.Physics.NoteEdited(this); }
    /// <summary>Set while this collider waits in the list of edited colliders.</summary>
    internal int editedStamp = -1;
    /// <summary>Set while this static collider waits to be checked at the next sync.</summary>
    internal int checkStamp = -1;

    protected override void OnEnable() => world.Physics.Register(this);
    protected override void OnDisable() => world.Physics.Unregister(this);
    protected override void OnDestroy() { if (registered) world.Physics.Unregister(this); }

    internal abstract Vector3 LocalSize { get; }
    internal abstract float LocalRadius { get; }

    internal bool ShapeFieldsChanged => center != seenCenter || LocalSize != seenSize || LocalRadius != seenRadius;

    internal void RememberShapeFields() { seenCenter = center; seenSize = LocalSize; seenRadius = LocalRadius; }

    /// <summary>Recomputes the world shape from a placement (position, rotation) of the collider's own object.</summary>
    internal void SetWorldShape(Vector3 objPos, Quaternion objRot)
    {
        wRot = objRot;
        var cs = MathUtil.Scale(center, scale);
        wCenter = objPos + Vector3.Transform(cs, objRot);
        Geometry.Axes(objRot, out ax, out ay, out az);
        axisAligned = objRot == Quaternion.Identity;
        if (kind == ShapeKind.Box)
        {
            var s = MathUtil.Scale(LocalSize, scale);
            half = new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z)) * 0.5f;
            var e = new Vector3(
                MathF.Abs(ax.X) * half.X + MathF.Abs(ay.X) * half.Y + MathF.Abs(az.X) * half.Z,
                MathF.Abs(ax.Y) * half.X + MathF.Abs(ay.Y) * half.Y + MathF.Abs(az.Y) * half.Z,
                MathF.Abs(ax.Z) * half.X + MathF.Abs(ay.Z) * half.Y + MathF.Abs(az.Z) * half.Z);
            aabbMin = wCenter - e; aabbMax = wCenter + e;
            wRadius = MathF.Min(half.X, MathF.Min(half.Y, half.Z));
        }
        else
        {
            float m = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
            wRadius = MathF.Abs(LocalRadius) * m;
            half = new Vector3(wRadius);
            aabbMin = wCenter - half; aabbMax = wCenter + half;
        }
    }

    /// <summary>World shape from the body's placement and this collider's placement relative to it.</summary>
    internal void SetWorldShapeFromBody(Vector3 bodyPos, Quaternion bodyRot) =>
        SetWorldShape(bodyPos + Vector3.Transform(relPos, bodyRot), bodyRot * relRot);

    /// <summary>Moves the world shape by a translation (after a push out of a contact).</summary>
    internal void Translate(Vector3 d) { wCenter += d; aabbMin += d; aabbMax += d; }
}

public sealed partial class BoxCollider
{
    public BoxCollider() { kind = ShapeKind.Box; }
    internal override Vector3 LocalSize => size;
    internal override float LocalRadius => 0f;
}

public sealed partial class SphereCollider
{
    public SphereCollider() { kind = ShapeKind.Sphere; }
    internal override Vector3 LocalSize => Vector3.Zero;
    internal override float LocalRadius => radius;
}
