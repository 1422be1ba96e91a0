namespace Game.Tests;

public class PlaythroughTests
{
    [Fact]
    public void A_headless_run_plays_the_levels_in_order_then_at_random_and_saves_the_progress()
    {
        var tw = TestWorld.Shipped(seed: 3);
        var scenes = new List<int>();
        tw.World.SceneLoaded += scenes.Add;
        var player = new SweepPlayer(5);
        tw.World.InputSource = player;
        tw.LoadScene(0);
        const float dt = 1f / 30f;
        float t = 0f;
        while (t < 1800f && tw.Count("level_completed") < 12)
        {
            tw.World.Step(dt);
            t += dt;
        }
        tw.AssertNoErrors();
        int completed = tw.Count("level_completed");
        Assert.True(completed >= 12, $"{completed} levels in {t:0} s; scenes {string.Join(",", scenes)}");
        Assert.Equal(Enumerable.Range(0, 11), scenes.Take(11));
        Assert.InRange(scenes[11], 2, 8);
        for (int i = 12; i < scenes.Count; i++) { Assert.NotEqual(0, scenes[i]); Assert.NotEqual(scenes[i - 1], scenes[i]); }

        // One started line per scene load (the launch scene reports too) and one completed line per level, numbered.
        var started = tw.Analytics.Events.Where(e => e.evt == "level_started").Select(e => e.level).ToList();
        var done = tw.Analytics.Events.Where(e => e.evt == "level_completed").Select(e => e.level).ToList();
        Assert.Equal(Enumerable.Range(1, done.Count), done);
        Assert.Equal(new[] { 1 }.Concat(Enumerable.Range(1, started.Count - 1)), started);

        Assert.Equal(completed, tw.Saved("Level")); // the run stops on the win screen of the last level
        Assert.Equal(1, tw.Saved("LevelsFinished"));
        Assert.Equal(1, tw.Saved("RandomizedLevels"));
        Assert.Equal(tw.World.ActiveSceneIndex, tw.Saved("LevelPref"));
        Assert.Equal(tw.Saved("LevelPref"), tw.Saved("OldRandomLevel"));
        Assert.True(tw.Saved("Coin") > 0);
        // Every coin saved was picked up, less those dropped on bumps into barriers.
        var counters = tw.World.Services.Counters;
        Assert.Equal(tw.Saved("Coin"), counters.Get("moneyCollected") - counters.Get("moneyLost"));
    }
}
