/*
 * Exercises glass blocks that hold fragments and money and keep a part station locked until they
 * break. Scene builds a world with one station. The tests then either call GetHit, which gives an
 * exact power per hit, or shoot a bullet so that the collision path runs as well. After stepping
 * the world they count fallen fragments and released money and look at the station's lock,
 * position and bounce. One test measures allocations, hence the Allocations.Alone collection.
 */
using VolleyRun.Tests.Shared;
namespace Game.Tests;

/// <summary>The glass part stations: fragments and money per hit, the freeing, the bounce.</summary>
[Collection(Allocations.Alone)]
public class GlassTests
{
    /// <summary>
    /// Where the station stands. Aim lies 1.2 above it, the height at which the bullets are fired.
    /// </summary>
    private static readonly Vector3 At = new(0f, 0f, 10f);
    private static readonly Vector3 Aim = At + new Vector3(0f, 1.2f, 0f);

    /// <summary>
    /// The station is made inside the callback that fills the world, so it is caught in a local.
    /// The null-forgiving return relies on that callback having run before StationTestWorld.Scene
    /// returns.
    /// </summary>
    private static (TestWorld tw, GlassSinglePiece piece) Scene(float strength, int fragments, int money, bool withPart, bool conveyorMoney = false)
    {
        GlassSinglePiece? piece = null;
        var tw = StationTestWorld.Scene(w => piece = StationTestWorld.Glass(w, At, strength, fragments, money, withPart, conveyorMoney));
        return (tw, piece!);
    }

    // Strength 10, 20 fragments and 5 money hit by bullets of power 1: fragments fallen and money let
    // out after each hit (money due 0.5, 1.0, 1.5, 2.0, 2.5 rounds half to even: 0, 1, 2, 2, 2).
    [Theory]
    [InlineData(1, 2, 0)]
    [InlineData(2, 4, 1)]
    [InlineData(3, 6, 2)]
    [InlineData(4, 8, 2)]
    [InlineData(5, 10, 2)]
    [InlineData(7, 14, 4)]
    public void Each_hit_drops_fragments_and_lets_money_out_in_proportion(int hits, int fallen, int released)
    {
        // Each hit of power 1 is a tenth of the strength, so it drops 20 / 10 = 2 fragments and
        // adds 5 / 10 = 0.5 to the money due. Seven hits make 3.5 due, which rounds to the even 4.
        var (tw, piece) = Scene(10f, 20, 5, withPart: true);
        var glass = piece._fractureMoney!;
        Assert.True(glass.fullPiece!.activeSelf);
        Assert.All(glass.fracturePieces, f => Assert.False(f.activeSelf));
        for (int i = 0; i < hits; i++) glass.GetHit(1f, glass.transform.position);
        tw.Step(2);
        Assert.False(glass.fullPiece.activeSelf);
        Assert.Equal(fallen, StationTestWorld.Fallen(glass));
        Assert.Equal(released, StationTestWorld.Released(glass));
        Assert.Equal((10 - hits).ToString(), glass.powerText!.text);
        // Even seven hits leave 3 power, so no row may unlock the station.
        Assert.True(piece.locked);
        tw.AssertNoErrors();
    }

    /// <summary>
    /// Calls the rounding alone. Rounding halves away from zero would turn 0.5 into 1 and 2.5 into
    /// 3, so the first and third rows tell the two ways apart; 2.6 shows that only exact halves are
    /// special.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(2.6f, 3)]
    public void Money_due_rounds_half_to_even(float due, int released) => Assert.Equal(released, FractureVask.MoneyReleased(due));

