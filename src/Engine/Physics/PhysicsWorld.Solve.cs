namespace VolleyRun.Engine;

// Contacts of one moving body: sweeps against solids, the neighbourhood gathered once, impulses at corners, trigger overlaps.
public sealed partial class PhysicsWorld
{
    /// <summary>Stops a swept body where its path first touches a static or kinematic solid.</summary>
    private void SweepSolids(Rigidbody b)
    {
        var delta = b.pos - b.prevPos;
        float len = Vec.Length(delta);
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
            float vn = Vec.Dot(v + Vector3.Cross(w, r) - vo, n);
            target[k] = vn < -BounceThreshold ? -e * vn : 0f;
            lambda[k] = 0f;
            dwn[k] = spin ? I.Mul(Vector3.Cross(r, n)) : Vector3.Zero;
            kn[k] = invMass + Vec.Dot(n, Vector3.Cross(dwn[k], r));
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
                float vn = Vec.Dot(vp, n);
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
                var vt = vp - n * Vec.Dot(vp, n);
                float lt = Vec.Length(vt);
                if (lt < 1e-7f) continue;
                var td = vt / lt;
                var dwt = spin ? I.Mul(Vector3.Cross(r, td)) : Vector3.Zero;
                float kt = invMass + Vec.Dot(td, Vector3.Cross(dwt, r));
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
        float vn = Vec.Dot(vp, n);
        if (vn >= 0f) return;
        if (-vn < BounceThreshold) e = 0f;
        float invMass = b.InvMass;
        bool spin = !b.freezeRotation;
        float kn = invMass;
        if (spin) kn += Vec.Dot(n, Vector3.Cross(b.ApplyInvInertia(Vector3.Cross(r, n)), r));
        float jn = -(1f + e) * vn / kn;
        v += n * (jn * invMass);
        if (spin) w += b.ApplyInvInertia(Vector3.Cross(r, n * jn));
        // Friction, up to mu times the normal impulse.
        vp = v + Vector3.Cross(w, r) - vo;
        var vt = vp - n * Vec.Dot(vp, n);
        float lt = Vec.Length(vt);
        if (lt > 1e-6f && mu > 0f)
        {
            var td = vt / lt;
            float kt = invMass;
            if (spin) kt += Vec.Dot(td, Vector3.Cross(b.ApplyInvInertia(Vector3.Cross(r, td)), r));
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
}
