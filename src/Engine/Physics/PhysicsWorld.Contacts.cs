namespace VolleyRun.Engine;

// Contact pairs (trigger overlaps and solid contacts) and the handler calls they cause.
public sealed partial class PhysicsWorld
{
    private struct Pair
    {
        public Collider a, b;
        public long key;
        public int seen;
        /// <summary>Step in which the pair was picked as ending (each is picked once per step).</summary>
        public int ending;
        /// <summary>Neighbours in a's and in b's list of pairs (indices; -1 at the ends).</summary>
        public int prevA, nextA, prevB, nextB;
        public bool trigger, delivered;
    }

    private enum EventKind : byte { TriggerEnter, TriggerExit, CollisionEnter }

    private struct ContactEvent
    {
        public EventKind kind;
        public Collider a, b;
        public int genA, genB;
        public long key;
        public float toi;
        /// <summary>Contact point; normal from b toward a; a's velocity relative to b.</summary>
        public Vector3 point, normal, relVel;
    }

    private readonly Dictionary<long, int> _pairIndex = new(4096);
    // Pairs that may end in this step (or of a collider that leaves), by index: each collider keeps a list
    // of its own pairs, so only the pairs of colliders that moved are looked at, not the whole list.
    private readonly List<int> _ending = new(1024);
    // The colliders the step moved (their sourceStep is this step), gathered as the moving grid is built.
    private readonly ColliderList _sources = new(1024);
    private Pair[] _pairs = new Pair[8192];
    private int _pairCount;
    private ContactEvent[] _events = new ContactEvent[1024];
    private int _eventCount;
    private bool _dispatching;

    /// <summary>Live trigger and contact pairs (tests).</summary>
    public int PairCount => _pairCount;

    /// <summary>Makes room for the pairs and sleeping entries of this many bodies, so steps need not grow them.</summary>
    private void GrowForBodies(int n)
    {
        Array.Resize(ref _pairs, n);
        _pairIndex.EnsureCapacity(n);
        _sleepSolid.EnsureEntries(n * 4);
        _awake.EnsureCapacity(n / 2);
        _sources.EnsureCapacity(n / 2);
        _ending.EnsureCapacity(n / 2);
    }

    private static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>Marks a pair as touching in this step; a new pair queues its enter event.</summary>
    private void Confirm(Collider c, Collider o, bool trigger, float toi, Vector3 point, Vector3 normal, Vector3 relVel)
    {
        long key = Key(c.id, o.id);
        int idx = FindPair(c, o, key);
        if (idx >= 0) { _pairs[idx].seen = _step; return; }
        if (_pairCount == _pairs.Length) Array.Resize(ref _pairs, _pairs.Length * 2);
        int idx2 = _pairCount++;
        _pairs[idx2] = new Pair { a = c, b = o, key = key, seen = _step, trigger = trigger, prevA = -1, prevB = -1, nextA = c.pairHead, nextB = o.pairHead };
        if (c.pairHead >= 0) PrevOf(c.pairHead, c) = idx2;
        if (o.pairHead >= 0) PrevOf(o.pairHead, o) = idx2;
        c.pairHead = idx2; o.pairHead = idx2;
        _pairIndex[key] = idx2;
        c.pairCount++; o.pairCount++;
        PushEvent(new ContactEvent
        {
            kind = trigger ? EventKind.TriggerEnter : EventKind.CollisionEnter,
            a = c, b = o, genA = c.generation, genB = o.generation, key = key, toi = toi,
            point = point, normal = normal, relVel = relVel,
        });
    }

    // A collider with this few pairs is searched through its own list rather than the index: a resting
    // cube confirms its contact with the ground every step, and a short walk costs less than hashing.
    private const int ShortPairList = 8;

    /// <summary>The index of the pair of <paramref name="c"/> and <paramref name="o"/>, or -1.</summary>
    private int FindPair(Collider c, Collider o, long key)
    {
        var side = c.pairCount <= o.pairCount ? c : o;
        if (side.pairCount > ShortPairList) return _pairIndex.TryGetValue(key, out int found) ? found : -1;
        for (int j = side.pairHead; j >= 0; j = NextOf(j, side))
            if (_pairs[j].key == key) return j;
        return -1;
    }

    private void PushEvent(in ContactEvent e)
    {
        if (_eventCount == _events.Length) Array.Resize(ref _events, _events.Length * 2);
        _events[_eventCount++] = e;
    }

    private void QueueExit(Collider a, Collider b) =>
        PushEvent(new ContactEvent { kind = EventKind.TriggerExit, a = a, b = b });

    /// <summary>Orders the events one body raised in this step by when along its path they happened.</summary>
    private void SortEvents(int start)
    {
        for (int i = start + 1; i < _eventCount; i++)
        {
            var e = _events[i];
            int j = i - 1;
            while (j >= start && _events[j].toi > e.toi) { _events[j + 1] = _events[j]; j--; }
            _events[j + 1] = e;
        }
    }

    /// <summary>The link to the next pair in <paramref name="c"/>'s list, in pair <paramref name="i"/>.</summary>
    private ref int NextOf(int i, Collider c) => ref (_pairs[i].a == c ? ref _pairs[i].nextA : ref _pairs[i].nextB);

    /// <summary>The link to the previous pair in <paramref name="c"/>'s list, in pair <paramref name="i"/>.</summary>
    private ref int PrevOf(int i, Collider c) => ref (_pairs[i].a == c ? ref _pairs[i].prevA : ref _pairs[i].prevB);

