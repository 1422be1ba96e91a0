namespace VolleyRun.Engine;

/// <summary>Shape tests on world shapes of colliders: overlaps, contacts, sweeps and rays.</summary>
public static class Geometry
{
    /// <summary>The rotated x, y and z axes of a rotation.</summary>
    public static void Axes(Quaternion q, out Vector3 x, out Vector3 y, out Vector3 z)
    {
        float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
        float xy = q.X * q.Y, xz = q.X * q.Z, yz = q.Y * q.Z;
        float wx = q.W * q.X, wy = q.W * q.Y, wz = q.W * q.Z;
        x = new Vector3(1f - 2f * (yy + zz), 2f * (xy + wz), 2f * (xz - wy));
        y = new Vector3(2f * (xy - wz), 1f - 2f * (xx + zz), 2f * (yz + wx));
        z = new Vector3(2f * (xz + wy), 2f * (yz - wx), 1f - 2f * (xx + yy));
    }

    private static Vector3 ToLocal(Collider box, Vector3 p)
    {
        var d = p - box.wCenter;
        return new Vector3(Vec.Dot(d, box.ax), Vec.Dot(d, box.ay), Vec.Dot(d, box.az));
    }

    private static Vector3 ToWorldDir(Collider box, Vector3 l) => box.ax * l.X + box.ay * l.Y + box.az * l.Z;

    /// <summary>
    /// Contact of <paramref name="a"/> against <paramref name="b"/>: penetration depth (negative: the gap),
    /// the normal from b toward a, and a contact point. Returns false when they are apart by more
    /// than <paramref name="margin"/>.
    /// </summary>
    public static bool Contact(Collider a, Collider b, float margin, out float depth, out Vector3 normal, out Vector3 point)
    {
        if (a.kind == ShapeKind.Sphere)
        {
            if (b.kind == ShapeKind.Sphere) return SphereSphere(a.wCenter, a.wRadius, b.wCenter, b.wRadius, margin, out depth, out normal, out point);
            return SphereBox(a.wCenter, a.wRadius, b, margin, out depth, out normal, out point);
        }
        if (b.kind == ShapeKind.Sphere)
        {
            bool hit = SphereBox(b.wCenter, b.wRadius, a, margin, out depth, out normal, out point);
            normal = -normal;
            return hit;
        }
        return BoxBox(a, b, margin, out depth, out normal, out point);
    }

    /// <summary>
    /// Do the shapes overlap (by more than touching)? The same answer as a <see cref="Contact"/> with a positive
    /// depth (up to rounding), without working out the normal or the point: trigger tests run for every moving collider each step.
    /// </summary>
    public static bool Overlap(Collider a, Collider b)
    {
        if (a.kind == ShapeKind.Sphere)
        {
            if (b.kind == ShapeKind.Sphere) return SphereSphere(a.wCenter, a.wRadius, b.wCenter, b.wRadius, 0f, out float d, out _, out _) && d > 0f;
            return SphereBox(a.wCenter, a.wRadius, b, 0f, out float ds, out _, out _) && ds > 0f;
        }
        if (b.kind == ShapeKind.Sphere) return SphereBox(b.wCenter, b.wRadius, a, 0f, out float dsb, out _, out _) && dsb > 0f;
        return BoxesOverlap(a, b);
    }

    private static bool Separates(float dist, float radii, float absCos) =>
        1f - absCos * absCos >= 1e-6f && MathF.Abs(dist) >= radii;

