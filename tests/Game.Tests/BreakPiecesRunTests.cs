/*
 * Puts one exploded ground piece in the squad's path and lets the started run carry the squad over
 * it. In both cases the contact switches the piece's collider off and gives the cannon the piece's
 * whole share of power. A critical piece also adds one power per cube to the power bar, so its
 * cubes are counted twice.
 */
namespace Game.Tests;

/// <summary>Pooled ground pieces on a level built from the game's templates, reached by the running squad.</summary>
public class BreakPiecesRunTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_squad_reaching_a_piece_sends_its_cubes_to_the_cannon_and_a_critical_one_also_to_the_power_bar(bool critical)
    {
        var tw = TestWorld.WithScenes(w =>
        {
            TestWorld.BuildLevel(w, groundSegments: 4);
            TestWorld.Spawn(w, "CannonPanel", Vector3.Zero);
        });
        tw.LoadScene(0);
        // Level 0 of the cannon is 0 power; the next one is far enough not to be reached here.
        var cannon = BallManager.In(tw.World)!;
        cannon.powerNeededForNewNumber.Clear();
        cannon.powerNeededForNewNumber.AddRange(new[] { 0, 1000 });
        // Bullets landing on the ground raise pieces of their own, whose cubes would upset the
        // counts below.
        ShootingValues.In(tw.World)!.canShoot = false;
        var piece = ObjectPooler.In(tw.World)!.SpawnFromPool(critical ? "GroundPieceCritical" : "GroundPiece", new Vector3(0f, 0.2f, 9f), Quaternion.Identity);
        var bp = piece.GetComponent<BreakPieces>()!;
        bp.Explode(critical);
        // Height and scale are those a piece has once a bullet's landing has fully raised it.
        piece.transform.position = new Vector3(0f, 1.46f, 9f);
        piece.transform.localScale = new Vector3(1.322461f, 9.322559f, 1.322461f);
        int cubes = bp.cubesExploded.Count;
        Assert.InRange(cubes, critical ? 10 : 6, critical ? 11 : 7);
        var main = PlayerMain.In(tw.World)!;
        float powerBefore = main.currentPower;

        tw.TapButton("StartButton");
        Assert.True(tw.StepUntil(() => PlayerMovement.In(tw.World)!.transform.position.Z > 11f, 10f));
        tw.StepSeconds(1.5f);
        Assert.False(piece.GetComponent<Collider>()!.enabled);
        Assert.Equal(bp.defaultPowerAddAmount, cannon.currentXp, 3);
        Assert.Equal(critical ? cubes : 0, main.currentPower - powerBefore);
        // With 10 critical cubes, 10 reach the cannon and 10 the bar, which makes 20.
        Assert.Equal(critical ? 2 * cubes : cubes, tw.Services.Counters.Get("cubesCollected"));
        Assert.Empty(tw.World.Errors);
    }
}
