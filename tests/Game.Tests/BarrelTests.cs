/*
 * Checks barrels by letting bullets and a squad physically run into them. Each test builds a
 * Course with WithBarrel, then either fires with Shoot or moves a squad with Drive, and reads the
 * outcome from the barrel, the service counters and the store. Time passes only when a test steps
 * the world, so the seconds given to StepSeconds decide which stage of a burst or wobble the
 * assertions see.
 */
using Vask;

namespace Game.Tests;

public class BarrelTests
{
    /// <summary>
    /// Game is null unless the scene was built with level: true, so only tests that ask for the
    /// level may read it.
    /// </summary>
    private sealed record Course(FinishTestWorld T, FinalObject Barrel, GameManager? Game);

    /// <summary>One barrel at z = 10 in a scene with the object pool (and, when asked, the level base, running).</summary>
    private static Course WithBarrel(string template, float power, bool level = false)
    {
        FinalObject? barrel = null;
        GameManager? game = null;
        var t = FinishTestWorld.Start(w =>
        {
            TestWorld.Spawn(w, "ObjectPool", new Vector3(0f, -20f, 0f));
            if (level) game = TestWorld.Spawn(w, "LevelBase", Vector3.Zero).GetComponent<GameManager>();
            TestWorld.Spawn(w, "FinishManager", Vector3.Zero);
            var obj = TestWorld.Spawn(w, template, new Vector3(0f, 0f, 10f));
            barrel = obj.GetComponent<FinalObject>()!;
            // SetPower has to follow the new power, because tests read the label before any hit
            // has refreshed it.
            barrel.power = power;
            barrel.SetPower();
        });
        // The run starts only once the whole scene stands; without a level base this does nothing.
        game?.StartGame();
        return new Course(t, barrel!, game);
    }

    /// <summary>Fires a bullet of <paramref name="power"/> straight into the barrel and runs until it arrives.</summary>
    private static BulletScript Shoot(Course c, float power)
    {
        // Starts 4 units short of the barrel. The flight takes about half of the 0.3 s, so a
        // wobble set off by the hit can still be running when this returns.
        var bullet = TestWorld.FlyingBullet(c.T.World, new Vector3(0f, 0.9f, 6f), power);
        c.T.StepSeconds(0.3f);
        return bullet;
    }

    /// <summary>
    /// Power goes 10, 6, 2, then -2, which the label shows as 0. The money's collider must stay off
    /// until the burst, so both earlier hits are checked for it as well.
    /// </summary>
    [Fact]
    public void Bullets_wear_the_power_down_and_the_third_one_bursts_it()
    {
        var c = WithBarrel("InGameVaril", 10f);
        var label = c.Barrel.powerText!;
        Assert.Equal("10", label.text);
        var money = c.Barrel.moneyObject!;
        var moneyCollider = money.GetComponent<Collider>()!;
        Assert.False(moneyCollider.enabled);

        var first = Shoot(c, 4f);
        Assert.Equal("6", label.text);
        Assert.False(first.active);
        Assert.False(first.sceneObject.activeSelf); // a plain bullet is switched off by the hit reaction
        Assert.False(c.Barrel.burst);

        Shoot(c, 4f);
        Assert.Equal("2", label.text);
        Assert.False(moneyCollider.enabled);

        Shoot(c, 4f);
        Assert.Equal("0", label.text);
        Assert.True(c.Barrel.burst);
        Assert.False(c.Barrel.GetComponent<Collider>()!.enabled);
        Assert.True(moneyCollider.enabled);
        // The money has left the barrel's hierarchy, so the barrel's shrinking to zero scale,
        // checked below, does not shrink it too.
        Assert.Null(money.transform.parent);
        Assert.Equal(1, c.T.Services.Counters.Get("barrelsBurst"));
        // One light haptic for each of the three hits, the bursting one included.
        Assert.Equal(3, ((CountingHaptics)c.T.Services.Haptics).Light);
        Assert.Empty(c.T.World.Errors);

        c.T.StepSeconds(0.6f);
        Assert.Equal(Vector3.Zero, c.Barrel.transform.localScale);
        // The money comes to rest 2.5 units further along z than the fall position, which must
        // itself be detached from the shrinking barrel.
        var landing = c.Barrel.moneyFallPosition!.position + new Vector3(0f, 0f, 2.5f);
        Assert.True(Vector3.Distance(landing, money.transform.position) < 1e-3f, money.transform.position.ToString());
        Assert.Null(c.Barrel.moneyFallPosition.parent);
    }

    /// <summary>
    /// The remainders are 0, -2.5 and -0.5, yet the label must read 0 each time: a negative rest is
    /// never displayed here.
    /// </summary>
    [Theory]
    [InlineData(10f, 10f)] // exactly zero bursts
    [InlineData(10f, 12.5f)]
    [InlineData(0.5f, 1f)]
    public void A_hit_that_takes_the_power_to_zero_or_below_bursts_the_barrel(float power, float bullet)
    {
        var c = WithBarrel("FinalVaril", power);
        Shoot(c, bullet);
        Assert.True(c.Barrel.burst);
        Assert.Equal("0", c.Barrel.powerText!.text);
    }

