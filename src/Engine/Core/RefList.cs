namespace VolleyRun.Engine;

/// <summary>
/// Finding and removing objects in the engine's own lists by identity. The lists' own Remove and IndexOf
/// go through the framework's default comparer for the element type, which is made on first use (a
/// small allocation in whatever frame first removes, say, a transform from its parent); scene objects,
/// transforms and components are equal only to themselves, so identity gives the same answer.
/// </summary>
internal static class RefList
{
    public static int IndexOf<T>(List<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], item)) return i;
        return -1;
    }

    /// <summary>Removes the first occurrence of <paramref name="item"/>; false when it is not there.</summary>
    public static bool Remove<T>(List<T> list, T item) where T : class
    {
        int i = IndexOf(list, item);
        if (i < 0) return false;
        list.RemoveAt(i);
        return true;
    }
}
