namespace VolleyRun.Engine;

// One fixed step: integrate, move the kinematic bodies, index what moves, contacts of each moving body, sleep.
public sealed partial class PhysicsWorld
{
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
            float v2 = Vec.LengthSquared(b.velocityRaw), w2 = Vec.LengthSquared(b.angularVelocityRaw);
            bool still = v2 < SleepSpeed2 && w2 < SleepAngular2;
            // A body held by its contacts may keep trembling a little (a small box caught on an edge):
            // it counts as resting while it stays where its rest began.
            if (!still && v2 < TrembleSpeed2 && w2 < TrembleAngular2)
                still = b.sleepTimer == 0f || (Vec.LengthSquared(b.pos - b.restPos) < TrembleDrift2 && MathF.Abs(Quaternion.Dot(b.rot, b.restRot)) > TrembleTurnCos);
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
            float w2 = Vec.LengthSquared(w);
            float max = b.maxAngularVelocity;
            if (max >= 0f && w2 > max * max) { w *= max / MathF.Sqrt(w2); w2 = max * max; }
            if (w2 > 1e-12f)
            {
                float len = MathF.Sqrt(w2);
                var dq = Quaternion.CreateFromAxisAngle(w / len, len * h);
                b.rot = Vec.Normalize(dq * b.rot);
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
}
