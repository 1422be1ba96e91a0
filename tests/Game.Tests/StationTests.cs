/*
 * Spawns brick stations in a test scene, feeds them experience directly or through a bullet, and
 * checks the level, labels, fill and visibility that result. FreeStation sets the lock power to
 * zero and swaps in known thresholds before the station is created, so expected values can be
 * worked out by hand. The clamping test spawns its own station, because it needs the template's
 * thresholds and a chosen start level.
 */
namespace Game.Tests;

/// <summary>The level counter of the part stations: experience, levels, labels, fill bar and models.</summary>
public class StationTests
{
    private static (TestWorld tw, SinglePiece piece) FreeStation(params int[] thresholds)
    {
        SinglePiece? piece = null;
        var tw = StationTestWorld.Scene(w =>
        {
            piece = TestWorld.Spawn<SinglePiece>(w, "BrickStation2", new Vector3(0f, 0f, 10f), p =>
            {
                p.lockPower = 0f;
                var counter = p.GetComponent<Collectable>()!;
                // Without the clear, the test's thresholds would land behind those the template
                // brings, and the expected levels would shift.
                counter.powerNeededForNewNumber.Clear();
                counter.powerNeededForNewNumber.AddRange(thresholds);
            });
        });
        return (tw, piece!);
    }

    // Experience added to a level-0 station with thresholds 0, 10, 25; the level, both labels and the fill.
    [Theory]
    [InlineData(12f, 1, "1", "2", 2f / 15f)]
    [InlineData(5f, 0, "0", "1", 0.5f)]
    [InlineData(10f, 1, "1", "2", 0f)]
    [InlineData(25f, 2, "2", "", 1f)]
    [InlineData(400f, 2, "2", "", 1f)]
    public void Experience_turns_into_a_level_with_its_labels_and_fill(float xp, int level, string now, string next, float fill)
    {
        var (tw, piece) = FreeStation(0, 10, 25);
        var counter = piece.GetComponent<Collectable>()!;
        Assert.Equal(0, counter.currentNumber);
        // Two halves prove that experience adds up: for 12, the first 6 stays below 10 and only
        // the second reaches level 1, leaving (12 - 10) / (25 - 10) = 2/15 of the bar.
        counter.AddPower(xp * 0.5f);
        counter.AddPower(xp * 0.5f);
        tw.StepSeconds(0.3f);
        Assert.Equal(level, counter.currentNumber);
        Assert.Equal(level, piece.partLevel);
        Assert.Equal(now, counter.keyLevelTexts[0].text);
        Assert.Equal(next, counter.keyLevelTexts[1].text);
        Assert.Equal(fill, counter.fillRenderer!.sharedMaterial.GetFloat(counter.fillerName), 4);
        // Exactly the model of the level is shown, of the station's own part kind only.
        for (int i = 0; i < counter.numberObjects.Count; i++) Assert.Equal(i == level, counter.numberObjects[i].activeSelf);
        Assert.All(piece.parts.Where((_, i) => i != piece.partNumber), p => Assert.False(p.activeSelf));
        tw.AssertNoErrors();
    }

    [Fact]
    public void A_station_without_lock_power_starts_free_and_bullets_only_add_experience()
    {
        var (tw, piece) = FreeStation(0, 10, 25);
        var wall = piece._breakObject!;
        Assert.False(piece.locked);
        Assert.All(wall.partsToBreak, b => Assert.False(b.activeSelf));
        Assert.Equal(wall.dropYs[2], wall.transform.position.Y, 4);
        Assert.False(piece.fillBar!.activeSelf);

        var bullet = StationTestWorld.Shoot(tw, new Vector3(0f, 1.2f, 10f), 3f);
        var counter = piece.GetComponent<Collectable>()!;
        // The bullet's power of 3 arrives unscaled as experience, and stays below the first step
        // of 10.
        Assert.Equal(3f, counter.currentXp);
        Assert.False(bullet.GetComponent<Collider>()!.enabled);
        Assert.False(bullet.sceneObject.activeSelf); // a plain bullet is switched off by the hit reaction
        Assert.Equal(1, tw.Haptics.Light);
        Assert.Equal(0, wall.currentBreakNumber);
        Assert.All(wall.partsToBreak, b => Assert.False(LoosePiece.IsLoose(b)));
        tw.AssertNoErrors();
    }

    [Fact]
    public void A_starting_level_beyond_the_thresholds_is_reported_and_clamped()
    {
        SinglePiece? piece = null;
        var tw = StationTestWorld.Scene(w =>
        {
            piece = TestWorld.Spawn<SinglePiece>(w, "BrickStation0", new Vector3(0f, 0f, 10f), p => p.partLevel = 9);
        });
        var counter = piece!.GetComponent<Collectable>()!;
        // Levels are indexes into the threshold list, so the highest one is its count less one.
        Assert.Equal(counter.powerNeededForNewNumber.Count - 1, counter.currentNumber);
        Assert.Contains(tw.Log.Errors, e => e.Contains("starts at level 9"));
    }
}
