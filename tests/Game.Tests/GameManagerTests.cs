/*
 * Plays the level flow through the real controller: launch, start, win, fail, and the choice of
 * the next scene. Levels makes a world of small generated scenes, with the full screens only where
 * a test needs them. Tests then tap buttons or call the controller and step the world, because
 * screens and scene switches take effect while it steps. Progress lives in saved settings shared
 * by the scenes, while a loaded scene gets a controller of its own, so tests fetch tw.Game again
 * after a switch. The rotation tests use fixed seeds to make the random picks repeatable.
 */
namespace Game.Tests;

public class GameManagerTests
{
    /// <summary>
    /// The same builder serves every scene index. Without the spine a scene holds just the
    /// controller, which is enough for the rotation tests and keeps hundreds of loads light.
    /// </summary>
    private static TestWorld Levels(int count, int seed = 1, bool spine = false)
    {
        var builders = new Action<World>[count];
        for (int i = 0; i < count; i++) builders[i] = spine ? w => TestWorld.BuildLevel(w) : TestWorld.BuildControllerOnly;
        return TestWorld.WithScenes(seed, builders);
    }

    [Fact]
    public void First_launch_in_scene_0_saves_level_1_switches_to_scene_1_and_reports_started_from_both()
    {
        var tw = Levels(3, spine: true);
        tw.LoadScene(0);
        // The defaults are saved during the load itself; the switch to scene 1 shows only after
        // the step below.
        Assert.Equal(1, tw.Saved("Level"));
        Assert.Equal(1, tw.Saved("LevelPref"));
        tw.Step();
        Assert.Equal(1, tw.World.ActiveSceneIndex);
        Assert.Equal("Level 1", tw.Game.levelText!.text);
        // Both scenes report level 1, because moving from scene 0 to scene 1 is not a level
        // gained.
        Assert.Equal(new[] { ("level_started", 1), ("level_started", 1) }, tw.Analytics.Events);
        // Of the progress keys only the two the level controller defaults are written on a first launch.
        foreach (var key in new[] { "LevelsFinished", "RandomizedLevels", "OldRandomLevel", "Coin" })
            Assert.False(tw.Settings.HasKey(key), key);
        tw.AssertNoErrors();
    }

    [Fact]
    public void Start_screen_hides_and_in_game_screen_shows_on_start()
    {
        var tw = Levels(2, spine: true);
        // Saving the index of the scene about to be loaded keeps the controller from moving on to
        // another one.
        tw.Settings.SetInt("LevelPref", 1);
        tw.LoadScene(1);
        var gm = tw.Game;
        Assert.True(gm.startCanvas!.activeSelf);
        Assert.False(gm.inGameCanvas!.activeSelf);
        Assert.True(tw.TapButton("StartButton"));
        Assert.True(gm.started);
        Assert.False(gm.startCanvas.activeSelf);
        Assert.True(gm.inGameCanvas.activeSelf);
    }

    [Fact]
    public void A_second_win_or_a_fail_after_a_win_does_nothing()
    {
        var tw = Levels(2, spine: true);
        tw.Settings.SetInt("LevelPref", 1);
        tw.LoadScene(1);
        var gm = tw.Game;
        gm.StartGame();
        gm.WinGame();
        // The first win clears "started", so neither this second win nor the fail after it may
        // count, buzz or show a screen.
        gm.WinGame();
        gm.FailGame();
        // Two seconds outlast the one-second delay of the win screen, so a wrongly opened fail
        // screen would have time to appear.
        tw.StepSeconds(2f);
        Assert.Equal(1, tw.Count("level_completed"));
        Assert.Equal(1, tw.Haptics.Success);
        Assert.True(gm.winCanvas!.activeSelf);
        Assert.False(gm.failCanvas!.activeSelf);
        Assert.False(gm.started);
    }