    [Fact]
    public void The_hit_that_breaks_the_glass_drops_everything_and_frees_the_station()
    {
        var (tw, piece) = Scene(10f, 20, 5, withPart: true);
        var glass = piece._fractureMoney!;
        // Nine hits leave 1 of the 10 power, so the next hit is the one that breaks the glass.
        for (int i = 0; i < 9; i++) glass.GetHit(1f, glass.transform.position);
        // Taken before the breaking hit, because freeing the station moves it.
        var start = piece.transform.position;
        // Power 3 against the 1 left overshoots to -2. The label shows that, but the counts stop
        // at what the block holds: 12 / 10 of it would be 24 fragments and 6 money, while 20 and 5
        // come out.
        glass.GetHit(3f, glass.transform.position);
        Assert.Equal("-2", glass.powerText!.text);
        Assert.Equal(20, StationTestWorld.Fallen(glass));
        Assert.Equal(5, StationTestWorld.Released(glass));
        Assert.False(piece.locked);
        tw.StepSeconds(1f);
        // Freeing carries the station 4 along z and down to downY, with x unchanged, within the
        // second stepped above.
        Assert.Equal(new Vector3(start.X, piece.downY, start.Z + 4f), piece.transform.position);
        Assert.True(piece.fillBar!.activeSelf);
        // Once free, bullets level the part and the station reports its level.
        StationTestWorld.Shoot(tw, piece.transform.position + new Vector3(0f, 1.2f, 0f), 12f);
        Assert.Equal(1, piece.partLevel);
        Assert.Equal(1, tw.Services.Counters.Get("stationsFreed"));
        Assert.Equal(1, tw.Services.Counters.Get("glassBlocksBroken"));
        tw.AssertNoErrors();
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Only_a_locked_station_with_a_part_bounces_under_fire(bool withPart, bool bounces)
    {
        // Strength 10 outlasts both bullets of power 1, so the glass is never broken here and the
        // station stays locked in both rows.
        var (tw, piece) = Scene(10f, 20, 5, withPart);
        var obj = StationTestWorld.Shoot(tw, Aim, 1f).sceneObject;
        // The bullet's collider is off once it has hit, so one bullet counts once: power 10
        // becomes 9 and 2 fragments fall.
        Assert.False(obj.GetComponent<Collider>()!.enabled);
        Assert.Equal("9", piece._fractureMoney!.powerText!.text);
        Assert.Equal(2, StationTestWorld.Fallen(piece._fractureMoney));
        // The bounce lasts two short steps; the shot above ran 0.45 s, so fire again and look at once.
        piece.shaking = false;
        bool seen = false;
        // Built by hand because Shoot would run the world past the bounce before returning. It
        // starts 4 in front of the aim point and flies at 20 a second, so it arrives in about 0.2
        // s.
        var bullet = tw.World.CreateObject("Bullet2");
        bullet.tag = "Bullet";
        bullet.transform.position = Aim - new Vector3(0f, 0f, 4f);
        var body = bullet.AddComponent<Rigidbody>();
        body.useGravity = false; body.continuous = true;
        bullet.AddComponent<SphereCollider>().radius = 0.1f;
        bullet.AddComponent<BulletScript>().bulletPower = 1f;
        body.velocity = new Vector3(0f, 0f, 20f);
        // The flag is gathered after each step; a single look at the end could come after the
        // bounce is over.
        for (int i = 0; i < 30; i++) { tw.Step(); seen |= piece.shaking; }
        Assert.Equal(bounces, seen);
        Assert.Equal(withPart, piece.collectableParticle!.activeSelf);
        tw.AssertNoErrors();
    }

    [Fact]
    public void A_freed_station_without_a_part_shrinks_away_and_stays_locked()
    {
        // The shot of power 3 beats the strength of 2, so one bullet breaks the glass.
        var (tw, piece) = Scene(2f, 4, 2, withPart: false);
        Assert.False(piece.fillBar!.activeSelf);
        Assert.All(piece.parts, p => Assert.False(p.activeSelf));
        StationTestWorld.Shoot(tw, Aim, 3f);
        tw.StepSeconds(0.3f);
        // Breaking the glass unlocks only a station that has a part. This one keeps its lock,
        // loses its collider and shrinks to nothing, yet still lets out both pieces of money.
        Assert.True(piece.locked);
        Assert.False(piece.GetComponent<Collider>()!.enabled);
        Assert.Equal(Vector3.Zero, piece.transform.localScale);
        Assert.Equal(2, StationTestWorld.Released(piece._fractureMoney!));
        tw.AssertNoErrors();
    }

    // Fragments without a collider get one as they fall and money hops out: that must all be ready
    // before play, or every block shot open in play builds components and routines.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Shooting_a_glass_block_open_allocates_nothing_once_another_has_been(bool conveyorMoney)
    {
        // Two equal stations share one world: the first takes the one-time costs, the second is
        // measured.
        GlassSinglePiece? first = null, second = null;
        var tw = StationTestWorld.Scene(w =>
        {
            first = StationTestWorld.Glass(w, At, 6f, 12, 4, withPart: true, conveyorMoney);
            second = StationTestWorld.Glass(w, At + new Vector3(0f, 0f, 8f), 6f, 12, 4, withPart: true, conveyorMoney);
        });
        // Six hits of power 1 use up the strength of 6. GetHit is called without a bullet, so the
        // bounce is started by hand, and only when none is running, to bring its routine into the
        // measurement too.
        void ShootOpen(GlassSinglePiece station)
        {
            var glass = station._fractureMoney!;
            for (int i = 0; i < 6; i++)
            {
                glass.GetHit(1f, glass.transform.position);
                if (!station.shaking) { station.shaking = true; station.RunRoutine(station.Shake()); }
                tw.Step(3);
            }
            tw.StepSeconds(1f);
        }
        ShootOpen(first!);
        // Growing this list during the measured run would count as an allocation, so room for 64
        // more entries is reserved first.
        tw.Log.Infos.Capacity = tw.Log.Infos.Count + 64; // the test log's own list
        Assert.Equal(0, Allocations.Of(() => ShootOpen(second!)));
        var fragments = second!._fractureMoney!.fracturePieces;
        // One enabled collider each: a fallen fragment must neither lack one nor have been given a
        // second.
        Assert.All(fragments, f => Assert.Single(f.Components.OfType<Collider>(), c => c.enabled));
        Assert.Equal(4, StationTestWorld.Released(second._fractureMoney));
        Assert.False(second.locked);
        tw.AssertNoErrors();
    }

    [Fact]
    public void Released_conveyor_money_is_sent_to_the_conveyor_a_frame_later()
    {
        var (tw, piece) = Scene(4f, 4, 2, withPart: true, conveyorMoney: true);
        var glass = piece._fractureMoney!;
        var money = glass.moneysInside.Select(m => m.GetComponent<CollectableMoney>()!).ToList();
        Assert.All(money, m => Assert.False(m.GetComponent<Collider>()!.enabled));
        // Half the strength of 4 makes half of the 2 money due, so only the first piece leaves.
        glass.GetHit(2f, glass.transform.position);
        // No step has run since the hit: the money is already detached and can be touched, but
        // collecting it waits for a later frame.
        Assert.True(money[0].GetComponent<Collider>()!.enabled);
        Assert.Null(money[0].transform.parent);
        Assert.False(money[0].collected);
        tw.Step(2);
        Assert.True(money[0].collected);
        Assert.False(money[1].collected);
        tw.AssertNoErrors();
    }

    [Fact]
    public void Key_A_hits_every_glass_block_by_one()
    {
        GlassSinglePiece? a = null, b = null;
        var tw = StationTestWorld.Scene(w =>
        {
            a = StationTestWorld.Glass(w, At, 5f, 10, 2, true);
            b = StationTestWorld.Glass(w, At + new Vector3(0f, 0f, 10f), 1f, 10, 2, false);
        });
        // One press must reach both blocks. The first goes from 5 to 4 and drops 10 / 5 = 2
        // fragments; the second goes from 1 to 0, breaks and, having no part, loses its collider.
        tw.Key(Key.A);
        Assert.Equal(4f, a!._fractureMoney!.objectPower);
        Assert.Equal(0f, b!._fractureMoney!.objectPower);
        Assert.False(b.GetComponent<Collider>()!.enabled);
        Assert.Equal(2, StationTestWorld.Fallen(a._fractureMoney));
        tw.AssertNoErrors();
    }
}
