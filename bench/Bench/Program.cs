// Benchmarks of the real loop: run with `dotnet run -c Release --project bench/Bench -- <name>`.
public static class BenchProgram
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "physics") return PhysicsBench.Run(args);
        if (args.Length > 0 && args[0] == "tweens") return TweenBench.Run();
        if (args.Length > 0 && args[0] == "frame") return FrameBench.Run();
        Console.WriteLine("benchmarks: physics, tweens, frame");
        return 0;
    }
}
