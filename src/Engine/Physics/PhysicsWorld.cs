namespace VolleyRun.Engine;

/// <summary>
/// The world's rigid-body layer: fixed steps of <see cref="GameTime.fixedDeltaTime"/> from an accumulator
/// (at most 8 a frame; time beyond that is dropped). Each step: gathered forces and gravity, swept motion
/// of continuous bodies, contacts of dynamic bodies against static and kinematic solids (separation,
/// restitution, friction), trigger overlaps, sleeping; then the contact handlers are called.
/// <para>Contacts: a trigger pair (at least one side a body, kinematic ones included, and at least one a
/// trigger) gets enter when the overlap begins and exit when it ends, or when a side's collider is disabled,
/// its object deactivated or destroyed, or it is removed; that exit reaches the other side, and the leaving
/// side too while its object is still active (a disabled collider), never a destroyed or deactivated one.
/// A solid pair with a dynamic body gets collision enter once when the contact begins (again only after it
/// has separated). Dynamic bodies pass through each other. Handlers are those of every component on each
/// collider's own object (not the body's object when the collider sits on a child), earlier side in scene
/// order first; errors in them are caught and reported like every other callback. Enters whose collider
/// went away before their turn in the same step are dropped (a bullet stopped by the first target does not
/// reach the second); the enters of a swept body come in the order its path met them.</para>
/// <para>Transforms: dynamic bodies write their transforms each step; a transform changed by game code
/// moves the body there (no sweep across the jump). Kinematic bodies follow their transforms, moving along
/// the frame's path over its fixed steps; one that has not moved for a frame rests like a static collider.
/// Static colliders moved by game code are re-indexed (found by <see cref="Transform.Version"/>).</para>
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly World _world;
    /// <summary>Acceleration of every body that uses gravity.</summary>
    public Vector3 gravity = new(0f, -9.81f, 0f);

    internal const float CellSize = 2f;
    /// <summary>Gap under which a solid contact still counts as touching.</summary>
    internal const float Margin = 0.01f;
    private const float SleepSpeed2 = 0.01f;
    private const float SleepAngular2 = 0.02f;
    private const float SleepTime = 0.3f;
    // Trembling that still counts as rest: under 0.3 units/s and 1 rad/s, within 1 cm and 1 degree of where it began.
    private const float TrembleSpeed2 = 0.09f;
    private const float TrembleAngular2 = 1f;
    private const float TrembleDrift2 = 1e-4f;
    private const float TrembleTurnCos = 0.99996f;
    /// <summary>Closing speeds below this do not bounce (keeps resting bodies still).</summary>
    private const float BounceThreshold = 1f;
    /// <summary>Fixed steps a frame may take; time beyond them is dropped.</summary>
    public const int MaxStepsPerFrame = 8;

    // Colliders without a body, and every registered body split by state. These and the scratch lists
    // below start with room for a busy late level, so steady play does not grow them (and allocate).
    private readonly List<Collider> _statics = new(1024);
    private readonly List<Rigidbody> _bodies = new(4096);
    private readonly List<Rigidbody> _awake = new(4096);
    private readonly List<Rigidbody> _kinematic = new(2048);

    // Broadphase: statics and resting kinematic colliders; sleeping solids; sleeping triggers;
    // and, rebuilt each step, the moving triggers and kinematic solids.
    private readonly SpatialGrid _staticGrid = new(CellSize, 1 << 14, 1 << 13);
    private readonly SpatialGrid _sleepSolid = new(CellSize, 1 << 14, 1 << 14);
    private readonly SpatialGrid _sleepTrig = new(CellSize, 1 << 12, 1 << 10);
    private readonly SpatialGrid _moving = new(CellSize, 1 << 12, 1 << 12);
    // The triggers of the per-step grid alone: what a moving kinematic solid can meet there (burst cubes
    // fly together, and checking each against all the others would grow with the square of their number).
    private readonly SpatialGrid _movingTriggers = new(CellSize, 1 << 12, 1 << 12);

    // What game code changed since the last sync: transforms of physics objects that moved (reported by
    // the transforms themselves) and colliders whose shape or kind was edited. Only these can have
    // changed a sleeping body or a static collider, so the sync looks at them instead of at every body.
    private readonly List<Transform> _moved = new(1024);
    private readonly List<Collider> _edited = new(1024);
    private int _changeStamp;
    private int _movedSeenByStatics, _editedSeenByStatics;
    private readonly List<Collider> _staticChecks = new(1024);
    private readonly List<Rigidbody> _bodyChecks = new(1024);
    private int _checkStamp;

    private readonly Stack<int> _freeIds = new(1024);
    private int _nextId;

    private readonly ColliderList _query = new(256);
    // Statics and moving colliders around a one-collider body, gathered once for both its contacts and its
    // trigger overlaps (debris is mostly such bodies), while its box stays inside the gathered one.
    private readonly ColliderList _near = new(256);
    private Collider? _nearOf;
    private Vector3 _nearMin, _nearMax;
    private const float NearSlack = 0.1f;
    private readonly ColliderList _query2 = new(1024);
    private readonly List<Collider> _temp = new(64);
    private int _stamp;
    private int _step;
    private double _accumulator;
    private readonly Collision _collision = new();

    internal PhysicsWorld(World world)
    {
        _world = world;
        MakeIntSorter();
        MakeKeyComparer();
    }

    /// <summary>Registered bodies (tests and benchmarks).</summary>
    public int BodyCount => _bodies.Count;
    /// <summary>Bodies that are awake or kinematic.</summary>
    public int AwakeCount => _awake.Count;
    /// <summary>Fixed steps taken so far: contact handlers use it to tell one step's contacts from the next.</summary>
    public int StepCount => _step;

    // ================================================================= frame

    /// <summary>Takes this frame's fixed steps (the world calls it).</summary>
    internal void Step(float dt)
    {
        // Exits from colliders switched off since the last step.
        Dispatch();
        float h = _world.Time.fixedDeltaTime;
        if (!(h > 0f)) h = 1f / 60f;
        if (float.IsFinite(dt) && dt > 0f) _accumulator += dt;
        int n = (int)((_accumulator + 1e-7) / h);
        if (n <= 0) return;
        if (n > MaxStepsPerFrame) { n = MaxStepsPerFrame; _accumulator = 0; }
        else _accumulator = Math.Max(0.0, _accumulator - n * (double)h);
        SyncFrame(n * h);
        for (int i = 0; i < n; i++)
        {
            FixedStep(h, (i + 1) / (float)n);
            Dispatch();
        }
    }

    /// <summary>Forgets every body, collider and contact (scene unload).</summary>
    internal void Clear()
    {
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].registered = false;
        for (int i = 0; i < _statics.Count; i++) _statics[i].registered = false;
        _statics.Clear(); _bodies.Clear(); _awake.Clear(); _kinematic.Clear();
        _staticGrid.Clear(); _sleepSolid.Clear(); _sleepTrig.Clear(); _moving.Clear(); _movingTriggers.Clear();
        _freeIds.Clear(); _nextId = 0;
        ForgetChanges();
        _staticChecks.Clear(); _bodyChecks.Clear(); _checkStamp++;
        _pairIndex.Clear();
        for (int i = 0; i < _pairCount; i++) { _pairs[i].a.pairHead = -1; _pairs[i].b.pairHead = -1; }
        Array.Clear(_pairs, 0, _pairCount); _pairCount = 0;
        _sources.Clear(); _ending.Clear();
        Array.Clear(_events, 0, _eventCount); _eventCount = 0;
        // Scratch of the last query and contact: nothing of the old scene may stay reachable from here.
        _query.Clear(); _query2.Clear(); _near.Clear(); _temp.Clear();
        _collision.collider = null!; _collision.rigidbody = null;
        _accumulator = 0;
    }

    /// <summary>A transform with a collider or body on its object changed (the transform reports it).</summary>
    internal void NoteMoved(Transform t)
    {
        if (t.movedStamp == _changeStamp) return;
        t.movedStamp = _changeStamp;
        _moved.Add(t);
    }

    /// <summary>Game code changed a registered collider's shape or kind.</summary>
    internal void NoteEdited(Collider c)
    {
        if (c.editedStamp == _changeStamp) return;
        c.editedStamp = _changeStamp;
        _edited.Add(c);
    }

    private void ForgetChanges()
    {
        _moved.Clear(); _edited.Clear();
        _movedSeenByStatics = _editedSeenByStatics = 0;
        _changeStamp++;
    }
}
