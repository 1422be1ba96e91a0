/// <summary>Designer data: how much power each part level adds. Kept with the squad, not read in play.</summary>
public sealed class PartPowerAddAmounts
{
    public List<float> powerEffectAmount = new();
}
