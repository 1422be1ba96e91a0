using System.Runtime.CompilerServices;

namespace VolleyRun.Engine;

/// <summary>
/// The colliders a step gathers (query results, the grids' entries and members, the step's moved
/// colliders), kept in struct slots. A <c>List&lt;Collider&gt;</c> stores boxes and spheres into an array
/// of their base type, so every add pays the runtime's check that the array may hold them; a slot holds
/// exactly a <see cref="Collider"/> reference and needs none. Clearing lets go of what was held, as a
/// list does, so nothing of an old scene stays reachable from a scratch list.
/// </summary>
internal sealed class ColliderList
{
    private struct Slot { public Collider c; }

    private Slot[] _slots;
    private int _count;

    public ColliderList(int capacity) { _slots = new Slot[Math.Max(1, capacity)]; }

    public int Count => _count;

    public Collider this[int i]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            if ((uint)i >= (uint)_count) OutOfRange();
            return _slots[i].c;
        }
        set
        {
            if ((uint)i >= (uint)_count) OutOfRange();
            _slots[i].c = value;
        }
    }

    // Kept out of the indexer so that it stays small enough to be inlined.
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private static void OutOfRange() => throw new ArgumentOutOfRangeException("i");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(Collider c)
    {
        if (_count == _slots.Length) Grow();
        _slots[_count++].c = c;
    }

    private void Grow() => Array.Resize(ref _slots, _slots.Length * 2);

    /// <summary>Removes the last entry.</summary>
    public void RemoveLast()
    {
        _slots[--_count].c = null!;
    }

    /// <summary>Removes the first entry that is <paramref name="c"/>, keeping the order of the rest.</summary>
    public bool Remove(Collider c)
    {
        for (int i = 0; i < _count; i++)
        {
            if (_slots[i].c != c) continue;
            Array.Copy(_slots, i + 1, _slots, i, _count - i - 1);
            _slots[--_count].c = null!;
            return true;
        }
        return false;
    }

    public void Clear()
    {
        Array.Clear(_slots, 0, _count);
        _count = 0;
    }

    /// <summary>Makes room for <paramref name="n"/> entries ahead of need (at registration, not during steps).</summary>
    public void EnsureCapacity(int n)
    {
        if (_slots.Length < n) Array.Resize(ref _slots, n);
    }
}
