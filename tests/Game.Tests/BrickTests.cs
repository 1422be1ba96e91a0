namespace Game.Tests;

/// <summary>The brick wall in front of a part station: bricks per hit, rows sinking, the lock and the freeing.</summary>
public class BrickTests
{
    private static readonly Vector3 At = new(0f, 0f, 10f);

    /// <summary>The game's brick station (4 rows of 13 bricks) with the given lock power.</summary>
    private static (TestWorld tw, SinglePiece piece) Station(float lockPower)
    {
        SinglePiece? piece = null;
        var tw = StationTestWorld.Scene(w =>
        {
            piece = TestWorld.Spawn<SinglePiece>(w, "BrickStation1", At, p => p.lockPower = lockPower);
        });
        return (tw, piece!);
    }

    private static int Thrown(BreakPart wall) => wall.partsToBreak.Count(LoosePiece.IsLoose);

    // 52 bricks and lock power 10 make 5.2 bricks per unit of damage. After n hits of power 1: whole
    // rows broken and bricks thrown (every brick whose index is below the running total).
    [Theory]
    [InlineData(1, 0, 6)]
    [InlineData(2, 0, 11)]
    [InlineData(3, 1, 16)]
    [InlineData(6, 2, 32)]
    [InlineData(8, 3, 42)]
    [InlineData(9, 3, 47)]
    public void Hits_throw_bricks_in_proportion_and_the_wall_sinks_a_row_at_a_time(int hits, int rows, int thrown)
    {
        var (tw, piece) = Station(10f);
        var wall = piece._breakObject!;
        Assert.Equal(52, wall.partsToBreak.Count);
        Assert.Equal(5.2f, wall.addAmount, 4);
        float startY = wall.transform.localPosition.Y;
        for (int i = 0; i < hits; i++) wall.BreakBricks(1f);
        tw.StepSeconds(0.3f);
        Assert.Equal(rows, wall.LineBroken);
        Assert.Equal(thrown, Thrown(wall));
        Assert.Equal(rows == 0 ? startY : wall.dropYs[rows - 1], wall.transform.localPosition.Y, 4);
        Assert.Equal(10f - hits, piece.lockPower, 4);
        Assert.Equal((10 - hits).ToString(), wall.lockText!.text);
        Assert.True(piece.locked);
        // A thrown brick has left the wall and carries a collider.
        Assert.All(wall.partsToBreak.Take(thrown), b => { Assert.Null(b.transform.parent); Assert.NotNull(b.GetComponent<BoxCollider>()); });
        tw.AssertNoErrors();
    }

    [Fact]
    public void The_hit_that_uses_up_the_lock_throws_every_brick_and_frees_the_station_once()
    {
        var (tw, piece) = Station(10f);
        var wall = piece._breakObject!;
        for (int i = 0; i < 9; i++) wall.BreakBricks(1f);
        var start = piece.transform.position;
        wall.BreakBricks(3f);
        Assert.Equal("-2", wall.lockText!.text);
        Assert.Equal(52, Thrown(wall));
        Assert.False(piece.locked);
        Assert.False(wall.locked);
        Assert.Equal(1, tw.Services.Counters.Get("stationsFreed"));
        Assert.Equal(1, tw.Services.Counters.Get("brickWallsBroken"));
        tw.StepSeconds(1f);
        // Leapt to the fixed height, 4 units on, the lock label gone and the fill bar shown.
        Assert.Equal(new Vector3(start.X, SinglePiece.FreeHeight, start.Z + 4f), piece.transform.position);
        Assert.Equal(Vector3.Zero, wall.lockText.transform.localScale);
        Assert.True(piece.fillBar!.activeSelf);
        Assert.Equal(Vector3.One, piece.fillBar.transform.localScale);
        // A free wall ignores further hits.
        wall.BreakBricks(5f);
        Assert.Equal(1, tw.Services.Counters.Get("stationsFreed"));
        Assert.Equal("-2", wall.lockText.text);
        tw.AssertNoErrors();
    }

    [Fact]
    public void Bullets_on_a_locked_station_break_bricks_and_add_experience()
    {
        var (tw, piece) = Station(6f);
        var wall = piece._breakObject!;
        StationTestWorld.Shoot(tw, At + new Vector3(0f, 1.2f, 0f), 2f);
        Assert.Equal(4f, piece.lockPower);
        Assert.Equal("4", wall.lockText!.text);
        Assert.Equal(2f, piece.GetComponent<Collectable>()!.currentXp);
        Assert.Equal(18, Thrown(wall)); // 52 / 6 × 2 = 17.33 bricks due
        tw.AssertNoErrors();
    }

    [Fact]
    public void Key_B_breaks_every_wall_by_two()
    {
        SinglePiece? a = null, b = null;
        var tw = StationTestWorld.Scene(w =>
        {
            a = TestWorld.Spawn(w, "BrickStation0", At).GetComponent<SinglePiece>()!;
            b = TestWorld.Spawn(w, "BrickStation3", At + new Vector3(0f, 0f, 10f)).GetComponent<SinglePiece>()!;
            b.lockPower = 2f;
        });
        float lockA = a!.lockPower;
        tw.Key(Key.B);
        Assert.Equal(lockA - 2f, a.lockPower);
        Assert.False(b!.locked);
        tw.AssertNoErrors();
    }
}
