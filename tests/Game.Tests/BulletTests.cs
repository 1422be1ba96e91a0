namespace Game.Tests;

/// <summary>The bullet's hit reaction, its ricochet and its contacts with the ground.</summary>
public class BulletTests
{
    private static (WeaponTestScene s, BulletScript b) Fired(WeaponPower power = WeaponPower.Normal)
    {
        var s = new WeaponTestScene();
        s.Frame();
        var gun = s.MakeGun(0);
        gun.specialPower = power;
        gun.Shoot();
        var b = s.PoolCopies("Bullet").Last().GetComponent<BulletScript>()!;
        return (s, b);
    }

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
        Assert.True(b.sceneObject.activeSelf);
        var text = s.PoolCopies("CriticalText").Last();
        Assert.True(text.activeSelf);
        Assert.Equal("CRITICAL!", text.GetComponent<TextLabel>()!.text);
        s.Run(0.5f);
        Assert.True(text.transform.position.Y > at.Y + 2f);
        s.Run(0.5f);
        Assert.Equal(at.Y + 3f, text.transform.position.Y, 2);
        Assert.Equal(Vector3.Zero, text.transform.localScale);
    }

    [Fact]
    public void A_bomb_bullet_leaves_one_blast_at_its_position_and_stays_on()
    {
        var (s, b) = Fired(WeaponPower.BombShot);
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
        b.SetBulletImage(9);
        Assert.All(b.bulettImages, o => Assert.False(o.activeSelf));
    }

    [Fact]
    public void A_ricocheting_bullet_flies_on_to_the_nearest_marked_object_ahead_that_it_did_not_hit()
    {
        var (s, b) = Fired();
        s.Frame(); // in flight
        var here = b.transform.position;
        var hit = Target(s, here + new Vector3(0, 0, 1));
        Target(s, here + new Vector3(0, 0, -3)); // behind: never chosen
        Target(s, here + new Vector3(4, 0, 12)); // farther
        var next = Target(s, here + new Vector3(-3, 0, 4));
        b.richocet = true;
        b.richocetAmount = 1;
        b.bulletCollider!.enabled = false;
        b.trail!.emitting = false;
        float zMax = b.zMax;
        b.CheckCritical(hit);
        Assert.True(b.sceneObject.activeSelf);
        Assert.True(b.bulletCollider.enabled);
        Assert.True(b.trail.emitting);
        Assert.True(b.richocet);
        Assert.Equal(0, b.richocetAmount);
        Assert.Equal(zMax * 3f, b.zMax, 3);
        Assert.Equal(new Vector3(0.3f), b.transform.localScale);
        s.Frame();
        var v = b.body!.velocity;
        var d = Vector3.Normalize(next.transform.position - here);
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
        b.richocetAmount = 2;
        b.CheckCritical(hit);
        Assert.False(b.sceneObject.activeSelf);
        Assert.False(b.bulletCollider!.enabled);
        Assert.False(b.trail!.emitting);
    }
}
