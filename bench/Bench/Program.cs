// Benchmarks of the real loop: run with `dotnet run -c Release --project bench/Bench -- <name>`.
public static class BenchProgram
{
    public static int Main(string[] args)
    {
        Console.WriteLine("benchmarks: none yet");
        return 0;
    }
}
