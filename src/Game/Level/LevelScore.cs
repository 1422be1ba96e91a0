/// <summary>
/// Keeps the score of the level being played: obstacles hit, the squad that crossed the finish line,
/// and at the end the level's result and its stars. The stars are shown on the win card; the best
/// stars of each scene are saved ("Scene&lt;N&gt;Stars") and shown on the start screen. Every result goes
/// into the run's <see cref="LevelJournal"/>, for the run report.
/// </summary>
public sealed class LevelScore : SceneSingleton<LevelScore>
{
    /// <summary>Barriers the squad ran into in this level.</summary>
    public int obstaclesHit;
    /// <summary>Guns, slots and power of the squad as it crossed the finish line (−1 guns before that).</summary>
    public int gunsAtFinish = -1, slotsAtFinish;
    public float powerAtFinish;

    /// <summary>The result of this level once it is won or failed.</summary>
    public LevelResult result;
    public bool finished;

    private LevelJournal _journal = null!;
    private string _bestKey = "";
    private double _startedAt = -1;

    /// <summary>The save key of a scene's best stars (a new string: a component keeps the one of its scene).</summary>
    public static string BestStarsKey(int scene) => "Scene" + scene + StarsSuffix;
    public const string StarsSuffix = "Stars";

    /// <summary>The best stars saved under a scene's key (<see cref="BestStarsKey"/>; 0: never won).</summary>
    public static int BestStars(ISettingsStore settings, string bestStarsKey) => Math.Clamp(settings.GetInt(bestStarsKey), 0, 3);

    protected override void OnCreate()
    {
        _journal = Services.Resource<LevelJournal>();
        _bestKey = BestStarsKey(world.ActiveSceneIndex);
    }

    /// <summary>The level began (TAP TO PLAY).</summary>
    public void Started() { if (_startedAt < 0) _startedAt = Time.timeAsDouble; }

    public void ObstacleHit() => obstaclesHit++;

    /// <summary>The squad crossed the finish line: what it brings to the ending.</summary>
    public void FinishCrossed()
    {
        if (gunsAtFinish >= 0) return;
        var roster = PlayerMain.In(world);
        gunsAtFinish = roster?.weaponsInside.Count ?? 0;
        slotsAtFinish = roster?.positions.Count ?? 0;
        powerAtFinish = 0f;
        if (roster != null)
            for (int i = 0; i < roster.weaponsInside.Count; i++) powerAtFinish += 1 << Math.Clamp(roster.weaponsInside[i].weaponNumber, 0, 7);
    }

    /// <summary>The level is over: fills <see cref="result"/>, saves a new best and adds it to the journal. Only the first call counts.</summary>
    public void Finish(bool won)
    {
        if (finished) return;
        finished = true;
        if (gunsAtFinish < 0 && won) FinishCrossed();
        var gm = GameManager.In(world);
        var r = new LevelResult
        {
            Scene = world.ActiveSceneIndex,
            Level = Services.Settings.GetInt(SaveKeys.Level),
            Won = won,
            Failed = !won,
            Seconds = _startedAt >= 0 ? Math.Round(Time.timeAsDouble - _startedAt, 2) : 0,
            Coins = gm != null && gm.coinsAtStart >= 0 ? Services.Settings.GetInt(SaveKeys.Coin) - gm.coinsAtStart : 0,
            ObstaclesHit = obstaclesHit,
            GunsAtFinish = Math.Max(0, gunsAtFinish),
            Slots = slotsAtFinish,
            PowerAtFinish = powerAtFinish,
        };
        ReadEnding(ref r);
        r.Stars = StarRule.Of(r);
        result = r;
        if (won && r.Stars > BestStars(Services.Settings, _bestKey)) Services.Settings.SetInt(_bestKey, r.Stars);
        _journal.Add(r);
    }

    /// <summary>Which ending this level has and how far the squad took it.</summary>
    private void ReadEnding(ref LevelResult r)
    {
        var ending = EndingTally.Of(world);
        if (ending.HasRows)
        {
            r.Ending = LevelEnding.Rows;
            r.Rows = ending.RowsLaid;
            // A squad that lost its last gun at a row ends there; one that ran past every row took them all.
            r.Row = !r.Won ? Math.Max(0, ending.RowReached + 1) : ending.RowReached >= 0 ? ending.RowReached + 1 : ending.RowsLaid;
        }
        else if (ending.HasMiniGame)
        {
            r.Ending = LevelEnding.MiniGame;
            r.MiniGamePower = ending.MiniGamePower;
            r.MiniGameTop = ending.MiniGameTop;
        }
        else if (ending.Targets > 0)
        {
            r.Ending = LevelEnding.Targets;
            r.Targets = ending.Targets;
            r.TargetsBurst = ending.TargetsBurst;
        }
        else r.Ending = LevelEnding.Zone;
    }
}
