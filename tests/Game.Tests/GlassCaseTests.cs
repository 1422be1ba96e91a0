/*
 * Checks the glass weapon case built from its template, mostly by calling GetHit directly and
 * reading panes, label and weapon. Damage lowers power, and panes burst in list order in
 * proportion to it. When the power is used up the weapon is released, whereas a gun touching the
 * case finishes it with the weapon still inside. Both ends set finished and shrink the case to
 * nothing, and further hits or the debug key then change nothing. Shrinking and the weapon's jump
 * take time, so those tests step the world before they look.
 */
namespace Game.Tests;

/// <summary>The glass weapon case: panes bursting with the damage, the weapon's release, and a gun swallowing it.</summary>
public class GlassCaseTests
{
    /// <summary>
    /// The power is handed over while the case is spawned, because the label and the panes due per
    /// unit are read from it before any step.
    /// </summary>
    private static Quorvel_Collectable Case(TestWorld tw, float power)
    {
        return TestWorld.Spawn<Quorvel_Collectable>(tw.World, "GlassCase", new Vector3(0f, 0f, 10f), c => c.power = power);
    }

    /// <summary>
    /// Burst panes stay in glassPieces, so this is the total since the first hit.
    /// </summary>
    private static int Burst(Quorvel_Collectable c) => c.glassPieces.Count(LoosePiece.IsLoose);

    [Fact]
    public void Strength_4_with_12_panes_a_hit_of_1_shows_the_panes_bursts_the_first_three_and_reads_3()
    {
        var tw = TestWorld.Empty();
        var c = Case(tw, 4f);
        Assert.Equal(12, c.glassPieces.Count);
        // Panes due per unit of damage: 12 panes / strength 4 = 3.
        Assert.Equal(3f, c.dropAmounter);
        Assert.True(c.firstPiece!.activeSelf);
        Assert.All(c.glassPieces, p => Assert.False(p.activeSelf));
        Assert.Equal("4", c.powerText!.text);

        c.GetHit(1f);
        Assert.True(c.firstHit);
        Assert.False(c.firstPiece.activeSelf);
        Assert.All(c.glassPieces, p => Assert.True(p.activeSelf));
        Assert.Equal(3, Burst(c));
        Assert.All(c.glassPieces.Take(3), p => Assert.NotNull(p.GetComponent<BoxCollider>()));
        // Each pane still hangs two levels below the case, under a holder that is the case's
        // child.
        Assert.Equal("3", c.powerText.text);
        // The panes stay children of the case.
        Assert.All(c.glassPieces, p => Assert.Same(c.transform, p.transform.parent!.parent));

        // Half a unit more is due 1.5 panes: the fourth and fifth burst (index < 4.5).
        c.GetHit(0.5f);
        Assert.Equal(5, Burst(c));
        Assert.False(c.finished);
    }

    /// <summary>
    /// A hit of 5 would be due 15 panes, but only the 12 there are can burst. The label goes empty
    /// instead of showing -1.
    /// </summary>
    [Fact]
    public void A_hit_of_5_on_strength_4_bursts_every_pane_releases_the_weapon_and_empties_the_label()
    {
        var tw = TestWorld.Empty();
        var c = Case(tw, 4f);
        var weapon = c.weaponInside!;
        var spot = c.gunJumpPosition!;
        // Taken before the hit, since the weapon has to land where the spot stood while the case
        // was whole. Weapon and spot both leave the case, so its shrinking cannot drag them along.
        var landing = spot.position;
        Assert.False(weapon.GetComponent<Collider>()!.enabled);

        c.GetHit(5f);
        Assert.Equal(12, Burst(c));
        Assert.Equal("", c.powerText!.text);
        Assert.True(c.finished);
        Assert.Null(weapon.transform.parent);
        Assert.Null(spot.parent);
        Assert.True(weapon.GetComponent<Collider>()!.enabled);
        Assert.False(c.GetComponent<Collider>()!.enabled);
        Assert.Equal(1, tw.Services.Counters.Get("glassCasesBroken"));

        // The end comes in two stages: after 0.3 s the case is gone but the particle still waits,
        // and by 0.6 s the weapon has landed and the particle plays.
        tw.StepSeconds(0.3f);
        Assert.Equal(Vector3.Zero, c.transform.localScale);
        Assert.False(c.magicBuffParticle!.isPlaying);
        tw.StepSeconds(0.3f);
        Assert.Equal(landing, weapon.transform.position);
        Assert.True(c.magicBuffParticle.isPlaying);

        // Nothing more happens to a released case.
        c.GetHit(1f);
        Assert.Equal("", c.powerText.text);
        Assert.Equal(1, tw.Services.Counters.Get("glassCasesBroken"));
    }

