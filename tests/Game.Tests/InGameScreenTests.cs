/*
 * Tests of what the player sees around a running level: the drag hint, the progress bar, the
 * running interface and the coin counter of the start screen. A helper writes the settings, loads
 * scene 1 and leaves the level waiting; a test then taps StartButton, or stays on the start
 * screen, and steps game time before it reads the canvases. Settings have to be written before
 * LoadScene in this order, since the level is read as the scene comes up. Steering is simulated
 * with Press and Drag on the same TestWorld.
 */
namespace Game.Tests;

public class InGameScreenTests
{
    /// <summary>
    /// The same builder is passed twice because scene 1 is the one loaded, so a second scene has to
    /// exist. The finish line stands at z = 40, which the progress bar test relies on for its
    /// numbers.
    /// </summary>
    private static TestWorld Level(int level)
    {
        void Build(World w) => TestWorld.BuildLevel(w, 6, finishZ: 40f);
        var tw = TestWorld.WithScenes(Build, Build);
        tw.Settings.SetInt("Level", level);
        tw.Settings.SetInt("LevelPref", 1);
        tw.LoadScene(1);
        return tw;
    }

    /// <summary>A level with the cannon panel beside it, loaded and waiting under the start screen.</summary>
    private static TestWorld LevelWithCannonPanel()
    {
        void Build(World w)
        {
            TestWorld.BuildLevel(w, 6, finishZ: 40f);
            TestWorld.Spawn(w, "CannonPanel", Vector3.Zero);
        }
        var tw = TestWorld.WithScenes(Build, Build);
        tw.Settings.SetInt("LevelPref", 1);
        tw.LoadScene(1);
        return tw;
    }

    [Fact]
    public void The_drag_hint_shows_on_the_first_level_and_fades_once_the_player_steers()
    {
        var tw = Level(1);
        tw.TapButton("StartButton");
        var hint = tw.Game.inGameCanvas!.transform.Find("DragHint")!.sceneObject;
        var text = hint.transform.Find("Text")!.sceneObject.GetComponent<UIText>()!;
        Assert.Equal("hold and drag", text.text);
        // Two seconds without a touch must leave the hint fully opaque, so the later fade can only
        // come from steering and not from a timer that runs out this early.
        tw.StepSeconds(2f);
        Assert.True(hint.activeInHierarchy);
        Assert.Equal(1f, text.color.a);
        tw.Press(540f);
        tw.StepSeconds(1f);
        Assert.True(hint.activeSelf); // holding without moving is not steering
        // The finger goes from 540 to 600. Six steps later the alpha must lie strictly between its
        // ends, which proves a gradual fade; an instant switch-off would fail the range check.
        tw.Drag(600f);
        tw.Step(6);
        Assert.InRange(text.color.a, 0.01f, 0.99f);
        tw.StepSeconds(0.5f);
        Assert.False(hint.activeSelf);
    }

    [Fact]
    public void The_drag_hint_stays_hidden_on_later_levels()
    {
        var tw = Level(2);
        tw.TapButton("StartButton");
        var hint = tw.Game.inGameCanvas!.transform.Find("DragHint")!.sceneObject;
        Assert.False(hint.activeSelf);
    }

    [Fact]
    public void The_progress_bar_fills_from_the_start_to_the_finish_line_and_shows_the_level_numbers()
    {
        var tw = Level(7);
        tw.TapButton("StartButton");
        var bar = tw.Game.inGameCanvas!.GetComponent<LevelProgressBar>()!;
        Assert.Equal("7", bar.currentLevelText!.text);
        Assert.Equal("8", bar.nextLevelText!.text);
        Assert.InRange(bar.fill!.fillAmount, 0f, 0.05f);
        // With the finish at z = 40, a squad at z = 20 is halfway. The check rounds to one decimal
        // because the squad stops at the first step past 20, not exactly on it.
        tw.StepUntil(() => tw.Mover.transform.position.Z >= 20f, 10f);
        Assert.Equal(0.5f, bar.fill.fillAmount, 1);
        // At z = 45 the squad is 5 units past the finish, where an unclamped ratio would give 45 /
        // 40 = 1.125. The fill must read exactly 1.
        tw.StepUntil(() => tw.Mover.transform.position.Z >= 45f, 10f);
        Assert.Equal(1f, bar.fill.fillAmount);
    }

