/*
 * Checks how a barrel line lays out its rows, picks its power list and places the high score sign.
 * Most tests go through Line, which stores the remote document and high score, builds one
 * "BarrelLine" and runs its first frame; the results are then read from the line and from the
 * world's FinishManager. Powers come from the remote document if it can serve the rows, otherwise
 * from the built-in one, with a warning.
 */
using Vask;

namespace Game.Tests;

public class FinishLayoutTests
{
    /// <summary>
    /// A different power for each of three rows, so a label tells which row it took its value from.
    /// </summary>
    private const string TenTwentyThirty = "{\"varilPowers\": [10, 20, 30]}";

    /// <summary>
    /// The "before" step runs ahead of the scene load, so the line finds the remote text and high
    /// score when it starts. A highScore of 0 stores nothing.
    /// </summary>
    private static (FinishTestWorld t, FinalBoxParentNew line) Line(float zetAmount, string? remote = null, int highScore = 0, Vector3? at = null)
    {
        FinalBoxParentNew? line = null;
        var t = FinishTestWorld.Start(w =>
        {
            var obj = TestWorld.Spawn(w, "BarrelLine", at ?? new Vector3(-2.7f, 0f, 100f));
            line = obj.GetComponent<FinalBoxParentNew>()!;
            line.zetAmount = zetAmount;
            line.zDif = 4f;
            line.xDife = 2.7f;
        }, before: t =>
        {
            if (remote != null) t.Remote.Values["VarilPowers"] = remote;
            if (highScore != 0) t.Store.SetInt("HighScore", highScore);
        });
        return (t, line!);
    }

    [Theory]
    [InlineData(3f, 3)]
    [InlineData(2.5f, 3)] // 2 < 2.5, so row 2 is laid out too
    [InlineData(2f, 2)]
    [InlineData(0.1f, 1)]
    [InlineData(0f, 0)]
    public void Rows_are_every_whole_index_below_the_row_count(float zetAmount, int rows)
    {
        var (t, line) = Line(zetAmount, TenTwentyThirty);
        var varils = FinishManager.In(t.World)!.varils;
        Assert.Equal(rows * 3, varils.Count);
        for (int i = 0; i < varils.Count; i++)
        {
            var barrel = varils[i].GetComponent<FinalObject>()!;
            // Barrels are listed row by row, three to a row: index 4 is row 1, column 1, at x 0
            // and z 104.
            int r = i / 3, c = i % 3;
            Assert.Equal(r, barrel.zNum);
            var p = varils[i].transform.position;
            Assert.Equal(-2.7f + 2.7f * c, p.X, 4);
            Assert.Equal(100f + 4f * r, p.Z, 4);
        }
        // The whole list is kept even when fewer rows, or none, are laid out.
        Assert.Equal(new[] { 10, 20, 30 }, line.varilPowers);
    }

    [Fact]
    public void Each_row_shows_its_power_from_the_document()
    {
        var (t, _) = Line(3f, TenTwentyThirty);
        var varils = FinishManager.In(t.World)!.varils;
        Assert.Equal(9, varils.Count);
        string[] shown = varils.Select(v => v.GetComponent<FinalObject>()!.powerText!.text).ToArray();
        Assert.Equal(new[] { "10", "10", "10", "20", "20", "20", "30", "30", "30" }, shown);
    }

    /// <summary>
    /// The cases are a list too short for three rows, an empty one, a missing one, an element of
    /// the wrong type and text that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"varilPowers\": [10, 20]}")]   // one row short
    [InlineData("{\"varilPowers\": []}")]
    [InlineData("{}")]
    [InlineData("{\"varilPowers\": [10, \"x\", 30]}")]
    [InlineData("not a document")]
    public void A_remote_document_that_cannot_serve_the_line_falls_back_to_the_built_in_one(string remote)
    {
        var (t, line) = Line(3f, remote);
        var builtIn = JsonPowers(new GameDocuments().BuiltInText(GameDocuments.VarilPowersFile));
        Assert.Equal(builtIn, line.varilPowers);
        Assert.Equal(9, FinishManager.In(t.World)!.varils.Count);
        Assert.Contains(t.Log.Warnings, w => w.Contains("VarilPowers"));
        Assert.Empty(t.World.Errors);
    }

    [Fact]
    public void A_line_longer_than_a_broken_built_in_list_repeats_its_last_power_instead_of_failing()
    {
        FinalBoxParentNew? line = null;
        var t = FinishTestWorld.Start(w =>
        {
            line = TestWorld.Spawn<FinalBoxParentNew>(w, "BarrelLine", Vector3.Zero, l =>
            {
                // With no remote document set, this text is the only source, and its single 7 has
                // to serve all three rows.
                l.varilPowersTextAsset = "{\"varilPowers\": [7]}";
                l.zetAmount = 3f;
            });
        });
        Assert.Empty(t.World.Errors);
        Assert.Contains(t.Log.Warnings, w => w.Contains("VarilPowers"));
        Assert.All(FinishManager.In(t.World)!.varils, v => Assert.Equal(7f, v.GetComponent<FinalObject>()!.power));
    }

    [Fact]
    public void Without_a_high_score_the_sign_is_hidden()
    {
        var (t, _) = Line(3f, TenTwentyThirty);
        var sign = FinishManager.In(t.World)!.highScoreSign!;
        Assert.False(sign.activeSelf);
        Assert.Equal(Vector3.Zero, sign.transform.localScale);
    }

    [Fact]
    public void The_sign_stands_two_units_past_the_saved_best_row_and_pops_back_to_its_size()
    {
        var (t, _) = Line(3f, TenTwentyThirty, highScore: 2);
        var sign = FinishManager.In(t.World)!.highScoreSign!;
        Assert.True(sign.activeSelf);
        float signX = sign.transform.position.X;
        Assert.Equal(0f, signX, 4); // its own x: over the middle column
        // Row 2 stands at 100 + 2 × 4 = 108, and the sign two units further, at 110.
        Assert.Equal(100f + 2 * 4f + 2f, sign.transform.position.Z, 4);
        // Gives the pop time to end, since the scale is then compared exactly.
        t.StepSeconds(0.35f);
        Assert.Equal(Vector3.One, sign.transform.localScale);
        Assert.Equal(100f + 2 * 4f + 2f, sign.transform.position.Z, 4);
    }

    [Fact]
    public void A_best_row_this_line_does_not_have_hides_the_sign()
    {
        // Three rows cannot hold a best row of 7, so the sign is shrunk to nothing.
        var (t, _) = Line(3f, TenTwentyThirty, highScore: 7);
        Assert.Equal(Vector3.Zero, FinishManager.In(t.World)!.highScoreSign!.transform.localScale);
    }

    private static List<int> JsonPowers(string text)
    {
        Assert.True(new GameDocuments().TryParse<FinalVarilPowers>(text, out var doc, out _));
        return doc.varilPowers;
    }
}
