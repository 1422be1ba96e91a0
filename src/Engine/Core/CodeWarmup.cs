using System.Reflection;
using System.Runtime.CompilerServices;

namespace VolleyRun.Engine;

/// <summary>
/// Compiles the code of the engine and the game on background threads while the first scene loads, so
/// that a frame which first runs a piece of code (the first shot, the first brick knocked out, the first
/// mini-game) does not stop to compile it. Without it the first call of a method compiles it on the frame
/// thread, and a large method (a physics routine, a handler with loops) takes several milliseconds: the
/// hitches of steady play were these compiles.
/// <para>The program also turns off quick compilation of methods with loops (see the Desktop project):
/// those are compiled optimised here, once, instead of starting unoptimised and being recompiled on the
/// frame thread in the middle of a loop (on-stack replacement) when the loop runs long.</para>
/// <para>Generic code is compiled where it is first used (it needs its type arguments); that is mostly
/// during scene loads.</para>
/// </summary>
public static class CodeWarmup
{
    private static readonly object Gate = new();
    private static Thread[]? _threads;

    /// <summary>Methods compiled by the last warm-up (tests and tools).</summary>
    public static int Prepared => _prepared;
    private static int _prepared;

    /// <summary>Starts compiling every method of <paramref name="assemblies"/> on a few background threads (once per process).</summary>
    public static void Start(params Assembly[] assemblies)
    {
        lock (Gate)
        {
            if (_threads != null) return;
            var types = new List<Type>();
            foreach (var asm in assemblies) types.AddRange(TypesOf(asm));
            int n = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
            _threads = new Thread[n];
            for (int t = 0; t < n; t++)
            {
                int part = t;
                _threads[t] = new Thread(() =>
                {
                    int count = 0;
                    for (int i = part; i < types.Count; i += n) count += PrepareType(types[i]);
                    Interlocked.Add(ref _prepared, count);
                })
                { IsBackground = true, Name = "code warm-up" };
                _threads[t].Start();
            }
        }
    }

    /// <summary>Waits until a started warm-up has finished (returns at once when none was started).</summary>
    public static void Wait()
    {
        Thread[]? threads;
        lock (Gate) threads = _threads;
        if (threads == null) return;
        foreach (var t in threads) t.Join();
    }

    /// <summary>Compiles every plain method of <paramref name="type"/> now; returns how many were prepared.</summary>
    public static int PrepareType(Type type)
    {
        // Open generic code needs its type arguments.
        if (type.ContainsGenericParameters) return 0;
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance |
                                 BindingFlags.Static | BindingFlags.DeclaredOnly;
        int count = 0;
        foreach (var ctor in type.GetConstructors(all)) count += TryPrepare(ctor);
        foreach (var m in type.GetMethods(all))
            if (!m.IsAbstract && !m.ContainsGenericParameters) count += TryPrepare(m);
        return count;
    }

    private static IEnumerable<Type> TypesOf(Assembly asm)
    {
        try { return asm.GetTypes(); }
        catch (ReflectionTypeLoadException ex) { return ex.Types.Where(t => t != null)!; }
    }

    private static int TryPrepare(MethodBase m)
    {
        if ((m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return 0;
        if ((m.Attributes & MethodAttributes.PinvokeImpl) != 0) return 0;
        try
        {
            // Asking for the entry point first gives virtual methods one, which the prepare step needs
            // (without it, overrides such as OnUpdate or a routine's MoveNext are silently skipped).
            m.MethodHandle.GetFunctionPointer();
            RuntimeHelpers.PrepareMethod(m.MethodHandle);
            return 1;
        }
        catch (Exception)
        {
            // Cannot be compiled ahead (its first call compiles it instead).
            return 0;
        }
    }
}
