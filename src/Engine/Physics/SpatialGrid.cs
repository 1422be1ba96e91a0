namespace VolleyRun.Engine;

/// <summary>
/// A uniform grid hashed into buckets. Colliders are entered in every cell their box covers; colliders
/// covering very many cells (the ground) go to a short list that every query checks.
/// </summary>
internal sealed class SpatialGrid
{
    private const int LargeCells = 256;
    private const int MaxQueryCells = 4096;

    private readonly float _inv;
    private readonly int[] _heads;
    private readonly int _mask;
    // The entries' colliders in struct slots (see ColliderList: no store check per entry).
    private struct Entry { public Collider? c; }
    private Entry[] _entryCollider;
    private int[] _entryNext;
    private int _entryCount;
    private int _free = -1;
    private readonly ColliderList _large = new(16);
    /// <summary>Every collider in this grid (for big queries and clearing).</summary>
    internal readonly ColliderList members;

    public SpatialGrid(float cellSize, int bucketsPow2, int capacity)
    {
        _inv = 1f / cellSize;
        _heads = new int[bucketsPow2];
        _mask = bucketsPow2 - 1;
        Array.Fill(_heads, -1);
        _entryCollider = new Entry[capacity];
        _entryNext = new int[capacity];
        members = new ColliderList(capacity / 4);
    }

    public int Count => members.Count;

    /// <summary>Grows the entry store ahead of need (at registration, not during steps).</summary>
    public void EnsureEntries(int n)
    {
        if (_entryCollider.Length >= n) return;
        Array.Resize(ref _entryCollider, n);
        Array.Resize(ref _entryNext, n);
        members.EnsureCapacity(n / 4);
    }

    private int Cell(float v) => (int)MathF.Floor(v * _inv);

    private int Bucket(int x, int y, int z) => ((x * 73856093) ^ (y * 19349663) ^ (z * 83492791)) & _mask;

    public void Insert(Collider c, Vector3 min, Vector3 max)
    {
        c.home = this;
        c.homeIndex = members.Count;
        members.Add(c);
        c.cMinX = Cell(min.X); c.cMinY = Cell(min.Y); c.cMinZ = Cell(min.Z);
        c.cMaxX = Cell(max.X); c.cMaxY = Cell(max.Y); c.cMaxZ = Cell(max.Z);
        long cells = (long)(c.cMaxX - c.cMinX + 1) * (c.cMaxY - c.cMinY + 1) * (c.cMaxZ - c.cMinZ + 1);
        if (cells > LargeCells || cells <= 0) { c.inLarge = true; _large.Add(c); return; }
        c.inLarge = false;
        for (int x = c.cMinX; x <= c.cMaxX; x++)
            for (int y = c.cMinY; y <= c.cMaxY; y++)
                for (int z = c.cMinZ; z <= c.cMaxZ; z++)
                {
                    int e = AllocEntry();
                    int b = Bucket(x, y, z);
                    _entryCollider[e].c = c;
                    _entryNext[e] = _heads[b];
                    _heads[b] = e;
                }
    }

    /// <summary>
    /// Enters a collider that lives in another grid too (its home stays there): a filtered copy of that
    /// grid, emptied with <see cref="Clear"/> only.
    /// </summary>
    public void InsertCopy(Collider c, Vector3 min, Vector3 max)
    {
        members.Add(c);
        int x0 = Cell(min.X), y0 = Cell(min.Y), z0 = Cell(min.Z);
        int x1 = Cell(max.X), y1 = Cell(max.Y), z1 = Cell(max.Z);
        long cells = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
        if (cells > LargeCells || cells <= 0) { _large.Add(c); return; }
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                for (int z = z0; z <= z1; z++)
                {
                    int e = AllocEntry();
                    int b = Bucket(x, y, z);
                    _entryCollider[e].c = c;
                    _entryNext[e] = _heads[b];
                    _heads[b] = e;
                }
    }

