/// <summary>
/// Keys of the remote settings and their built-in defaults. Each value is looked up once per scene by
/// the component that uses it, when it is created (the barrel powers at the barrel line's first frame).
/// </summary>
public static class RemoteKeys
{
    /// <summary>Steering sensitivity of the runner (float).</summary>
    public const string Sensitivity5 = "Sensitivity5";
    public const float DefaultSensitivity = 5f;

    /// <summary>Forward speed of the runner, also the speed restored after speed zones (float).</summary>
    public const string Speed = "Speed";
    public const float DefaultSpeed = 4f;

    /// <summary>Fire-rate increase step (float).</summary>
    public const string RateIncAmount = "RateIncAmount";
    public const float DefaultRateIncAmount = 0.023f;

    /// <summary>Fire-range increase step (float).</summary>
    public const string RangeIncAmount = "RangeIncAmount";
    public const float DefaultRangeIncAmount = 0.05f;

    /// <summary>Shop prices and fire-rate effects: a JSON text of <see cref="global::UpgradePrices"/>.</summary>
    public const string UpgradePrices = "UpgradePrices";
    /// <summary>Money thresholds of the mini-game's power steps: a JSON text of <see cref="PowersNeeded"/>.</summary>
    public const string MiniGamePowers = "MiniGamePowers";
    /// <summary>Power of each finish-barrel row: a JSON text of <see cref="FinalVarilPowers"/>.</summary>
    public const string VarilPowers = "VarilPowers";
}
