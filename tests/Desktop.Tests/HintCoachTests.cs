namespace VolleyRun.Desktop.Tests;

public class HintCoachTests
{
    /// <summary>The saved level (the first on a new save) and on, played by the built-in player with a coach watching: which hints show, in order.</summary>
    private static (List<Hint> shown, MemorySettingsStore settings) PlayFromTheSave(MemorySettingsStore settings, float seconds)
    {
        var world = ServiceFrameEnd.AddTo(GameSetup.CreateWorld(new Services { Settings = settings }));
        world.InputSource = new Autoplay(1);
        var coach = new HintCoach(settings, c => HostCommands.Apply(world, c));
        world.LoadScene(0);
        var shown = new List<Hint>();
        const float dt = 1f / 60f;
        for (int f = 0; f < seconds / dt; f++)
        {
            world.Step(dt);
            coach.Update(world, dt);
            if (coach.Showing is { } h && (shown.Count == 0 || shown[^1] != h)) shown.Add(h);
        }
        return (shown, settings);
    }

    [Fact]
    public void A_first_run_teaches_each_thing_once_as_it_is_met_and_keeps_what_it_showed()
    {
        var (shown, settings) = PlayFromTheSave(new MemorySettingsStore(), 40f);
        Assert.True(shown.Count > 0 && shown[0] == Hint.Steering, "shown: " + string.Join(", ", shown));
        Assert.Contains(Hint.Gates, shown);
        Assert.Contains(Hint.Capsules, shown);
        Assert.Contains(Hint.FinishRows, shown);
        Assert.Equal(shown.Distinct().Count(), shown.Count);
        int mask = 0;
        foreach (var h in shown) mask |= 1 << (int)h;
        Assert.Equal(mask, settings.GetInt(HintCoach.SeenKey));

        // Seen hints never come back (the save plays on from the next level, which may teach something new);
        // the pause screen's row clears them and they show again.
        var (again, _) = PlayFromTheSave(settings, 40f);
        Assert.Empty(again.Intersect(shown));
        settings.SetInt(HintCoach.SeenKey, 0);
        var (fresh, _) = PlayFromTheSave(settings, 10f);
        Assert.Equal(Hint.Steering, fresh[0]);
    }
}
