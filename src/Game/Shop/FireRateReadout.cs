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
    private FireRateTexts _texts = null!;

    protected override void OnCreate() => _texts = FireRateTexts.In(world);

    protected override void OnUpdate()
    {
        if (text == null) return;
        float rate = Services.Settings.GetFloat(SaveKeys.FireRate);
        if (rate <= 0f) rate = 1f;
        // Tenths are what the text shows; smaller changes keep the same text.
        float tenths = MathF.Round(rate * 10f);
        if (tenths == _shown) return;
        _shown = tenths;
        text.text = _texts.Of((int)tenths);
    }

}

/// <summary>One world's texts of fire rates ("1.7 / s"), each made once.</summary>
public sealed class FireRateTexts
{
    private readonly Dictionary<int, string> _made = new();

    /// <summary>The texts of <paramref name="world"/> (ask while a scene is built: the first ask makes them).</summary>
    public static FireRateTexts In(World world) => world.Services.Resource<FireRateTexts>();

    /// <summary>"x.y / s" for a rate in tenths.</summary>
    public string Of(int tenths)
    {
        if (!_made.TryGetValue(tenths, out var s)) _made[tenths] = s = Format(tenths);
        return s;
    }

    /// <summary>"x.y / s" for a rate in tenths, a new string.</summary>
    public static string Format(int tenths) => (tenths / 10f).ToString("0.0", CultureInfo.InvariantCulture) + " / s";
}
