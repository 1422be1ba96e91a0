/*
 * Checks what a bullet does after hitting something, in two ways. The first tests take a bullet
 * from Fired and call CheckCritical directly with a bare Target, so no collision is involved. The
 * later ones build a track with OnTrack and let the bullet fly until it touches the ground.
 * Bullets, texts, blasts and ground pieces come from pools, so results are read by counting the
 * active copies of a key.
 */
namespace Game.Tests;

/// <summary>The bullet's hit reaction, its ricochet and its contacts with the ground.</summary>
public class BulletTests
{
    /// <summary>
    /// The bullet comes from a real shot, so it carries what the gun's special power gives it; the
    /// last pool copy is taken as the one just fired.
    /// </summary>
    private static (WeaponTestScene s, BulletScript b) Fired(WeaponPower power = WeaponPower.Normal)
    {
        var s = new WeaponTestScene();
        s.Step();
        var gun = s.MakeGun(0);
        gun.specialPower = power;
        gun.Shoot();
        var b = s.PoolCopies("Bullet").Last().GetComponent<BulletScript>()!;
        return (s, b);
    }

    /// <summary>
    /// Has no collider, so it cannot be hit by flight; the Ricochatable component is what makes it
    /// a candidate for a ricochet.
    /// </summary>
    private static SceneObject Target(WeaponTestScene s, Vector3 at, bool ricochatable = true)
    {
        var o = s.world.CreateObject("Target");
        o.transform.position = at;
        if (ricochatable) o.AddComponent<Ricochatable>();
        return o;
    }

    [Fact]
    public void A_plain_bullet_is_switched_off_by_the_hit_reaction()
    {
        var (s, b) = Fired();
        b.CheckCritical(Target(s, new Vector3(0, 1, 30)));
        Assert.False(b.sceneObject.activeSelf);
    }

    [Fact]
    public void A_critical_bullet_shows_the_rising_text_and_stays_as_the_target_left_it()
    {
        var (s, b) = Fired();
        b.critical = true;
        var at = b.transform.position;
        b.CheckCritical(Target(s, new Vector3(0, 1, 30)));
        // Unlike a plain bullet, a critical one is not switched off by the reaction.
        Assert.True(b.sceneObject.activeSelf);
        var text = s.PoolCopies("CriticalText").Last();
        Assert.True(text.activeSelf);
        Assert.Equal("CRITICAL!", text.GetComponent<TextLabel>()!.text);
        s.StepSeconds(0.5f);
        // The rise is fastest at the start: more than 2 of its 3 units are done in the first half
        // second, and by the end the text has shrunk to nothing.
        Assert.True(text.transform.position.Y > at.Y + 2f);
        s.StepSeconds(0.5f);
        Assert.Equal(at.Y + 3f, text.transform.position.Y, 2);
        Assert.Equal(Vector3.Zero, text.transform.localScale);
    }

    [Fact]
    public void A_bomb_bullet_leaves_one_blast_at_its_position_and_stays_on()
    {
        var (s, b) = Fired(WeaponPower.BombShot);
        // Counted beforehand so that the test looks at the one blast added, whatever was already
        // active.
        var before = s.PoolCopies("BombParticle").Count(o => o.activeSelf);
        b.CheckCritical(Target(s, new Vector3(0, 1, 30)));
        Assert.True(b.sceneObject.activeSelf);
        var blasts = s.PoolCopies("BombParticle").Where(o => o.activeSelf).ToList();
        Assert.Equal(before + 1, blasts.Count);
        Assert.Equal(b.transform.position, blasts[^1].transform.position);
        Assert.True(blasts[^1].GetComponent<ParticleEffect>()!.isPlaying);
    }

    [Fact]
    public void Only_the_chosen_look_is_shown()
    {
        var (_, b) = Fired();
        b.SetBulletImage(2);
        Assert.Equal(new[] { false, false, true, false, false }, b.bulettImages.Select(o => o.activeSelf).ToArray());
        // An index beyond the five looks hides them all and does not throw.
        b.SetBulletImage(9);
        Assert.All(b.bulettImages, o => Assert.False(o.activeSelf));
    }

