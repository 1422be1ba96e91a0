/*
 * Follows one money from SetForConveyor through the jump to the steady ride. Scene loads a level
 * base with its conveyor line moved to a chosen place and a money parented to a holder. Tests then
 * send the money and step the world, sampling it in the air and after landing. The last two build
 * their own scenes, one with no conveyor and one with a real belt.
 */
namespace Game.Tests;

/// <summary>Money sent to the conveyor: the jump onto the line and the ride.</summary>
public class MoneyTests
{
    /// <summary>
    /// The money hangs under a holder so that a test can see it detach when it is sent, and so that
    /// SendMoney has an object to run on.
    /// </summary>
    private static (TestWorld tw, CollectableMoney money, GameManager gm) Scene(Vector3 moneyAt, Vector3 line)
    {
        CollectableMoney? money = null;
        GameManager? gm = null;
        var tw = TestWorld.WithScenes(w =>
        {
            gm = TestWorld.Spawn(w, "LevelBase", Vector3.Zero).GetComponent<GameManager>();
            gm!.conveyorPosition!.position = line;
            var holder = w.CreateObject("Holder");
            holder.transform.position = new Vector3(0f, 0f, moneyAt.Z - 2f);
            money = w.Instantiate(w.Templates.Get("CollectableMoney"), moneyAt, Quaternion.Identity, holder.transform).GetComponent<CollectableMoney>();
        });
        tw.LoadScene(0);
        return (tw, money!, gm!);
    }

    [Fact]
    public void Sent_money_turns_once_lands_three_units_ahead_on_the_conveyor_line_and_rides_forward()
    {
        // The landing point takes x and y from the line and z from the money: from (1, 2, 10) it
        // comes down at (4.7, 0.85, 13), whatever the line's own z is.
        var (tw, money, gm) = Scene(new Vector3(1f, 2f, 10f), new Vector3(4.7f, 0.85f, 0f));
        var col = money.moneyCollider!;
        money.SetForConveyor();
        Assert.True(money.collected);
        Assert.Null(money.transform.parent);
        Assert.False(col.enabled); // it cannot be touched in flight
        tw.StepSeconds(0.25f);
        Assert.False(money.move);
        Assert.True(money.transform.position.Y > 2f, "it jumps");
        tw.StepSeconds(0.27f);
        Assert.True(money.move);
        Assert.True(col.enabled);
        var p = money.transform.position;
        Assert.Equal(4.7f, p.X, 3);
        Assert.Equal(0.85f, p.Y, 3);
        Assert.InRange(p.Z, 13f, 13f + gm.moneyConveyorSpeed * 3f * TestWorld.Dt); // it may have ridden a frame or two
        // A full turn about the vertical that ends aligned with the conveyor.
        Assert.True(Quaternion.Dot(money.transform.rotation, Quaternion.Identity) > 0.9999f || Quaternion.Dot(money.transform.rotation, Quaternion.Identity) < -0.9999f);
        float z = p.Z;
        tw.StepSeconds(1f);
        Assert.Equal(z + gm.moneyConveyorSpeed, money.transform.position.Z, 1);
        Assert.Equal(4.7f, money.transform.position.X, 3);
        tw.AssertNoErrors();
    }

    /// <summary>
    /// The second call comes in mid-flight. A new jump from there would land three units beyond the
    /// point already reached, outside the range around 23 that is checked below.
    /// </summary>
    [Fact]
    public void Money_sent_twice_goes_to_the_conveyor_once()
    {
        var (tw, money, _) = Scene(new Vector3(0f, 1f, 20f), new Vector3(-3f, 0.5f, 0f));
        money.SetForConveyor();
        tw.StepSeconds(0.2f);
        money.SetForConveyor();
        tw.StepSeconds(0.31f);
        Assert.True(money.move);
        Assert.InRange(money.transform.position.Z, 23f, 23.2f);
        Assert.Equal(-3f, money.transform.position.X, 3);
    }

    /// <summary>
    /// Starting the routine runs it only as far as its first wait, so the money is still
    /// uncollected until the next step.
    /// </summary>
    [Fact]
    public void SendMoney_waits_a_frame_before_the_money_leaves()
    {
        var (tw, money, _) = Scene(new Vector3(0f, 1f, 5f), new Vector3(2f, 0.5f, 0f));
        var holder = money.transform.parent!.sceneObject;
        var releaser = holder.AddComponent<MiniGameEnterTrigger>(); // any component can run the routine
        releaser.StartRoutine(money.SendMoney());
        Assert.False(money.collected);
        tw.Step();
        Assert.True(money.collected);
    }

    /// <summary>
    /// No level base is spawned, so there is no line to jump to. That is reported by a single
    /// warning and not as an error.
    /// </summary>
    [Fact]
    public void Money_without_a_conveyor_in_the_level_stays_put_with_a_warning()
    {
        var tw = TestWorld.WithScenes(w => w.Instantiate(w.Templates.Get("CollectableMoney"), new Vector3(0f, 1f, 3f), Quaternion.Identity));
        tw.LoadScene(0);
        var money = tw.World.FindObjectOfType<CollectableMoney>()!;
        money.SetForConveyor();
        tw.StepSeconds(1f);
        Assert.Equal(new Vector3(0f, 1f, 3f), money.transform.position);
        Assert.Single(tw.Log.Warnings);
        tw.AssertNoErrors();
    }

    /// <summary>
    /// Here the belt provides the line in place of a position set by the test. The speed is held by
    /// the game manager, and the belt's Y movement must match it, or money would slide against the
    /// belt.
    /// </summary>
    [Fact]
    public void A_conveyor_belt_in_the_level_becomes_its_money_conveyor_and_runs_at_its_speed()
    {
        var tw = TestWorld.WithScenes(w =>
        {
            TestWorld.Spawn(w, "LevelBase", Vector3.Zero);
            TestWorld.Spawn(w, "MoneyConveyor", new Vector3(4.7f, 0f, -10f));
        });
        tw.LoadScene(0);
        var gm = tw.Game;
        var belt = tw.World.FindObjectOfType<MoneyConveyor>()!;
        Assert.Same(belt.line, gm.conveyorPosition);
        Assert.Equal(new Vector3(4.7f, BottleTemplates.ConveyorLineHeight, -10f), gm.conveyorPosition!.position);
        Assert.Equal(gm.moneyConveyorSpeed, belt.belt!.moveSpeed.Y);
    }
}