    public void Remove(Collider c)
    {
        if (c.home != this) return;
        int last = members.Count - 1;
        var moved = members[last];
        members[c.homeIndex] = moved;
        moved.homeIndex = c.homeIndex;
        members.RemoveLast();
        c.home = null;
        c.homeIndex = -1;
        if (c.inLarge) { _large.Remove(c); c.inLarge = false; return; }
        for (int x = c.cMinX; x <= c.cMaxX; x++)
            for (int y = c.cMinY; y <= c.cMaxY; y++)
                for (int z = c.cMinZ; z <= c.cMaxZ; z++)
                {
                    int b = Bucket(x, y, z);
                    int prev = -1;
                    for (int e = _heads[b]; e >= 0; prev = e, e = _entryNext[e])
                    {
                        if (_entryCollider[e].c != c) continue;
                        if (prev < 0) _heads[b] = _entryNext[e]; else _entryNext[prev] = _entryNext[e];
                        _entryCollider[e].c = null;
                        _entryNext[e] = _free;
                        _free = e;
                        break;
                    }
                }
    }

    /// <summary>Empties the grid (the per-step grid of moving colliders).</summary>
    public void Clear()
    {
        for (int i = 0; i < members.Count; i++)
        {
            var c = members[i];
            if (c.home == this) { c.home = null; c.homeIndex = -1; c.inLarge = false; }
        }
        Array.Clear(_entryCollider, 0, _entryCount);
        members.Clear();
        _large.Clear();
        Array.Fill(_heads, -1);
        _entryCount = 0;
        _free = -1;
    }

    private int AllocEntry()
    {
        if (_free >= 0) { int e = _free; _free = _entryNext[e]; return e; }
        if (_entryCount == _entryCollider.Length)
        {
            Array.Resize(ref _entryCollider, _entryCount * 2);
            Array.Resize(ref _entryNext, _entryCount * 2);
        }
        return _entryCount++;
    }

    /// <summary>Adds to <paramref name="into"/> every collider whose box overlaps [min, max], each once per <paramref name="stamp"/>.</summary>
    /// <remarks>
    /// <paramref name="sizeForPlan"/>, when given, is the member count that picks between walking cells and
    /// walking members: a filtered copy passes its full grid's count, so it yields that grid's answer, in
    /// the same order, less what was filtered out.
    /// </remarks>
    public void Query(Vector3 min, Vector3 max, int stamp, ColliderList into, int sizeForPlan = -1)
    {
        if (members.Count == 0) return;
        if (sizeForPlan < 0) sizeForPlan = members.Count;
        for (int i = 0; i < _large.Count; i++)
        {
            var c = _large[i];
            if (c.stamp == stamp) continue;
            c.stamp = stamp;
            if (Overlaps(c, min, max)) into.Add(c);
        }
        int x0 = Cell(min.X), y0 = Cell(min.Y), z0 = Cell(min.Z);
        int x1 = Cell(max.X), y1 = Cell(max.Y), z1 = Cell(max.Z);
        long cells = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
        if (cells > MaxQueryCells || cells <= 0 || cells > sizeForPlan * 4L)
        {
            for (int i = 0; i < members.Count; i++)
            {
                var c = members[i];
                if (c.stamp == stamp) continue;
                c.stamp = stamp;
                if (Overlaps(c, min, max)) into.Add(c);
            }
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                for (int z = z0; z <= z1; z++)
                {
                    for (int e = _heads[Bucket(x, y, z)]; e >= 0; e = _entryNext[e])
                    {
                        var c = _entryCollider[e].c!;
                        if (c.stamp == stamp) continue;
                        c.stamp = stamp;
                        if (Overlaps(c, min, max)) into.Add(c);
                    }
                }
    }

    private static bool Overlaps(Collider c, Vector3 min, Vector3 max) =>
        c.aabbMin.X <= max.X && c.aabbMax.X >= min.X &&
        c.aabbMin.Y <= max.Y && c.aabbMax.Y >= min.Y &&
        c.aabbMin.Z <= max.Z && c.aabbMax.Z >= min.Z;
}
