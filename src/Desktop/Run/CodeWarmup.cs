using System.Reflection;
using System.Runtime.CompilerServices;

namespace VolleyRun.Desktop;

/// <summary>
/// Compiles the game's and the engine's code on a background thread while the program starts, so
/// that the first load of each level runs code that is ready instead of compiling it as it goes.
/// Only compiles: nothing of the game runs on this thread (no static constructor either).
/// </summary>
internal static class CodeWarmup
{
    private static int _started;

    /// <summary>Starts the warm-up the first time it is asked for in this process (tests run the program many times).</summary>
    public static void StartOnce(params Assembly[] assemblies)
    {
        if (Interlocked.Exchange(ref _started, 1) == 0) Start(assemblies);
    }

    public static Thread Start(params Assembly[] assemblies)
    {
        var thread = new Thread(() => Run(assemblies)) { IsBackground = true, Name = "code warm-up", Priority = ThreadPriority.BelowNormal };
        thread.Start();
        return thread;
    }

    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    private static void Run(Assembly[] assemblies)
    {
        foreach (var asm in assemblies)
        {
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t != null).ToArray()!; }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters || type.IsInterface) continue;
                foreach (var m in type.GetMethods(Declared)) Prepare(m);
                foreach (var c in type.GetConstructors(Declared)) if (!c.IsStatic) Prepare(c);
            }
        }
    }

    private static void Prepare(MethodBase m)
    {
        if (m.IsAbstract || m.ContainsGenericParameters) return;
        if ((m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return;
        if (m.Attributes.HasFlag(MethodAttributes.PinvokeImpl)) return;
        try { RuntimeHelpers.PrepareMethod(m.MethodHandle); }
        catch (Exception) { /* a method that cannot be compiled ahead is compiled at its first call, as always */ }
    }
}
