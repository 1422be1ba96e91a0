/// <summary>Power of the barrels of each finish row (element i for row i).</summary>
public sealed class FinalVarilPowers
{
    public List<int> varilPowers = new();
}
