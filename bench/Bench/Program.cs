// Benchmarks of the real loop: run with `dotnet run -c Release --project bench/Bench -- <name>`.
public static class BenchProgram
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "tweens") return TweenBench.Run();
        Console.WriteLine("benchmarks: tweens");
        return 0;
    }
}
