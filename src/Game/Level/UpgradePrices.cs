/// <summary>Shop prices and effects. Members absent from a document leave their list empty.</summary>
public sealed class UpgradePrices
{
    /// <summary>Price of the fire-rate entry at each purchase count; the last one serves beyond.</summary>
    public List<int> ratePrices = new();
    /// <summary>Price of the start-level entry at each purchase count; the last one serves beyond.</summary>
    public List<int> rangePrices = new();
    /// <summary>Fire-rate increase granted by the fire-rate entry at each purchase count.</summary>
    public List<float> rateEffectAmount = new();
}
