/*
 * Answers sphere and ray queries in two phases: a coarse pass collects colliders by bounding box,
 * then an exact shape test filters them. Both public queries share one candidate list, which they
 * empty before returning, so a second query must not start while one is still reading it. Sphere
 * results are appended to the caller's list, which is not cleared first.
 */
namespace VolleyRun.Engine;

// Scene queries: what overlaps a sphere, what a ray hits.
public sealed partial class PhysicsWorld
{
    /// <summary>Adds the enabled colliders on active objects that overlap the sphere to <paramref name="into"/>; returns how many.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> into, bool includeTriggers = true)
    {
        // Written as a negation so that a NaN radius is rejected along with negative ones; zero
        // passes.
        if (!(radius >= 0f)) return 0;
        var ext = new Vector3(radius);
        Gather(center - ext, center + ext);
        int count = 0;
        for (int i = 0; i < _query2.Count; i++)
        {
            var c = _query2[i];
            if (c.isTrigger && !includeTriggers) continue;
            if (!Geometry.SphereOverlaps(c, center, radius)) continue;
            into.Add(c);
            count++;
        }
        _query2.Clear();
        return count;
    }

    /// <summary>Nearest solid hit along a ray, within <paramref name="maxDistance"/>. Colliders the ray starts inside are not hit.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, bool includeTriggers = false)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-9f || !(maxDistance > 0f)) return false;
        var d = direction / len;
        // The cap keeps the end point finite: with an infinite distance, a zero direction
        // component would give 0 · ∞ = NaN and spoil the gather box.
        float reach = MathF.Min(maxDistance, 1e5f);
        var end = origin + d * reach;
        Gather(Vector3.Min(origin, end), Vector3.Max(origin, end));
        float best = reach;
        bool found = false;
        for (int i = 0; i < _query2.Count; i++)
        {
            var c = _query2[i];
            if (c.isTrigger && !includeTriggers) continue;
            // The best distance shrinks with each accepted hit, so later candidates must be at
            // least as near; on an exact tie the later one wins.
            if (!Geometry.Ray(c, origin, d, best, out float dist, out var n) || dist <= 0f || dist > best) continue;
            best = dist;
            found = true;
            hit.collider = c; hit.distance = dist; hit.point = origin + d * dist; hit.normal = n;
        }
        _query2.Clear();
        return found;
    }

    /// <summary>Every registered collider whose box overlaps [min, max], into <see cref="_query2"/>.</summary>
    private void Gather(Vector3 min, Vector3 max)
    {
        SyncStatics();
        _query2.Clear();
        int stamp = ++_stamp;
        _staticGrid.Query(min, max, stamp, _query2);
        _sleepSolid.Query(min, max, stamp, _query2);
        _sleepTrig.Query(min, max, stamp, _query2);
        for (int i = 0; i < _awake.Count; i++) GatherBody(_awake[i], min, max, stamp);
        // Kinematic bodies that are not active are skipped here because their colliders sit in the
        // static grid, queried above.
        for (int i = 0; i < _kinematic.Count; i++) if (_kinematic[i].kinActive) GatherBody(_kinematic[i], min, max, stamp);
    }

    private void GatherBody(Rigidbody b, Vector3 min, Vector3 max, int stamp)
    {
        for (int k = 0; k < b.colliders.Count; k++)
        {
            var c = b.colliders[k];
            if (c.stamp == stamp) continue;
            c.stamp = stamp;
            // Inclusive comparisons: boxes that only touch count as overlapping.
            if (c.aabbMin.X <= max.X && c.aabbMax.X >= min.X && c.aabbMin.Y <= max.Y && c.aabbMax.Y >= min.Y &&
                c.aabbMin.Z <= max.Z && c.aabbMax.Z >= min.Z)
                _query2.Add(c);
        }
    }
}
