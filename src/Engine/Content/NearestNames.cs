namespace VolleyRun.Engine;

/// <summary>
/// "Did you mean …" for a misspelt name in a scene file: the known names closest to it by edit
/// distance (letters added, dropped, changed or swapped, case ignored), at most three, or none when
/// nothing is near enough to be a typo.
/// </summary>
public static class NearestNames
{
    /// <summary>" (did you mean 'A' or 'B'?)" for the names nearest to <paramref name="name"/>, or "" when none is close.</summary>
    public static string Hint(string name, IEnumerable<string> known)
    {
        var near = Nearest(name, known);
        if (near.Count == 0) return "";
        return " (did you mean " + string.Join(" or ", near.Select(n => $"'{n}'")) + "?)";
    }

    public static List<string> Nearest(string name, IEnumerable<string> known, int most = 3)
    {
        // A typo changes about one letter in four; short names get at least one, long ones at most four.
        int limit = Math.Clamp(name.Length / 4, 1, 4);
        var scored = new List<(int d, string n)>();
        foreach (var k in known.Distinct(StringComparer.Ordinal))
        {
            if (k == name || Math.Abs(k.Length - name.Length) > limit) continue;
            int d = Distance(name.ToLowerInvariant(), k.ToLowerInvariant());
            if (d <= limit) scored.Add((d, k));
        }
        return scored.OrderBy(s => s.d).ThenBy(s => s.n, StringComparer.Ordinal).Take(most).Select(s => s.n).ToList();
    }

    /// <summary>Edit distance with swaps of neighbouring letters counted as one edit.</summary>
    public static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                int v = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1]) v = Math.Min(v, d[i - 2, j - 2] + 1);
                d[i, j] = v;
            }
        return d[a.Length, b.Length];
    }
}
