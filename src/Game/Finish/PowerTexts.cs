using System.Globalization;

/// <summary>
/// Texts of the numbers that barrels show. Whole numbers in the usual range come from a table made
/// once, so that a hit does not make a new string; powers follow <see cref="NumberText.Power"/>.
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

    /// <summary>A barrel's power as set up: the same whole-number rule as every power label.</summary>
    public static string General(float value) => NumberText.Power(value);

    /// <summary>A barrel's power after a hit: the same whole-number rule as every power label.</summary>
    public static string Rounded(float value) => NumberText.Power(value);
}
