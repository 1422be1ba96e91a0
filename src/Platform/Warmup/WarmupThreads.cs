namespace VolleyRun.Platform;

/// <summary>
/// Runs the engine's <see cref="CodeWarmup"/> on a few background threads while the first scene loads
/// (once per process); the loop waits for it after the first frame.
/// </summary>
public static class WarmupThreads
{
    private static readonly object Gate = new();
    private static Thread[]? _threads;

    /// <summary>Methods compiled by the warm-up so far (tests and tools).</summary>
    public static int Prepared => Volatile.Read(ref _prepared);
    private static int _prepared;

    /// <summary>Starts compiling every method of <paramref name="assemblies"/> on a few background threads (once per process).</summary>
    public static void Start(params System.Reflection.Assembly[] assemblies) => Start(Array.Empty<Type>, assemblies);

    /// <summary>
    /// Starts compiling every method of <paramref name="assemblies"/> on a few background threads (once
    /// per process), the types <paramref name="first"/> names before the rest (see <see cref="CodeWarmup.FirstOf"/>).
    /// The list of types is made on the warm-up's threads, not the caller's: the caller goes on at once.
    /// </summary>
    public static void Start(Func<IEnumerable<Type>> first, params System.Reflection.Assembly[] assemblies)
    {
        lock (Gate)
        {
            if (_threads != null) return;
            var types = new Lazy<List<Type>>(() => InOrder(first, CodeWarmup.TypesOf(assemblies)));
            int n = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
            var next = new System.Runtime.CompilerServices.StrongBox<int>(0);
            _threads = new Thread[n];
            for (int t = 0; t < n; t++)
            {
                int part = t;
                _threads[t] = new Thread(() => Interlocked.Add(ref _prepared, CodeWarmup.Run(types.Value, part, n, next)))
                    { IsBackground = true, Name = "code warm-up" };
                _threads[t].Start();
            }
        }
    }

    /// <summary>The types with <paramref name="first"/>'s in front; as they are if that list cannot be made (the order only saves time).</summary>
    private static List<Type> InOrder(Func<IEnumerable<Type>> first, List<Type> types)
    {
        try { return CodeWarmup.FirstOf(first(), types); }
        catch (Exception) { return types; }
    }

    /// <summary>Waits until a started warm-up has finished (returns at once when none was started).</summary>
    public static void Wait()
    {
        Thread[]? threads;
        lock (Gate) threads = _threads;
        if (threads == null) return;
        foreach (var t in threads) t.Join();
    }
}
