namespace VolleyRun.Engine;

/// <summary>
/// The end-of-frame work of a world that plays the game with its services (the program, the tests'
/// game worlds, the benchmarks): first the sound service takes the frame's game time (its repeat
/// throttles) and the player's choices from the store (the pause screen and the M key change them
/// while running), then the store takes the frame's changes (a file store hands them to its
/// background writer, so no frame waits for the disk). Both read the world's services when they run,
/// so a service replaced after the world was made is the one used.
/// </summary>
public static class ServiceFrameEnd
{
    public static readonly Action<World, float> Sound = static (world, dt) => world.Services.Audio.EndFrame(dt, world.Services.Settings);
    public static readonly Action<World, float> Save = static (world, _) => world.Services.Settings.Flush();

    /// <summary>Registers <see cref="Sound"/> then <see cref="Save"/> on <paramref name="world"/>; returns the world.</summary>
    public static World AddTo(World world)
    {
        world.AddEndOfFrame(Sound);
        world.AddEndOfFrame(Save);
        return world;
    }
}
