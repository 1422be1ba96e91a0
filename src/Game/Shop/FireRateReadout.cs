using System.Globalization;

/// <summary>
/// The fire-rate shop entry's middle row: the saved fire rate in volleys a second ("1.7 / s"), where the
/// start-gun entry shows its purchase bars, so both entries read the same way. Rewritten only when the
/// saved rate changes.
/// </summary>
public sealed class FireRateReadout : Component
{
    public UIText? text;
    private float _shown = float.NaN;

    protected override void OnUpdate()
    {
        if (text == null) return;
        float rate = Services.Settings.GetFloat(SaveKeys.FireRate);
        if (rate <= 0f) rate = 1f;
        // Tenths are what the text shows; smaller changes keep the same text.
        float tenths = MathF.Round(rate * 10f);
        if (tenths == _shown) return;
        _shown = tenths;
        text.text = Of((int)tenths);
    }

    private static readonly Dictionary<int, string> Texts = new();

    /// <summary>"x.y / s" for a rate in tenths.</summary>
    public static string Of(int tenths)
    {
        lock (Texts)
        {
            if (!Texts.TryGetValue(tenths, out var s))
                Texts[tenths] = s = (tenths / 10f).ToString("0.0", CultureInfo.InvariantCulture) + " / s";
            return s;
        }
    }
}
