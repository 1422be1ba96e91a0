namespace VolleyRun.Engine;

/// <summary>
/// The scene order of a world: every transform depth-first from the roots, every component of each
/// object in its own order before those of its children, and the components with per-frame and
/// late-frame work among them. A scene load builds it whole; after that each change — an object made,
/// re-parented or destroyed, a component added or removed — is made in place, so the lists always read
/// as a full rebuild of the tree would give them. Rebuilding on every change cost a walk over the whole
/// scene (thousands of objects scattered over the heap) each time a pooled piece changed its parent,
/// which happens many times a second in play.
/// <para>Each transform in the order carries a key that grows along the order (spaced apart at a
/// rebuild, new ones placed between their neighbours), so a place is found by binary search, and a
/// subtree, being one stretch of the order, is moved as a block. When there is no room left between two
/// keys, or a change cannot be placed (a tree edited in a way the steps below do not follow), the order
/// is marked for a full rebuild, which gives the same lists.</para>
/// </summary>
internal sealed class SceneOrder
{
    public readonly List<Component> Ordered = new();
    public readonly List<Transform> Dfs = new();
    public readonly List<Component> Updaters = new();
    public readonly List<Component> LateUpdaters = new();
    private readonly List<SceneObject> _roots;

    /// <summary>A full rebuild is due (a scene load, or a change that could not be made in place).</summary>
    public bool Dirty = true;
    /// <summary>Bumped by every change of the lists, whole or in place.</summary>
    public int Version;
    /// <summary>Full rebuilds so far (tests and benchmarks).</summary>
    public int Rebuilds;
    /// <summary>Times the keys around a place were spread out again to make room (tests and benchmarks).</summary>
    public int Respacings;
    // Transforms in the order carry this epoch; a rebuild starts a new one, a removal clears a transform's.
    private int _epoch = 1;

    // Key spacing at a rebuild, and the most a key moves on from its neighbour when placed in between:
    // objects are mostly appended at the same spot one after another, each a small step after the last.
    private const long RebuildGap = 1L << 32;
    private const long InsertStep = 1L << 16;
    // The spacing a respaced stretch gets at least (room for twenty halvings).
    private const long ComfortableGap = 1L << 20;

    private readonly List<Transform> _newTransforms = new();
    private readonly List<Component> _newOrdered = new(), _newUpdaters = new(), _newLate = new();

    public SceneOrder(List<SceneObject> roots) { _roots = roots; }

    public bool Contains(Transform t) => t.orderEpoch == _epoch;

    /// <summary>Forgets everything (a scene unload); the next <see cref="Prepare"/> rebuilds.</summary>
    public void Clear()
    {
        Ordered.Clear(); Dfs.Clear(); Updaters.Clear(); LateUpdaters.Clear();
        _newTransforms.Clear(); _newOrdered.Clear(); _newUpdaters.Clear(); _newLate.Clear();
        _epoch++;
        Dirty = true;
    }

    /// <summary>Rebuilds the lists when due; <paramref name="headroom"/> leaves room for half as many again.</summary>
    public void Prepare(bool headroom)
    {
        if (!Dirty) return;
        Dirty = false;
        Version++;
        Rebuilds++;
        _epoch++;
        Ordered.Clear(); Dfs.Clear(); Updaters.Clear(); LateUpdaters.Clear();
        for (int r = 0; r < _roots.Count; r++) Collect(_roots[r].transform, Dfs, Ordered, Updaters, LateUpdaters);
        long gap = Math.Clamp(long.MaxValue / 4 / (Dfs.Count + 1), 2, RebuildGap);
        for (int i = 0; i < Dfs.Count; i++)
        {
            Dfs[i].orderKey = (i + 1) * gap;
            Dfs[i].orderEpoch = _epoch;
        }
        if (headroom)
        {
            Headroom(Ordered); Headroom(Dfs); Headroom(Updaters); Headroom(LateUpdaters);
            _newTransforms.EnsureCapacity(256); _newOrdered.EnsureCapacity(1024);
            _newUpdaters.EnsureCapacity(256); _newLate.EnsureCapacity(64);
        }
    }

