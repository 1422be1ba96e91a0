namespace Game.Tests;

/// <summary>
/// The one rule every test fixture steps game time by. Stepping <c>s</c> seconds runs the fewest whole
/// frames whose total reaches <c>s</c>: <c>ceil(s / dt)</c>, less a slack of 1e-4 frame so that a float
/// quotient such as 30.000002 counts as 30 frames, not 31. At 60 frames a second, 0.5 s is 30 frames,
/// 0.35 s is 21 frames, 0.1 s is 6 frames.
/// <para>A rule that fires once N seconds have passed fires within that step when its timer counts
/// down in the same frames (a routine wait of N seconds, a tween of N seconds). A rule that needs N
/// seconds and then one more frame to show (a flag read the frame after a timer ran out, a destroy at
/// the end of the frame after) is stepped as <c>StepSeconds(N)</c> and then <c>Step()</c>, so that the
/// extra frame is written where it is needed.</para>
/// </summary>
public static class TestTime
{
    public const float Dt = 1f / 60f;

    /// <summary>Whole frames of <paramref name="dt"/> in <paramref name="seconds"/>, by the rule above.</summary>
    public static int Frames(float seconds, float dt = Dt) => Math.Max(0, (int)MathF.Ceiling(seconds / dt - 1e-4f));

    /// <summary>Steps <paramref name="world"/> through <paramref name="seconds"/> of frames of <paramref name="dt"/>.</summary>
    public static void Step(World world, float seconds, float dt = Dt)
    {
        int frames = Frames(seconds, dt);
        for (int i = 0; i < frames; i++) world.Step(dt);
    }
}