    /// <summary>Every screen of the running interface that is switched on (the start screen's own excluded).</summary>
    private static List<string> RunningHudShown(TestWorld tw)
    {
        var shown = new List<string>();
        foreach (var hud in tw.World.FindObjectsOfType<RunHud>())
        {
            // A canvas counts only when its component is enabled and its object active. Plain
            // objects are judged by activeInHierarchy, so one under a switched-off parent counts
            // as hidden.
            foreach (var c in hud.canvases) if (c.isActiveAndEnabled) shown.Add(c.sceneObject.name);
            foreach (var o in hud.objects) if (o.activeInHierarchy) shown.Add(o.name);
        }
        return shown;
    }

    [Fact]
    public void The_running_interface_shows_only_while_the_level_runs()
    {
        var tw = LevelWithCannonPanel();
        tw.Step();
        // Under the start screen: no bars, no cannon panel, no power label.
        Assert.Empty(RunningHudShown(tw));

        tw.TapButton("StartButton");
        var shown = RunningHudShown(tw);
        Assert.Contains("WeaponsHud", shown);
        Assert.Contains("CannonHud", shown);
        Assert.Contains("CannonRig", shown);
        Assert.Contains("PowerBg", shown);

        tw.Game.FailGame();
        tw.Step();
        Assert.Empty(RunningHudShown(tw));
        tw.AssertNoErrors();
    }

    /// <summary>
    /// Walks the canvases as they are drawn and measures each non-empty text as font size times its
    /// vertical world scale. A text of size 40 under a scale of 0.5 is 20 units tall and lands in
    /// the list of failures, which is reported whole rather than stopping at the first.
    /// </summary>
    [Fact]
    public void Every_text_of_the_running_interface_is_at_least_28_reference_units_tall()
    {
        var tw = LevelWithCannonPanel();
        tw.TapButton("StartButton");
        tw.Step();
        var small = new List<string>();
        int checkedTexts = 0;
        foreach (var canvas in tw.World.UI.CanvasesInDrawOrder.ToList())
        {
            var elements = new List<UIElement>();
            tw.World.UI.GetElementsInDrawOrder(canvas, elements);
            foreach (var e in elements)
            {
                if (e is not UIText t || t.text.Length == 0) continue;
                float scale = MathF.Abs(t.transform.lossyScale.Y);
                if (scale < 1e-3f) continue; // a pop-up text that has not grown in yet
                checkedTexts++;
                float height = t.fontSize * scale;
                if (height < 28f) small.Add($"{canvas.name}/{t.name} \"{t.text}\" {height:0.#}");
            }
        }
        // Without this guard the test would pass with nothing measured, for instance if the
        // interface failed to appear.
        Assert.True(checkedTexts > 3, "the running interface has texts");
        Assert.True(small.Count == 0, string.Join("; ", small));
    }

    [Fact]
    public void The_start_screen_shows_the_coin_total_and_follows_a_purchase()
    {
        void Build(World w) => TestWorld.BuildLevel(w, 6, finishZ: 40f);
        var tw = TestWorld.WithScenes(Build, Build);
        tw.Settings.SetInt("LevelPref", 1);
        tw.Settings.SetInt("Coin", 500);
        tw.LoadScene(1);
        var counter = tw.Game.startCanvas!.GetComponent<CoinCounter>()!;
        Assert.Equal("500", counter.text!.text);

        tw.World.FindObjectOfType<UpgradeManager>()!.PurchaseUpgrade(1);
        tw.Step();
        // Only a drop below 500 is required, so the test does not depend on the upgrade's price;
        // the counter is then compared with the saved total itself.
        Assert.True(tw.Saved("Coin") < 500);
        Assert.Equal(tw.Saved("Coin").ToString(), counter.text.text);
        tw.AssertNoErrors();
    }
}
