namespace Game.Tests;

[Collection(Allocations.Alone)]
public class RewardTests
{
    private static TestWorld Level(int coins)
    {
        // Two scenes are given so that index 1 exists to be loaded. The balance and level are
        // stored before the load, so the level starts from them.
        var tw = TestWorld.WithScenes(w => TestWorld.BuildLevel(w), w => TestWorld.BuildLevel(w));
        tw.Settings.SetInt("Coin", coins);
        tw.Settings.SetInt("LevelPref", 1);
        tw.LoadScene(1);
        tw.TapButton("StartButton");
        return tw;
    }

    [Fact]
    public void One_pickup_saves_at_once_and_the_counter_counts_up_within_a_fifth_of_a_second()
    {
        var tw = Level(50);
        var gm = tw.Game;
        gm.InstNewMoney(new Vector3(0f, 1f, 5f), 1, 10);
        // No frame has run yet, so the balance of 50 + 10 must be stored by the call itself.
        Assert.Equal(60, tw.Saved("Coin"));
        var shown = new List<int>();
        for (int i = 0; i < 14; i++) { tw.Step(); shown.Add(int.Parse(gm.coinText!.text)); }
        Assert.All(shown, v => Assert.InRange(v, 50, 60));
        for (int i = 1; i < shown.Count; i++) Assert.True(shown[i] >= shown[i - 1]);
        // Index 12 is the reading after the 13th step, one frame past the end of the count-up.
        Assert.Equal(60, shown[12]); // 0.2 s = 12 frames
        Assert.Equal(10, tw.World.Services.Counters.Get("moneyCollected"));
    }

    // The counter counts through every total on the way, also far from where the level began (a rich
    // save, big pickups): no text is made per total.
    [Theory]
    [InlineData(50, 10)]
    [InlineData(99_000, 400)]
    public void Pickups_after_the_first_allocate_nothing_text_count_up_and_fade_included(int saved, int price)
    {
        var tw = Level(saved);
        var gm = tw.Game;
        gm.InstNewMoney(new Vector3(0f, 1f, 5f), 1, price);
        tw.StepSeconds(1.5f);
        // More pickups than the pool has texts: each text's first showing is counted too.
        long bytes = Allocations.Of(() =>
        {
            for (int i = 0; i < 15; i++) { gm.InstNewMoney(new Vector3(i % 5 - 2f, 1f, 5f), 1, price); tw.StepSeconds(0.3f); }
        });
        Assert.Equal(0, bytes);
        Assert.Equal(saved + 16 * price, tw.Saved("Coin"));
        Assert.Equal((saved + 16 * price).ToString(), gm.coinText!.text);
    }

    // Coins saved before, pickups of 10, frames between them: every pickup is saved and the counter's
    // count-up ends on the true balance, also when the count-ups overlap.
    [Theory]
    [InlineData(50, 2, 0)]   // two in one frame
    [InlineData(0, 5, 3)]    // overlapping, a few frames apart
    public void Pickups_are_all_saved_and_the_counter_ends_on_the_true_balance(int saved, int pickups, int framesApart)
    {
        var tw = Level(saved);
        var gm = tw.Game;
        for (int i = 0; i < pickups; i++)
        {
            gm.InstNewMoney(new Vector3(i - 1f, 1f, 5f), 1, 10);
            // With 0 no frame runs between the pickups. With 3, each new one arrives inside the
            // 12-frame count-up of the one before.
            tw.Step(framesApart);
        }
        int balance = saved + 10 * pickups;
        Assert.Equal(balance, tw.Saved("Coin"));
        tw.StepSeconds(0.5f);
        Assert.Equal(balance.ToString(), gm.coinText!.text);
    }

    [Fact]
    public void The_gain_text_is_green_pops_rises_then_fades_and_shrinks()
    {
        var tw = Level(0);
        var gm = tw.Game;
        var pos = new Vector3(0f, 1f, 6f);
        var screen = tw.World.MainCamera!.WorldToScreenPoint(pos);
        gm.InstNewMoney(pos, 1, 10);
        var text = gm.inGameCanvas!.GetComponentsInChildren<UIText>().Single(t => t.text == "+10$");
        var obj = text.sceneObject;
        Assert.Same(gm.inGameCanvas.transform, obj.transform.parent);
        Assert.Equal(new Color(0f, 1f, 0f, 1f), text.color);
        Assert.Equal(screen.X, obj.transform.position.X, 2);
        Assert.Equal(screen.Y, obj.transform.position.Y, 2);
        // The text starts at scale zero, so it is invisible until the first frames let it pop up.
        Assert.Equal(Vector3.Zero, obj.transform.localScale);

        tw.StepSeconds(0.2f);
        Assert.Equal(0.8f, obj.transform.localScale.X, 3);
        tw.StepSeconds(0.75f); // 0.95 s
        Assert.Equal(1f, text.color.a, 3);
        tw.StepSeconds(0.45f); // 1.4 s
        // By now it has risen 300 pixels and shrunk away, but the fade is still under way.
        Assert.Equal(screen.Y + 300f, obj.transform.position.Y, 1);
        Assert.Equal(0f, obj.transform.localScale.X, 3);
        Assert.InRange(text.color.a, 0f, 0.5f);
        tw.StepSeconds(0.2f);
        // The fade ends with all four channels at 0, so the green goes too, not just the alpha.
        Assert.Equal(new Color(0f, 0f, 0f, 0f), text.color);
        tw.AssertNoErrors();
    }
}
