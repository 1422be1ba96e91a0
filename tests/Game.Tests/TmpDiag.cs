/*
 * Plays the shipped scenes for 600 simulated seconds with a seeded sweeping player, printing load
 * times, obstacle hits and finish crossings; it fails only on errors the world caught.
 */
namespace Game.Tests;
public class TmpDiag
{
    [Fact]
    public void Diag()
    {
        var tw = TestWorld.Shipped(seed: 1);
        tw.World.InputSource = new SweepPlayer(1);
        double last = 0; long lastHits = 0;
        tw.World.SceneLoaded += s => { var h = tw.World.Services.Counters.Get("obstaclesHit"); Console.WriteLine($"DIAG scene {s} at {tw.World.Time.timeAsDouble:0.0} (+{tw.World.Time.timeAsDouble - last:0.0}) hits+{h - lastHits}"); last = tw.World.Time.timeAsDouble; lastHits = h; };
        tw.LoadScene(0);
        float t = 0; bool fin = false; double finAt = 0;
        while (t < 600f) { tw.World.Step(1f / 60f); t += 1f / 60f;
            var m = PlayerMovement.instance; if (m != null && m.finishLinePassed && !fin) { fin = true; finAt = t; Console.WriteLine($"DIAG finish at {t:0.0} z={m.transform.position.Z:0}"); }
            // Re-arms the report once a runner has not finished, so the next crossing prints too.
            if (m != null && !m.finishLinePassed) fin = false;
        }
        tw.AssertNoErrors();
    }
}
