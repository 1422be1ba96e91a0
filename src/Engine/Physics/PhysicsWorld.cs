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

    private readonly List<Collider> _query = new(256);
    // Statics and moving colliders around a one-collider body, gathered once for both its contacts and its
    // trigger overlaps (debris is mostly such bodies), while its box stays inside the gathered one.
    private readonly List<Collider> _near = new(256);
    private Collider? _nearOf;
    private Vector3 _nearMin, _nearMax;
    private const float NearSlack = 0.1f;
    private readonly List<Collider> _query2 = new(1024);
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

    /// <summary>Picks up what game code changed since the last frame: moved statics, moved or woken bodies, kinematic motion.</summary>
    private void SyncFrame(float frameTime)
    {
        SyncStatics();
        WakeChangedSleepers();
        SyncKinematic(frameTime);
    }

    /// <summary>Wakes the sleeping bodies that game code moved, re-parented or reshaped, in body order.</summary>
    private void WakeChangedSleepers()
    {
        _checkStamp++;
        for (int i = 0; i < _moved.Count; i++)
        {
            var comps = _moved[i].sceneObject.components;
            for (int k = 0; k < comps.Count; k++)
            {
                if (comps[k] is Rigidbody rb) { if (rb.registered) AddBodyCheck(rb); }
                else if (comps[k] is Collider c && c.registered && c.body != null) AddBodyCheck(c.body);
            }
        }
        for (int i = 0; i < _edited.Count; i++)
            if (_edited[i].registered && _edited[i].body is { } eb) AddBodyCheck(eb);
        ForgetChanges();
        // The order every body would be visited in.
        for (int i = 1; i < _bodyChecks.Count; i++)
        {
            var x = _bodyChecks[i];
            int j = i - 1;
            while (j >= 0 && _bodyChecks[j].bodyIndex > x.bodyIndex) { _bodyChecks[j + 1] = _bodyChecks[j]; j--; }
            _bodyChecks[j + 1] = x;
        }
        for (int i = 0; i < _bodyChecks.Count; i++)
        {
            var b = _bodyChecks[i];
            if (!b.registered || !b.sleeping || b.isKinematic) continue;
            bool changed = b.transform.Version != b.expectedVersion;
            for (int k = 0; k < b.colliders.Count && !changed; k++)
            {
                var c = b.colliders[k];
                changed = c.transform.Version != c.seenVersion || c.ShapeFieldsChanged || c.isTrigger != c.gridTrigger;
            }
            if (changed) Wake(b);
        }
        _bodyChecks.Clear();
    }

    private void AddBodyCheck(Rigidbody b)
    {
        if (!b.sleeping || b.isKinematic || b.checkStamp == _checkStamp) return;
        b.checkStamp = _checkStamp;
        _bodyChecks.Add(b);
    }

    /// <summary>Kinematic bodies follow their transforms along the frame's path, or come to rest.</summary>
    private void SyncKinematic(float frameTime)
    {
        for (int i = 0; i < _kinematic.Count; i++)
        {
            var b = _kinematic[i];
            var t = b.transform;
            bool moved = b.kinForce || t.Version != b.expectedVersion;
            for (int k = 0; k < b.colliders.Count && !moved; k++)
            {
                var c = b.colliders[k];
                moved = c.transform.Version != c.seenVersion || c.ShapeFieldsChanged;
            }
            if (moved)
            {
                bool wasResting = !b.kinActive;
                if (wasResting)
                {
                    b.kinActive = true;
                    for (int k = 0; k < b.colliders.Count; k++) b.colliders[k].home?.Remove(b.colliders[k]);
                }
                // A body that just joined (or rested) starts where it is; a moving one from its last place.
                if (b.stepSeen < 0) { b.prevPos = t.position; b.prevRot = t.rotation; }
                else { b.prevPos = b.pos; b.prevRot = b.rot; }
                b.stepSeen = _step;
                b.kinForce = false;
                b.pos = t.position; b.rot = t.rotation; b.expectedVersion = t.Version;
                b.kinVelocity = (b.pos - b.prevPos) / frameTime;
                for (int k = b.colliders.Count - 1; k >= 0; k--)
                {
                    var c = b.colliders[k];
                    if (c.transform.Version != c.seenVersion && c.sceneObject != b.sceneObject && Reresolve(c)) continue;
                    ComputeRel(c, b);
                }
            }
            else if (b.kinActive)
            {
                // Came to rest: its colliders wait in the static grid until it moves again.
                b.kinActive = false;
                b.kinVelocity = Vector3.Zero;
                b.prevPos = b.pos; b.prevRot = b.rot;
                for (int k = 0; k < b.colliders.Count; k++)
                {
                    var c = b.colliders[k];
                    c.SetWorldShapeFromBody(b.pos, b.rot);
                    InsertHome(c, _staticGrid);
                }
            }
        }
    }

    /// <summary>Re-indexes the static colliders that moved or were reshaped since the last look, last registered first.</summary>
    private void SyncStatics()
    {
        _checkStamp++;
        for (int i = _movedSeenByStatics; i < _moved.Count; i++)
        {
            var comps = _moved[i].sceneObject.components;
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is Collider c && c.registered && c.body == null) AddStaticCheck(c);
        }
        _movedSeenByStatics = _moved.Count;
        for (int i = _editedSeenByStatics; i < _edited.Count; i++)
            if (_edited[i].registered && _edited[i].body == null) AddStaticCheck(_edited[i]);
        _editedSeenByStatics = _edited.Count;
        if (_staticChecks.Count == 0) return;
        // The order every static would be visited in: from the end of the list.
        for (int i = 1; i < _staticChecks.Count; i++)
        {
            var x = _staticChecks[i];
            int j = i - 1;
            while (j >= 0 && _staticChecks[j].staticIndex < x.staticIndex) { _staticChecks[j + 1] = _staticChecks[j]; j--; }
            _staticChecks[j + 1] = x;
        }
        for (int n = 0; n < _staticChecks.Count; n++)
        {
            var c = _staticChecks[n];
            if (!c.registered || c.body != null || c.staticIndex < 0 || c.staticIndex >= _statics.Count || _statics[c.staticIndex] != c) continue;
            if (c.transform.Version == c.seenVersion && !c.ShapeFieldsChanged && c.isTrigger == c.gridTrigger) continue;
            if (Reresolve(c)) continue;
            var oldMin = c.aabbMin; var oldMax = c.aabbMax;
            _staticGrid.Remove(c);
            ReadStaticPose(c);
            InsertHome(c, _staticGrid);
            WakeAround(Vector3.Min(oldMin, c.aabbMin), Vector3.Max(oldMax, c.aabbMax));
        }
        _staticChecks.Clear();
    }

    private void AddStaticCheck(Collider c)
    {
        if (c.checkStamp == _checkStamp) return;
        c.checkStamp = _checkStamp;
        _staticChecks.Add(c);
    }

    // ================================================================= fixed step

    /// <summary>
    /// One fixed step: integrate the awake bodies, move the kinematic ones along their path, index what
    /// moves, resolve and find the contacts of every moving body, end the pairs no longer touching, and
    /// put to sleep what has rested long enough. Contact handlers run after it (see <see cref="Step"/>).
    /// </summary>
    private void FixedStep(float h, float alpha)
    {
        _step++;
        // Bodies woken during the step join at the next one.
        int awakeCount = _awake.Count;
        for (int i = 0; i < awakeCount; i++) Integrate(_awake[i], h);
        MoveKinematic(alpha);
        IndexMoving(awakeCount);
        for (int i = 0; i < awakeCount; i++) ProcessDynamic(_awake[i]);
        FindKinematicContacts();
        EndPairs();
        SleepRested(Math.Min(awakeCount, _awake.Count), h);
    }

    /// <summary>Kinematic bodies move along their frame's path: <paramref name="alpha"/> of the way from where they were.</summary>
    private void MoveKinematic(float alpha)
    {
        for (int i = 0; i < _kinematic.Count; i++)
        {
            var b = _kinematic[i];
            if (!b.kinActive) continue;
            var p = Vector3.Lerp(b.prevPos, b.pos, alpha);
            var r = alpha >= 1f ? b.rot : Quaternion.Slerp(b.prevRot, b.rot, alpha);
            for (int k = 0; k < b.colliders.Count; k++)
            {
                var c = b.colliders[k];
                c.prevCenter = c.wCenter;
                c.SetWorldShapeFromBody(p, r);
            }
        }
    }

    /// <summary>Rebuilds the per-step grid of moving colliders: the triggers of awake bodies and every collider of a moving kinematic one.</summary>
    private void IndexMoving(int awakeCount)
    {
        _moving.Clear();
        _movingTriggers.Clear();
        _sources.Clear();
        for (int i = 0; i < awakeCount; i++)
        {
            var b = _awake[i];
            for (int k = 0; k < b.colliders.Count; k++)
            {
                var c = b.colliders[k];
                c.sourceStep = _step;
                _sources.Add(c);
                if (c.isTrigger) InsertMoving(c, b.continuous);
            }
        }
        for (int i = 0; i < _kinematic.Count; i++)
        {
            var b = _kinematic[i];
            if (!b.kinActive) continue;
            for (int k = 0; k < b.colliders.Count; k++)
            {
                var c = b.colliders[k];
                c.sourceStep = _step;
                _sources.Add(c);
                InsertMoving(c, b.continuous);
            }
        }
    }

    /// <summary>Trigger overlaps of the moving kinematic bodies (and the sleepers their solids reach), in path order per body.</summary>
    private void FindKinematicContacts()
    {
        for (int i = 0; i < _kinematic.Count; i++)
        {
            var b = _kinematic[i];
            if (!b.kinActive) continue;
            int start = _eventCount;
            for (int k = 0; k < b.colliders.Count; k++) QueryOverlaps(b.colliders[k], b.continuous, true);
            SortEvents(start);
        }
    }

    /// <summary>Puts to sleep the first <paramref name="count"/> awake bodies that have rested for <see cref="SleepTime"/>.</summary>
    private void SleepRested(int count, float h)
    {
        for (int i = count - 1; i >= 0; i--)
        {
            var b = _awake[i];
            if (b.stepSeen != _step) continue;
            float v2 = b.velocityRaw.LengthSquared(), w2 = b.angularVelocityRaw.LengthSquared();
            bool still = v2 < SleepSpeed2 && w2 < SleepAngular2;
            // A body held by its contacts may keep trembling a little (a small box caught on an edge):
            // it counts as resting while it stays where its rest began.
            if (!still && v2 < TrembleSpeed2 && w2 < TrembleAngular2)
                still = b.sleepTimer == 0f || (Vector3.DistanceSquared(b.pos, b.restPos) < TrembleDrift2 && MathF.Abs(Quaternion.Dot(b.rot, b.restRot)) > TrembleTurnCos);
            if (still)
            {
                if (b.sleepTimer == 0f) { b.restPos = b.pos; b.restRot = b.rot; }
                b.sleepTimer += h;
                if (b.sleepTimer >= SleepTime) PutToSleep(b);
            }
            else b.sleepTimer = 0f;
        }
    }

    private void InsertMoving(Collider c, bool swept)
    {
        var min = c.aabbMin; var max = c.aabbMax;
        if (swept)
        {
            var d = c.prevCenter - c.wCenter;
            min = Vector3.Min(min, min + d); max = Vector3.Max(max, max + d);
        }
        _moving.Insert(c, min, max);
        if (c.isTrigger) _movingTriggers.InsertCopy(c, min, max);
    }

    private void Integrate(Rigidbody b, float h)
    {
        b.stepSeen = _step;
        var t = b.transform;
        bool teleported = false;
        if (t.Version != b.expectedVersion)
        {
            b.pos = t.position; b.rot = t.rotation; b.expectedVersion = t.Version;
            teleported = true;
        }
        for (int k = b.colliders.Count - 1; k >= 0; k--)
        {
            var c = b.colliders[k];
            if (teleported || c.transform.Version != c.seenVersion || c.ShapeFieldsChanged)
            {
                if (c.sceneObject != b.sceneObject && c.transform.Version != c.seenVersion && Reresolve(c)) continue;
                ComputeRel(c, b);
            }
            c.prevCenter = c.wCenter;
        }

        float invMass = b.InvMass;
        var v = b.velocityRaw + (b.pendingForce * invMass + b.pendingAccel) * h;
        var w = b.angularVelocityRaw;
        if (!b.freezeRotation && (b.pendingTorque != Vector3.Zero || b.pendingAngAccel != Vector3.Zero))
            w += (b.ApplyInvInertia(b.pendingTorque) + b.pendingAngAccel) * h;
        b.ClearPending();
        var g = b.useGravity ? gravity : Vector3.Zero;
        b.prevPos = b.pos;
        b.pos += v * h + g * (0.5f * h * h);
        v += g * h;
        if (b.drag > 0f) v *= MathF.Max(0f, 1f - b.drag * h);
        if (b.freezeRotation) w = Vector3.Zero;
        else
        {
            if (b.angularDrag > 0f) w *= MathF.Max(0f, 1f - b.angularDrag * h);
            float w2 = w.LengthSquared();
            float max = b.maxAngularVelocity;
            if (max >= 0f && w2 > max * max) { w *= max / MathF.Sqrt(w2); w2 = max * max; }
            if (w2 > 1e-12f)
            {
                float len = MathF.Sqrt(w2);
                var dq = Quaternion.CreateFromAxisAngle(w / len, len * h);
                b.rot = Quaternion.Normalize(dq * b.rot);
            }
        }
        b.velocityRaw = v;
        b.angularVelocityRaw = w;
        for (int k = 0; k < b.colliders.Count; k++) b.colliders[k].SetWorldShapeFromBody(b.pos, b.rot);
        if (teleported)
            for (int k = 0; k < b.colliders.Count; k++) b.colliders[k].prevCenter = b.colliders[k].wCenter - (b.pos - b.prevPos);
    }

    private void ProcessDynamic(Rigidbody b)
    {
        int start = _eventCount;
        b.sweptToi = 1f;
        // The world shapes were placed by the integration and are moved along with every correction
        // (sweep stop, push out of a contact), so they are current here.
        if (b.continuous) SweepSolids(b);
        if (!b.continuous && b.colliders.Count == 1) GatherNear(b.colliders[0]);
        for (int k = 0; k < b.colliders.Count; k++)
        {
            var c = b.colliders[k];
            if (!c.isTrigger) ResolveContacts(b, c);
        }
        for (int k = 0; k < b.colliders.Count; k++) QueryOverlaps(b.colliders[k], b.continuous, false);
        _nearOf = null;
        SortEvents(start);

        // Writing the body's own placement back is not a change for the next sync to look at (the body
        // expects this version, and nothing else on its object belongs to another body), so the
        // transform does not report it; what it moves below it still reports, and so does any change
        // game code makes afterwards.
        var t = b.transform;
        t.physicsWatch = false;
        t.position = b.pos;
        if (!b.freezeRotation) t.rotation = b.rot;
        t.physicsWatch = true;
        b.expectedVersion = t.Version;
        for (int k = 0; k < b.colliders.Count; k++) b.colliders[k].seenVersion = b.colliders[k].transform.Version;
    }

    /// <summary>Stops a swept body where its path first touches a static or kinematic solid.</summary>
    private void SweepSolids(Rigidbody b)
    {
        var delta = b.pos - b.prevPos;
        float len = delta.Length();
        if (len < 1e-6f) return;
        float best = 1f;
        for (int k = 0; k < b.colliders.Count; k++)
        {
            var c = b.colliders[k];
            if (c.isTrigger) continue;
            var back = c.prevCenter - c.wCenter;
            var min = Vector3.Min(c.aabbMin, c.aabbMin + back);
            var max = Vector3.Max(c.aabbMax, c.aabbMax + back);
            GatherSolids(min, max);
            for (int i = 0; i < _query.Count; i++)
            {
                var o = _query[i];
                if (!IsSolidObstacle(b, c, o)) continue;
                if (Geometry.SweepSphere(c.prevCenter, c.wCenter, c.wRadius, o, out float t) && t < best && t > 0f) best = t;
            }
        }
        if (best >= 1f) return;
        // Stop just short of the surface so the discrete pass sees a touching contact.
        float tt = MathF.Max(0f, best - Margin * 0.5f / len);
        var newPos = b.prevPos + delta * tt;
        var d = newPos - b.pos;
        b.pos = newPos;
        for (int k = 0; k < b.colliders.Count; k++) b.colliders[k].Translate(d);
        b.sweptToi = tt;
    }

    private void GatherNear(Collider c)
    {
        _near.Clear();
        int stamp = ++_stamp;
        _nearMin = c.aabbMin - new Vector3(Margin + NearSlack);
        _nearMax = c.aabbMax + new Vector3(Margin + NearSlack);
        _staticGrid.Query(_nearMin, _nearMax, stamp, _near);
        _moving.Query(_nearMin, _nearMax, stamp, _near);
        _nearOf = c;
    }

    /// <summary>Takes from the gathered neighbourhood of <paramref name="c"/> what overlaps [min, max], when it covers that box.</summary>
    private bool FromNear(Collider c, Vector3 min, Vector3 max)
    {
        if (_nearOf != c) return false;
        if (min.X < _nearMin.X || min.Y < _nearMin.Y || min.Z < _nearMin.Z || max.X > _nearMax.X || max.Y > _nearMax.Y || max.Z > _nearMax.Z) return false;
        _query.Clear();
        for (int i = 0; i < _near.Count; i++)
        {
            var o = _near[i];
            if (o.aabbMin.X <= max.X && o.aabbMax.X >= min.X && o.aabbMin.Y <= max.Y && o.aabbMax.Y >= min.Y &&
                o.aabbMin.Z <= max.Z && o.aabbMax.Z >= min.Z) _query.Add(o);
        }
        return true;
    }

    private void GatherSolids(Vector3 min, Vector3 max)
    {
        _query.Clear();
        int stamp = ++_stamp;
        min -= new Vector3(Margin); max += new Vector3(Margin);
        _staticGrid.Query(min, max, stamp, _query);
        _moving.Query(min, max, stamp, _query);
    }

    private static bool IsSolidObstacle(Rigidbody b, Collider c, Collider o)
    {
        if (o == c || o.isTrigger) return false;
        var ob = o.body;
        if (ob == null) return true;
        return ob != b && ob.isKinematic;
    }

    private void ResolveContacts(Rigidbody b, Collider c)
    {
        if (!FromNear(c, c.aabbMin - new Vector3(Margin), c.aabbMax + new Vector3(Margin))) GatherSolids(c.aabbMin, c.aabbMax);
        float toi = b.continuous ? b.sweptToi : 1f;
        Span<Vector3> corners = stackalloc Vector3[8];
        for (int i = 0; i < _query.Count; i++)
        {
            var o = _query[i];
            if (!IsSolidObstacle(b, c, o)) continue;
            bool boxes = c.kind == ShapeKind.Box && o.kind == ShapeKind.Box;
            float depth; Vector3 n, point;
            int nc = 0;
            if (boxes)
            {
                // Boxes: the contact point is the centre of c's corners inside o (found once, used by the solver too).
                if (!Geometry.BoxBox(c, o, Margin, false, out depth, out n, out point)) continue;
                nc = Geometry.CornersInside(c, o, Margin * 2f, corners);
                if (nc > 0)
                {
                    var sum = Vector3.Zero;
                    for (int k = 0; k < nc; k++) sum += corners[k];
                    point = sum / nc;
                }
                else point = Geometry.ContactPoint(c, o, Margin, n, depth);
            }
            else if (!Geometry.Contact(c, o, Margin, out depth, out n, out point)) continue;
            var vo = o.body != null && o.body.kinActive ? o.body.kinVelocity : Vector3.Zero;
            var r = point - b.pos;
            var v = b.velocityRaw;
            var w = b.angularVelocityRaw;
            var vp = v + Vector3.Cross(w, r) - vo;
            Confirm(c, o, false, toi, point, n, vp);
            if (depth > 0f)
            {
                var push = n * depth;
                b.pos += push;
                for (int k = 0; k < b.colliders.Count; k++) b.colliders[k].Translate(push);
            }
            float e = 0.5f * (c.bounciness + o.bounciness);
            float mu = MathF.Max(0f, 0.5f * (c.friction + o.friction));
            // A box resting on a box is held at each of its corners inside the other, a few rounds.
            if (nc > 0 && depth > 0f)
                for (int k = 0; k < nc; k++) corners[k] += n * depth;
            if (nc <= 1) { Impulse(b, point, n, vo, e, mu); continue; }
            SolveCorners(b, corners.Slice(0, nc), n, vo, e, mu);
        }
    }

    /// <summary>
    /// Several contact points against one static or kinematic side, solved together: a few rounds of
    /// impulses per point, each point's total kept pushing (never pulling) and its friction within mu of it.
    /// </summary>
    private static void SolveCorners(Rigidbody b, Span<Vector3> points, Vector3 n, Vector3 vo, float e, float mu)
    {
        int count = points.Length;
        Span<float> lambda = stackalloc float[8];
        Span<float> target = stackalloc float[8];
        Span<float> kn = stackalloc float[8];
        Span<Vector3> rs = stackalloc Vector3[8];
        Span<Vector3> dwn = stackalloc Vector3[8];
        var v = b.velocityRaw;
        var w = b.angularVelocityRaw;
        float invMass = b.InvMass;
        bool spin = !b.freezeRotation;
        var I = spin ? b.WorldInvInertia() : default;
        for (int k = 0; k < count; k++)
        {
            var r = points[k] - b.pos;
            rs[k] = r;
            float vn = Vector3.Dot(v + Vector3.Cross(w, r) - vo, n);
            target[k] = vn < -BounceThreshold ? -e * vn : 0f;
            lambda[k] = 0f;
            dwn[k] = spin ? I.Mul(Vector3.Cross(r, n)) : Vector3.Zero;
            kn[k] = invMass + Vector3.Dot(n, Vector3.Cross(dwn[k], r));
        }
        // A round that changes nothing leaves the same state for the next one, so the rest are skipped
        // (the result is the same to the last bit): a point pushes only while it approaches faster than
        // its target and has friction only while it pushes.
        for (int round = 0; round < 4; round++)
        {
            bool changed = false;
            for (int k = 0; k < count; k++)
            {
                var r = rs[k];
                var vp = v + Vector3.Cross(w, r) - vo;
                float vn = Vector3.Dot(vp, n);
                float dl = (target[k] - vn) / kn[k];
                float nl = MathF.Max(0f, lambda[k] + dl);
                dl = nl - lambda[k];
                lambda[k] = nl;
                if (dl != 0f)
                {
                    v += n * (dl * invMass);
                    w += dwn[k] * dl;
                    vp = v + Vector3.Cross(w, r) - vo;
                    changed = true;
                }
                // Friction along the sliding direction at this point.
                if (mu <= 0f || nl <= 0f) continue;
                var vt = vp - n * Vector3.Dot(vp, n);
                float lt = vt.Length();
                if (lt < 1e-7f) continue;
                var td = vt / lt;
                var dwt = spin ? I.Mul(Vector3.Cross(r, td)) : Vector3.Zero;
                float kt = invMass + Vector3.Dot(td, Vector3.Cross(dwt, r));
                float jt = MathF.Min(lt / kt, mu * nl);
                v -= td * (jt * invMass);
                w -= dwt * jt;
                changed = true;
            }
            if (!changed) break;
        }
        b.velocityRaw = v;
        b.angularVelocityRaw = w;
    }

    /// <summary>Normal impulse (with restitution) and friction at one contact point against a static or kinematic side.</summary>
    private static void Impulse(Rigidbody b, Vector3 point, Vector3 n, Vector3 vo, float e, float mu)
    {
        var r = point - b.pos;
        var v = b.velocityRaw;
        var w = b.angularVelocityRaw;
        var vp = v + Vector3.Cross(w, r) - vo;
        float vn = Vector3.Dot(vp, n);
        if (vn >= 0f) return;
        if (-vn < BounceThreshold) e = 0f;
        float invMass = b.InvMass;
        bool spin = !b.freezeRotation;
        float kn = invMass;
        if (spin) kn += Vector3.Dot(n, Vector3.Cross(b.ApplyInvInertia(Vector3.Cross(r, n)), r));
        float jn = -(1f + e) * vn / kn;
        v += n * (jn * invMass);
        if (spin) w += b.ApplyInvInertia(Vector3.Cross(r, n * jn));
        // Friction, up to mu times the normal impulse.
        vp = v + Vector3.Cross(w, r) - vo;
        var vt = vp - n * Vector3.Dot(vp, n);
        float lt = vt.Length();
        if (lt > 1e-6f && mu > 0f)
        {
            var td = vt / lt;
            float kt = invMass;
            if (spin) kt += Vector3.Dot(td, Vector3.Cross(b.ApplyInvInertia(Vector3.Cross(r, td)), r));
            float jt = Math.Clamp(-lt / kt, -mu * jn, mu * jn);
            v += td * (jt * invMass);
            if (spin) w += b.ApplyInvInertia(Vector3.Cross(r, td * jt));
        }
        b.velocityRaw = v;
        b.angularVelocityRaw = w;
    }

    /// <summary>Trigger overlaps of one moving collider (and kinematic solids waking sleepers).</summary>
    private void QueryOverlaps(Collider c, bool swept, bool kinematicSource)
    {
        var min = c.aabbMin; var max = c.aabbMax;
        if (swept)
        {
            var back = c.prevCenter - c.wCenter;
            min = Vector3.Min(min, min + back); max = Vector3.Max(max, max + back);
        }
        bool solidKinematic = kinematicSource && !c.isTrigger;
        int stamp;
        if (!swept && FromNear(c, min, max)) stamp = ++_stamp;
        else
        {
            _query.Clear();
            stamp = ++_stamp;
            _staticGrid.Query(min, max, stamp, _query);
            // A kinematic solid has nothing to do with the other moving solids: it meets only triggers there.
            if (solidKinematic) _movingTriggers.Query(min, max, stamp, _query, _moving.Count);
            else _moving.Query(min, max, stamp, _query);
        }
        _sleepTrig.Query(min, max, stamp, _query);
        if (c.isTrigger || solidKinematic) _sleepSolid.Query(min, max, stamp, _query);
        bool cMoving = c.home == _moving;
        for (int i = 0; i < _query.Count; i++)
        {
            var o = _query[i];
            if (o == c || (o.body != null && o.body == c.body)) continue;
            if (!c.isTrigger && !o.isTrigger)
            {
                // A moving kinematic solid wakes the sleepers it reaches.
                if (solidKinematic && o.body != null && o.body.sleeping) Wake(o.body);
                continue;
            }
            // Pairs of two moving colliders are handled once, from the lower id.
            if (cMoving && o.home == _moving && o.sourceStep == _step && o.id < c.id) continue;
            float t = 1f;
            bool hit = Geometry.Overlap(c, o);
            if (swept && Geometry.SweepSphere(c.prevCenter, c.wCenter, c.wRadius, o, out float ts)) { hit = true; t = ts; }
            if (hit) Confirm(c, o, true, t, default, default, default);
        }
    }

    // ================================================================= sleeping and waking

    internal void Wake(Rigidbody b)
    {
        if (!b.registered || !b.sleeping) return;
        b.sleeping = false;
        b.sleepTimer = 0f;
        for (int k = 0; k < b.colliders.Count; k++) b.colliders[k].home?.Remove(b.colliders[k]);
        b.awakeIndex = _awake.Count;
        _awake.Add(b);
    }

    internal void PutToSleep(Rigidbody b)
    {
        if (!b.registered || b.sleeping || b.isKinematic) return;
        RemoveAwake(b);
        b.sleeping = true;
        b.velocityRaw = Vector3.Zero;
        b.angularVelocityRaw = Vector3.Zero;
        b.ClearPending();
        for (int k = 0; k < b.colliders.Count; k++)
        {
            var c = b.colliders[k];
            c.SetWorldShapeFromBody(b.pos, b.rot);
            InsertHome(c, c.isTrigger ? _sleepTrig : _sleepSolid);
        }
    }

    /// <summary>Wakes sleeping bodies and resting kinematic ones around a box (a support moved or went away).</summary>
    private void WakeAround(Vector3 min, Vector3 max)
    {
        min -= new Vector3(Margin * 2f); max += new Vector3(Margin * 2f);
        _query2.Clear();
        int stamp = ++_stamp;
        _sleepSolid.Query(min, max, stamp, _query2);
        _sleepTrig.Query(min, max, stamp, _query2);
        _staticGrid.Query(min, max, stamp, _query2);
        for (int i = 0; i < _query2.Count; i++)
        {
            var b = _query2[i].body;
            if (b == null) continue;
            if (b.isKinematic) b.kinForce = true;
            else Wake(b);
        }
    }

    private static void InsertHome(Collider c, SpatialGrid grid)
    {
        c.home?.Remove(c);
        c.gridTrigger = c.isTrigger;
        grid.Insert(c, c.aabbMin, c.aabbMax);
    }

    internal void OnKinematicChanged(Rigidbody b)
    {
        if (b.isKinematic)
        {
            if (b.sleeping) { b.sleeping = false; for (int k = 0; k < b.colliders.Count; k++) b.colliders[k].home?.Remove(b.colliders[k]); }
            else RemoveAwake(b);
            b.kinIndex = _kinematic.Count; _kinematic.Add(b);
            b.kinForce = true; b.kinActive = false;
        }
        else
        {
            RemoveKinematic(b);
            for (int k = 0; k < b.colliders.Count; k++) b.colliders[k].home?.Remove(b.colliders[k]);
            b.kinActive = false;
            b.sleeping = false; b.sleepTimer = 0f;
            b.expectedVersion = b.transform.Version - 1; // take the placement from the transform
            b.awakeIndex = _awake.Count; _awake.Add(b);
        }
    }

    private void RemoveAwake(Rigidbody b)
    {
        int i = b.awakeIndex;
        b.awakeIndex = -1;
        if (i < 0 || i >= _awake.Count || _awake[i] != b) return;
        int last = _awake.Count - 1;
        var moved = _awake[last];
        _awake[i] = moved; moved.awakeIndex = i;
        _awake.RemoveAt(last);
    }

    private void RemoveKinematic(Rigidbody b)
    {
        int i = b.kinIndex;
        b.kinIndex = -1;
        if (i < 0 || i >= _kinematic.Count || _kinematic[i] != b) return;
        int last = _kinematic.Count - 1;
        var moved = _kinematic[last];
        _kinematic[i] = moved; moved.kinIndex = i;
        _kinematic.RemoveAt(last);
    }

    private void RemoveBody(Rigidbody b)
    {
        int i = b.bodyIndex;
        b.bodyIndex = -1;
        if (i < 0 || i >= _bodies.Count || _bodies[i] != b) return;
        int last = _bodies.Count - 1;
        var moved = _bodies[last];
        _bodies[i] = moved; moved.bodyIndex = i;
        _bodies.RemoveAt(last);
    }
}
