/*
 * Pins down the fire rate, range and power shared by the squad and the single countdown that fires
 * its volleys. The interval is 1 / fireRate; counter runs down to zero, one volley is fired and
 * the countdown starts again from the full interval. Upgrades arrive in two ways: shop purchases
 * through FireRateUpgradeFromUI, which also saves the rate, and gate amounts through the other
 * upgrade methods, which scale them and hold the result within limits. Timing tests step to just
 * before and just after the expected moment, so they allow for a frame of rounding.
 */
namespace Game.Tests;

/// <summary>The shared fire values and the one volley timer of the squad.</summary>
public class ShootingValuesTests
{
    [Fact]
    public void Empty_store_gives_rate_one_and_the_first_volley_one_second_after_the_start()
    {
        var s = new WeaponTestScene();
        var store = s.world.Services.Settings;
        Assert.Equal(1f, store.GetFloat("FireRate"));
        Assert.Equal(1f, store.GetFloat("FireRange"));
        Assert.Equal(1f, store.GetFloat("FirePower"));
        Assert.Equal(1f, s.values.shootInterval);

        s.StepSeconds(0.98f);
        Assert.Equal(0, s.BulletsFired);
        s.StepSeconds(0.05f);
        Assert.Equal(1, s.BulletsFired);
        // The next volley one full interval later.
        s.StepSeconds(0.95f);
        Assert.Equal(1, s.BulletsFired);
        s.StepSeconds(0.08f);
        Assert.Equal(2, s.BulletsFired);
    }

    [Fact]
    public void A_long_frame_fires_one_volley_and_drops_the_overshoot()
    {
        var s = new WeaponTestScene();
        s.Step();
        s.Step(1, 2.5f);
        Assert.Equal(1, s.BulletsFired);
        // The 1.5 s beyond the interval are thrown away, not paid back with extra volleys or a
        // shorter wait.
        Assert.Equal(1f, s.values.counter);
        s.StepSeconds(0.98f);
        Assert.Equal(1, s.BulletsFired);
        s.StepSeconds(0.05f);
        Assert.Equal(2, s.BulletsFired);
    }

    [Theory]
    [InlineData(0.8f, 0.5f)] // a pending wait is shortened to the new interval
    [InlineData(0.3f, 0.3f)] // never lengthened
    public void A_rate_change_shortens_a_pending_wait_but_never_lengthens_it(float pending, float expected)
    {
        var s = new WeaponTestScene();
        s.values.counter = pending;
        s.values.FireRateUpgradeFromUI(1f); // rate 1 -> 2, interval 0.5
        Assert.Equal(0.5f, s.values.shootInterval, 5);
        // The counter becomes the smaller of the pending wait and the new interval: 0.8 drops to
        // 0.5, while 0.3 stays.
        Assert.Equal(expected, s.values.counter, 5);
    }

    [Theory]
    [InlineData(0f, 1.1f)]
    [InlineData(0.3f, 1.3f)]
    public void Shop_rate_purchase_steps_by_its_amount_or_a_tenth_and_is_saved(float amount, float expected)
    {
        var s = new WeaponTestScene();
        // An amount of 0 stands for the default step of 0.1. Unlike a gate amount, a purchase is
        // added unscaled: 1 + 0.3 = 1.3.
        s.values.FireRateUpgradeFromUI(amount);
        Assert.Equal(expected, s.values.fireRate, 5);
        Assert.Equal(expected, s.world.Services.Settings.GetFloat("FireRate"), 5);
        Assert.Equal(1f / expected, s.values.shootInterval, 5);
    }

    // Gate power never drops below a half; a range driven to zero or below is held at its floor, so
    // bullets still fly forward.
    [Theory]
    [InlineData("power", -1000f, 0.5f)]
    [InlineData("range", -1e6f, ShootingValues.MinFireRange)]
    public void A_fire_value_driven_far_down_is_held_at_its_floor(string value, float gateAmount, float floor)
    {
        var s = new WeaponTestScene();
        // Despite its name, FireRangePower changes power; the range is moved by FireRangeUpgrade.
        if (value == "power") s.values.FireRangePower(gateAmount); else s.values.FireRangeUpgrade(gateAmount);
        Assert.Equal(floor, value == "power" ? s.values.power : s.values.shootVector.Z);
    }

