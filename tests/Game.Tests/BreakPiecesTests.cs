/*
 * Checks the cubes a ground piece throws out when it bursts, and their flight to the cannon
 * counter or the power bar. Piece builds one in a world from NewWorld, Explode fills cubesExploded
 * with the current burst, and GiveCubes or SendCells then returns a routine that a Runner has to
 * run while the world is stepped. Explode therefore comes first, and the rewards arrive only as
 * time passes.
 */
using VolleyRun.Tests.Shared;
namespace Game.Tests;

/// <summary>
/// The last test measures allocations, which parallel work could disturb; xUnit does not run tests
/// of one collection in parallel with each other.
/// </summary>
[Collection(Allocations.Alone)]
public class BreakPiecesTests
{
    /// <summary>
    /// Empty on purpose: routines need a component to run on, and this one adds no behaviour of its
    /// own.
    /// </summary>
    private sealed class Runner : Component { }

    /// <summary>
    /// The two sets share no material, so a cube's material tells which kind of burst threw it.
    /// </summary>
    private static readonly Material[] Plain = { new("P0", Color.White), new("P1", Color.Gray) };
    private static readonly Material[] Critical = { new("C0", Color.Red), new("C1", Color.Yellow) };

    private static readonly Template CubeTemplate = new("BurstCube", root =>
    {
        root.AddComponent<Rigidbody>();
        root.AddComponent<BoxCollider>();
        root.AddComponent<MeshRenderer>();
    });

    /// <summary>
    /// A fixed seed makes the random cube counts repeat from run to run.
    /// </summary>
    private static World NewWorld(int seed = 1)
    {
        var services = new Services { Random = new GameRandom(seed) };
        return ServiceFrameEnd.AddTo(new World(services));
    }

    private static BreakPieces Piece(World w, float cannonPower = 1f)
    {
        w.BeginBuild();
        var root = w.CreateObject("GroundPiece");
        root.transform.position = new Vector3(0f, 1.46f, 20f);
        root.AddComponent<BoxCollider>().isTrigger = true;
        var p = root.AddComponent<BreakPieces>();
        p.explodeCubePrefab = CubeTemplate;
        p.explodeForcer = 60f;
        // This is the share of a whole burst, not of one cube.
        p.defaultPowerAddAmount = cannonPower;
        p.explodeMaterials.AddRange(Plain);
        p.criticalMaterials.AddRange(Critical);
        w.EndBuild();
        return p;
    }

    private static void Run(World w, float seconds) => TestTime.Step(w, seconds);

    [Theory]
    [InlineData(false, 6, 7)]
    [InlineData(true, 10, 11)]
    public void A_burst_throws_its_count_of_cubes_in_its_own_materials(bool critical, int low, int high)
    {
        var w = NewWorld(7);
        var p = Piece(w);
        var seen = new HashSet<int>();
        var mats = critical ? Critical : Plain;
        for (int i = 0; i < 40; i++)
        {
            p.Explode(critical);
            seen.Add(p.cubesExploded.Count);
            Assert.InRange(p.cubesExploded.Count, low, high);
            Assert.All(p.cubesExploded, c => Assert.Contains(c.GetComponent<MeshRenderer>()!.sharedMaterial, mats));
            Assert.All(p.cubesExploded, c => Assert.True(c.activeSelf));
        }
        // Both counts must turn up within the 40 bursts, so a count stuck at one value fails as
        // well as one out of range.
        Assert.Equal(new[] { low, high }, seen.OrderBy(n => n));
    }

    [Fact]
    public void Later_bursts_reuse_the_piece_own_cubes()
    {
        var w = NewWorld();
        var p = Piece(w);
        // The critical burst goes first because its 10 or 11 cubes cover the 6 or 7 of the plain
        // one; the other way round, new cubes would be needed and the live count would rise.
        p.Explode(true);
        int live = w.LiveObjectCount;
        var first = p.cubesExploded.ToList();
        Run(w, 0.5f);
        p.Explode(false);
        Assert.Equal(live, w.LiveObjectCount);
        Assert.All(p.cubesExploded, c => Assert.Contains(c, first));
        // Reused cubes start again from the piece.
        Assert.All(p.cubesExploded, c => Assert.Equal(p.transform.position, c.transform.position));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    [InlineData(12)]
    public void The_cannon_power_of_one_burst_adds_up_to_its_share_however_many_cubes(int seed)
    {
        var w = NewWorld(seed);
        w.BeginBuild();
        var cannon = w.CreateObject("Cannon").AddComponent<BallManager>();
        cannon.powerNeededForNewNumber.Add(0);
        // The far threshold of 1000 keeps the 2.5 gained here well short of the next number.
        cannon.powerNeededForNewNumber.Add(1000);
        w.EndBuild();
        var p = Piece(w, cannonPower: 2.5f);
        p.Explode(seed % 2 == 0);
        int cubes = p.cubesExploded.Count;
        p.GetComponent<Runner>();
        var runner = w.CreateObject("Runner").AddComponent<Runner>();
        runner.StartRoutine(p.GiveCubes());
        Run(w, 1.2f);
        // The share is split by the count: 10 cubes would bring 0.25 each. The four decimals allow
        // for float error in the sum.
        Assert.Equal(2.5f, cannon.currentXp, 4);
        Assert.Equal(cubes, w.Services.Counters.Get("cubesCollected"));
        Assert.All(p.cubesExploded, c => Assert.Equal(Vector3.Zero, c.transform.localScale));
        Assert.All(p.cubesExploded, c => Assert.True(c.GetComponent<Rigidbody>()!.isKinematic));
    }

    [Fact]
    public void Cubes_sent_to_the_power_bar_give_one_each_and_again_on_a_second_contact()
    {
        var w = NewWorld();
        var main = TestWorld.PowerBarSquad(w);
        var p = Piece(w);
        p.Explode(false);
        int cubes = p.cubesExploded.Count;
        var runner = w.CreateObject("Runner").AddComponent<Runner>();
        runner.StartRoutine(p.SendCells());
        Run(w, 0.5f);
        Assert.Equal(cubes, main.currentPower);
        Assert.All(p.cubesExploded, c => Assert.Same(main.barPosition, c.transform.parent));
        // The cubes stay in cubesExploded after arriving, so sending them again pays one each a
        // second time.
        runner.StartRoutine(p.SendCells());
        Run(w, 0.5f);
        Assert.Equal(2 * cubes, main.currentPower);
    }

    // Ground pieces burst on every bullet that lands and are collected by the dozen: a burst sent to
    // the cannon counter or the power bar must start its flight without allocating.
    [Fact]
    public void Bursts_flying_to_the_counter_and_the_bar_allocate_nothing_after_the_first()
    {
        var w = NewWorld(3);
        TestWorld.PowerBarSquad(w);
        var p = Piece(w);
        var runner = w.CreateObject("Runner").AddComponent<Runner>();
        void Round()
        {
            p.Explode(false);
            runner.RunRoutine(p.GiveCubes());
            Run(w, 0.6f);
            p.Explode(true);
            runner.RunRoutine(p.SendCells());
            Run(w, 0.4f);
        }
        // Two unmeasured rounds come first, so that the cubes and other things made on first use
        // exist before counting starts.
        Round();
        Round();
        Assert.Equal(0, Allocations.Of(() => { Round(); Round(); }));
        // No routine may be left over, which shows that each round's flights ended within its
        // stepped time.
        Assert.Equal(0, w.Routines.Count);
    }
}
