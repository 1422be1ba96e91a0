namespace Vask;

/// <summary>
/// Knows every barrel of the finish rows, places the high-score sign at the best row and saves a new
/// best row under "HighScore". One per level scene, published in <see cref="instance"/>.
/// </summary>
public sealed class FinishManager : SceneSingleton<FinishManager>, IEndingPart
{
    public const string HighScoreKey = SaveKeys.HighScore;

    /// <summary>The sign that marks the best row ever reached.</summary>
    public SceneObject? highScoreSign;
    /// <summary>Every barrel of the finish rows, in layout order; filled by the layout.</summary>
    public List<SceneObject> varils = new();
    /// <summary>The row this level ended on, once the squad is past the finish line (−1 until then).</summary>
    public int rowReached = -1;
    /// <summary>Whether this level's end row beat the saved best.</summary>
    public bool newBest;
    /// <summary>Marks the row reached on the ground and cheers a new best at the sign (optional).</summary>
    public FinishCheer? cheer;

    private bool _rowReported;
    /// <summary>The next finish row whose reaching is heard.</summary>
    private int _nextRow;
    /// <summary>How far ahead of the squad's centre its front guns reach a row.</summary>
    private const float RowReach = 1.5f;

    /// <summary>
    /// Past the finish line each barrel row the squad reaches plays a "bop", a semitone higher per
    /// row (up to an octave), so going deeper sounds like climbing.
    /// </summary>
    protected override void OnUpdate()
    {
        var squad = PlayerMovement.In(world);
        if (squad == null || !squad.finishLinePassed) return;
        var barrel = FirstBarrelOfRow(_nextRow);
        if (barrel == null || squad.transform.position.Z + RowReach < barrel.transform.position.Z) return;
        Services.Audio.PlayAt(world, Sounds.RowReached, squad.transform.position, MathF.Pow(2f, Math.Min(_nextRow, 12) / 12f));
        _nextRow++;
    }


    /// <summary>
    /// The squad reached row <paramref name="zNumber"/>: a row beyond the saved best is saved, and the
    /// sign moves to it at the squad's x. Row 0 never counts (0 means no high score yet).
    /// </summary>
    private FramedNumberText? _highScoreLines;
    /// <summary>The log lines "HighScore_n" (this world's texts, made with the level).</summary>
    private FramedNumberText HighScoreLines => _highScoreLines ??= NumberTexts.In(world).Framed("HighScore_");

    public void CheckHighScore(int zNumber)
    {
        // A scene without a finish manager leaves the previous scene's in place; it is gone with its scene.
        if (sceneObject.IsDestroyed) return;
        Services.Log.Info(HighScoreLines.Of(zNumber));
        ReportEndRow(zNumber);
        var settings = Services.Settings;
        if (settings.GetInt(HighScoreKey) >= zNumber) return;

        var barrel = FirstBarrelOfRow(zNumber);
        if (barrel != null && highScoreSign != null)
        {
            var sign = highScoreSign.transform;
            highScoreSign.SetActive(true);
            var squad = PlayerMovement.In(world);
            float squadX = squad != null ? squad.transform.position.X : sign.position.X;
            sign.KillTweens();
            sign.position = new Vector3(squadX, sign.position.Y, barrel.transform.position.Z + 2f);
            sign.localScale = Vector3.Zero;
            sign.TweenScale(Vector3.One, 0.3f);
            sign.TweenJump(sign.position, 1f, 1, 0.3f);
        }
        settings.SetInt(HighScoreKey, zNumber);
        if (_rowReported && rowReached == zNumber)
        {
            newBest = true;
            cheer?.CheerNewBest();
            Services.Audio.Play(Sounds.NewBest);
        }
    }

    /// <summary>
    /// Puts the sign at the saved best row of this line, rising into place; hidden when there is no
    /// high score yet, or when this line has no row of that number (a shorter line than the best run).
    /// </summary>
    public void PlaceHighScoreTabela()
    {
        // The rows are laid out: the log line and the band's label of every row the squad can reach
        // are made now, with the level (there are no more rows than barrels).
        var rowTexts = FinishCheer.RowTexts(world);
        for (int row = 0; row <= varils.Count; row++) { HighScoreLines.Of(row); rowTexts.Of(row + 1); }
        if (highScoreSign == null) return;
        var sign = highScoreSign.transform;
        int best = Services.Settings.GetInt(HighScoreKey);
        if (best == 0)
        {
            sign.localScale = Vector3.Zero;
            return;
        }
        var barrel = FirstBarrelOfRow(best);
        if (barrel == null)
        {
            sign.localScale = Vector3.Zero;
            return;
        }
        sign.position = new Vector3(sign.position.X, sign.position.Y, barrel.transform.position.Z + 2f);
        var rest = sign.localScale;
        sign.localScale = Vector3.Zero;
        sign.TweenScale(rest, 0.3f);
        sign.TweenJump(sign.position, 1f, 1, 0.3f);
    }

    private SceneObject? FirstBarrelOfRow(int row)
    {
        for (int i = 0; i < varils.Count; i++)
        {
            var v = varils[i];
            var barrel = v?.GetComponent<FinalObject>();
            if (barrel != null && barrel.zNum == row) return v;
        }
        return null;
    }

    /// <summary>The row each level ends on, once per level, for the run report.</summary>
    private void ReportEndRow(int row)
    {
        if (_rowReported) return;
        // Barrels on the course report row 0 when the squad touches them; only rows past the finish end a level.
        var squad = PlayerMovement.In(world);
        if (squad == null || !squad.finishLinePassed) return;
        _rowReported = true;
        rowReached = row;
        Services.Counters.Append("endRow", row);
        var barrel = FirstBarrelOfRow(row);
        if (barrel != null) cheer?.MarkRow(barrel.transform.position.Z);
    }

    /// <summary>The row record, and the rows laid when this keeper has barrels.</summary>
    void IEndingPart.Tally(ref EndingTally tally)
    {
        if (!tally.HasFinish)
        {
            tally.HasFinish = true;
            tally.FinishRowReached = rowReached;
            tally.FinishNewBest = newBest;
        }
        if (tally.HasRows || varils.Count == 0) return;
        tally.HasRows = true;
        int laid = 0;
        for (int i = 0; i < varils.Count; i++)
        {
            var barrel = varils[i].GetComponent<FinalObject>();
            if (barrel != null) laid = Math.Max(laid, barrel.zNum + 1);
        }
        tally.RowsLaid = laid;
        tally.RowReached = rowReached;
    }
}
