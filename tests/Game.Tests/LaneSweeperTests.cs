/*
 * Checks that debris is cleared from the lane: knocked cubes fly ahead and vanish, a cap limits
 * how many tumble at once, and burst ground pieces lie until the squad reaches them or the level
 * is won. Level builds and loads a small test level, with extra objects if asked. The tests knock
 * or explode things directly, step the world and compare scales, positions and active flags.
 */
namespace Game.Tests;

public class LaneSweeperTests
{
    private static TestWorld Level(Action<World>? extra = null)
    {
        var tw = TestWorld.WithScenes(w =>
        {
            TestWorld.BuildLevel(w, 8);
            extra?.Invoke(w);
        });
        // The level is chosen before the scene loads.
        tw.Settings.SetInt("LevelPref", 0);
        tw.LoadScene(0);
        return tw;
    }

    [Fact]
    public void A_knocked_cube_leaves_the_lane_within_a_second_and_a_half_moving_away_from_the_camera()
    {
        var tw = Level(w => TestWorld.Spawn(w, "PyramidCube", new Vector3(0f, 0.5f, 20f)));
        var cube = tw.World.FindObjectOfType<CubeKnock>()!;
        tw.TapButton("StartButton");
        float squadZ = tw.Mover.transform.position.Z;
        cube.Knock(cube.transform.position + new Vector3(0f, 0f, 1f)); // struck from in front: pushed toward the camera
        tw.Step(10);
        // Distance along z since the knock, compared with the squad's over the same steps: the
        // cube must gain on the squad although the blow pushed it back.
        float dz = cube.transform.position.Z - 20f;
        float squadMoved = tw.Mover.transform.position.Z - squadZ;
        Assert.True(dz > squadMoved, $"the cube moved {dz:0.00} along z, the squad {squadMoved:0.00}");
        tw.StepSeconds(1.4f);
        Assert.False(cube.sceneObject.activeSelf);
        tw.AssertNoErrors();
    }

    [Fact]
    public void A_wall_shedding_dozens_of_bricks_at_once_never_has_more_tumbling_than_the_cap()
    {
        var tw = Level(w =>
        {
            // Eight columns and five rows, half a unit apart. Cube 13, for example, is column 5 of
            // row 1, at x 0.5 and z 20.5.
            for (int i = 0; i < 40; i++) TestWorld.Spawn(w, "PyramidCube", new Vector3(-2f + (i % 8) * 0.5f, 0.5f, 20f + (i / 8) * 0.5f));
        });
        var cubes = tw.World.FindObjectsOfType<CubeKnock>();
        var sweeper = LaneSweeper.In(tw.World)!;
        Assert.Equal(40, cubes.Count);
        // Knocked in list order, so the last in the list are the newest. No step runs before the
        // count, so the cap must already hold when the last Knock returns.
        foreach (var c in cubes) c.Knock(c.transform.position - new Vector3(0f, 0f, 1f));
        // A cube shrunk to almost nothing does not count as tumbling, even if its object is still
        // active.
        int tumbling = cubes.Count(c => c.sceneObject.activeSelf && c.transform.localScale.X > 1e-3f);
        Assert.Equal(sweeper.maxLooseDebris, tumbling);
        // The newest ones stay and go the usual way.
        Assert.True(cubes.TakeLast(sweeper.maxLooseDebris).All(c => c.sceneObject.activeSelf));
        tw.StepSeconds(1.5f);
        Assert.All(cubes, c => Assert.False(c.sceneObject.activeSelf));
        tw.AssertNoErrors();
    }

    [Fact]
    public void A_ground_piece_stays_until_the_squad_reaches_it_then_shrinks_away()
    {
        var tw = Level();
        tw.TapButton("StartButton");
        var piece = tw.World.Instantiate("GroundPiece", new Vector3(0f, 0f, 30f), Quaternion.Identity).GetComponent<BreakPieces>()!;
        piece.Explode(false);
        // One of the burst cubes, watched along with the piece because both must stay and later
        // both must shrink.
        var lying = piece.cubesExploded[0];
        tw.StepSeconds(1f);
        Assert.True(piece.transform.localScale.X > 0.5f, "still ahead of the squad: it stays");
        Assert.True(lying.transform.localScale.X > 0.1f);
        float t = 0f;
        // The 20 s limit makes the test fail, instead of looping forever, if the squad never gets
        // to z 30.
        while (tw.Mover.transform.position.Z < 30f && t < 20f) { tw.Step(); t += TestWorld.Dt; }
        Assert.True(t < 20f, "the squad reached the piece");
        tw.StepSeconds(1.5f);
        Assert.Equal(Vector3.Zero, piece.transform.localScale);
        foreach (var c in piece.cubesExploded) Assert.Equal(Vector3.Zero, c.transform.localScale);
        // Taken again from its pool for a hit further on, the piece bursts at full size: the sweep does not fight it.
        piece.transform.position = new Vector3(0f, 0f, tw.Mover.transform.position.Z + 25f);
        piece.Explode(false);
        // The earlier sweep left the scale at zero, so it is set back by hand. Still being full
        // size half a second later shows that no leftover shrinking acts on the reused piece.
        piece.transform.localScale = Vector3.One;
        tw.StepSeconds(0.5f);
        Assert.Equal(Vector3.One, piece.transform.localScale);
        tw.AssertNoErrors();
    }

    [Fact]
    public void Pieces_left_lying_ahead_go_once_the_level_is_won()
    {
        var tw = Level();
        tw.TapButton("StartButton");
        var piece = tw.World.Instantiate("GroundPiece", new Vector3(0f, 0f, 60f), Quaternion.Identity).GetComponent<BreakPieces>()!;
        piece.Explode(false);
        tw.StepSeconds(1f);
        Assert.True(piece.transform.localScale.X > 0.5f, "ahead of the running squad it stays");
        // The piece at z 60 has not been reached, as its size above shows, so it is the win that
        // clears it.
        tw.Game.WinGame();
        tw.StepSeconds(1f);
        Assert.Equal(Vector3.Zero, piece.transform.localScale);
        foreach (var c in piece.cubesExploded) Assert.Equal(Vector3.Zero, c.transform.localScale);
        tw.AssertNoErrors();
    }
}