    private static void Headroom<T>(List<T> list)
    {
        int want = list.Count + list.Count / 2 + 16;
        if (list.Capacity < want) list.Capacity = want;
    }

    private static void Collect(Transform t, List<Transform> dfs, List<Component> ordered, List<Component> updaters, List<Component> late)
    {
        dfs.Add(t);
        var comps = t.sceneObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            ordered.Add(c);
            if (c.hasUpdate) updaters.Add(c);
            if (c.hasLateUpdate) late.Add(c);
        }
        var ch = t.children;
        for (int i = 0; i < ch.Count; i++) Collect(ch[i], dfs, ordered, updaters, late);
    }

    // ------------------------------------------------------------ changes in place

    /// <summary>
    /// <paramref name="t"/> has just become the last child of its parent (or the last root), with its
    /// subtree, and is not in the order yet: its subtree goes in right after what precedes it.
    /// </summary>
    public void Attached(Transform t)
    {
        if (Dirty) return;
        var parent = t.parent;
        Transform? pred;
        if (parent != null)
        {
            // Under an object outside the order (a destroyed one), the subtree is outside it too.
            if (!Contains(parent)) return;
            var siblings = parent.children;
            if (siblings.Count == 0 || siblings[^1] != t) { Dirty = true; return; }
            pred = siblings.Count >= 2 ? DeepestLast(siblings[^2]) : parent;
        }
        else
        {
            if (_roots.Count == 0 || _roots[^1].transform != t) { Dirty = true; return; }
            pred = _roots.Count >= 2 ? DeepestLast(_roots[^2].transform) : null;
        }
        long predKey = 0;
        int at = 0;
        if (pred != null)
        {
            if (!Contains(pred)) { Dirty = true; return; }
            predKey = pred.orderKey;
            at = IndexOfKey(pred.orderKey) + 1;
        }
        long succKey = at < Dfs.Count ? Dfs[at].orderKey : long.MaxValue;

        _newTransforms.Clear(); _newOrdered.Clear(); _newUpdaters.Clear(); _newLate.Clear();
        Collect(t, _newTransforms, _newOrdered, _newUpdaters, _newLate);
        int k = _newTransforms.Count;
        long step = Math.Min(InsertStep, (succKey - predKey) / (k + 1));
        if (step < 1)
        {
            // No room between the neighbours: spread the keys around the place out again.
            (predKey, step) = Respace(at, k);
            Respacings++;
        }
        for (int i = 0; i < k; i++)
        {
            _newTransforms[i].orderKey = predKey + step * (i + 1);
            _newTransforms[i].orderEpoch = _epoch;
        }
        Dfs.InsertRange(at, _newTransforms);
        // Components come after those of every transform up to the predecessor.
        if (_newOrdered.Count > 0) Ordered.InsertRange(After(Ordered, predKey), _newOrdered);
        if (_newUpdaters.Count > 0) Updaters.InsertRange(After(Updaters, predKey), _newUpdaters);
        if (_newLate.Count > 0) LateUpdaters.InsertRange(After(LateUpdaters, predKey), _newLate);
        Clean();
        Version++;
    }

    /// <summary><paramref name="t"/>'s subtree leaves the order (destroyed, or about to go in elsewhere).</summary>
    public void Detached(Transform t)
    {
        if (Dirty || !Contains(t)) return;
        long first = t.orderKey, last = DeepestLast(t).orderKey;
        int lo = IndexOfKey(first), hi = After(Dfs, last);
        for (int i = lo; i < hi; i++) Dfs[i].orderEpoch = 0;
        Dfs.RemoveRange(lo, hi - lo);
        RemoveSpan(Ordered, first, last);
        RemoveSpan(Updaters, first, last);
        RemoveSpan(LateUpdaters, first, last);
        Version++;
    }

    /// <summary><paramref name="t"/> was re-parented: it is now the last child of its new parent (or the last root).</summary>
    public void Moved(Transform t)
    {
        if (Dirty) return;
        Detached(t);
        Attached(t);
    }

    /// <summary>A component was appended to its object's list.</summary>
    public void ComponentAdded(Component c)
    {
        if (Dirty || !Contains(c.transform)) return;
        long key = c.transform.orderKey;
        // After the object's other components, before its children's.
        Ordered.Insert(After(Ordered, key), c);
        if (c.hasUpdate) Updaters.Insert(After(Updaters, key), c);
        if (c.hasLateUpdate) LateUpdaters.Insert(After(LateUpdaters, key), c);
        Version++;
    }

    /// <summary>A component was taken out of its object's list.</summary>
    public void ComponentRemoved(Component c)
    {
        if (Dirty || !Contains(c.transform)) return;
        long key = c.transform.orderKey;
        if (!RemoveOne(Ordered, c, key) || (c.hasUpdate && !RemoveOne(Updaters, c, key)) || (c.hasLateUpdate && !RemoveOne(LateUpdaters, c, key)))
            Dirty = true;
        Version++;
    }

    /// <summary>Whether <paramref name="a"/> comes before <paramref name="b"/> in scene order (both in the order, the order prepared).</summary>
    public bool Before(Component a, Component b)
    {
        var ta = a.transform; var tb = b.transform;
        if (ta != tb) return ta.orderKey < tb.orderKey;
        var comps = ta.sceneObject.components;
        return RefList.IndexOf(comps, a) < RefList.IndexOf(comps, b);
    }

    /// <summary>
    /// Gives the transforms around index <paramref name="at"/> of <see cref="Dfs"/> new, evenly spaced
    /// keys with a hole for <paramref name="k"/> new ones at <paramref name="at"/>, widening the stretch
    /// until the spacing is comfortable (or the stretch is the whole order); the order is unchanged.
    /// Returns the key before the hole and the spacing to use in it.
    /// </summary>
    private (long before, long step) Respace(int at, int k)
    {
        for (int w = 16; ; w *= 2)
        {
            int lo = Math.Max(0, at - w), hi = Math.Min(Dfs.Count, at + w);
            long left = lo > 0 ? Dfs[lo - 1].orderKey : 0;
            long right = hi < Dfs.Count ? Dfs[hi].orderKey : long.MaxValue;
            int count = hi - lo + k;
            long spacing = Math.Min(RebuildGap, (right - left) / (count + 1));
            bool whole = lo == 0 && hi == Dfs.Count;
            if (spacing < ComfortableGap && !whole) continue;
            long key = left;
            for (int i = lo; i < at; i++) Dfs[i].orderKey = key += spacing;
            long before = key;
            key += spacing * k;
            for (int i = at; i < hi; i++) Dfs[i].orderKey = key += spacing;
            return (before, spacing);
        }
    }

    // ------------------------------------------------------------ searches

    private static Transform DeepestLast(Transform t)
    {
        while (t.children.Count > 0) t = t.children[^1];
        return t;
    }

    private void Clean()
    {
        _newTransforms.Clear(); _newOrdered.Clear(); _newUpdaters.Clear(); _newLate.Clear();
    }

    /// <summary>The index in <see cref="Dfs"/> of the transform with this key (it is there).</summary>
    private int IndexOfKey(long key)
    {
        int lo = 0, hi = Dfs.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            long k = Dfs[mid].orderKey;
            if (k == key) return mid;
            if (k < key) lo = mid + 1; else hi = mid - 1;
        }
        throw new InvalidOperationException("a transform of the scene order is missing from it");
    }

    /// <summary>The first index whose transform's key is above <paramref name="key"/>.</summary>
    private static int After(List<Transform> list, long key)
    {
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (list[mid].orderKey <= key) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    /// <summary>The first index whose component's transform key is above <paramref name="key"/>.</summary>
    private static int After(List<Component> list, long key)
    {
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (list[mid].transform.orderKey <= key) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    /// <summary>Removes the components of the transforms with keys from <paramref name="first"/> to <paramref name="last"/>.</summary>
    private static void RemoveSpan(List<Component> list, long first, long last)
    {
        int lo = After(list, first - 1), hi = After(list, last);
        if (hi > lo) list.RemoveRange(lo, hi - lo);
    }

    private static bool RemoveOne(List<Component> list, Component c, long key)
    {
        for (int i = After(list, key - 1); i < list.Count && list[i].transform.orderKey == key; i++)
            if (list[i] == c) { list.RemoveAt(i); return true; }
        return false;
    }
}
