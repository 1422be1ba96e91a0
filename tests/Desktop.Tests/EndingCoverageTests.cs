namespace VolleyRun.Desktop.Tests;

/// <summary>The checker's rule that no ending can be steered round.</summary>
public class EndingCoverageTests
{
    /// <summary>A level in code: squad at the origin, a barrel line or a field of targets laid out from x0 with columns xStep apart, and a winning zone.</summary>
    private static World Level(string ending, float x0, float xStep, float zoneWidth = 1f)
    {
        var templates = GameSetup.Register(new TemplateRegistry());
        var world = new World(new Services(), templates);
        world.Scenes = new CodeScenes().Add("Edge", w =>
        {
            w.Instantiate(templates.Get("LevelBase"), Vector3.Zero, Quaternion.Identity);
            w.Instantiate(templates.Get("ObjectPool"), new Vector3(0, -20, 0), Quaternion.Identity);
            w.Instantiate(templates.Get("Squad"), Vector3.Zero, Quaternion.Identity);
            var line = w.Instantiate(templates.Get(ending), new Vector3(x0, 0, 30), Quaternion.Identity);
            if (line.GetComponent<FinalBoxParentNew>() is { } rows) { rows.xDife = xStep; rows.zetAmount = 2; }
            if (line.GetComponent<FinalDizilim>() is { } targets) { targets.xDife = xStep; targets.zetAmount = 2; }
            var zone = w.Instantiate(templates.Get("WinnerZone"), new Vector3(0, 0, 50), Quaternion.Identity);
            zone.transform.localScale = new Vector3(zoneWidth, 1, 1);
        });
        world.LoadScene(0);
        for (int i = 0; i < 3; i++) world.Step(1f / 60f);
        return world;
    }

    [Theory]
    [InlineData("BarrelLine", -2.7f, 2.7f, true)]
    [InlineData("BarrelLine", -2.0f, 2.0f, true)]
    // Columns 4 apart leave a lane between them that meets no barrel.
    [InlineData("BarrelLine", -4.0f, 4.0f, false)]
    // Shifted to one side: the far side of the track runs past the rows.
    [InlineData("BarrelLine", 0.5f, 2.7f, false)]
    [InlineData("FinalTargets", -2.7f, 2.7f, true)]
    [InlineData("FinalTargets", -5.0f, 5.0f, false)]
    public void An_ending_must_meet_the_squad_across_the_whole_steering_range(string ending, float x0, float step, bool covered)
    {
        var gaps = EndingCoverage.Gaps(Level(ending, x0, step));
        if (covered) Assert.Empty(gaps);
        else Assert.Contains(gaps, g => g.Contains("can be passed by steering round it"));
    }

    [Fact]
    public void A_winning_zone_narrower_than_the_track_is_refused()
    {
        var gaps = EndingCoverage.Gaps(Level("BarrelLine", -2.7f, 2.7f, zoneWidth: 0.2f));
        Assert.Contains(gaps, g => g.StartsWith("the winning zone"));
    }
}
