/// <summary>
/// A piece of a level's ending (the finish's barrel line, its final targets, the money mini-game) as
/// the level sees it: the level's score keeper and win card know the endings only through what the
/// pieces add to a tally, so the level needs nothing of the finish.
/// </summary>
public interface IEndingPart
{
    /// <summary>Adds what this piece has come to.</summary>
    void Tally(ref EndingTally tally);
}

/// <summary>What the ending pieces of a scene have come to, read when the level ends or its win card shows.</summary>
public struct EndingTally
{
    /// <summary>Barrel rows (the first line in scene order that laid barrels): whether there is one, the rows laid and the row reached (−1: none).</summary>
    public bool HasRows;
    public int RowsLaid, RowReached;
    /// <summary>The finish's row record (the first keeper in scene order, barrels or not): whether there is one, the row reached (−1: none) and whether it is a new best.</summary>
    public bool HasFinish;
    public int FinishRowReached;
    public bool FinishNewBest;
    /// <summary>The money mini-game (the first in scene order): whether there is one, the power level reached, the highest it can reach, the money the safe took in.</summary>
    public bool HasMiniGame;
    public int MiniGamePower, MiniGameTop;
    public float SafeAmount;
    /// <summary>Final targets laid out, and how many of them burst.</summary>
    public int Targets, TargetsBurst;

    /// <summary>Every ending piece of the world's scene, in scene order.</summary>
    public static EndingTally Of(World world)
    {
        var tally = new EndingTally { RowReached = -1, FinishRowReached = -1 };
        var comps = world.ComponentsInOrder;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IEndingPart part && !comps[i].isRemoved) part.Tally(ref tally);
        return tally;
    }
}