    [Fact]
    public void Fail_without_a_start_does_nothing_and_fail_after_start_shows_the_fail_screen_without_events()
    {
        var tw = Levels(2, spine: true);
        tw.Settings.SetInt("LevelPref", 1);
        tw.LoadScene(1);
        var gm = tw.Game;
        gm.FailGame();
        // The wait is needed for the check to mean something: the fail screen comes with a delay,
        // so looking at once would prove nothing.
        tw.StepSeconds(1.5f);
        Assert.False(gm.failCanvas!.activeSelf);
        gm.StartGame();
        gm.FailGame();
        tw.StepSeconds(1.5f);
        Assert.True(gm.failCanvas.activeSelf);
        Assert.Equal(0, tw.Count("level_completed"));
        Assert.Equal(0, tw.Haptics.Success);
    }

    [Fact]
    public void Win_screen_appears_after_one_second_and_grows_from_nothing_in_a_fifth_of_a_second()
    {
        var tw = Levels(2, spine: true);
        tw.Settings.SetInt("LevelPref", 1);
        tw.LoadScene(1);
        var gm = tw.Game;
        tw.TapButton("StartButton");
        gm.WinGame();
        Assert.False(gm.inGameCanvas!.activeSelf); // at once
        float t = 0f;
        // The two-second bound ends the loop if the screen never comes, and the range check below
        // then fails instead of the test hanging.
        while (!gm.winCanvas!.activeSelf && t < 2f) { tw.Step(); t += TestWorld.Dt; }
        // The lower bound forgives rounding in the summed frame times; the upper one allows two
        // and a half frames of lateness.
        Assert.InRange(t, 1f - 1e-4f, 1f + 2.5f * TestWorld.Dt);
        Assert.InRange(gm.winCanvas.transform.localScale.X, 0f, 0.3f);
        tw.StepSeconds(0.1f);
        Assert.InRange(gm.winCanvas.transform.localScale.X, 0.3f, 0.999f);
        // 0.1 + 0.11 seconds is just past the fifth of a second the growth takes, so the scale
        // must have landed exactly on one.
        tw.StepSeconds(0.11f);
        Assert.Equal(Vector3.One, gm.winCanvas.transform.localScale);
    }

    [Fact]
    public void Next_button_on_the_win_screen_moves_to_the_next_scene()
    {
        var tw = Levels(3, spine: true);
        tw.Settings.SetInt("LevelPref", 1);
        tw.LoadScene(1);
        tw.TapButton("StartButton");
        tw.Game.WinGame();
        // Covers the one-second delay and the growth, so the button is on screen before it is
        // tapped.
        tw.StepSeconds(1.5f);
        Assert.True(tw.TapButton("NextButton"));
        tw.Step();
        Assert.Equal(2, tw.World.ActiveSceneIndex);
        // No level was saved beforehand, so the count starts at its default of 1 and the win
        // screen's button makes it 2.
        Assert.Equal(2, tw.Saved("Level"));
        Assert.Equal("Level 2", tw.Game.levelText!.text);
    }

    [Fact]
    public void Retry_button_on_the_fail_screen_reloads_the_same_scene()
    {
        var tw = Levels(3, spine: true);
        tw.Settings.SetInt("LevelPref", 2);
        tw.LoadScene(2);
        var first = tw.Game;
        tw.TapButton("StartButton");
        first.FailGame();
        tw.StepSeconds(1.5f);
        Assert.True(tw.TapButton("RetryButton"));
        tw.Step();
        Assert.Equal(2, tw.World.ActiveSceneIndex);
        // The index alone cannot show a reload of the same scene; a new controller object can.
        Assert.NotSame(first, tw.Game);
        Assert.Equal(1, tw.Saved("Level"));
    }

    /// <summary>A press and its release that reach the game in the same frame (a touchpad tap, a quick click).</summary>
    private static void InstantTap(TestWorld tw, string button)
    {
        var b = tw.World.UI.FindButton(button);
        Assert.NotNull(b?.element);
        // Both events are queued before the single step, so the game never sees a frame with the
        // pointer held down.
        tw.Input.Press(b!.element!.ScreenCenter);
        tw.Input.Release();
        tw.Step();
    }

