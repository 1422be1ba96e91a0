using System.Globalization;

/// <summary>
/// Decimal texts of integers, made once and reused, so counters and labels that change every frame
/// do not allocate a new string each time.
/// </summary>
public static class NumberText
{
    private const int Min = -1000, Max = 100_000;
    private static readonly string?[] Cache = new string?[Max - Min];

    /// <summary>The plain decimal text of <paramref name="value"/>.</summary>
    public static string Of(int value)
    {
        if (value < Min || value >= Max) return value.ToString(CultureInfo.InvariantCulture);
        ref var s = ref Cache[value - Min];
        return s ??= value.ToString(CultureInfo.InvariantCulture);
    }
}
