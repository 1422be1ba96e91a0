/*
 * Checks a safe from its first hit to its opening. GetHit lowers the health at once and sets the
 * target angle and fill; the visible dial and bar follow over the next frames. Once a short pause
 * has run out without a hit, health, dial and bar move back toward the start. A hit that uses up
 * the health opens the safe instead, which frees the weapon inside and ends regeneration.
 */
namespace Game.Tests;

/// <summary>The safe: dial and bar under hits, regeneration after the pause, and the opening that releases its weapon.</summary>
public class SafeCollectableTests
{
    private static SafeCollectable Safe(TestWorld tw, float health, float maxAngle = 90f, float speed = 1f)
    {
        // The values are set in the spawn callback, because the safe derives its start health and
        // dial rates from them when it is created.
        return TestWorld.Spawn<SafeCollectable>(tw.World, "Safe", new Vector3(0f, 0f, 10f), s =>
        {
            s.health = health;
            s.maxAngleOfHead = maxAngle;
            s.staminaSpeed = speed;
        });
    }

    /// <summary>
    /// Reads what is drawn, which trails fillAmount by up to 0.2 s after a hit.
    /// </summary>
    private static float Bar(SafeCollectable s) => s.fillRenderer!.sharedMaterial.GetFloat(SafeCollectable.HealthProperty);

    private static void AssertDial(SafeCollectable s, float z)
    {
        var want = MathUtil.Euler(-90f, 0f, z);
        // A quaternion and its negative are the same rotation, hence the absolute value. A limit
        // of 0.9999 allows about 1.6 degrees of difference.
        float dot = MathF.Abs(Quaternion.Dot(want, s.headObject!.transform.localRotation));
        Assert.True(dot > 0.9999f, $"dial at {s.headObject.transform.localRotation}, wanted z {z}");
    }

    [Fact]
    public void Creation_derives_the_dial_rates_from_the_starting_health()
    {
        var tw = TestWorld.Empty();
        var s = Safe(tw, 10f, 90f, 1f);
        Assert.Equal(10f, s.startHealth);
        // 90 degrees / 10 health = 9 degrees for each point lost. At speed 1 the dial also turns
        // back 9 degrees per second.
        Assert.Equal(9f, s.angleAddAmounter, 4);
        Assert.Equal(9f, s.angleSubstractAmount, 4);
        // While locked in, the weapon cannot be touched, and it moves with the safe as its child.
        Assert.False(s.weaponInside!.GetComponent<Collider>()!.enabled);
        Assert.Same(s.transform, s.weaponInside.transform.parent);
    }

    /// <summary>
    /// Dial = hit / health * 90 and bar = hit / health. For 5 of 20 that is 22.5 degrees and 0.25.
    /// </summary>
    [Theory]
    [InlineData(10f, 4f, 36f, 0.4f)]
    [InlineData(20f, 5f, 22.5f, 0.25f)]
    [InlineData(10f, 9.5f, 85.5f, 0.95f)]
    public void A_hit_turns_the_dial_by_its_share_and_fills_the_bar_with_the_lost_share(float health, float hit, float dial, float bar)
    {
        var tw = TestWorld.Empty();
        var s = Safe(tw, health);
        s.GetHit(hit);
        Assert.Equal(dial, s.currentAngleZ, 3);
        Assert.Equal(bar, s.fillAmount, 4);
        Assert.Equal(s.staminaWaitCounter, s.counter);
        // The bar and the dial arrive within 0.2 s, before regeneration has moved them.
        tw.StepSeconds(0.2f);
        Assert.Equal(bar, Bar(s), 3);
        AssertDial(s, dial);
        Assert.Equal(Vector3.One, s.transform.localScale);
    }

    [Fact]
    public void After_the_pause_health_comes_back_one_per_second_and_the_dial_turns_back_nine_degrees_per_second()
    {
        var tw = TestWorld.Empty();
        var s = Safe(tw, 10f);
        s.GetHit(4f);
        tw.StepSeconds(0.2f);
        Assert.Equal(6f, s.health, 3);
        tw.StepSeconds(1f);
        // One second at one point per second gives 6 + 1 = 7. The dial goes from 36 to 27 and the
        // bar from 0.4 to 0.3.
        Assert.Equal(7f, s.health, 1);
        Assert.Equal(27f, s.currentAngleZ, 0);
        Assert.Equal(0.3f, Bar(s), 2);
        tw.StepSeconds(0.2f);
        // Compared with the current angle and not with 27, because regeneration has gone on for
        // another 0.2 s.
        AssertDial(s, s.currentAngleZ);
    }