    [Theory]
    [InlineData("StartButton")]
    [InlineData("NextButton")]
    [InlineData("RetryButton")]
    [InlineData("UpgradeStartLevelButton")]
    [InlineData("UpgradeFireRateButton")]
    public void A_press_and_release_in_one_frame_is_a_tap_on_every_screen_button(string button)
    {
        var tw = Levels(3, spine: true);
        tw.Settings.SetInt("LevelPref", 1);
        // Enough coins for either upgrade button; the purchase is recognised below by the balance
        // dropping under 5000.
        tw.Settings.SetInt("Coin", 5000);
        tw.LoadScene(1);
        var gm = tw.Game;
        // These two buttons belong to the end screens, so the level is started and ended first,
        // then given time to show them.
        if (button == "NextButton" || button == "RetryButton")
        {
            tw.TapButton("StartButton");
            if (button == "NextButton") gm.WinGame(); else gm.FailGame();
            tw.StepSeconds(1.5f);
        }
        InstantTap(tw, button);
        // A further frame lets a scene switch asked for by the tap take place.
        tw.Step();
        switch (button)
        {
            case "StartButton": Assert.True(gm.started); break;
            case "NextButton": Assert.Equal(2, tw.World.ActiveSceneIndex); break;
            case "RetryButton": Assert.NotSame(gm, tw.Game); Assert.Equal(1, tw.World.ActiveSceneIndex); break;
            default: Assert.True(tw.Saved("Coin") < 5000, "the purchase took coins"); break;
        }
        tw.AssertNoErrors();
    }

