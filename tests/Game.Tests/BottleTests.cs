/*
 * Checks how a money bottle turns lost strength into loose fragments and released money, by firing
 * real bullets at it. Scene builds a level with one bottle of chosen strength and contents, and
 * MoneyTestWorld.Shoot delivers each hit. The bottle's own lists hold what is still attached or
 * inside, so they shrink as hits land, while fracturePieces keeps the full set. The last test runs
 * the game's own bottle template with a conveyor and ground instead.
 */
using Game.Collectables;

namespace Game.Tests;

/// <summary>The money bottle: strength, fragments and money released per hit.</summary>
public class BottleTests
{
    private static readonly Vector3 At = new(0f, 0f, 10f);
    private static readonly Vector3 Aim = At + new Vector3(0f, 1.2f, 0f);

    /// <summary>
    /// The bottle is created in the scene callback, so the captured variable may be read only after
    /// LoadScene(0).
    /// </summary>
    private static (TestWorld tw, FractureMoney bottle) Scene(float strength, int fragments, int money, bool singleKavonoz = true)
    {
        FractureMoney? bottle = null;
        var tw = TestWorld.WithScenes(w =>
        {
            TestWorld.Spawn(w, "LevelBase", Vector3.Zero);
            bottle = MoneyTestWorld.Bottle(w, At, strength, fragments, money, singleKavonoz);
        });
        tw.LoadScene(0);
        return (tw, bottle!);
    }

    // Starting strength, fragments, money, then the bullets' powers with the fragments still on and the money
    // still inside after each bullet.
    [Theory]
    [InlineData(10f, 4, 5, new[] { 3f, 3f, 5f, 1f }, new[] { 2, 0, 0, 0 }, new[] { 4, 2, 0, 0 })]
    [InlineData(10f, 4, 5, new[] { 100f }, new[] { 0 }, new[] { 0 })]
    [InlineData(10f, 5, 3, new[] { 1f, 1f, 1f, 1f }, new[] { 4, 3, 2, 1 }, new[] { 3, 3, 3, 2 })]
    [InlineData(9f, 3, 3, new[] { 3f, 3f, 3f }, new[] { 2, 1, 0 }, new[] { 2, 1, 0 })]
    [InlineData(6f, 2, 4, new[] { 0.5f, 5.5f, 2f }, new[] { 1, 0, 0 }, new[] { 4, 0, 0 })]
    public void Each_hit_knocks_off_fragments_and_lets_out_the_money_that_the_lost_strength_pays_for(
        float strength, int fragments, int money, float[] bullets, int[] fragmentsLeft, int[] moneyLeft)
    {
        // Fragments are rounded up per hit, money is paid from the total lost. With strength 10, 4
        // fragments and 5 money, a piece costs 2.5 and a collectable 2. The first hit of 3 takes 3
        // / 2.5 = 1.2, so 2 fragments, and 3 / 2 = 1.5, so 1 money. The second takes 2 more
        // fragments, while the total of 6 now pays for 3 money, leaving 2.
        var (tw, bottle) = Scene(strength, fragments, money);
        Assert.Equal(strength / fragments, bottle.strengthPerPiece, 4);
        Assert.Equal(strength / money, bottle.strengthPerCollectable, 4);
        Assert.Equal(fragments, bottle._fracturePieceRigidbodies.Count);
        int released = 0;
        for (int i = 0; i < bullets.Length; i++)
        {
            int before = bottle.moneyCollectables.Count;
            MoneyTestWorld.Shoot(tw, Aim, bullets[i]);
            Assert.Equal(fragmentsLeft[i], bottle._fracturePieceRigidbodies.Count);
            Assert.Equal(moneyLeft[i], bottle.moneyCollectables.Count);
            released += before - bottle.moneyCollectables.Count;
        }
        Assert.Equal(money - moneyLeft[^1], released);
        // Compares the list's losses with the money marked collected in the world, so a
        // collectable that was dropped from the list but never let out would fail here.
        Assert.Equal(released, tw.World.FindObjectsOfType<CollectableMoney>().Count(m => m.collected));
        tw.AssertNoErrors();
    }

    [Fact]
    public void The_first_hit_swaps_the_intact_bottle_for_its_fragments_and_knocked_off_ones_fall_free()
    {
        var (tw, bottle) = Scene(10f, 4, 5);
        var intact = bottle.singlePiece!;
        Assert.True(intact.activeSelf);
        Assert.All(bottle.fracturePieces, f => Assert.False(f.activeSelf));
        Assert.All(bottle.moneyCollectables, m => Assert.False(m.GetComponent<Collider>()!.enabled));

        MoneyTestWorld.Shoot(tw, Aim, 3f);
        Assert.True(bottle._isFractured);
        Assert.False(intact.activeSelf);
        Assert.All(bottle.fracturePieces, f => Assert.True(f.activeSelf));
        // A hit of 3 at 2.5 per fragment rounds up to two, and they come off from the front of the
        // list.
        var loose = bottle.fracturePieces.Take(2).ToArray();
        foreach (var f in loose)
        {
            Assert.Null(f.transform.parent);
            Assert.False(f.GetComponent<Rigidbody>()!.isKinematic);
        }
        // The remaining fragments are visible but still children of the bottle, so they stay in
        // place.
        Assert.All(bottle.fracturePieces.Skip(2), f => Assert.Same(bottle.transform, f.transform.parent));
        var y = loose[0].transform.position.Y;
        tw.StepSeconds(0.5f);
        Assert.True(loose[0].transform.position.Y < y - 0.5f, "a loose fragment falls");
        // Other messages are filtered out; what remains must give strength before, bullet power
        // and strength after, in that order.
        Assert.Equal(new[] { "ObjectPowerBefore10", "BulletPower3", "ObjectPowerAfter7" }, tw.Log.Infos.Where(l => l.StartsWith("ObjectPower") || l.StartsWith("BulletPower")).ToArray());
    }

