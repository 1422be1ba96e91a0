/*
 * Shoots, touches and lays out the targets that swell as their power is taken away. Target builds
 * a one-target scene with a gun whose power decides how much each shot takes; the shooting tests
 * then compare the target's power, its three blend values and the weights on the mesh. Swelling
 * runs through the stages in order, up to limits of 100, 100 and 50. The last test builds the
 * whole layout instead and checks every target's power and place against its row.
 */
namespace Game.Tests;

/// <summary>The final targets: the row layout, the swelling through three blend shapes, the money.</summary>
public class FinalTargetTests
{
    private static readonly Vector3 At = new(0f, 0f, 10f);

    /// <summary>
    /// The target comes back through a captured local, so the scene has to be built before this
    /// method returns. Power is set while the scene is being built, because the shown text and the
    /// swelling per point derive from it: 10 gives "10" and 25.
    /// </summary>
    private static (TestWorld tw, FinalCollectable target) Target(float power, float weaponPower)
    {
        FinalCollectable? target = null;
        var tw = StationTestWorld.Scene(w =>
        {
            // The gun stands 50 units below, away from the target. Its power sets the damage of a
            // shot: a weapon of 2 takes 10 down to 8.
            var gun = w.CreateObject("Gun");
            gun.transform.position = new Vector3(0f, -50f, 0f);
            gun.AddComponent<ShootingScript>().power = weaponPower;
            target = TestWorld.Spawn<FinalCollectable>(w, "FinalTarget", At, t => t.power = power);
        });
        return (tw, target!);
    }

    [Fact]
    public void Five_hits_of_weapon_power_two_swell_a_target_of_ten_through_every_stage()
    {
        // One point of damage is worth 250 / 10 = 25 of swelling, so a hit of 2 adds 50. The
        // fourth hit already fills the third stage to its limit of 50, which is why the fifth
        // changes the power but no weight.
        var (tw, target) = Target(10f, 2f);
        Assert.Equal(25f, target.blendIncraseAmount);
        Assert.Equal("10", target.powerText!.text);
        var expected = new (float power, float a, float b, float c)[]
        {
            (8f, 75f, 0f, 0f), (6f, 100f, 50f, 0f), (4f, 100f, 100f, 0f), (2f, 100f, 100f, 50f), (0f, 100f, 100f, 50f),
        };
        // A copy taken before the first shot, so the check on the released money does not depend
        // on what popping does to the target's own list.
        var money = target.moneysInside.ToList();
        foreach (var (power, a, b, c) in expected)
        {
            StationTestWorld.Shoot(tw, At + new Vector3(0f, 0.9f, 0f), 1f);
            Assert.Equal(power, target.power);
            Assert.Equal((a, b, c), (target.firstBlend, target.secondBlend, target.thirdBlend));
            // The mesh shows the weights once the tweens end.
            tw.StepSeconds(0.35f);
            Assert.Equal(a, target._renderer!.GetBlendShapeWeight(0), 3);
            Assert.Equal(b, target._renderer.GetBlendShapeWeight(1), 3);
            Assert.Equal(c, target._renderer.GetBlendShapeWeight(2), 3);
        }
        Assert.Equal("0", target.powerText.text);
        Assert.Equal(Vector3.Zero, target.transform.localScale);
        Assert.False(target.GetComponent<Collider>()!.enabled);
        Assert.All(money, m => Assert.Null(m.transform.parent));
        Assert.Equal(1, tw.Services.Counters.Get("finalTargetsPopped"));
        tw.AssertNoErrors();
    }

    [Fact]
    public void Overkill_shows_zero_and_the_weights_never_pass_their_limits()
    {
        var (tw, target) = Target(3f, 5f);
        StationTestWorld.Shoot(tw, At + new Vector3(0f, 0.9f, 0f), 1f);
        // The stored power may fall below zero (3 - 5 = -2); only the text stops at 0.
        Assert.Equal(-2f, target.power);
        Assert.Equal("0", target.powerText!.text);
        // 250 / 3 × 5 = 416.7 of swelling: every stage is full, no weight beyond 100, 100 and 50.
        Assert.Equal((100f, 100f, 50f), (target.firstBlend, target.secondBlend, target.thirdBlend));
        tw.StepSeconds(0.6f);
        Assert.Equal(50f, target._renderer!.GetBlendShapeWeight(2), 3);
        tw.AssertNoErrors();
    }

