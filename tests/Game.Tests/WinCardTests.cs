/*
 * Plays a level to its win in a simulated world and checks what the win card then shows. Each test
 * builds a scene through TestWorld, taps the start button, ends the run with WinGame and steps
 * time until the card is up, then reads its labels by object name. In the row tests CheckHighScore
 * comes before WinGame, since it supplies the row reached that the card reports. The cases cover
 * row and best score, coins earned, the dim layer's fade, and a level that ends at the safe
 * instead of at rows.
 */
using Vask;

namespace Game.Tests;

public class WinCardTests
{
    private const string Powers = "{\"varilPowers\": [5, 10, 15, 20, 25, 30, 35, 40, 45, 50]}";

    /// <summary>
    /// Saved values and remote powers go in before LoadScene, so the scene starts up with them
    /// already in place.
    /// </summary>
    private static TestWorld Level(int savedBest, int coins)
    {
        var tw = TestWorld.WithScenes(w =>
        {
            TestWorld.BuildLevel(w);
            w.Instantiate(w.Templates.Get("BarrelLine"), new Vector3(-2.7f, 0f, 60f), Quaternion.Identity);
        });
        tw.Remote.Values["VarilPowers"] = Powers;
        tw.Settings.SetInt("HighScore", savedBest);
        tw.Settings.SetInt("Coin", coins);
        tw.Settings.SetInt("LevelPref", 0);
        tw.LoadScene(0);
        return tw;
    }

    /// <summary>
    /// The lookups are null-forgiving: a label missing from the card throws here and fails the
    /// test.
    /// </summary>
    private static string Text(TestWorld tw, string name) =>
        tw.Game.winCanvas!.transform.Find(name)!.sceneObject.GetComponent<UIText>()!.text;

    [Theory]
    // saved best, row reached, pickups of 10 during the run, shop purchase before the start
    [InlineData(0, 4, 3, false)]
    [InlineData(0, 0, 0, false)] // the first row on a fresh save is the best so far: "1", not a blank
    [InlineData(6, 3, 0, false)]
    [InlineData(4, 4, 1, false)] // equal to the best: not a new one
    [InlineData(2, 7, 5, true)]  // coins spent in the shop before the start are not this level's
    public void The_win_card_shows_the_row_reached_the_saved_best_and_the_coins_earned(int savedBest, int reached, int pickups, bool buyFirst)
    {
        var tw = Level(savedBest, 1000);
        if (buyFirst) Assert.True(tw.TapButton("UpgradeFireRateButton"));
        // Read after the shop purchase and before the run, so the later difference holds pickups
        // only, not the price paid.
        int coinsAtStart = tw.Saved("Coin");
        tw.TapButton("StartButton");
        var gm = tw.Game;
        for (int i = 0; i < pickups; i++) gm.InstNewMoney(Vector3.Zero, 1, 10);
        tw.Step();
        tw.Mover.finishLinePassed = true;
        FinishManager.In(tw.World)!.CheckHighScore(reached);
        gm.WinGame();
        tw.StepSeconds(1.5f);
        Assert.True(gm.winCanvas!.activeSelf);

        int best = tw.Saved("HighScore");
        Assert.Equal(Math.Max(savedBest, reached), best);
        // Rows count from 0 in the code and from 1 on the card: saved best 2 and row 7 give "8"
        // for both row and best.
        Assert.Equal((reached + 1).ToString(), Text(tw, "RowValue"));
        Assert.Equal((best + 1).ToString(), Text(tw, "BestValue"));
        Assert.Equal("+" + (tw.Saved("Coin") - coinsAtStart) + "$", Text(tw, "CoinsValue"));
        // Ties the saved difference to the pickups themselves: 3 pickups of 10 must give 30, so
        // the label above has to read "+30$".
        Assert.Equal(pickups * 10, tw.Saved("Coin") - coinsAtStart);
        // Strictly greater, so reaching row 4 with a saved best of 4 shows neither badge.
        bool newBest = reached > savedBest;
        Assert.Equal(newBest, gm.winCanvas.transform.Find("NewBestBadge")!.sceneObject.activeSelf);
        Assert.Equal(newBest, FinishManager.In(tw.World)!.highScoreSign!.transform.Find("NewBest")!.sceneObject.activeSelf);
        tw.AssertNoErrors();
    }

    [Fact]
    public void Coins_that_land_after_the_card_shows_are_counted_on_it()
    {
        var tw = Level(0, 0);
        tw.TapButton("StartButton");
        var gm = tw.Game;
        tw.Mover.finishLinePassed = true;
        FinishManager.In(tw.World)!.CheckHighScore(2);
        gm.WinGame();
        tw.StepSeconds(1.5f);
        Assert.Equal("+0$", Text(tw, "CoinsValue"));
        // The card is already up with "+0$", so its label must follow the coin count and not keep
        // the value from when it opened.
        gm.InstNewMoney(Vector3.Zero, 1, 10);
        tw.Step();
        Assert.Equal("+10$", Text(tw, "CoinsValue"));
    }

    [Fact]
    public void The_dim_layer_covers_the_screen_at_once_and_fades_in_while_the_card_grows()
    {
        var tw = Level(0, 0);
        tw.TapButton("StartButton");
        var gm = tw.Game;
        gm.WinGame();
        while (!gm.winCanvas!.activeSelf) tw.Step();
        tw.Step();
        var dim = gm.winCanvas.transform.Find("Dim")!.sceneObject.GetComponent<UIImage>()!;
        // Proves the card is still mid-growth, which gives the full-screen size checks below their
        // meaning: the dim layer must not shrink with its parent.
        Assert.InRange(gm.winCanvas.transform.localScale.X, 0.01f, 0.99f);
        Assert.Equal(1080f, dim.ScreenSize.X, 1);
        Assert.Equal(1920f, dim.ScreenSize.Y, 1);
        float early = dim.color.a;
        tw.StepSeconds(0.5f);
        Assert.True(dim.color.a > early, $"alpha {early} -> {dim.color.a}");
        Assert.Equal(new Vector2(540f, 960f), dim.ScreenCenter);
    }

    [Fact]
    public void A_level_that_ends_after_the_money_mini_game_shows_what_the_safe_took_in()
    {
        var tw = TestWorld.WithScenes(w =>
        {
            TestWorld.BuildLevel(w);
            w.Instantiate(w.Templates.Get("MoneyMiniGame"), new Vector3(0f, 0f, 60f), Quaternion.Identity);
        });
        tw.Settings.SetInt("LevelPref", 0);
        tw.LoadScene(0);
        tw.TapButton("StartButton");
        var safe = tw.World.FindObjectOfType<MiniGameMainScript>()!;
        // 4 calls of 10 make the "+40$" expected below.
        for (int i = 0; i < 4; i++) safe.AddPower(10f); // four moneys reached the safe
        tw.Game.WinGame();
        tw.StepSeconds(1.5f);
        Assert.Equal("SAFE", Text(tw, "RowCaption"));
        Assert.Equal("+40$", Text(tw, "RowValue"));
        Assert.False(tw.Game.winCanvas!.transform.Find("BestValue")!.sceneObject.activeSelf, "no best row on a level without rows");
        Assert.True(tw.Game.winCanvas.transform.Find("CoinsValue")!.sceneObject.activeSelf);
        tw.AssertNoErrors();
    }
}
