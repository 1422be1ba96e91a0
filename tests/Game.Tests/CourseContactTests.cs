/*
 * Sets course templates in the squad's path, starts the run and steps the world until a contact
 * shows its effect. Course does the building, loading and starting, so each test begins with the
 * squad already running. The expected positions follow from where a zone begins or ends and from
 * the squad's reach of 0.7, with a margin for the length of a frame. Effects are read from the
 * mover, the counters, the saved values and the game's screens.
 */
namespace Game.Tests;

/// <summary>The runner's reactions to the course's trigger zones, through real physics contacts.</summary>
public class CourseContactTests
{
    private static TestWorld Course(params (string template, Vector3 at)[] items)
    {
        // The same builder serves scenes 0 and 1, and the saved level is set to 1 before scene 1
        // is loaded, so the saved value and the loaded scene agree.
        void Build(World w)
        {
            TestWorld.BuildLevel(w, 12);
            foreach (var (t, at) in items) TestWorld.Spawn(w, t, at);
        }
        var tw = TestWorld.WithScenes(Build, Build);
        tw.Settings.SetInt("LevelPref", 1);
        tw.LoadScene(1);
        tw.TapButton("StartButton");
        return tw;
    }

    private static float Z(TestWorld tw) => tw.Mover.transform.position.Z;

    [Fact]
    public void Speed_zones_set_their_speed_and_leaving_either_restores_the_runner_speed()
    {
        // SpeedUp covers z 2 … 8, BackSpeeder z 6 … 12; the squad's collider reaches 0.7 ahead and behind.
        var tw = Course(("SpeedUp", new Vector3(0f, 0f, 5f)), ("BackSpeeder", new Vector3(0f, 0f, 9f)));
        var mover = tw.Mover;
        Assert.True(tw.StepUntil(() => mover.forwardMovementSpeed == mover.runnerSpeedFast, 3f));
        // The front of the squad meets the zone's edge at z 2 when its centre is at 2 - 0.7 = 1.3.
        Assert.InRange(Z(tw), 1.1f, 1.6f);
        Assert.True(tw.StepUntil(() => mover.forwardMovementSpeed == mover.runnerSpeedSlow, 3f));
        // The slow zone begins at z 6, so contact comes at 6 - 0.7 = 5.3, while the squad is still
        // inside the fast one.
        Assert.InRange(Z(tw), 5.1f, 5.6f);
        // Leaving the fast zone while still inside the slow one: back to the runner speed, not the slow one.
        Assert.True(tw.StepUntil(() => mover.forwardMovementSpeed == 4f, 5f));
        // The back of the squad clears the fast zone's end at z 8 when its centre is at 8.7; the
        // slow zone still reaches to z 12.
        Assert.InRange(Z(tw), 8.5f, 9.0f);
        // The squad is out of the slow zone at 12 + 0.7 = 12.7, so z 14 lies past both exits.
        Assert.True(tw.StepUntil(() => Z(tw) > 14f, 5f));
        Assert.Equal(4f, mover.forwardMovementSpeed);
        tw.AssertNoErrors();
    }

    [Fact]
    public void An_obstacle_knocks_the_squad_back_once_and_a_second_one_during_the_hop_does_nothing()
    {
        var tw = Course(("Engel", new Vector3(0f, 0f, 6f)), ("Engel", new Vector3(0f, 0f, 6.4f)));
        var mover = tw.Mover;
        Assert.True(tw.StepUntil(() => mover.jumping, 3f));
        float hitZ = Z(tw);
        Assert.Equal(1, tw.World.Services.Counters.Get("obstaclesHit"));
        Assert.True(tw.StepUntil(() => !mover.jumping, 1f));
        Assert.InRange(Z(tw), hitZ - 3.05f, hitZ - 2.8f); // the hop, then at most a frame of running
        Assert.Equal(0f, mover.transform.position.Y, 3);
        // The second barrier stands 0.4 behind the first, and still one hit is counted for the
        // whole hop.
        Assert.Equal(1, tw.World.Services.Counters.Get("obstaclesHit"));
        // Running on, the squad meets the barrier again.
        Assert.True(tw.StepUntil(() => mover.jumping, 2f));
        tw.AssertNoErrors();
    }

    [Fact]
    public void Steering_around_an_obstacle_avoids_the_hop()
    {
        var tw = Course(("Engel", new Vector3(0f, 0f, 6f)));
        tw.Press(0f); tw.Drag(540f); // to x = 2.5
        Assert.Equal(2.5f, tw.Mover.transform.position.X, 3);
        tw.StepSeconds(3f);
        // At a speed of 4, three seconds cover about 12 units, whereas hops of 3 back from the
        // barrier at z 6 would keep the squad short of 10.
        Assert.True(Z(tw) > 10f);
        Assert.Equal(0, tw.World.Services.Counters.Get("obstaclesHit"));
    }

    [Fact]
    public void The_winning_zone_wins_only_after_the_finish_line()
    {
        var tw = Course(("WinnerZone", new Vector3(0f, 0f, 4f)), ("FinishLine", new Vector3(0f, 0f, 8f)), ("WinnerZone", new Vector3(0f, 0f, 14f)));
        var mover = tw.Mover;
        // The first winning zone ends at z 5, so at z 6 the squad has left it behind, and the game
        // must still be running because the finish line is at 8.
        Assert.True(tw.StepUntil(() => Z(tw) > 6f, 3f));
        Assert.True(tw.Game.started);
        Assert.Equal(0, tw.Count("level_completed"));
        Assert.True(tw.StepUntil(() => mover.finishLinePassed, 3f));
        // Passing the line hands the view over by priority: the finish camera goes to 10 and the
        // runner camera to 0.
        Assert.Equal(10, VirtualCameraManager.In(tw.World)!.finishCam!.priority);
        Assert.Equal(0, VirtualCameraManager.In(tw.World)!.runnerCam!.priority);
        Assert.True(tw.StepUntil(() => !tw.Game.started, 4f));
        Assert.InRange(Z(tw), 12.1f, 12.8f); // the zone starts at z 13, the squad reaches 0.7 ahead
        Assert.Equal(1, tw.Count("level_completed"));
        // The completion is already counted when the game stops; the win screen is given 1.5
        // seconds to appear.
        tw.StepSeconds(1.5f);
        Assert.True(tw.Game.winCanvas!.activeSelf);
        tw.AssertNoErrors();
    }

    [Fact]
    public void Money_is_taken_once_credits_ten_coins_and_shrinks_away()
    {
        var tw = Course(("Money", new Vector3(0f, 0f, 4f)), ("Money", new Vector3(2.5f, 0f, 6f)));
        // This coin lies in the squad's path. The one at x 2.5 is out of its reach and shows that
        // coins merely passed credit nothing.
        var coin = tw.World.FindObjectsWithTag("Money").First(m => m.transform.position.X == 0f);
        Assert.True(tw.StepUntil(() => tw.Saved("Coin") == 10, 3f));
        Assert.False(coin.GetComponent<Collider>()!.enabled);
        tw.StepSeconds(0.25f);
        Assert.Equal(Vector3.Zero, coin.transform.localScale);
        tw.StepSeconds(2f);
        // By now the squad has run past the second coin's z as well, and the total is still that
        // of one coin.
        Assert.Equal(10, tw.Saved("Coin"));
        Assert.Equal("10", tw.Game.coinText!.text);
        tw.AssertNoErrors();
    }
}