    [Fact]
    public void Range_gains_are_scaled_by_the_rate_step()
    {
        var s = new WeaponTestScene();
        // The caller applies the range step and the method then the rate step: 1 + 10 * 0.05 *
        // 0.023 = 1.0115.
        s.values.FireRangeUpgrade(10f * s.values.rangeIncreaseAmount);
        Assert.Equal(1f + 0.05f * 0.023f * 10f, s.values.shootVector.Z, 6);
        s.values.FireRateUpgrade(10f * s.values.rateIncreaseAmount);
        Assert.Equal(1f + 0.023f * 0.023f * 10f, s.values.fireRate, 6);
    }

    [Theory]
    [InlineData(-5f)]
    [InlineData(-1f)]
    [InlineData(-1e9f)]
    public void A_rate_driven_to_zero_or_below_is_held_at_the_floor_and_the_squad_still_fires(float gateAmount)
    {
        var s = new WeaponTestScene();
        s.Step();
        // Dividing by the rate step cancels the method's own scaling, so the unheld rate would be
        // 1 + gateAmount: -4, 0 or far below. At 0 the interval could not be computed sensibly.
        s.values.FireRateUpgrade(gateAmount / s.values.rateIncreaseAmount);
        Assert.Equal(ShootingValues.MinFireRate, s.values.fireRate);
        Assert.Equal(1f / ShootingValues.MinFireRate, s.values.shootInterval);
        long before = s.BulletsFired;
        // Not every frame, not never: one volley per floor interval.
        s.StepSeconds(2f / ShootingValues.MinFireRate + 0.1f);
        // The pending wait is never longer than the floor interval, so the first volley falls
        // within one interval and the second one interval after it; the extra 0.1 s absorbs frame
        // rounding.
        Assert.Equal(2, s.BulletsFired - before);
    }

    [Theory]
    [InlineData(50f)]
    [InlineData(1e9f)]
    [InlineData(float.PositiveInfinity)]
    public void A_rate_driven_sky_high_is_held_at_the_ceiling(float gateAmount)
    {
        var s = new WeaponTestScene();
        s.Step();
        // The smallest case already asks for a rate of 1 + 50 = 51; infinity must end at the same
        // ceiling.
        s.values.FireRateUpgrade(gateAmount / s.values.rateIncreaseAmount);
        Assert.Equal(ShootingValues.MaxFireRate, s.values.fireRate);
        long before = s.BulletsFired;
        s.StepSeconds(1f);
        // A volley every few frames at most (the timer restarts on the frame it fires), never every frame.
        Assert.InRange(s.BulletsFired - before, 5, (long)ShootingValues.MaxFireRate);
        // The rate step is the right divisor here as well, because range gains are scaled by it
        // too.
        s.values.FireRangeUpgrade(gateAmount / s.values.rateIncreaseAmount);
        Assert.Equal(ShootingValues.MaxFireRange, s.values.shootVector.Z);
    }

    [Fact]
    public void Nothing_fires_while_shooting_is_off_or_the_level_is_not_running()
    {
        var off = new WeaponTestScene(configure: (v, _) => v.canShoot = false);
        off.StepSeconds(3f);
        Assert.Equal(0, off.BulletsFired);

        // A GameManager that has not started holds fire. The other scenes in this class have none
        // and still shoot, so a missing one counts as running.
        var paused = new WeaponTestScene(configure: (_, r) => r.sceneObject.world.CreateObject("Level").AddComponent<GameManager>());
        paused.StepSeconds(3f);
        Assert.Equal(0, paused.BulletsFired);
        // The countdown pauses, it does not reset: it resumes where it stopped.
        GameManager.In(paused.world)!.started = true;
        // The whole first second is still to come, as nothing was counted down during the 3 s
        // pause.
        paused.StepSeconds(0.98f);
        Assert.Equal(0, paused.BulletsFired);
        paused.StepSeconds(0.05f);
        Assert.Equal(1, paused.BulletsFired);
    }
}