    private void Unlink(Collider c, int prev, int next)
    {
        if (prev >= 0) NextOf(prev, c) = next; else c.pairHead = next;
        if (next >= 0) PrevOf(next, c) = prev;
    }

    /// <summary>The neighbours of the pair now at <paramref name="to"/> (moved from <paramref name="from"/>) point at its new place.</summary>
    private void Relink(Collider c, int prev, int next, int from, int to)
    {
        if (prev >= 0) NextOf(prev, c) = to; else if (c.pairHead == from) c.pairHead = to;
        if (next >= 0) PrevOf(next, c) = to;
    }

    private void RemovePairAt(int i)
    {
        ref var p = ref _pairs[i];
        _pairIndex.Remove(p.key);
        p.a.pairCount--; p.b.pairCount--;
        Unlink(p.a, p.prevA, p.nextA);
        Unlink(p.b, p.prevB, p.nextB);
        int last = --_pairCount;
        if (i != last)
        {
            _pairs[i] = _pairs[last];
            ref var m = ref _pairs[i];
            _pairIndex[m.key] = i;
            Relink(m.a, m.prevA, m.nextA, last, i);
            Relink(m.b, m.prevB, m.nextB, last, i);
        }
        _pairs[last] = default;
    }

    /// <summary>
    /// Ends the pairs a moving side no longer touches. Only pairs of the colliders this step moved can end;
    /// they are taken from those colliders' lists and removed from the highest index down, as a walk over
    /// the whole list from its end would, so the exits and the pair order come out the same.
    /// </summary>
    private void EndPairs()
    {
        _ending.Clear();
        for (int s = 0; s < _sources.Count; s++)
        {
            var c = _sources[s];
            for (int j = c.pairHead; j >= 0; j = NextOf(j, c))
            {
                ref var p = ref _pairs[j];
                if (p.seen == _step || p.ending == _step) continue;
                p.ending = _step;
                _ending.Add(j);
            }
        }
        RemoveListed();
    }

    // The framework makes its sorter for a type on the first sort of that type: the world makes it
    // (see the constructor), rather than the step that first ends two contacts at once.
    private static void MakeIntSorter() => new List<int>(2) { 1, 0 }.Sort();

    // Likewise the framework makes the pair index's key comparer on the first look-up of a long key (88
    // bytes): the world makes it, rather than the first contact of play.
    private void MakeKeyComparer() => _pairIndex.TryGetValue(0L, out _);

    /// <summary>Removes the pairs in <see cref="_ending"/> from the highest index down, with exits for entered triggers.</summary>
    private void RemoveListed()
    {
        if (_ending.Count == 0) return;
        _ending.Sort();
        for (int n = _ending.Count - 1; n >= 0; n--)
        {
            int i = _ending[n];
            ref var p = ref _pairs[i];
            if (p.trigger && p.delivered) QueueExit(p.a, p.b);
            RemovePairAt(i);
        }
        _ending.Clear();
    }

    /// <summary>A collider leaves: its trigger pairs end (with exit events for those already entered).</summary>
    private void RemovePairsOf(Collider c)
    {
        if (c.pairCount <= 0) return;
        _ending.Clear();
        for (int j = c.pairHead; j >= 0; j = NextOf(j, c)) _ending.Add(j);
        RemoveListed();
    }

    /// <summary>Calls the handlers of the queued events (handlers may queue more; they run in the same pass).</summary>
    private void Dispatch()
    {
        if (_eventCount == 0 || _dispatching) return;
        _dispatching = true;
        try
        {
            for (int i = 0; i < _eventCount; i++)
            {
                var e = _events[i];
                if (e.kind != EventKind.TriggerExit)
                {
                    // Skip enters whose collider went away (or came back anew) before its turn.
                    if (!e.a.registered || !e.b.registered || e.a.generation != e.genA || e.b.generation != e.genB) continue;
                    int idx = FindPair(e.a, e.b, e.key);
                    if (idx < 0) continue;
                    _pairs[idx].delivered = true;
                }
                bool aFirst = _world.ComesBefore(e.a, e.b);
                var first = aFirst ? e.a : e.b;
                var second = aFirst ? e.b : e.a;
                CallSide(e, first, second, first == e.a);
                CallSide(e, second, first, second == e.a);
            }
        }
        finally
        {
            Array.Clear(_events, 0, _eventCount);
            _eventCount = 0;
            _dispatching = false;
        }
    }

    private void CallSide(in ContactEvent e, Collider self, Collider other, bool selfIsA)
    {
        var obj = self.sceneObject;
        if (obj.IsDestroyed || self.IsRemoved || !obj.activeInHierarchy) return;
        if (e.kind == EventKind.CollisionEnter)
        {
            _collision.collider = other;
            _collision.rigidbody = other.registered ? other.body : PhysicsWorld.FindBody(other);
            _collision.point = e.point;
            _collision.normal = selfIsA ? e.normal : -e.normal;
            _collision.relativeVelocity = selfIsA ? e.relVel : -e.relVel;
        }
        var comps = obj.components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            var comp = comps[i];
            if (comp.IsRemoved || !comp.created) continue;
            switch (e.kind)
            {
                case EventKind.TriggerEnter: _world.InvokeTrigger(comp, other, true); break;
                case EventKind.TriggerExit: _world.InvokeTrigger(comp, other, false); break;
                default: _world.InvokeCollision(comp, _collision); break;
            }
        }
    }
}