    [Fact]
    public void A_ricocheting_bullet_flies_on_to_the_nearest_marked_object_ahead_that_it_did_not_hit()
    {
        var (s, b) = Fired();
        s.Step(); // in flight
        var here = b.transform.position;
        // The object just hit is 1 unit away and the one behind is 3, both nearer than the right
        // answer at 5 units (offset -3, 4). Choosing by distance alone would therefore pick a
        // wrong one; the last candidate, over 12 units off, must lose on distance.
        var hit = Target(s, here + new Vector3(0, 0, 1));
        Target(s, here + new Vector3(0, 0, -3)); // behind: never chosen
        Target(s, here + new Vector3(4, 0, 12)); // farther
        var next = Target(s, here + new Vector3(-3, 0, 4));
        b.richocet = true;
        b.richocetAmount = 1;
        // Switched off by hand to show that the ricochet itself turns the collider and trail back
        // on.
        b.bulletCollider!.enabled = false;
        b.trail!.emitting = false;
        float zMax = b.zMax;
        b.CheckCritical(hit);
        Assert.True(b.sceneObject.activeSelf);
        Assert.True(b.bulletCollider.enabled);
        Assert.True(b.trail.emitting);
        Assert.True(b.richocet);
        // The flag outlives the count: going from 1 to 0 keeps richocet true, and only the next
        // hit, which takes it to -1, clears it.
        Assert.Equal(0, b.richocetAmount);
        Assert.Equal(zMax * 3f, b.zMax, 3);
        Assert.Equal(new Vector3(0.3f), b.transform.localScale);
        s.Step();
        var v = b.body!.velocity;
        var d = Vector3.Normalize(next.transform.position - here);
        // Comparing X / Z, here -3 / 4 = -0.75, checks the heading without depending on the
        // bullet's speed.
        Assert.Equal(d.X / d.Z, v.X / v.Z, 2);

        // The last ricochet used up, the flag clears; with nothing ahead the bullet ends.
        b.CheckCritical(next);
        Assert.False(b.richocet);
        Assert.Equal(-1, b.richocetAmount);
    }

    [Fact]
    public void A_ricocheting_bullet_with_nothing_ahead_ends()
    {
        var (s, b) = Fired();
        var hit = Target(s, b.transform.position + new Vector3(0, 0, 1));
        b.richocet = true;
        // Two ricochets remain, but the only marked object ahead is the one just hit, so the
        // bullet ends anyway.
        b.richocetAmount = 2;
        b.CheckCritical(hit);
        Assert.False(b.sceneObject.activeSelf);
        Assert.False(b.bulletCollider!.enabled);
        Assert.False(b.trail!.emitting);
    }

    /// <summary>A scene with the track under the squad and one plain gun ready to fire down the course.</summary>
    private static (WeaponTestScene s, ShootingScript gun) OnTrack(string ground = "Ground")
    {
        var s = new WeaponTestScene(configure: (v, r) =>
        {
            // Keeps the squad's guns quiet, so every bullet, piece and explosion counted comes
            // from the test's shot.
            v.canShoot = false; // only the test's own shots
            for (int i = 0; i < 12; i++) // far enough for a bounced bullet's second landing
                r.world.Instantiate(r.world.Templates.Get(ground), new Vector3(0f, 0f, i * LevelTemplates.GroundSegmentLength), Quaternion.Identity);
        });
        s.Step();
        var gun = s.MakeGun(0, new Vector3(0f, 1f, 0f));
        return (s, gun);
    }

    /// <summary>Fires one bullet, lets <paramref name="stamp"/> change its record, and steps until it has landed (its collider goes off).</summary>
    private static BulletScript FireAndLand(WeaponTestScene s, ShootingScript gun, Action<BulletScript>? stamp = null, float maxSeconds = 4f)
    {
        // The stamp is applied after the shot but before the first step, so the whole flight uses
        // the changed flags. A disabled collider is the sign of landing, which suits only bullets
        // that do not bounce. At 60 steps a second the default allows 240, and the assertion after
        // the loop tells a landing from running out of time.
        gun.Shoot();
        var b = s.PoolCopies("Bullet").Last().GetComponent<BulletScript>()!;
        stamp?.Invoke(b);
        for (int i = 0; i < maxSeconds * 60 && b.bulletCollider!.enabled; i++) s.Step();
        Assert.False(b.bulletCollider!.enabled);
        return b;
    }

    private static int Active(WeaponTestScene s, string key) => s.PoolCopies(key).Count(o => o.activeSelf);

