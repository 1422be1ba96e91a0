/*
 * Checks the enemy figure first alone in an empty world, through direct calls to GetHit, and then
 * on a level where the squad's bullets and the squad itself meet it. While standing, the figure is
 * held by kinematic bodies and one collider on its root; the killing hit turns that round and lets
 * physics move the body parts. Parts and PartColliders leave out the root, because its body and
 * collider follow other rules than those of the limbs. The level tests use KnockBackWatch to tell
 * running through a fallen figure from being thrown back by a standing one.
 */
namespace Game.Tests;

/// <summary>The enemy figure: its health under hits, its fall as a ragdoll, and bullets meeting it on a level.</summary>
public class EnemyStickmanTests
{
    private static EnemyStickman Enemy(TestWorld tw, float health)
    {
        // The health goes in through the spawn callback, so the label and the bar start from this
        // value and not from the template's.
        return TestWorld.Spawn<EnemyStickman>(tw.World, "EnemyStickman", new Vector3(0f, 0f, 10f), e => e.health = health);
    }

    private static List<Rigidbody> Parts(EnemyStickman e) =>
        e.sceneObject.GetComponentsInChildren<Rigidbody>(true).Where(b => b.sceneObject != e.sceneObject).ToList();

    private static List<Collider> PartColliders(EnemyStickman e) =>
        e.sceneObject.GetComponentsInChildren<Collider>(true).Where(c => c.sceneObject != e.sceneObject).ToList();

    [Fact]
    public void A_standing_figure_is_kinematic_with_only_its_own_collider_on()
    {
        var tw = TestWorld.Empty();
        var e = Enemy(tw, 8f);
        Assert.Equal("8", e.powerText!.text);
        Assert.All(e.sceneObject.GetComponentsInChildren<Rigidbody>(true), b => Assert.True(b.isKinematic));
        // Assert.All passes on an empty list, so this makes sure there are part colliders for the
        // next check to look at.
        Assert.NotEmpty(PartColliders(e));
        Assert.All(PartColliders(e), c => Assert.False(c.enabled));
        Assert.True(e.GetComponent<Collider>()!.enabled);
        Assert.Equal("EnemyStickman", e.sceneObject.tag);
        // Standing still for a while changes nothing.
        tw.StepSeconds(0.5f);
        Assert.Equal(10f, e.transform.Find("Body")!.position.Z, 3);
    }

    [Fact]
    public void Health_5_under_hits_of_2_shows_3_1_minus1_and_falls_on_the_third_hit_then_ignores_hits()
    {
        var tw = TestWorld.Empty();
        var e = Enemy(tw, 5f);
        // The full width is kept before the first hit, as later widths are fractions of it: 3 of 5
        // health left gives 0.6.
        float full = e.healthFill!.localScale.X;
        e.GetHit(2f);
        Assert.Equal("3", e.powerText!.text);
        Assert.Equal(full * 0.6f, e.healthFill.localScale.X, 4);
        e.GetHit(2f);
        Assert.Equal("1", e.powerText.text);
        Assert.False(e.killed);
        e.GetHit(2f);
        // 5 - 2 - 2 - 2 = -1: the label shows health below zero as it is, while the bar stops at a
        // width of 0.
        Assert.Equal("-1", e.powerText.text);
        Assert.True(e.killed);
        Assert.Equal(0f, e.healthFill.localScale.X);
        // Once killed, the figure takes no more damage: health stays at -1 instead of going to -3,
        // and the kill is counted once.
        e.GetHit(2f);
        Assert.Equal(-1f, e.health);
        Assert.Equal("-1", e.powerText.text);
        Assert.Equal(1, tw.Services.Counters.Get("enemiesKilled"));
    }

