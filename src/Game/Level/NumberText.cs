using System.Globalization;

/// <summary>
/// Decimal texts of integers, made once and reused, so counters and labels that change every frame
/// do not allocate a new string each time.
/// </summary>
public static class NumberText
{
    private const int Min = -1000, Max = 100_000;
    private static readonly string?[] Cache = new string?[Max - Min];

    /// <summary>Makes the texts of <paramref name="from"/> … <paramref name="from"/> + <paramref name="count"/> − 1 now (those not made yet), so a counter that will run through them does not allocate then.</summary>
    public static void Prepare(int from, int count)
    {
        int end = (int)Math.Min((long)from + count, Max);
        for (int v = Math.Max(from, Min); v < end; v++) Of(v);
    }

    /// <summary>The plain decimal text of <paramref name="value"/>.</summary>
    public static string Of(int value)
    {
        if (value < Min || value >= Max) return value.ToString(CultureInfo.InvariantCulture);
        ref var s = ref Cache[value - Min];
        return s ??= value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The one rule for every power and strength label (gates, capsules, walls, glass, enemies, safes,
    /// barrels, final targets): the nearest whole number, halves away from zero, as the "0" number
    /// format writes it (so a small negative value reads "-0"). A barrel at 8.5 and a target at 8.5
    /// both read "9".
    /// </summary>
    public static string Power(float value)
    {
        if (!(MathF.Abs(value) < 99_999f)) return value.ToString("0", CultureInfo.InvariantCulture);
        int r = (int)MathF.Round(value, MidpointRounding.AwayFromZero);
        return r == 0 && value < 0f ? "-0" : Of(r);
    }
}

/// <summary>
/// Texts of a number between a fixed prefix and suffix ("+10$", "ROW 3", "x2"), each made once and
/// reused, so a label that shows such a number does not allocate when the number comes back.
/// </summary>
public sealed class FramedNumberText
{
    /// <summary>A gain of coins or money: "+" amount "$".</summary>
    public static readonly FramedNumberText Gain = new("+", "$");

    private readonly string _prefix, _suffix;
    private readonly Dictionary<int, string> _made = new();

    public FramedNumberText(string prefix, string suffix = "")
    {
        _prefix = prefix; _suffix = suffix;
    }

    public string Of(int value)
    {
        lock (_made)
        {
            if (!_made.TryGetValue(value, out var s)) _made[value] = s = _prefix + NumberText.Of(value) + _suffix;
            return s;
        }
    }
}