    /// <summary>Separating-axis test of two boxes that stops at the first separating axis.</summary>
    private static bool BoxesOverlap(Collider a, Collider b)
    {
        var t = a.wCenter - b.wCenter;
        var ha = a.half; var hb = b.half;
        // Rotation of b in a's frame, and its absolute values. With b unturned (most triggers) its axes
        // are the world's, and a dot product with one is a coordinate of a's axis; only the signs of
        // zeros can differ, which no test below can see.
        float r00, r01, r02, r10, r11, r12, r20, r21, r22;
        if (b.axisAligned)
        {
            r00 = a.ax.X; r01 = a.ax.Y; r02 = a.ax.Z;
            r10 = a.ay.X; r11 = a.ay.Y; r12 = a.ay.Z;
            r20 = a.az.X; r21 = a.az.Y; r22 = a.az.Z;
        }
        else
        {
            r00 = Vec.Dot(a.ax, b.ax); r01 = Vec.Dot(a.ax, b.ay); r02 = Vec.Dot(a.ax, b.az);
            r10 = Vec.Dot(a.ay, b.ax); r11 = Vec.Dot(a.ay, b.ay); r12 = Vec.Dot(a.ay, b.az);
            r20 = Vec.Dot(a.az, b.ax); r21 = Vec.Dot(a.az, b.ay); r22 = Vec.Dot(a.az, b.az);
        }
        float a00 = MathF.Abs(r00), a01 = MathF.Abs(r01), a02 = MathF.Abs(r02);
        float a10 = MathF.Abs(r10), a11 = MathF.Abs(r11), a12 = MathF.Abs(r12);
        float a20 = MathF.Abs(r20), a21 = MathF.Abs(r21), a22 = MathF.Abs(r22);
        // Centre offset in a's frame.
        float tx = Vec.Dot(t, a.ax), ty = Vec.Dot(t, a.ay), tz = Vec.Dot(t, a.az);
        // Either centre strictly inside the other box: they overlap (the common case for a small body inside a trigger).
        if (MathF.Abs(tx) < ha.X && MathF.Abs(ty) < ha.Y && MathF.Abs(tz) < ha.Z) return true;
        float ux = tx * r00 + ty * r10 + tz * r20, uy = tx * r01 + ty * r11 + tz * r21, uz = tx * r02 + ty * r12 + tz * r22;
        if (MathF.Abs(ux) < hb.X && MathF.Abs(uy) < hb.Y && MathF.Abs(uz) < hb.Z) return true;
        // a's face axes.
        if (ha.X + hb.X * a00 + hb.Y * a01 + hb.Z * a02 - MathF.Abs(tx) <= 0f) return false;
        if (ha.Y + hb.X * a10 + hb.Y * a11 + hb.Z * a12 - MathF.Abs(ty) <= 0f) return false;
        if (ha.Z + hb.X * a20 + hb.Y * a21 + hb.Z * a22 - MathF.Abs(tz) <= 0f) return false;
        // b's face axes.
        if (ha.X * a00 + ha.Y * a10 + ha.Z * a20 + hb.X - MathF.Abs(ux) <= 0f) return false;
        if (ha.X * a01 + ha.Y * a11 + ha.Z * a21 + hb.Y - MathF.Abs(uy) <= 0f) return false;
        if (ha.X * a02 + ha.Y * a12 + ha.Z * a22 + hb.Z - MathF.Abs(uz) <= 0f) return false;
        // Edge pairs (axis A_i × B_j, unnormalised: only the sign of the overlap matters); edges that are
        // nearly parallel give no axis.
        if (Separates(tz * r10 - ty * r20, ha.Y * a20 + ha.Z * a10 + hb.Y * a02 + hb.Z * a01, a00)) return false;
        if (Separates(tz * r11 - ty * r21, ha.Y * a21 + ha.Z * a11 + hb.X * a02 + hb.Z * a00, a01)) return false;
        if (Separates(tz * r12 - ty * r22, ha.Y * a22 + ha.Z * a12 + hb.X * a01 + hb.Y * a00, a02)) return false;
        if (Separates(tx * r20 - tz * r00, ha.X * a20 + ha.Z * a00 + hb.Y * a12 + hb.Z * a11, a10)) return false;
        if (Separates(tx * r21 - tz * r01, ha.X * a21 + ha.Z * a01 + hb.X * a12 + hb.Z * a10, a11)) return false;
        if (Separates(tx * r22 - tz * r02, ha.X * a22 + ha.Z * a02 + hb.X * a11 + hb.Y * a10, a12)) return false;
        if (Separates(ty * r00 - tx * r10, ha.X * a10 + ha.Y * a00 + hb.Y * a22 + hb.Z * a21, a20)) return false;
        if (Separates(ty * r01 - tx * r11, ha.X * a11 + ha.Y * a01 + hb.X * a22 + hb.Z * a20, a21)) return false;
        if (Separates(ty * r02 - tx * r12, ha.X * a12 + ha.Y * a02 + hb.X * a21 + hb.Y * a20, a22)) return false;
        return true;
    }

    public static bool SphereSphere(Vector3 ca, float ra, Vector3 cb, float rb, float margin, out float depth, out Vector3 normal, out Vector3 point)
    {
        var d = ca - cb;
        float dist = Vec.Length(d);
        depth = ra + rb - dist;
        normal = dist > 1e-6f ? d / dist : Vector3.UnitY;
        point = cb + normal * rb;
        return depth > -margin;
    }

