using System.Globalization;

/// <summary>
/// The rules by which numbers are written: pure functions, each call a new string. What a world shows
/// in play comes from its <see cref="NumberTexts"/>, which makes each text once.
/// </summary>
public static class NumberText
{
    /// <summary>The plain decimal text of <paramref name="value"/>.</summary>
    public static string Format(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Longest plain decimal text of an int ("-2147483648").</summary>
    public const int MaxIntChars = 11;

    /// <summary>
    /// The plain decimal text of <paramref name="value"/> written into <paramref name="into"/> (at least
    /// <see cref="MaxIntChars"/> long): for a counter that can reach any value, where a string per value
    /// would be made in play.
    /// </summary>
    public static ReadOnlySpan<char> Write(int value, Span<char> into)
    {
        value.TryFormat(into, out int n, default, CultureInfo.InvariantCulture);
        return into[..n];
    }

    /// <summary>
    /// The one rule for every power and strength label (gates, capsules, walls, glass, enemies, safes,
    /// barrels, final targets): the nearest whole number, halves away from zero, as the "0" number
    /// format writes it (so a small negative value reads "-0"). A barrel at 8.5 and a target at 8.5
    /// both read "9". Whole numbers come from <paramref name="texts"/> when one is given.
    /// </summary>
    public static string Power(float value, NumberTexts? texts = null)
    {
        if (!(MathF.Abs(value) < 99_999f)) return value.ToString("0", CultureInfo.InvariantCulture);
        int r = (int)MathF.Round(value, MidpointRounding.AwayFromZero);
        return r == 0 && value < 0f ? "-0" : texts != null ? texts.Of(r) : Format(r);
    }
}

/// <summary>
/// One world's texts of numbers, each made once and reused, so counters and labels that change every
/// frame do not allocate a new string each time. A world has one (a resource of its services, kept for
/// the run); ask for it while a scene is built (<see cref="In"/>, in a component's creation), not in play.
/// </summary>
public sealed class NumberTexts
{
    private const int Min = -1000, Max = 100_000;
    private readonly Dictionary<int, string> _plain = new();
    // A handful per world, asked for while scenes are built: a list searched in place.
    private readonly List<FramedNumberText> _framed = new();
    private FramedNumberText? _gain;

    /// <summary>The texts of <paramref name="world"/>.</summary>
    public static NumberTexts In(World world) => world.Services.Resource<NumberTexts>();

    /// <summary>The plain decimal text of <paramref name="value"/> (made once for −1000 … 99 999).</summary>
    public string Of(int value)
    {
        if (value < Min || value >= Max) return NumberText.Format(value);
        if (!_plain.TryGetValue(value, out var s)) _plain[value] = s = NumberText.Format(value);
        return s;
    }

    /// <summary>Makes the texts of <paramref name="from"/> … <paramref name="from"/> + <paramref name="count"/> − 1 now (those not made yet), so a counter that will run through them does not allocate then.</summary>
    public void Prepare(int from, int count)
    {
        int end = (int)Math.Min((long)from + count, Max);
        for (int v = Math.Max(from, Min); v < end; v++) Of(v);
    }

    /// <summary>A power or strength label's text (<see cref="NumberText.Power"/>), whole numbers made once.</summary>
    public string Power(float value) => NumberText.Power(value, this);

    /// <summary>Numbers between <paramref name="prefix"/> and <paramref name="suffix"/> ("ROW 3", "x2"): the same texts for the same frame in this world.</summary>
    public FramedNumberText Framed(string prefix, string suffix = "")
    {
        foreach (var made in _framed)
            if (made.Prefix == prefix && made.Suffix == suffix) return made;
        var f = new FramedNumberText(this, prefix, suffix);
        _framed.Add(f);
        return f;
    }

    /// <summary>A gain of coins or money: "+" amount "$".</summary>
    public FramedNumberText Gain => _gain ??= Framed("+", "$");
}

/// <summary>
/// Texts of a number between a fixed prefix and suffix ("+10$", "ROW 3", "x2"), each made once and
/// reused, so a label that shows such a number does not allocate when the number comes back. Made by
/// a world's <see cref="NumberTexts.Framed"/>.
/// </summary>
public sealed class FramedNumberText
{
    private readonly NumberTexts _numbers;
    private readonly string _prefix, _suffix;
    private readonly Dictionary<int, string> _made = new();

    internal FramedNumberText(NumberTexts numbers, string prefix, string suffix)
    {
        _numbers = numbers; _prefix = prefix; _suffix = suffix;
    }

    public string Prefix => _prefix;
    public string Suffix => _suffix;

    public string Of(int value)
    {
        if (!_made.TryGetValue(value, out var s)) _made[value] = s = _prefix + _numbers.Of(value) + _suffix;
        return s;
    }
}
