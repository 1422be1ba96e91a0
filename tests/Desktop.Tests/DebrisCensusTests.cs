using VolleyRun.Desktop.Rendering;

namespace VolleyRun.Desktop.Tests;

/// <summary>The census of loose debris counts what has come loose, not what still stands.</summary>
public class DebrisCensusTests
{
    [Fact]
    public void Standing_brick_walls_are_not_debris_and_their_knocked_bricks_are_until_swept()
    {
        var services = new Services { Random = new GameRandom(1) };
        services.Settings.SetInt(SaveKeys.LevelPref, 4);
        var world = ServiceFrameEnd.AddTo(GameSetup.CreateWorld(services));
        world.LoadScene(4);
        for (int i = 0; i < 3; i++) world.Step(1f / 60f);
        var walls = world.FindObjectsOfType<BreakPart>(true).Where(w => w.isActiveAndEnabled && w.locked).ToList();
        Assert.NotEmpty(walls);
        var census = new DebrisCensus();
        // Looking down the course from above the start, every wall in view.
        var eye = new Vector3(0f, 30f, -20f);
        var look = Vector3.Normalize(new Vector3(0f, -0.3f, 1f));
        Assert.Equal(0, census.Count(world, eye, look, 1000f));

        var wall = walls[0];
        wall.BreakBricks(wall.lockerPower * 0.5f);
        int loose = wall.partsToBreak.Count(LoosePiece.IsLoose);
        // The sweeper lets at most its cap tumble at once: the oldest of the rest are gone already.
        int tumbling = wall.partsToBreak.Count(b => LoosePiece.IsLoose(b) && b.activeSelf);
        Assert.True(loose > 0);
        Assert.Equal(Math.Min(loose, LaneSweeper.In(world)!.maxLooseDebris), tumbling);
        Assert.Equal(tumbling, census.Count(world, eye, look, 1000f));
        // The sweeper takes them off the lane within a second or so.
        for (int i = 0; i < 90; i++) world.Step(1f / 60f);
        Assert.Equal(0, census.Count(world, eye, look, 1000f));
    }
}