    /// <summary>Sphere against a box; the normal points from the box toward the sphere.</summary>
    public static bool SphereBox(Vector3 c, float r, Collider box, float margin, out float depth, out Vector3 normal, out Vector3 point)
    {
        var p = ToLocal(box, c);
        var h = box.half;
        var q = Vector3.Clamp(p, -h, h);
        var d = p - q;
        float dist2 = Vec.LengthSquared(d);
        if (dist2 > 1e-12f)
        {
            float dist = MathF.Sqrt(dist2);
            depth = r - dist;
            if (depth <= -margin) { normal = default; point = default; return false; }
            normal = ToWorldDir(box, d / dist);
            point = box.wCenter + ToWorldDir(box, q);
            return true;
        }
        // Centre inside the box: leave through the nearest face.
        float fx = h.X - MathF.Abs(p.X), fy = h.Y - MathF.Abs(p.Y), fz = h.Z - MathF.Abs(p.Z);
        Vector3 ln; float f;
        if (fx <= fy && fx <= fz) { f = fx; ln = new Vector3(p.X >= 0 ? 1 : -1, 0, 0); q.X = ln.X * h.X; }
        else if (fy <= fz) { f = fy; ln = new Vector3(0, p.Y >= 0 ? 1 : -1, 0); q.Y = ln.Y * h.Y; }
        else { f = fz; ln = new Vector3(0, 0, p.Z >= 0 ? 1 : -1); q.Z = ln.Z * h.Z; }
        depth = r + f;
        normal = ToWorldDir(box, ln);
        point = box.wCenter + ToWorldDir(box, q);
        return true;
    }

    private static float Radius(Collider b, Vector3 axis) =>
        b.axisAligned
            // The same sum: a dot product with a world axis is the coordinate (its sign is dropped anyway).
            ? b.half.X * MathF.Abs(axis.X) + b.half.Y * MathF.Abs(axis.Y) + b.half.Z * MathF.Abs(axis.Z)
            : b.half.X * MathF.Abs(Vec.Dot(b.ax, axis)) + b.half.Y * MathF.Abs(Vec.Dot(b.ay, axis)) + b.half.Z * MathF.Abs(Vec.Dot(b.az, axis));

    /// <summary>Separating-axis test of two boxes; the contact point is the centre of a's corners inside b (or b's inside a).</summary>
    public static bool BoxBox(Collider a, Collider b, float margin, out float depth, out Vector3 normal, out Vector3 point) =>
        BoxBox(a, b, margin, true, out depth, out normal, out point);

    /// <summary>As above; without <paramref name="wantPoint"/> the point is left for the caller (who has the corners).</summary>
    public static bool BoxBox(Collider a, Collider b, float margin, bool wantPoint, out float depth, out Vector3 normal, out Vector3 point)
    {
        var t = a.wCenter - b.wCenter;
        depth = float.MaxValue; normal = Vector3.UnitY; point = default;
        // Face axes of both boxes, then edge cross products.
        for (int i = 0; i < 15; i++)
        {
            Vector3 axis;
            if (i < 3) axis = i == 0 ? a.ax : i == 1 ? a.ay : a.az;
            else if (i < 6) axis = i == 3 ? b.ax : i == 4 ? b.ay : b.az;
            else
            {
                int ia = (i - 6) / 3, ib = (i - 6) % 3;
                var ea = ia == 0 ? a.ax : ia == 1 ? a.ay : a.az;
                var eb = ib == 0 ? b.ax : ib == 1 ? b.ay : b.az;
                axis = Vector3.Cross(ea, eb);
                float l2 = Vec.LengthSquared(axis);
                if (l2 < 1e-6f) continue;
                axis /= MathF.Sqrt(l2);
            }
            float dist = Vec.Dot(t, axis);
            float overlap = Radius(a, axis) + Radius(b, axis) - MathF.Abs(dist);
            if (overlap <= -margin) return false;
            // Prefer face axes a little: edge axes only when clearly shallower.
            if (i >= 6) overlap += 1e-3f;
            if (overlap < depth) { depth = i >= 6 ? overlap - 1e-3f : overlap; normal = dist >= 0f ? axis : -axis; }
        }
        if (wantPoint) point = ContactPoint(a, b, margin, normal, depth);
        return true;
    }

    internal static Vector3 ContactPoint(Collider a, Collider b, float margin, Vector3 normal, float depth)
    {
        Span<Vector3> corners = stackalloc Vector3[8];
        int n = CornersInside(a, b, margin, corners);
        if (n == 0) n = CornersInside(b, a, margin, corners);
        if (n > 0)
        {
            var sum = Vector3.Zero;
            for (int k = 0; k < n; k++) sum += corners[k];
            return sum / n;
        }
        // Edge against edge: half way between the supporting points.
        return a.wCenter - normal * (Radius(a, normal) - depth * 0.5f);
    }