    /// <summary>Plays NextLevel from scene to scene and returns the scenes loaded.</summary>
    private static List<int> Rotate(TestWorld tw, int times)
    {
        var seen = new List<int>();
        for (int i = 0; i < times; i++)
        {
            tw.Game.NextLevel();
            // NextLevel only asks for the scene; the step carries out the switch, and a new
            // controller is fetched on the next turn.
            tw.Step();
            seen.Add(tw.World.ActiveSceneIndex);
        }
        return seen;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void Ten_scenes_play_in_order_then_pick_from_2_to_8_then_never_repeat_or_pick_0(int seed)
    {
        var tw = Levels(10, seed);
        tw.LoadScene(0);
        tw.Step();
        Assert.Equal(1, tw.World.ActiveSceneIndex);
        // Eight moves lead from scene 1 to scene 9, the last, still in order and with neither
        // random flag set.
        var seen = Rotate(tw, 8);
        Assert.Equal(new[] { 2, 3, 4, 5, 6, 7, 8, 9 }, seen);
        Assert.Equal(0, tw.Saved("LevelsFinished"));
        Assert.Equal(0, tw.Saved("RandomizedLevels"));

        var firstRandom = Rotate(tw, 1)[0];
        // The move after the last scene is the first random one. It leaves out 0, 1 and the scene
        // just played, 9.
        Assert.InRange(firstRandom, 2, 8);
        Assert.Equal(1, tw.Saved("LevelsFinished"));
        Assert.Equal(1, tw.Saved("RandomizedLevels"));
        Assert.Equal(firstRandom, tw.Saved("OldRandomLevel"));
        Assert.Equal(firstRandom, tw.Saved("LevelPref"));

        int previous = firstRandom;
        var picks = Rotate(tw, 200);
        foreach (var pick in picks)
        {
            // Later picks may also be 1 or 9; just scene 0 and the scene before are excluded.
            Assert.InRange(pick, 1, 9);
            Assert.NotEqual(previous, pick);
            previous = pick;
        }
        // Every other scene turns up.
        Assert.Equal(Enumerable.Range(1, 9), picks.Distinct().OrderBy(x => x));
        // One for the starting level and one for each move, 210 in all: the level number keeps
        // rising while scenes repeat.
        Assert.Equal(1 + 8 + 1 + 200, tw.Saved("Level"));
        tw.AssertNoErrors();
    }

    [Fact]
    public void The_first_random_pick_covers_2_to_8_over_seeds()
    {
        var firsts = new HashSet<int>();
        for (int seed = 1; seed <= 60; seed++)
        {
            var tw = Levels(10, seed);
            // Starting on the last scene makes the very next move the first random pick, so one
            // move per seed is enough.
            tw.Settings.SetInt("Level", 9);
            tw.Settings.SetInt("LevelPref", 9);
            tw.LoadScene(9);
            firsts.Add(Rotate(tw, 1)[0]);
        }
        // The second argument of Range is a count: seven numbers from 2, so 2 to 8. Sixty seeds
        // must produce them all.
        Assert.Equal(Enumerable.Range(2, 7), firsts.OrderBy(x => x));
    }

    /// <summary>
    /// One scene replays itself, two stay on scene 1 because 0 is not played again, and three
    /// alternate between 2 and 1.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 0, 0, 0, 0 })]
    [InlineData(2, new[] { 1, 1, 1, 1 })]
    [InlineData(3, new[] { 2, 1, 2, 1 })]
    public void Fewer_than_four_scenes_keep_playing_without_errors(int sceneCount, int[] expected)
    {
        var tw = Levels(sceneCount);
        tw.LoadScene(0);
        tw.Step();
        // A lone scene has no scene 1 to move on to, so play stays in 0.
        int start = sceneCount > 1 ? 1 : 0;
        Assert.Equal(start, tw.World.ActiveSceneIndex);
        var seen = Rotate(tw, expected.Length);
        Assert.Equal(expected, seen);
        Assert.Equal(1 + expected.Length, tw.Saved("Level"));
        tw.AssertNoErrors();
    }

    [Fact]
    public void Four_scenes_alternate_between_2_and_3_once_random()
    {
        var tw = Levels(4);
        tw.LoadScene(0);
        tw.Step();
        var seen = Rotate(tw, 6);
        Assert.Equal(new[] { 2, 3, 2, 3, 1 }.Take(2), seen.Take(2));
        Assert.Equal(2, seen[2]); // after scene 3 the list is 1, 2 without 0: only scene 2 can be drawn
        // From the fourth move on, the exact scene depends on the draw, so only the range and the
        // lack of repeats are checked.
        for (int i = 3; i < seen.Count; i++) { Assert.InRange(seen[i], 1, 3); Assert.NotEqual(seen[i - 1], seen[i]); }
    }

    [Fact]
    public void Debug_key_N_advances_the_level_and_R_reloads_the_same_scene()
    {
        var tw = Levels(4, spine: true);
        tw.Settings.SetInt("LevelPref", 1);
        tw.LoadScene(1);
        tw.Key(Key.N);
        tw.Step();
        Assert.Equal(2, tw.World.ActiveSceneIndex);
        Assert.Equal(2, tw.Saved("Level"));
        var before = tw.Game;
        tw.Key(Key.R);
        tw.Step();
        Assert.Equal(2, tw.World.ActiveSceneIndex);
        // R gives a new controller but leaves the saved level and scene at 2, whereas N raised
        // both.
        Assert.NotSame(before, tw.Game);
        Assert.Equal(2, tw.Saved("Level"));
        Assert.Equal(2, tw.Saved("LevelPref"));
    }

    [Fact]
    public void A_saved_scene_beyond_the_scene_list_plays_scene_1_with_a_warning()
    {
        var tw = Levels(3);
        tw.Settings.SetInt("Level", 12);
        // Scene 7 does not exist among three. The controller falls back to scene 1 and names the
        // saved index in the warning.
        tw.Settings.SetInt("LevelPref", 7);
        tw.LoadScene(0);
        tw.Step();
        Assert.Equal(1, tw.World.ActiveSceneIndex);
        Assert.Contains(tw.Log.Warnings, w => w.Contains("saved scene 7"));
        tw.AssertNoErrors();
    }

    [Fact]
    public void Coin_text_shows_the_saved_balance()
    {
        var tw = Levels(2, spine: true);
        tw.Settings.SetInt("Coin", 345);
        tw.Settings.SetInt("LevelPref", 1);
        tw.LoadScene(1);
        Assert.Equal("345", tw.Game.coinText!.text);
        tw.Settings.SetInt("Coin", 300);
        // The new balance is taken from the saved settings, so the coins have to be stored before
        // this call.
        tw.Game.RefreshCoinText();
        Assert.Equal("300", tw.Game.coinText.text);
    }
}
