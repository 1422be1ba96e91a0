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

    /// <summary>
    /// A pair at the seam of the track: the squad gets the gate its centre runs through and nothing of
    /// the other, whose collider closes all the same; also running exactly over the seam gives one gate.
    /// </summary>
    [Theory]
    [InlineData(-1.2f, "left")]
    [InlineData(-0.3f, "left")]
    [InlineData(0.3f, "right")]
    [InlineData(2.5f, "right")]
    [InlineData(0f, "either")]
    public void A_squad_passing_a_pair_gets_only_the_gate_its_centre_passes(float squadX, string expected)
    {
        SingleDoorScript? left = null, right = null;
        var tw = TestWorld.WithScenes(w =>
        {
            TestWorld.BuildLevel(w, groundSegments: 5);
            left = TestWorld.Spawn(w, "GatePower", new Vector3(-2f, 0f, 8f)).GetComponent<SingleDoorScript>();
            left!.amount = 5f;
            right = TestWorld.Spawn(w, "GateRate", new Vector3(2f, 0f, 8f)).GetComponent<SingleDoorScript>();
            right!.amount = 5f;
        });
        tw.LoadScene(0);
        // A squad three guns wide (levels that do not merge): its side guns reach across the seam.
        var roster = PlayerMain.In(tw.World)!;
        roster.TavrinWeaponAdd(1, new Vector3(0f, 1f, 0f));
        roster.TavrinWeaponAdd(2, new Vector3(0f, 1f, 0f));
        tw.StepSeconds(1f);
        Assert.Equal(3, roster.weaponsInside.Count);
        var squad = PlayerMovement.In(tw.World)!.transform;
        squad.position = new Vector3(squadX, squad.position.Y, squad.position.Z);
        var values = ShootingValues.In(tw.World)!;
        values.canShoot = false; // the amounts stay as set: no bullet raises them on the way
        float rate = values.fireRate, power = values.power;
        tw.TapButton("StartButton");
        Assert.True(tw.StepUntil(() => squad.position.Z > 12f, 10f));
        Assert.Equal(squadX, squad.position.X, 3);

        bool gotLeft = values.power > power, gotRight = values.fireRate > rate;
        Assert.True(gotLeft ^ gotRight, $"power {power} -> {values.power}, rate {rate} -> {values.fireRate}");
        if (expected == "left") Assert.True(gotLeft);
        if (expected == "right") Assert.True(gotRight);
        // The gate's own amount, as shown on it, makes the difference a player sees (not only the tiny
        // extra of the fire values' step).
        if (gotLeft) Assert.Equal(power + 5f * values.powerIncreaseAmount * (1f + values.powerIncreaseAmount), values.power, 4);
        else Assert.Equal(rate + 5f * values.rateIncreaseAmount * (1f + values.rateIncreaseAmount), values.fireRate, 4);
        Assert.False(left!.GetComponent<Collider>()!.enabled);
        Assert.False(right!.GetComponent<Collider>()!.enabled);
        Assert.Equal(1, tw.Services.Counters.Get("gatesPassed"));
        tw.AssertNoErrors();
    }
}