    [Fact]
    public void A_hit_makes_the_body_swell_and_settle_once_at_a_time()
    {
        var c = WithBarrel("InGameVaril", 50f);
        var body = c.Barrel.varilInside!.transform;
        float rest = body.localScale.X;
        Shoot(c, 1f); // arrives about 0.15 s into the 0.3 s of Shoot
        Assert.True(c.Barrel.shaking);
        Assert.True(body.localScale.X > rest * 1.05f, body.localScale.X.ToString());
        // Brings the time since the hit to about 0.55 s, well past the end of the wobble.
        c.T.StepSeconds(0.4f);
        Assert.False(c.Barrel.shaking);
        Assert.Equal(rest, body.localScale.X, 4);
    }

    [Fact]
    public void The_wobble_lasts_its_two_steps_plus_a_frame_time_each()
    {
        var c = WithBarrel("InGameVaril", 50f);
        // Fired without Shoot, whose fixed 0.3 s would run past the start of the wobble. The loop
        // stops on the first frame that shakes, so the times below count from there; 60 steps cap
        // it if the bullet misses.
        TestWorld.FlyingBullet(c.T.World, new Vector3(0f, 0.9f, 6f), 1f);
        for (int f = 0; f < 60 && !c.Barrel.shaking; f++) c.T.Step();
        Assert.True(c.Barrel.shaking);
        // 0.2 s and 0.1 s, each with one frame time more: past 0.3 s the barrel is still wobbling...
        c.T.StepSeconds(0.3f);
        Assert.True(c.Barrel.shaking);
        // ...and the frame after, it may wobble again.
        c.T.Step();
        Assert.False(c.Barrel.shaking);
    }

    [Fact]
    public void A_weapon_barrel_puts_out_its_sparkle_when_it_bursts()
    {
        var c = WithBarrel("WeaponVaril", 1f);
        Assert.True(c.Barrel.weaponParticle!.activeSelf);
        Shoot(c, 2f);
        Assert.False(c.Barrel.weaponParticle.activeSelf);
    }

    [Fact]
    public void A_fractional_power_reads_as_a_whole_number_before_and_after_hits()
    {
        var c = WithBarrel("InGameVaril", 7.5f);
        // 7.5 reads as 8, so the label rounds instead of cutting off; the hit then leaves 7.5 -
        // 1.5 = 6.
        Assert.Equal("8", c.Barrel.powerText!.text);
        Shoot(c, 1.5f);
        Assert.Equal("6", c.Barrel.powerText.text);
    }

    /// <summary>
    /// Moves the squad from z = 4 to 7 and then onto the barrel at 10, stepping after each jump so
    /// that the physics sees both places.
    /// </summary>
    private static void Drive(Course c, SceneObject squad)
    {
        squad.transform.position = new Vector3(0f, 0f, 7f);
        c.T.StepSeconds(0.1f);
        squad.transform.position = new Vector3(0f, 0f, 10f);
        c.T.StepSeconds(0.1f);
    }

    private static SceneObject Squad(Course c)
    {
        var squad = c.T.World.CreateObject("Squad");
        squad.tag = "Player";
        squad.transform.position = new Vector3(0f, 0f, 4f);
        var body = squad.AddComponent<Rigidbody>();
        // Kinematic and without gravity, the squad stays exactly where Drive puts it.
        body.isKinematic = true;
        body.useGravity = false;
        squad.AddComponent<BoxCollider>().size = new Vector3(2.4f, 1.6f, 1.4f);
        c.T.Step();
        return squad;
    }

    [Fact]
    public void The_squad_running_into_a_finish_barrel_wins_the_level_at_that_row()
    {
        var c = WithBarrel("FinalVaril", 50f, level: true);
        // Touching the barrel stores this row as HighScore; the barrel's power of 50 is untouched,
        // so winning needs no burst.
        c.Barrel.zNum = 3;
        Drive(c, Squad(c));
        Assert.False(c.Game!.started);
        Assert.Equal(1, c.T.Services.Counters.Get("levelsWon"));
        Assert.Equal(3, c.T.Store.GetInt("HighScore"));
        Assert.False(c.Barrel.GetComponent<Collider>()!.enabled);
    }

    [Theory]
    [InlineData("InGameVaril")]
    [InlineData("WeaponVaril")]
    public void The_squad_running_into_a_barrel_on_the_course_does_not_win(string template)
    {
        // Power, level and drive match the finish test, so the template makes the difference: the
        // run goes on and the collider stays enabled.
        var c = WithBarrel(template, 50f, level: true);
        Drive(c, Squad(c));
        Assert.True(c.Game!.started);
        Assert.Equal(0, c.T.Services.Counters.Get("levelsWon"));
        Assert.True(c.Barrel.GetComponent<Collider>()!.enabled);
    }
}
