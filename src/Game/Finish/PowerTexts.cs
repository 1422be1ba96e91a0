using System.Globalization;

/// <summary>
/// Texts of the numbers that barrels show. Whole numbers in the usual range come from a table made
/// once, so that a hit does not make a new string.
/// </summary>
public static class PowerTexts
{
    private const int Cached = 4096;
    private static readonly string?[] _whole = new string?[Cached];

    /// <summary>The whole number <paramref name="n"/> as text.</summary>
    public static string Whole(int n)
    {
        if (n >= 0 && n < Cached) return _whole[n] ??= n.ToString(CultureInfo.InvariantCulture);
        return n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A power in general number format: a whole number without decimals, otherwise as short as it reads exactly.</summary>
    public static string General(float value)
    {
        if (float.IsFinite(value) && value == MathF.Floor(value) && MathF.Abs(value) < int.MaxValue) return Whole((int)value);
        return value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A power shown as the nearest whole number (halves to even).</summary>
    public static string Rounded(float value)
    {
        if (!float.IsFinite(value)) return value.ToString(CultureInfo.InvariantCulture);
        float r = MathF.Round(value);
        if (MathF.Abs(r) >= int.MaxValue) return r.ToString("0", CultureInfo.InvariantCulture);
        return Whole((int)r);
    }
}
