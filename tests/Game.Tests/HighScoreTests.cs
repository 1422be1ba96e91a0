/*
 * Checks how the finish saves the best barrel row reached, moves the high score sign to it and
 * reports the row a level ends on. Finish builds a world with a barrel line at z 100, a squad at x
 * 1.5 and a given saved best. The tests then call CheckHighScore with a row number, in place of a
 * squad reaching it, and read the store, the sign and the counters.
 */
using Vask;

namespace Game.Tests;

public class HighScoreTests
{
    /// <summary>
    /// Eight powers, so row 30 used further down lies beyond the list.
    /// </summary>
    private const string Powers = "{\"varilPowers\": [5, 10, 15, 20, 25, 30, 35, 40]}";

    private static (FinishTestWorld t, PlayerMovement squad) Finish(int savedHighScore)
    {
        PlayerMovement? squad = null;
        var t = FinishTestWorld.Start(w =>
        {
            TestWorld.Spawn<FinalBoxParentNew>(w, "BarrelLine", new Vector3(-2.7f, 0f, 100f), l => l.zetAmount = 8f);
            var squadObj = w.CreateObject("Squad");
            squadObj.transform.position = new Vector3(1.5f, 0f, 90f);
            squad = squadObj.AddComponent<PlayerMovement>();
        }, before: t =>
        {
            // Both values are set in the before callback, so they are in place when the finish
            // starts; the sign's first position depends on the saved best.
            t.Remote.Values["VarilPowers"] = Powers;
            t.Store.SetInt("HighScore", savedHighScore);
        });
        return (t, squad!);
    }

    [Theory]
    [InlineData(0, 0, 0)] // row 0 never counts: 0 means no high score
    [InlineData(4, 3, 4)]
    [InlineData(4, 4, 4)] // the test is strictly greater
    [InlineData(4, 6, 6)]
    [InlineData(0, 1, 1)]
    public void Only_a_row_beyond_the_saved_best_is_saved(int saved, int reached, int expected)
    {
        var (t, _) = Finish(saved);
        FinishManager.In(t.World)!.CheckHighScore(reached);
        Assert.Equal(expected, t.Store.GetInt("HighScore"));
        // The row is logged whether or not it is a best: with 4 saved, reaching 3 still logs
        // HighScore_3.
        Assert.Contains("HighScore_" + reached, t.Log.Infos);
    }

    [Fact]
    public void A_new_best_moves_the_sign_to_that_row_at_the_squad_x()
    {
        var (t, _) = Finish(4);
        var sign = FinishManager.In(t.World)!.highScoreSign!.transform;
        t.StepSeconds(0.4f);
        // Rows stand 4 apart from the line's z of 100, and the sign 2 beyond its row: row 4 gives
        // 100 + 16 + 2 = 118, row 6 gives 126.
        Assert.Equal(100f + 4 * 4f + 2f, sign.position.Z, 4);
        float y = sign.position.Y;

        FinishManager.In(t.World)!.CheckHighScore(6);

        Assert.Equal(1.5f, sign.position.X, 4);
        Assert.Equal(y, sign.position.Y, 4);
        Assert.Equal(100f + 6 * 4f + 2f, sign.position.Z, 4);
        // The sign jumps at once to its new place at zero size, then grows back to full size
        // within the 0.35 s stepped below.
        Assert.Equal(Vector3.Zero, sign.localScale);
        t.StepSeconds(0.35f);
        Assert.Equal(Vector3.One, sign.localScale);
        Assert.True(Vector3.Distance(new Vector3(1.5f, y, 126f), sign.position) < 1e-4f, sign.position.ToString());
    }

    [Fact]
    public void A_row_below_the_best_leaves_the_sign_where_it_stands()
    {
        var (t, _) = Finish(4);
        t.StepSeconds(0.4f);
        var sign = FinishManager.In(t.World)!.highScoreSign!.transform;
        var before = sign.position;
        FinishManager.In(t.World)!.CheckHighScore(3);
        t.StepSeconds(0.4f);
        Assert.Equal(before, sign.position);
        // Full size as well as the old place: a lower row must not restart the growing either.
        Assert.Equal(Vector3.One, sign.localScale);
    }

    [Fact]
    public void The_first_best_ever_shows_the_hidden_sign()
    {
        // With a saved best of 0 there is no row to mark, so the sign starts hidden.
        var (t, _) = Finish(0);
        var sign = FinishManager.In(t.World)!.highScoreSign!;
        Assert.False(sign.activeSelf);
        FinishManager.In(t.World)!.CheckHighScore(2);
        t.StepSeconds(0.35f);
        Assert.True(sign.activeInHierarchy);
        Assert.Equal(Vector3.One, sign.transform.localScale);
        // Row 2: 100 + 2 * 4 + 2 = 110.
        Assert.Equal(110f, sign.transform.position.Z, 4);
    }

    [Fact]
    public void A_row_no_barrel_carries_is_still_saved()
    {
        var (t, _) = Finish(4);
        FinishManager.In(t.World)!.CheckHighScore(30);
        Assert.Equal(30, t.Store.GetInt("HighScore"));
    }

    [Fact]
    public void The_row_a_level_ends_on_is_reported_once_and_only_past_the_finish()
    {
        var (t, squad) = Finish(0);
        FinishManager.In(t.World)!.CheckHighScore(0); // a barrel on the course, before the finish
        Assert.False(t.Services.Counters.Series.ContainsKey("endRow"));
        // The same call counts as the end of the level only once this flag is set. Row 3 is then
        // the first reported, and row 4 after it adds nothing to the series.
        squad.finishLinePassed = true;
        FinishManager.In(t.World)!.CheckHighScore(3);
        FinishManager.In(t.World)!.CheckHighScore(4);
        Assert.Equal(new double[] { 3 }, t.Services.Counters.Series["endRow"]);
    }
}