    /// <summary>
    /// The label rounds while the power keeps its fraction: 6 - 2.5 = 3.5 reads 4, and 3 - 2.9
    /// leaves 0.1, which reads 0 although the case is not finished.
    /// </summary>
    [Theory]
    [InlineData(2.4f, 1f, "2", "1")]
    [InlineData(6f, 2.5f, "6", "4")]
    [InlineData(3f, 2.9f, "3", "0")]
    public void The_label_shows_the_strength_as_a_whole_number(float power, float hit, string before, string after)
    {
        var tw = TestWorld.Empty();
        var c = Case(tw, power);
        Assert.Equal(before, c.powerText!.text);
        c.GetHit(hit);
        Assert.Equal(after, c.powerText.text);
        Assert.False(c.finished);
    }

    [Fact]
    public void A_gun_running_into_an_untouched_case_swallows_it_without_showing_the_panes_or_releasing_the_weapon()
    {
        var tw = TestWorld.Empty();
        var c = Case(tw, 4f);
        var gun = tw.World.CreateObject("Gun");
        gun.tag = "SingleWeapon";
        gun.transform.position = c.transform.position + new Vector3(0f, 1f, 0f);
        var body = gun.AddComponent<Rigidbody>();
        body.isKinematic = true;
        // The gun is placed inside the case, so contact comes within the two steps below without
        // any movement.
        gun.AddComponent<BoxCollider>().isTrigger = true;
        tw.Step(2);

        Assert.True(c.finished);
        Assert.False(c.GetComponent<Collider>()!.enabled);
        Assert.True(c.firstPiece!.activeSelf);
        Assert.All(c.glassPieces, p => Assert.False(p.activeSelf));
        // The weapon remains a child with its collider off, so it vanishes with the shrinking case
        // and cannot be picked up.
        Assert.Same(c.transform, c.weaponInside!.transform.parent);
        Assert.False(c.weaponInside.GetComponent<Collider>()!.enabled);
        tw.StepSeconds(0.3f);
        Assert.Equal(Vector3.Zero, c.transform.localScale);
        // The debug key leaves a swallowed case alone.
        tw.Key(Key.G);
        Assert.Equal("4", c.powerText!.text);
        Assert.Equal(0, tw.Services.Counters.Get("glassCasesBroken"));
    }

    [Fact]
    public void Bullets_are_stopped_by_the_case_without_the_hit_reaction()
    {
        var tw = TestWorld.Empty();
        var c = Case(tw, 4f);
        var bullet = TestWorld.FlyingBullet(tw.World, new Vector3(0f, 1f, 6f), 1.5f);
        var obj = bullet.sceneObject;
        tw.StepSeconds(0.5f);

        // The bullet's whole power goes into the case: 4 - 1.5 = 2.5.
        Assert.Equal(2.5f, c.power);
        Assert.False(bullet.bulletCollider!.enabled);
        Assert.Equal(Vector3.Zero, obj.transform.localScale);
        // No hit reaction: a plain bullet stays switched on.
        Assert.True(obj.activeSelf);
        Assert.Equal(0, tw.Haptics.Light);
    }

    [Fact]
    public void The_debug_key_hits_every_case_by_one()
    {
        var tw = TestWorld.Empty();
        var a = Case(tw, 4f);
        var b = Case(tw, 2f);
        tw.Key(Key.G);
        Assert.Equal("3", a.powerText!.text);
        Assert.Equal("1", b.powerText!.text);
        // The second case goes 2, 1, 0, so a power of exactly zero is enough to finish it.
        tw.Key(Key.G);
        Assert.True(b.finished);
        Assert.Equal("", b.powerText.text);
    }
}