    /// <summary>Corners of box a inside box b (grown by margin), into <paramref name="into"/>; returns how many.</summary>
    public static int CornersInside(Collider a, Collider b, float margin, Span<Vector3> into)
    {
        var hx = a.ax * a.half.X; var hy = a.ay * a.half.Y; var hz = a.az * a.half.Z;
        var bh = b.half + new Vector3(margin);
        int n = 0;
        for (int k = 0; k < 8; k++)
        {
            var v = a.wCenter + ((k & 1) != 0 ? hx : -hx) + ((k & 2) != 0 ? hy : -hy) + ((k & 4) != 0 ? hz : -hz);
            // In an unturned box the local coordinates are the offset itself (only their size is looked at).
            var l = b.axisAligned ? v - b.wCenter : ToLocal(b, v);
            if (MathF.Abs(l.X) <= bh.X && MathF.Abs(l.Y) <= bh.Y && MathF.Abs(l.Z) <= bh.Z) into[n++] = v;
        }
        return n;
    }

    /// <summary>
    /// First time t in [0, 1] at which a sphere of radius <paramref name="r"/> moving from p0 to p1 touches
    /// <paramref name="b"/> (boxes are grown by r, a little generous at their edges); t = 0 when it starts
    /// inside. Returns false when it never touches.
    /// </summary>
    public static bool SweepSphere(Vector3 p0, Vector3 p1, float r, Collider b, out float t)
    {
        if (b.kind == ShapeKind.Sphere) return RaySphere(p0, p1 - p0, b.wCenter, b.wRadius + r, 1f, out t, out _);
        var o = ToLocal(b, p0);
        var d1 = ToLocal(b, p1) - o;
        return RayBoxLocal(o, d1, b.half + new Vector3(r), 1f, out t, out _);
    }

    /// <summary>Ray (or segment when <paramref name="maxT"/> is 1 and d spans it) against a sphere.</summary>
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, float maxT, out float t, out Vector3 normal)
    {
        var m = o - c;
        float cc = Vec.Dot(m, m) - r * r;
        normal = Vector3.UnitY;
        if (cc <= 0f) { t = 0f; if (Vec.LengthSquared(m) > 1e-12f) normal = Vector3.Normalize(m); return true; }
        float a = Vec.Dot(d, d);
        float bb = Vec.Dot(m, d);
        t = 0f;
        if (a < 1e-12f || bb >= 0f) return false;
        float disc = bb * bb - a * cc;
        if (disc < 0f) return false;
        t = (-bb - MathF.Sqrt(disc)) / a;
        if (t < 0f || t > maxT) return false;
        normal = Vector3.Normalize(o + d * t - c);
        return true;
    }

    /// <summary>Slab test of a ray in a box's own frame; the normal is in that frame.</summary>
    public static bool RayBoxLocal(Vector3 o, Vector3 d, Vector3 h, float maxT, out float t, out Vector3 normal)
    {
        float tmin = 0f, tmax = maxT;
        normal = default; t = 0f;
        int axis = -1; float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float inv = 1f / di;
            float t1 = (-hi - oi) * inv, t2 = (hi - oi) * inv;
            float s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        t = tmin;
        if (axis == 0) normal = new Vector3(sign, 0, 0);
        else if (axis == 1) normal = new Vector3(0, sign, 0);
        else if (axis == 2) normal = new Vector3(0, 0, sign);
        return true;
    }

    /// <summary>Ray against a collider's world shape, for <see cref="PhysicsWorld.Raycast"/>.</summary>
    public static bool Ray(Collider c, Vector3 o, Vector3 dir, float maxDist, out float dist, out Vector3 normal)
    {
        if (c.kind == ShapeKind.Sphere) return RaySphere(o, dir, c.wCenter, c.wRadius, maxDist, out dist, out normal);
        var lo = ToLocal(c, o);
        var ld = new Vector3(Vec.Dot(dir, c.ax), Vec.Dot(dir, c.ay), Vec.Dot(dir, c.az));
        bool hit = RayBoxLocal(lo, ld, c.half, maxDist, out dist, out var ln);
        normal = hit && ln != Vector3.Zero ? ToWorldDir(c, ln) : -dir;
        return hit;
    }

    /// <summary>Does the sphere overlap the collider's world shape?</summary>
    public static bool SphereOverlaps(Collider c, Vector3 center, float r)
    {
        if (c.kind == ShapeKind.Sphere) return Vector3.DistanceSquared(center, c.wCenter) <= (r + c.wRadius) * (r + c.wRadius);
        var p = ToLocal(c, center);
        var q = Vector3.Clamp(p, -c.half, c.half);
        return Vec.LengthSquared(p - q) <= r * r;
    }
}
