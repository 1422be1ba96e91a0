/*
 * Moves bodies between the awake, sleeping and kinematic states, keeping the body lists and the
 * collider grids in step. A sleeping body is in no state list: its colliders sit in the sleep
 * grids, where box queries find them, and waking takes them out and puts the body back in the
 * awake list. Each list is unordered, and a body stores its own index in it, so removal needs no
 * search.
 */
namespace VolleyRun.Engine;

// Sleeping and waking, and the lists of bodies by state.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Appends to the awake list, so a body woken during a step lies past the count that step took
    /// at its start and is first integrated in the next one.
    /// </summary>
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
            // The shape is placed first because InsertHome files the collider under its current
            // bounding box.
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
        // Hits are collected before this loop because Wake takes colliders out of the grids just
        // queried. Static colliders have no body and are skipped.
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
            // Any mismatch makes Integrate reread the pose and treat the body as teleported.
            b.expectedVersion = b.transform.Version - 1; // take the placement from the transform
            b.awakeIndex = _awake.Count; _awake.Add(b);
        }
    }

    /// <summary>
    /// Fills the gap with the last entry: removing index 1 of 4 moves entry 3 to 1. The identity
    /// check lets callers pass a body that isn't listed.
    /// </summary>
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
