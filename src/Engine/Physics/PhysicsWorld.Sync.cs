namespace VolleyRun.Engine;

// What game code changed between frames, picked up before the fixed steps: woken sleepers, kinematic paths, re-indexed statics.
public sealed partial class PhysicsWorld
{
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
}
