/*
 * Checks what one shot of a gun leaves on its bullets: how many there are, how they fan out, and
 * the power, flags and look each one carries. Armed sets up a scene and a gun with known numbers,
 * Volley fires it and picks the bullets just used out of the pool, and the tests read them. The
 * pool hands its copies out in a ring, so two tests fire a full round to get the same copy back
 * and see which marks stay and which are reset. Volley does not step the world; a test that needs
 * physics steps it itself.
 */
namespace Game.Tests;

/// <summary>A gun's volley: how many bullets, fanned how, and how each one is stamped.</summary>
public class WeaponFiringTests
{
    /// <summary>
    /// The defaults 3 and 2 give a plain bullet 6, so a lost factor shows at once: 3 without the
    /// shared power, 2 without the gun's own.
    /// </summary>
    private static (WeaponTestScene s, ShootingScript gun) Armed(WeaponPower power, float gunPower = 3f, float sharedPower = 2f)
    {
        var s = new WeaponTestScene();
        // The first frame runs before the numbers go in, so nothing set up in it can overwrite
        // them.
        s.Step();
        s.values.power = sharedPower;
        var gun = s.MakeGun(0);
        gun.specialPower = power;
        gun.power = gunPower;
        return (s, gun);
    }

    /// <summary>Fires one volley and returns the bullets it used (the newest copies of the pool).</summary>
    private static List<BulletScript> Volley(WeaponTestScene s, ShootingScript gun)
    {
        long before = s.BulletsFired;
        gun.Shoot();
        // The fired counter tells how many bullets the shot used, and the ring lists the latest
        // used last, in firing order, which the fan test relies on. With n = 3 and 20 copies,
        // Skip(17) leaves the three just fired. A volley larger than the ring would come out
        // short.
        int n = (int)(s.BulletsFired - before);
        var ring = s.PoolCopies("Bullet");
        return ring.Skip(ring.Count - n).Select(b => b.GetComponent<BulletScript>()!).ToList();
    }

    /// <summary>
    /// With a base of 6, the expected powers mean multipliers of 1.5 (9), 2 (12) and 3 (18).
    /// CriticalShoot has no row because its power differs from shot to shot.
    /// </summary>
    [Theory]
    // power, bullets, bulletPower (3 x multiplier x shared 2), image shown, scale, big, bomb, bounce, fire effect
    [InlineData(WeaponPower.Normal, 1, 6f, 0, 0.2f, false, false, false, false)]
    [InlineData(WeaponPower.BiggerBullets, 1, 9f, 0, 0.3f, true, false, false, false)]
    [InlineData(WeaponPower.DoubleShoot, 2, 6f, 0, 0.2f, false, false, false, false)]
    [InlineData(WeaponPower.Richocet, 1, 6f, 2, 0.2f, false, false, true, false)]
    [InlineData(WeaponPower.BombShot, 1, 18f, 3, 0.2f, false, true, false, false)]
    [InlineData(WeaponPower.TripleShoot, 3, 6f, 0, 0.2f, false, false, false, false)]
    [InlineData(WeaponPower.FireShot, 1, 12f, 4, 0.2f, false, false, false, true)]
    public void Each_special_power_stamps_its_bullets(WeaponPower power, int count, float bulletPower, int image, float scale, bool big, bool bomb, bool bounce, bool fire)
    {
        var (s, gun) = Armed(power);
        var bullets = Volley(s, gun);
        Assert.Equal(count, bullets.Count);
        foreach (var b in bullets)
        {
            Assert.Equal(bulletPower, b.bulletPower, 4);
            Assert.Equal(big, b.biggerBullet);
            Assert.Equal(bomb, b.bomb);
            Assert.Equal(bounce, b.doublePress);
            Assert.False(b.critical);
            // Even a ricochet gun leaves this false at launch: it sets doublePress, the bounce
            // still to come.
            Assert.False(b.richocet);
            Assert.Equal(new Vector3(scale), b.transform.localScale);
            // The fire effect is found by position, as the bullet's second child, so reordering
            // the template's children breaks this check.
            Assert.Equal(fire, b.transform.GetChild(1).sceneObject.activeSelf);
            for (int i = 0; i < b.bulettImages.Count; i++) Assert.Equal(i == image, b.bulettImages[i].activeSelf);
            Assert.True(b.bulletCollider!.enabled);
            // Every bullet leaves the muzzle red and fades to the gun's colour.
            Assert.Equal(Color.Red, b.bulletRenderer!.material.color);
            Assert.Equal(gun.transform.position.Z + 30f, b.zMax, 3);
        }
    }

