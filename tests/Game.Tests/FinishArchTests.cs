/*
 * Runs a short level to its finish line and compares the arch's height before the run with its
 * height one second after the line is passed.
 */
namespace Game.Tests;

public class FinishArchTests
{
    [Fact]
    public void The_finish_arch_sinks_into_the_ground_once_the_squad_has_run_under_it()
    {
        var tw = TestWorld.WithScenes(w => TestWorld.BuildLevel(w, groundSegments: 4, finishZ: 6f, winnerZ: 30f));
        tw.LoadScene(0);
        tw.Step(2);
        var arch = tw.World.FindObjectOfType<FinishArch>()!.arch!;
        float standing = arch.position.Y;
        tw.StepSeconds(0.5f);
        Assert.Equal(standing, arch.position.Y); // not before the run
        tw.Game.StartGame();
        Assert.True(tw.StepUntil(() => tw.Mover.finishLinePassed, 5f));
        tw.StepSeconds(1f);
        // The four units are measured from the height read before StartGame.
        Assert.True(arch.position.Y < standing - 4f, $"the arch stands at {arch.position.Y}");
    }
}