    /// <summary>
    /// A bigger bullet raises the critical piece without the text; only a critical one brings both.
    /// </summary>
    [Theory]
    [InlineData(false, false, "GroundPiece", false)]
    [InlineData(false, true, "GroundPieceCritical", false)]
    [InlineData(true, false, "GroundPieceCritical", true)]
    public void A_bullet_on_the_ground_raises_a_piece_and_an_explosion(bool critical, bool big, string piece, bool text)
    {
        var (s, gun) = OnTrack();
        int haptics = ((CountingHaptics)s.world.Services.Haptics).Light;
        var b = FireAndLand(s, gun, r => { r.critical = critical; r.biggerBullet = big; });
        Assert.Equal(1, Active(s, piece));
        Assert.Equal(0, Active(s, piece == "GroundPiece" ? "GroundPieceCritical" : "GroundPiece"));
        Assert.Equal(text ? 1 : 0, Active(s, "CriticalText"));
        Assert.Equal(1, Active(s, "HitExplosion"));
        var p = s.PoolCopies(piece).Single(o => o.activeSelf).transform;
        Assert.Equal(1.46f, p.position.Y, 3);
        Assert.True(p.position.Z > 10f, "the arc carries the bullet well down the course");
        // Long enough for the piece to reach its full scale and the bullet to shrink to zero.
        s.StepSeconds(0.25f);
        Assert.Equal(new Vector3(1.322461f, 9.322559f, 1.322461f), p.localScale);
        Assert.Equal(Vector3.Zero, b.transform.localScale);
        Assert.True(b.sceneObject.activeSelf); // shrunk, out of play, until the pool hands it out again
        // Firing and landing together add exactly one light haptic.
        Assert.Equal(haptics + 1, ((CountingHaptics)s.world.Services.Haptics).Light);
    }

    [Fact]
    public void A_ricochet_bullet_bounces_exactly_once()
    {
        var (s, gun) = OnTrack();
        gun.specialPower = WeaponPower.Richocet;
        gun.Shoot();
        var b = s.PoolCopies("Bullet").Last().GetComponent<BulletScript>()!;
        // doublePress means a bounce is still due. The first landing clears it and leaves the
        // collider on; the second finds it cleared and ends the bullet.
        Assert.True(b.doublePress);
        int i = 0;
        for (; i < 240 && b.doublePress; i++) s.Step();
        Assert.False(b.doublePress);
        Assert.True(b.bulletCollider!.enabled);
        Assert.Equal(1, Active(s, "HitExplosion"));
        Assert.Equal(1, Active(s, "GroundPiece"));
        // The bounce shows in the body's velocity only after another step.
        s.Step();
        Assert.True(b.body!.velocity.Y > 0f, "thrown up again");
        Assert.True(b.body.velocity.Z > 0f, "and on");
        // The counter carries on from the first loop, so both flights together are capped at 480
        // steps.
        for (; i < 480 && b.bulletCollider.enabled; i++) s.Step();
        Assert.False(b.bulletCollider.enabled);
        Assert.Equal(2, Active(s, "HitExplosion"));
        Assert.Equal(2, Active(s, "GroundPiece"));
    }

    [Fact]
    public void A_bullet_on_the_finish_ground_shrinks_with_an_explosion_but_raises_no_piece()
    {
        var (s, gun) = OnTrack("FinishGround");
        int haptics = ((CountingHaptics)s.world.Services.Haptics).Light;
        FireAndLand(s, gun);
        Assert.Equal(1, Active(s, "HitExplosion"));
        Assert.Equal(0, Active(s, "GroundPiece") + Active(s, "GroundPieceCritical"));
        // No haptic is added either, in contrast to a landing on the ordinary ground.
        Assert.Equal(haptics, ((CountingHaptics)s.world.Services.Haptics).Light);
    }

    [Fact]
    public void A_bullet_touching_two_ground_pieces_at_once_reacts_once()
    {
        var (s, gun) = OnTrack();
        // A second, overlapping stretch of ground: the landing touches both in one step.
        for (int i = 0; i < 12; i++)
            s.world.Instantiate(s.templates.Get("Ground"), new Vector3(0f, 0f, i * LevelTemplates.GroundSegmentLength), Quaternion.Identity);
        s.Step();
        // A ricochet bullet makes a double reaction visible: the first contact would use up the
        // bounce and the second would end the flight, with a second explosion and piece.
        gun.specialPower = WeaponPower.Richocet;
        gun.Shoot();
        var b = s.PoolCopies("Bullet").Last().GetComponent<BulletScript>()!;
        for (int i = 0; i < 240 && b.doublePress; i++) s.Step();
        // One more step gives a late second contact the chance to do harm before the checks.
        s.Step();
        // Bounced, not ended by the second contact of the same landing.
        Assert.True(b.bulletCollider!.enabled);
        Assert.Equal(1, Active(s, "HitExplosion"));
        Assert.Equal(1, Active(s, "GroundPiece"));
    }
}
