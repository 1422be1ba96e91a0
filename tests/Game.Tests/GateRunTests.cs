namespace Game.Tests;

/// <summary>The squad running through gates in a level built from the game's templates.</summary>
public class GateRunTests
{
    [Fact]
    public void A_pair_passed_counts_once_and_a_locked_pair_gives_nothing()
    {
        SingleDoorScript? openL = null, lockedL = null;
        var tw = TestWorld.WithScenes(w =>
        {
            TestWorld.BuildLevel(w, groundSegments: 5);
            openL = TestWorld.Spawn<SingleDoorScript>(w, "GateRate", new Vector3(-2f, 0f, 8f), d => d.amount = 10f);
            TestWorld.Spawn<SingleDoorScript>(w, "GateRange", new Vector3(2f, 0f, 8f), d => d.amount = 10f);
            lockedL = TestWorld.Spawn<SingleDoorScript>(w, "GatePower", new Vector3(-2f, 0f, 18f), d => { d.amount = 50f; d.lockPower = 200; });
            TestWorld.Spawn<SingleDoorScript>(w, "GateRate", new Vector3(2f, 0f, 18f), d => { d.amount = 50f; d.lockPower = 200; });
        });
        tw.LoadScene(0);
        Assert.True(lockedL!.locked);
        Assert.Same(openL, openL!.otherDoor!.otherDoor);
        var values = ShootingValues.In(tw.World)!;
        float rate = values.fireRate, range = values.shootVector.Z, power = values.power;
        tw.TapButton("StartButton");
        Assert.True(tw.StepUntil(() => PlayerMovement.In(tw.World)!.transform.position.Z > 12f, 10f));
        Assert.Equal(1, tw.Services.Counters.Get("gatesPassed"));
        Assert.False(openL.GetComponent<Collider>()!.enabled);
        Assert.False(openL.otherDoor!.GetComponent<Collider>()!.enabled);
        Assert.True(values.fireRate > rate || values.shootVector.Z > range);
        float rate2 = values.fireRate, range2 = values.shootVector.Z;

        Assert.True(tw.StepUntil(() => PlayerMovement.In(tw.World)!.transform.position.Z > 22f, 10f));
        Assert.True(lockedL.locked);
        Assert.Equal(1, tw.Services.Counters.Get("gatesPassed"));
        Assert.Equal(rate2, values.fireRate);
        Assert.Equal(range2, values.shootVector.Z);
        Assert.Equal(power, values.power);
        Assert.Empty(tw.World.Errors);
    }
}
