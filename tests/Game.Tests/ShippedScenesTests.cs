/*
 * Loads the game's real scenes one by one and checks what each needs in order to be played. The
 * first test covers all scenes including the launch scene at index 0; the other two start at 1,
 * where the levels begin. LevelPref is set before each load so that it matches the scene under
 * test. The level tests also carry values from scene to scene, so the scenes have to be visited in
 * rising order.
 */
namespace Game.Tests;

public class ShippedScenesTests
{
    [Fact]
    public void Every_shipped_scene_loads_validates_and_builds_without_errors()
    {
        var tw = TestWorld.Shipped();
        int n = tw.World.SceneCount;
        Assert.True(n >= 6, $"{n} scenes");
        for (int i = 0; i < n; i++)
        {
            // Keep the launch scene from switching away while it is checked.
            tw.Settings.SetInt("LevelPref", i == 0 ? 1 : i);
            tw.LoadScene(i);
            Assert.Equal(i, tw.World.ActiveSceneIndex);
            // Errors can also come up in the first frames, so a few run before the check.
            tw.Step(3);
            tw.AssertNoErrors();
            Assert.Single(tw.World.FindObjectsOfType<GameManager>());
            Assert.Single(tw.World.FindObjectsOfType<PlayerMovement>());
            Assert.Single(tw.World.FindObjectsOfType<ObjectPooler>());
            Assert.Single(tw.World.FindObjectsOfType<VirtualCameraManager>());
            Assert.NotNull(tw.World.MainCamera);
            Assert.NotNull(tw.World.UI.FindButton("StartButton"));
            var follow = tw.World.FindObjectOfType<CameraFollow>();
            // The camera must follow the player of this scene, not one from a scene loaded before.
            Assert.Same(PlayerMovement.In(tw.World)!.transform, follow!.target);
        }
    }

    [Fact]
    public void Level_scenes_grow_and_keep_room_past_the_finish_before_the_winning_zone()
    {
        var tw = TestWorld.Shipped();
        // Starting from 0, the first level passes if its finish lies at a positive z. Later
        // finishes must lie strictly farther out, while the number of obstacles may stay the same.
        float lastLength = 0f;
        int lastObstacles = 0;
        for (int i = 1; i < tw.World.SceneCount; i++)
        {
            tw.Settings.SetInt("LevelPref", i);
            tw.LoadScene(i);
            var finish = tw.World.FindObjectsWithTag("Finish");
            var winner = tw.World.FindObjectsWithTag("Winner");
            Assert.Single(finish);
            Assert.Single(winner);
            float fz = finish[0].transform.position.Z, wz = winner[0].transform.position.Z;
            // A barrel line past the finish puts the winning zone behind its last row.
            var barrels = tw.World.FindObjectOfType<FinalBoxParentNew>();
            Assert.InRange(wz - fz, 20f, barrels != null ? barrels.transform.position.Z - fz + barrels.zDif * barrels.zetAmount + 12f : 32f);
            Assert.True(fz > lastLength, $"scene {i} is not longer than the one before");
            lastLength = fz;
            int obstacles = tw.World.FindObjectsWithTag("Engel").Count;
            Assert.True(obstacles >= lastObstacles, $"scene {i} has fewer obstacles than the one before");
            lastObstacles = obstacles;
            Assert.NotEmpty(tw.World.FindObjectsWithTag("Money"));
            Assert.NotEmpty(tw.World.FindObjectsWithTag("SpeedUp"));
            // Everything on the course lies on the track between the start and the finish.
            foreach (var tag in new[] { "Engel", "Money", "SpeedUp", "BackSpeeder" })
                foreach (var o in tw.World.FindObjectsWithTag(tag))
                {
                    // Such money carries the same tag but lies past the finish, where the range
                    // check below would fail.
                    if (o.GetComponentInParent<FinalObject>() != null) continue; // the money inside a barrel
                    if (o.GetComponentInParent<FinalCollectable>() != null) continue; // the money of a target past the finish
                    var p = o.transform.position;
                    Assert.InRange(p.X, -3.2f, 3.2f);
                    // Two units stay clear at both ends: with the finish at 100, objects may lie
                    // from 2 to 98.
                    Assert.InRange(p.Z, 2f, fz - 2f);
                }
            // Ground covers the course from behind the start to beyond the winning zone.
            var grounds = tw.World.FindObjectsWithTag("Ground").Concat(tw.World.FindObjectsWithTag("FinishGround")).Select(g => g.transform.position.Z).OrderBy(z => z).ToList();
            // The positions are centres, and 5 is half a piece's length. The first centre must lie
            // at 0 or behind it, and the last at the winning zone or beyond.
            Assert.True(grounds[0] - 5f <= -5f);
            Assert.True(grounds[^1] + 5f >= wz + 5f);
            // Pieces 10 long touch when their centres are 10 apart; the extra 0.001 allows for
            // rounding.
            for (int k = 1; k < grounds.Count; k++) Assert.True(grounds[k] - grounds[k - 1] <= 10.001f, $"gap in the ground of scene {i} at z {grounds[k - 1]}");
        }
    }

    [Fact]
    public void Every_level_has_its_own_sky_and_track_edges()
    {
        var tw = TestWorld.Shipped();
        // Holds pairs, so two levels may share a sky or an edge colour, but not both.
        var looks = new HashSet<(Color sky, Color edge)>();
        for (int i = 1; i < tw.World.SceneCount; i++)
        {
            tw.Settings.SetInt("LevelPref", i);
            tw.LoadScene(i);
            // One frame runs before the camera's background is compared with the scenery's sky.
            tw.Step();
            var scenery = tw.World.FindObjectOfType<LevelScenery>();
            Assert.True(scenery != null, $"scene {i} has no scenery");
            Assert.Equal(scenery!.skyColor, tw.World.MainCamera!.background);
            var stripes = tw.World.FindObjectsOfType<MeshRenderer>(true).Where(r => r.sceneObject.name.StartsWith("EdgeStripe", StringComparison.Ordinal)).ToList();
            // Assert.All passes on an empty list, so a scene without stripes has to be caught
            // here.
            Assert.NotEmpty(stripes);
            Assert.All(stripes, r => Assert.Equal(scenery.edgeColor, r.sharedMaterial.color));
            // Add returns false when the pair is already in the set, which makes a repeated look
            // fail.
            Assert.True(looks.Add((scenery.skyColor, scenery.edgeColor)), $"scene {i} looks like an earlier one");
        }
    }
}