    [Theory]
    [InlineData(WeaponPower.DoubleShoot, new[] { 5f, -5f }, new[] { 1, -1 })]
    [InlineData(WeaponPower.TripleShoot, new[] { 5f, -5f, 0f }, new[] { 1, -1, 0 })]
    [InlineData(WeaponPower.Normal, new[] { 0f }, new[] { 0 })]
    public void Volleys_are_fanned_by_yaw_and_side_force(WeaponPower power, float[] yaws, int[] sides)
    {
        var (s, gun) = Armed(power);
        var bullets = Volley(s, gun);
        Assert.Equal(yaws.Length, bullets.Count);
        s.Step(); // the launch force acts over the next physics step
        float f = s.values.shootForce;
        for (int i = 0; i < bullets.Count; i++)
        {
            float yaw = bullets[i].transform.eulerAngles.Y;
            // Euler angles are compared in the 0 to 360 range, so the expected -5 becomes 355.
            Assert.Equal(MathUtil.Wrap360(yaws[i]), yaw, 2);
            // Dividing by the forward speed cancels the size of the force. The expected 0.1 is not
            // tan 5° (about 0.087), so a velocity that merely followed the bullet's yaw would
            // fail.
            var v = bullets[i].body!.velocity;
            // Side force 0.1 F against a forward force R F (range 1): the side speed is a tenth of the forward one.
            Assert.Equal(sides[i] * 0.1f, v.X / v.Z, 3);
            Assert.True(v.Y > 0f, "bullets are thrown up into an arc");
            _ = f;
        }
    }

    [Fact]
    public void A_critical_gun_marks_about_one_bullet_in_five_with_ten_times_the_power()
    {
        var (s, gun) = Armed(WeaponPower.CriticalShoot);
        // At one in five, 400 shots give 80 criticals on average with a standard deviation of 8,
        // so the range 50 to 110 allows nearly four deviations either way.
        int critical = 0, shots = 400;
        for (int i = 0; i < shots; i++)
        {
            var b = Volley(s, gun).Single();
            // 60 is 3 x 2 x 10. The check is per bullet, so the flag and the power must agree on
            // every shot.
            Assert.Equal(b.critical ? 60f : 6f, b.bulletPower, 4);
            Assert.Equal(0, b.bulettImages.FindIndex(o => o.activeSelf));
            if (b.critical) critical++;
        }
        Assert.InRange(critical, 50, 110);
    }

    [Fact]
    public void A_pooled_bullet_keeps_its_pending_bounce_when_another_gun_fires_it()
    {
        var (s, ricochet) = Armed(WeaponPower.Richocet);
        var plain = s.MakeGun(0);
        var first = Volley(s, ricochet).Single();
        Assert.True(first.doublePress);
        // Go round the ring until the same copy is handed out again, by the plain gun.
        int ring = s.PoolCopies("Bullet").Count;
        BulletScript again = first;
        // The first ring - 1 shots use up the other copies and the last one gets the ricochet
        // bullet back.
        for (int i = 0; i < ring; i++) again = Volley(s, plain).Single();
        Assert.Same(first, again);
        Assert.True(again.doublePress);
        Assert.Equal(2f, again.bulletPower, 4); // plain level-0 power 1 x shared 2
    }

    [Fact]
    public void Stamping_resets_what_an_earlier_shot_left_behind()
    {
        var (s, bomb) = Armed(WeaponPower.BombShot);
        var fire = s.MakeGun(0);
        fire.specialPower = WeaponPower.FireShot;
        var plain = s.MakeGun(0);
        var b = Volley(s, bomb).Single();
        // These values are spoiled by hand, while the bomb flag comes from the bomb shot itself,
        // so each check below has something to undo.
        b.critical = true;
        b.richocet = true;
        b.bulletCollider!.enabled = false;
        b.transform.localScale = Vector3.Zero;
        int ring = s.PoolCopies("Bullet").Count;
        // One shot fewer than the ring, so the next volley gets the spoiled copy.
        for (int i = 0; i < ring - 1; i++) Volley(s, fire);
        var again = Volley(s, plain).Single();
        Assert.Same(b, again);
        Assert.False(again.bomb || again.critical || again.richocet || again.biggerBullet);
        Assert.True(again.bulletCollider!.enabled);
        Assert.Equal(new Vector3(0.2f), again.transform.localScale);
        Assert.False(again.transform.GetChild(1).sceneObject.activeSelf);
        // No step has run since the shot, so the launch force has not yet become speed.
        Assert.Equal(Vector3.Zero, again.body!.velocity);
    }

    [Fact]
    public void A_gun_left_at_power_zero_fires_power_one_and_without_a_muzzle_uses_its_first_child()
    {
        var s = new WeaponTestScene();
        s.Step();
        var t = new Template("BareGun", root =>
        {
            root.CreateChild("Tip").transform.localPosition = new Vector3(0f, 0f, 0.7f);
            var g = root.AddComponent<ShootingScript>();
            g.specialPower = WeaponPower.Normal;
        });
        var gun = s.world.Instantiate(t, new Vector3(0f, 1f, 5f), Quaternion.Identity).GetComponent<ShootingScript>()!;
        Assert.Equal(1f, gun.power);
        Assert.Equal("Tip", gun.shootPosition!.name);
        Assert.Same(gun.shootPosition, gun.shootPositionDefault);
        var b = Volley(s, gun).Single();
        Assert.Equal(1f, b.bulletPower, 4);
        Assert.Equal(new Vector3(0f, 1f, 5.7f), b.transform.position);
    }
}