    [Theory]
    [InlineData(97f, 2f, 100f, 0f)]   // 99 reaches 98: the small shortfall is dropped, stage two is full
    [InlineData(90f, 5f, 95f, 0f)]
    [InlineData(90f, 15f, 100f, 5f)]  // the excess of 5 spills into stage three
    public void Stage_two_fills_from_98_and_spills_its_excess(float second, float increase, float secondAfter, float thirdAfter)
    {
        var (tw, target) = Target(10f, 1f);
        // Stage one is set full by hand so that the increase goes straight to stage two; no shot
        // is fired.
        target.firstBlend = 100f;
        target.secondBlend = second;
        target.IncreaseBlendShape(increase);
        Assert.Equal(secondAfter, target.secondBlend);
        Assert.Equal(thirdAfter, target.thirdBlend);
        Assert.Equal(100f, target.firstBlend);
        tw.AssertNoErrors();
    }

    [Fact]
    public void The_squad_touching_a_target_pops_its_money_and_the_target_stays()
    {
        var (tw, target) = Target(10f, 1f);
        var player = tw.World.CreateObject("Squad");
        player.tag = "Player";
        player.transform.position = At + new Vector3(0f, 0.5f, -3f);
        var body = player.AddComponent<Rigidbody>();
        body.isKinematic = true;
        player.AddComponent<BoxCollider>();
        // Thirty steps of 0.1 carry the squad from z 7 to z 10, the target's own position, so
        // contact happens during the world's steps and not by placement.
        for (int i = 0; i < 30; i++)
        {
            player.transform.position += new Vector3(0f, 0f, 0.1f);
            tw.Step();
        }
        Assert.All(target.moneysInside, m => Assert.Null(m.transform.parent));
        // Unlike a target shot down to zero, a touched one keeps its collider and its full size.
        Assert.True(target.GetComponent<Collider>()!.enabled);
        Assert.Equal(Vector3.One, target.transform.localScale);
        tw.AssertNoErrors();
    }

    // Start 10, step 5 growing by 2 every 3 rows: row powers.
    [Theory]
    [InlineData(7f, 3f, new[] { 10f, 15f, 20f, 25f, 30f, 37f, 44f })]
    [InlineData(2.5f, 3f, new[] { 10f, 15f, 20f })]
    [InlineData(5f, 0f, new[] { 10f, 15f, 20f, 25f, 30f })]
    [InlineData(5f, 1f, new[] { 10f, 15f, 20f, 27f, 36f })]
    public void Rows_of_three_get_rising_power(float rows, float carpan, float[] powers)
    {
        // With carpan 3 the first four steps are 5 and the next two 7 (30, 37, 44); with 1 the
        // third step is already 7 and the fourth 9 (20, 27, 36); with 0 the step stays 5. A row
        // count of 2.5 gives three rows.
        FinalDizilim? layout = null;
        var tw = StationTestWorld.Scene(w =>
        {
            layout = TestWorld.Spawn<FinalDizilim>(w, "FinalTargets", new Vector3(-2.7f, 0f, 100f), l =>
            {
                l.zetAmount = rows;
                l.carpan = carpan;
                l.startAmount = 10f;
                l.amountIncrease = 5f;
                l.amountIncreaseIncreaseAmount = 2f;
            });
        });
        Assert.Equal(powers.Length * 3, layout!.targets.Count);
        for (int i = 0; i < layout.targets.Count; i++)
        {
            var t = layout.targets[i];
            // Targets are listed row by row, three to a row: index 7 is row 2, column 1.
            int row = i / 3, col = i % 3;
            Assert.Equal(powers[row], t.power);
            Assert.Equal(powers[row], t.startPower);
            // 250 is the sum of the stage limits, 100 + 100 + 50, so stronger rows swell less per
            // point: 25 at power 10, 10 at power 25.
            Assert.Equal(250f / powers[row], t.blendIncraseAmount, 4);
            Assert.Equal(Tavrin_Collectable.WholeText(powers[row]), t.powerText!.text);
            var p = t.transform.position;
            Assert.Equal(new Vector3(-2.7f + col * layout.xDife, 0f, 100f + row * layout.zDif), p);
        }
        tw.AssertNoErrors();
    }
}
