/*
 * Plays one short level from the debug key to collection. The scene builder places two capsules,
 * the G key damages both, and the started squad then runs over the nearer one, whose broken cells
 * become power. The capsule variables are filled inside the builder, so they are read only after
 * LoadScene.
 */
namespace Game.Tests;

/// <summary>A capsule on a level built from the game's templates: the debug key, bullets and the squad's collector.</summary>
public class CapsuleRunTests
{
    [Fact]
    public void The_collector_takes_the_capsule_and_every_broken_cell_adds_one_power()
    {
        Tavrin_Collectable? capsule = null, other = null;
        var tw = TestWorld.WithScenes(w =>
        {
            TestWorld.BuildLevel(w, groundSegments: 5);
            capsule = TestWorld.Spawn(w, "Capsule3", new Vector3(0f, 0f, 14f)).GetComponent<Tavrin_Collectable>();
            other = TestWorld.Spawn(w, "Capsule2", new Vector3(3.5f, 0f, 40f)).GetComponent<Tavrin_Collectable>();
        });
        tw.LoadScene(0);
        Assert.Equal("16", capsule!.powerText!.text);

        // The debug key hits every unfinished capsule by 1.
        tw.Key(Key.G);
        Assert.Equal("15", capsule.powerText.text);
        Assert.Equal("7", other!.powerText!.text);
        // One point of damage broke three cells here, so the power gained below is counted in
        // cells and not in damage.
        Assert.Equal(3, capsule.brokenCells.Count);

        tw.TapButton("StartButton");
        Assert.True(tw.StepUntil(() => PlayerMovement.In(tw.World)!.transform.position.Z > 16f, 10f));
        // The extra second gives the cells time to reach the power bar before the totals are read.
        tw.StepSeconds(1f);
        Assert.Equal(1, tw.Services.Counters.Get("capsulesCollected"));
        Assert.Equal(Vector3.Zero, capsule.transform.localScale);
        Assert.False(capsule.GetComponent<Collider>()!.enabled);
        var main = PlayerMain.In(tw.World)!;
        Assert.Equal(capsule.brokenCells.Count, main.currentPower);
        Assert.All(capsule.brokenCells, c => Assert.Same(main.barPosition, c.transform.parent));
        Assert.Empty(tw.World.Errors);
    }
}
