// Benchmarks of the real loop: run with `dotnet run -c Release --project bench/Bench -- <name>`.
public static class BenchProgram
{
    /// <summary>
    /// Benches without options drop the arguments; the others receive the whole array, bench name
    /// included, so their own options start at index 1.
    /// </summary>
    private static readonly Dictionary<string, Func<string[], int>> Benches = new()
    {
        ["tweens"] = _ => TweenBench.Run(),
        ["frame"] = _ => FrameBench.Run(),
        ["physics"] = PhysicsBench.Run,
        ["weapons"] = WeaponsBench.Run,
        ["level"] = WeaponsLevelBench.Run,
        ["course"] = CourseBench.Run,
        ["mix"] = _ => MixBench.Run(),
        ["sounds"] = SoundAudition.Run,
        ["load"] = LoadBench.Run,
    };

    public static int Main(string[] args)
    {
        if (args.Length > 0 && Benches.TryGetValue(args[0], out var run))
        {
            // As the game does before play: our code compiled optimised, the statics made, the runtime's
            // type-check table filled; each benchmark's own warm-up rounds then settle the rest.
            WarmupThreads.Start(typeof(World).Assembly, typeof(WarmupThreads).Assembly, typeof(GameSetup).Assembly, typeof(BenchProgram).Assembly);
            WarmupThreads.Wait();
            return run(args);
        }
        Console.WriteLine("benchmarks: " + string.Join(", ", Benches.Keys));
        return args.Length == 0 ? 0 : 2;
    }
}