    [Fact]
    public void A_hit_while_regenerating_restarts_the_pause()
    {
        var tw = TestWorld.Empty();
        var s = Safe(tw, 10f);
        s.GetHit(4f);
        tw.StepSeconds(0.6f);
        // About 0.4 s of the 0.6 s lie after the pause, so health is near 6.4 when the second hit
        // lands.
        Assert.True(s.health > 6.2f);
        s.GetHit(1f);
        float after = s.health;
        // 0.18 s is still inside the new pause, and 0.28 s is past it.
        tw.StepSeconds(0.18f);
        Assert.Equal(after, s.health);
        tw.StepSeconds(0.1f);
        Assert.True(s.health > after);
    }

    [Fact]
    public void Regeneration_stops_at_the_starting_health_even_when_a_frame_overshoots()
    {
        var tw = TestWorld.Empty();
        var s = Safe(tw, 10f);
        // Health drops to 9.99, and one frame gives back 1/60, about 0.017, which is more than the
        // 0.01 missing.
        s.GetHit(0.01f);
        tw.StepSeconds(0.25f);
        Assert.Equal(10f, s.health);
        // The bar value written in the overshooting frame is a hair below 0.
        Assert.True(Bar(s) < 0f && Bar(s) > -0.01f);
        tw.StepSeconds(0.5f);
        Assert.Equal(10f, s.health);
    }

    [Fact]
    public void A_hit_beyond_the_remaining_health_opens_the_safe_at_once_and_the_weapon_jumps_out_in_place()
    {
        var tw = TestWorld.Empty();
        var s = Safe(tw, 10f);
        var weapon = s.weaponInside!;
        var at = weapon.transform.position;
        s.GetHit(15f);
        // 15 / 10 = 1.5: the fill is not cut off at 1, and the health goes down to -5.
        Assert.Equal(1.5f, s.fillAmount, 4);
        // The weapon leaves its parent at once; the safe shrinks to zero, and a child would shrink
        // with it.
        Assert.Null(weapon.transform.parent);
        Assert.True(weapon.GetComponent<Collider>()!.enabled);
        Assert.False(s.GetComponent<Collider>()!.enabled);
        Assert.Equal(1, tw.Services.Counters.Get("safesOpened"));

        tw.StepSeconds(0.25f);
        Assert.True(weapon.transform.position.Y > at.Y + 0.5f); // mid-jump
        Assert.Equal(Vector3.Zero, s.transform.localScale);
        Assert.Equal(1.5f, Bar(s), 3);
        tw.StepSeconds(0.35f);
        // 0.6 s after the hit the jump is over, and the weapon is back where it lay, unturned.
        Assert.Equal(at, weapon.transform.position);
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, weapon.transform.rotation)) > 0.9999f);

        // A second bullet in the same physics step finds the safe open and changes nothing.
        s.GetHit(1f);
        Assert.Equal(-5f, s.health);
        Assert.Equal(1, tw.Services.Counters.Get("safesOpened"));
        Assert.Equal(at, weapon.transform.position);
        // An opened safe does not regenerate.
        tw.StepSeconds(1f);
        Assert.Equal(-5f, s.health);
    }

    [Fact]
    public void The_squad_shoots_a_safe_open_and_takes_the_weapon_inside()
    {
        SafeCollectable? safe = null;
        var tw = TestWorld.WithScenes(w =>
        {
            TestWorld.BuildLevel(w, groundSegments: 6);
            safe = TestWorld.Spawn(w, "Safe", new Vector3(0f, 0f, 18f)).GetComponent<SafeCollectable>();
            // One point of health lets the squad open the safe before it runs past.
            safe!.health = 1f;
        });
        tw.LoadScene(0);
        tw.TapButton("StartButton");
        // The safe exists only after LoadScene has run the builder. The weapon is fetched now so
        // that the same gun can be looked for in the squad later.
        var weapon = safe!.weaponInside!.GetComponent<ShootingScript>()!;
        Assert.True(tw.StepUntil(() => safe.health <= 0f, 6f));
        Assert.True(tw.StepUntil(() => PlayerMain.In(tw.World)!.weaponsInside.Contains(weapon), 6f));
        Assert.False(weapon.collectableWeapon);
        tw.AssertNoErrors();
    }
}