    [Fact]
    public void A_spent_bottle_ignores_further_bullets_and_the_bullet_flies_on()
    {
        var (tw, bottle) = Scene(4f, 2, 2);
        var bullet = MoneyTestWorld.Shoot(tw, Aim, 5f);
        // Strength is not held at zero: 4 - 5 stays at -1. That makes the second shot's lack of
        // effect visible, as another 5 would give -6.
        Assert.Equal(-1f, bottle.objectStrength);
        Assert.True(bullet.transform.position.Z > At.Z + 1f, "the bottle does not stop the bullet");
        Assert.True(bullet.sceneObject.activeSelf);
        MoneyTestWorld.Shoot(tw, Aim, 5f);
        Assert.Equal(-1f, bottle.objectStrength);
        Assert.Equal(1, tw.Services.Counters.Get("bottlesBroken"));
        // The second bullet is not even counted as a hit.
        Assert.Equal(1, tw.Services.Counters.Get("bottleHits"));
    }

    [Fact]
    public void A_bottle_without_its_flag_keeps_what_the_scene_shows_and_never_reacts()
    {
        // The flag governs set-up as well as hits: without it no fragment is hidden, no rigidbody
        // is gathered and the price per piece stays 0.
        var (tw, bottle) = Scene(10f, 4, 5, singleKavonoz: false);
        Assert.All(bottle.fracturePieces, f => Assert.True(f.activeSelf));
        Assert.Empty(bottle._fracturePieceRigidbodies);
        MoneyTestWorld.Shoot(tw, Aim, 3f);
        Assert.Equal(10f, bottle.objectStrength);
        Assert.False(bottle._isFractured);
        Assert.True(bottle.singlePiece!.activeSelf);
        Assert.Equal(5, bottle.moneyCollectables.Count);
        Assert.Equal(0f, bottle.strengthPerPiece);
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(3, 0)]
    public void A_bottle_without_fragments_or_money_is_reported_and_takes_hits_without_dividing_by_zero(int fragments, int money)
    {
        // Strength falls as usual, 6 to 2 to -2, even though one of the two prices has no divisor.
        // Whichever content does exist is used up by the second hit, so both lists end empty.
        var (tw, bottle) = Scene(6f, fragments, money);
        Assert.Single(tw.Log.Warnings);
        MoneyTestWorld.Shoot(tw, Aim, 4f);
        Assert.Equal(2f, bottle.objectStrength);
        MoneyTestWorld.Shoot(tw, Aim, 4f);
        Assert.Empty(bottle._fracturePieceRigidbodies);
        Assert.Empty(bottle.moneyCollectables);
        tw.AssertNoErrors();
    }

    [Fact]
    public void The_shipped_bottle_breaks_under_fire_and_all_its_money_reaches_the_conveyor()
    {
        SceneObject? obj = null;
        var tw = TestWorld.WithScenes(w =>
        {
            TestWorld.Spawn(w, "LevelBase", Vector3.Zero);
            TestWorld.Spawn(w, "MoneyConveyor", new Vector3(4.7f, 0f, 0f));
            // Ground at z = 5, 15 and 25 gives the shards something to land on around the bottle.
            for (int i = 0; i < 3; i++) TestWorld.Spawn(w, "Ground", new Vector3(0f, 0f, 5f + 10f * i));
            obj = TestWorld.Spawn(w, "MoneyBottle", At);
        });
        tw.LoadScene(0);
        var bottle = obj!.GetComponent<FractureMoney>()!;
        // Copied before the shooting, because the bottle's list empties as the money gets out.
        var inside = bottle.moneyCollectables.Select(m => m.GetComponent<CollectableMoney>()!).ToArray();
        while (bottle.objectStrength > 0f) MoneyTestWorld.Shoot(tw, Aim, 2f);
        // Leaves the last released money time to reach the conveyor line before its position is
        // compared.
        tw.StepSeconds(1f);
        Assert.All(inside, m =>
        {
            Assert.True(m.move);
            Assert.Equal(4.7f, m.transform.position.X, 3);
            Assert.Equal(BottleTemplates.ConveyorLineHeight, m.transform.position.Y, 3);
        });
        // Knocked-off shards land on the ground and stay there.
        tw.StepSeconds(2f);
        Assert.All(bottle.fracturePieces, f => Assert.InRange(f.transform.position.Y, -0.05f, 1.5f));
        tw.AssertNoErrors();
    }
}
