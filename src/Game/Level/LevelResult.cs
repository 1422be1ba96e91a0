/// <summary>How a level ended: the kind of ending the squad met at the finish.</summary>
public enum LevelEnding
{
    /// <summary>Rows of numbered barrels: how far the squad gets counts.</summary>
    Rows,
    /// <summary>A field of swelling targets: how many burst counts.</summary>
    Targets,
    /// <summary>The money mini-game: what the safe's money bought counts.</summary>
    MiniGame,
    /// <summary>Only a winning zone: the guns brought to it count.</summary>
    Zone,
}

/// <summary>
/// One played level as the player would judge it: how it ended, how far the ending was taken, what it
/// paid and cost, and the stars earned. Made by the level's score keeper when the level is won or
/// failed, and kept in the run's <see cref="LevelJournal"/>.
/// </summary>
public struct LevelResult
{
    /// <summary>Index of the scene in the scene list.</summary>
    public int Scene;
    /// <summary>The level number shown to the player.</summary>
    public int Level;
    public bool Won, Failed;
    public LevelEnding Ending;
    /// <summary>Barrel rows: the row reached, counted from 1 as the plates show (all rows when the squad ran past them); 0 when none.</summary>
    public int Row;
    /// <summary>Barrel rows laid out (0 on other endings).</summary>
    public int Rows;
    /// <summary>Final targets burst and laid out.</summary>
    public int TargetsBurst, Targets;
    /// <summary>Mini-game: the power level the safe's money reached, and the highest it could reach.</summary>
    public int MiniGamePower, MiniGameTop;
    /// <summary>Guns in the squad, the number of slots, and the squad's power when it crossed the finish line.</summary>
    public int GunsAtFinish, Slots;
    public float PowerAtFinish;
    /// <summary>Coins earned in this level (the balance at the end less the balance at the start).</summary>
    public int Coins;
    public double Seconds;
    public int ObstaclesHit;
    /// <summary>0 for a failed level, otherwise 1 to 3.</summary>
    public int Stars;

    /// <summary>How much of the ending was taken, 0 … 1: rows reached, targets burst, mini-game power, or squad slots filled.</summary>
    public readonly float Share => Ending switch
    {
        LevelEnding.Rows => Rows > 0 ? Math.Clamp((float)Row / Rows, 0f, 1f) : 0f,
        LevelEnding.Targets => Targets > 0 ? Math.Clamp((float)TargetsBurst / Targets, 0f, 1f) : 0f,
        LevelEnding.MiniGame => MiniGameTop > 0 ? Math.Clamp((float)MiniGamePower / MiniGameTop, 0f, 1f) : 0f,
        _ => Slots > 0 ? Math.Clamp((float)GunsAtFinish / Slots, 0f, 1f) : 0f,
    };

    /// <summary>The ending's name in reports: "rows", "targets", "miniGame" or "zone".</summary>
    public readonly string EndingName => Ending switch
    {
        LevelEnding.Rows => "rows",
        LevelEnding.Targets => "targets",
        LevelEnding.MiniGame => "miniGame",
        _ => "zone",
    };
}

/// <summary>The levels finished in this run, in order (room for a long run is made up front).</summary>
public sealed class LevelJournal
{
    private readonly List<LevelResult> _results = new(1024);
    public IReadOnlyList<LevelResult> Results => _results;
    public void Add(in LevelResult result) { if (_results.Count < _results.Capacity) _results.Add(result); }
}
