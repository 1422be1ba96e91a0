/// <summary>Ascending money amounts; the mini-game's power step is the highest index reached.</summary>
public sealed class PowersNeeded
{
    public List<int> powerNeededForMiniGame = new();
}