    [Fact]
    public void The_fall_frees_the_body_parts_throws_them_forward_and_shrinks_the_health_display()
    {
        var tw = TestWorld.Empty();
        var e = Enemy(tw, 1f);
        var body = e.transform.Find("Body")!;
        float z0 = body.position.Z;
        e.GetHit(3f);
        Assert.True(e.killed);
        Assert.All(Parts(e), b => Assert.False(b.isKinematic));
        // The root body stays kinematic while the parts are freed, and the figure's own collider
        // is off, so only the parts take part in contacts from here on.
        Assert.True(e.GetComponent<Rigidbody>()!.isKinematic);
        Assert.All(PartColliders(e), c => Assert.True(c.enabled));
        Assert.False(e.GetComponent<Collider>()!.enabled);
        Assert.False(e.GetComponent<Animator>()!.enabled);

        tw.Step();
        // Each part is pushed (0, 100 r, 500 r) over one physics step, r in [0.8, 1.2].
        foreach (var b in Parts(e))
        {
            // Speed gained is force times step over mass: a part of mass 1 gains 500 / 60, about
            // 8.3. The limits of 0.75 and 1.25 leave some room around the random factor.
            float dvz = 500f * (1f / 60f) / b.mass;
            Assert.InRange(b.velocity.Z, dvz * 0.75f, dvz * 1.25f);
        }
        tw.StepSeconds(0.3f);
        Assert.Equal(Vector3.Zero, e.healthBarCanvas!.transform.localScale);
        Assert.True(body.position.Z > z0 + 1f);
    }

    [Fact]
    public void Switching_the_ragdoll_off_again_stops_every_part_and_keeps_the_own_collider_as_it_is()
    {
        var tw = TestWorld.Empty();
        var e = Enemy(tw, 1f);
        e.GetHit(1f);
        tw.StepSeconds(0.1f);
        e.SetRagdoll(false);
        Assert.All(e.sceneObject.GetComponentsInChildren<Rigidbody>(true), b =>
        {
            Assert.True(b.isKinematic);
            Assert.Equal(Vector3.Zero, b.velocity);
        });
        Assert.All(PartColliders(e), c => Assert.False(c.enabled));
        // Switching the ragdoll off does not bring back the figure's own collider, so a fallen
        // figure does not block the way again.
        Assert.False(e.GetComponent<Collider>()!.enabled);
    }

    /// <summary>A check, called each frame, of whether the squad has been thrown back from the furthest point it reached (a hop goes 3 back).</summary>
    private static Func<bool> KnockBackWatch(TestWorld tw)
    {
        // The returned check keeps this value between calls, so it has to be called on every step
        // to know the true furthest point. The first call sets it to the current z and reports
        // false.
        float furthest = float.MinValue;
        return () =>
        {
            float z = tw.Mover.transform.position.Z;
            if (z > furthest) furthest = z;
            // Half a unit is well short of a hop of 3, so a hop is noticed while it is still under
            // way.
            return z < furthest - 0.5f;
        };
    }

    [Fact]
    public void The_squads_bullets_fell_a_figure_ahead_and_the_squad_runs_through_it_unharmed()
    {
        EnemyStickman? enemy = null;
        var tw = TestWorld.WithScenes(w =>
        {
            TestWorld.BuildLevel(w, groundSegments: 6);
            enemy = TestWorld.Spawn(w, "EnemyStickman", new Vector3(0f, 0f, 24f)).GetComponent<EnemyStickman>();
            enemy!.health = 2f;
        });
        tw.LoadScene(0);
        tw.TapButton("StartButton");
        var knockedBack = KnockBackWatch(tw);
        // The wait ends on either outcome, and the next assertion then tells which one came first.
        Assert.True(tw.StepUntil(() => enemy!.killed || knockedBack(), 8f));
        Assert.True(enemy!.killed);
        // z 30 is 6 units past the figure. If a hop ends the wait instead, the check gives the
        // same answer when asked again below, as the squad has not moved in between.
        Assert.True(tw.StepUntil(() => knockedBack() || tw.Mover.transform.position.Z > 30f, 8f));
        Assert.False(knockedBack());
        tw.AssertNoErrors();
    }

    [Fact]
    public void A_standing_figure_in_the_way_knocks_the_squad_back()
    {
        var tw = TestWorld.WithScenes(w =>
        {
            TestWorld.BuildLevel(w, groundSegments: 6);
            // 1000 health keeps the figure standing under the squad's bullets until the squad
            // reaches it.
            TestWorld.Spawn(w, "EnemyStickman", new Vector3(0f, 0f, 6f)).GetComponent<EnemyStickman>()!.health = 1000f;
        });
        tw.LoadScene(0);
        tw.TapButton("StartButton");
        var knockedBack = KnockBackWatch(tw);
        // The squad's only gun touches the figure: the squad hops back rather than losing it.
        Assert.True(tw.StepUntil(() => knockedBack(), 4f));
        Assert.Single(PlayerMain.In(tw.World)!.weaponsInside);
        tw.AssertNoErrors();
    }
}
