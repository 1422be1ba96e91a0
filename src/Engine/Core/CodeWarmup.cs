using System.Reflection;
using System.Runtime.CompilerServices;

namespace VolleyRun.Engine;

/// <summary>
/// Compiles the code of the engine and the game before play (the program runs it on background threads
/// while the first scene loads: <c>WarmupThreads</c> in the platform project), so that a frame which
/// first runs a piece of code (the first shot, the first brick knocked out, the first mini-game) does
/// not stop to compile it. Without it the first call of a method compiles it on the frame
/// thread, and a large method (a physics routine, a handler with loops) takes several milliseconds: the
/// hitches of steady play were these compiles.
/// <para>The program also turns off quick compilation of methods with loops (see the Desktop project):
/// those are compiled optimised here, once, instead of starting unoptimised and being recompiled on the
/// frame thread in the middle of a loop (on-stack replacement) when the loop runs long.</para>
/// <para>Generic code needs its type arguments: the warm-up compiles the containers over value types that
/// the code keeps in fields (the physics pair index, lists of structs, the arrays they grow), which the
/// framework does not ship compiled. Other generic code is compiled where it is first used, mostly
/// during scene loads. Rotations from Euler angles are run once with small and large angles (the
/// framework's vector sine and cosine behind them are compiled on first use, each range apart), and a
/// small document is written as saves are (the first save compiled the writer's escaping).</para>
/// <para>Static fields are made here too (see <see cref="InitializeStatics"/>), so their first use in
/// play allocates nothing.</para>
/// <para>The runtime remembers the outcome of type checks (an object stored into an array of its base
/// type, a check against an interface) in one shared table that starts small and is replaced by one
/// twice the size when it fills: a 48 KB allocation in whatever frame happens to check one type pair
/// too many, in some runs and not others (the table's slots follow where types lie in memory). The
/// warm-up checks a few sample objects against every type of the program and the framework's core, so
/// the table reaches its full size before play; after that, new pairs replace old ones in place.</para>
/// </summary>
public static class CodeWarmup
{
    /// <summary>
    /// Does part <paramref name="part"/> of <paramref name="parts"/> of the warm-up of <paramref name="types"/>;
    /// returns the methods prepared. Each part takes the next type not yet taken from
    /// <paramref name="next"/> (shared by the parts, one counter for one warm-up), so parts that meet
    /// heavy types (the recording's, the JSON reader's) take fewer and all end together; the first part
    /// also exercises rotations and the JSON writer, the last fills the type-check table. A host may run
    /// the parts side by side on threads of its own (the program's <c>WarmupThreads</c>) or one after
    /// another.
    /// </summary>
    public static int Run(IReadOnlyList<Type> types, int part, int parts, StrongBox<int> next)
    {
        int count = 0;
        if (part == 0) count += ExerciseRotations() + ExerciseJson();
        if (part == parts - 1) FillTypeCheckCache(types);
        var seen = new HashSet<Type>();
        for (int i = Interlocked.Increment(ref next.Value) - 1; i < types.Count; i = Interlocked.Increment(ref next.Value) - 1)
        {
            count += PrepareType(types[i]);
            InitializeStatics(types[i]);
            count += PrepareFieldContainers(types[i], seen);
        }
        return count;
    }

    /// <summary>Every type of <paramref name="assemblies"/>, in order (types that cannot be loaded left out).</summary>
    public static List<Type> TypesOf(params Assembly[] assemblies)
    {
        var types = new List<Type>();
        foreach (var asm in assemblies) types.AddRange(TypesOf(asm));
        return types;
    }

    /// <summary>
    /// <paramref name="types"/> with those of <paramref name="first"/> (and the types nested in them, such
    /// as a class's lambdas) moved to the front, in the order <paramref name="first"/> gives; the rest
    /// follow in their own order. Each type comes once; a type of <paramref name="first"/> that is not in
    /// <paramref name="types"/> is left out. The program puts first what the start of a run meets (the
    /// reading of the command line, the save and the scene files): the warm-up, which starts before them,
    /// then compiles their code ahead of the threads that run it, instead of after them.
    /// </summary>
    public static List<Type> FirstOf(IEnumerable<Type> first, IReadOnlyList<Type> types)
    {
        var rank = new Dictionary<Type, int>();
        foreach (var t in first) rank.TryAdd(t, rank.Count);
        var ranked = new List<(int rank, int index, Type type)>();
        var rest = new List<Type>();
        for (int i = 0; i < types.Count; i++)
        {
            var t = types[i];
            int r = -1;
            for (var outer = t; outer != null && r < 0; outer = outer.DeclaringType)
                if (rank.TryGetValue(outer, out int found)) r = found;
            if (r >= 0) ranked.Add((r, i, t)); else rest.Add(t);
        }
        ranked.Sort((a, b) => a.rank != b.rank ? a.rank.CompareTo(b.rank) : a.index.CompareTo(b.index));
        var ordered = new List<Type>(types.Count);
        var seen = new HashSet<Type>();
        foreach (var (_, _, t) in ranked) if (seen.Add(t)) ordered.Add(t);
        foreach (var t in rest) if (seen.Add(t)) ordered.Add(t);
        return ordered;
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

    /// <summary>
    /// Runs the static initialisers of <paramref name="type"/> now: a class's statics are made on its
    /// first use, and struct-typed ones are separate objects, so the first gate passed or the first shot
    /// fired would otherwise allocate them in play. Our initialisers make colours, materials and tables
    /// from constants only, so running them early changes nothing else.
    /// </summary>
    private static void InitializeStatics(Type type)
    {
        if (type.ContainsGenericParameters) return;
        try { RuntimeHelpers.RunClassConstructor(type.TypeHandle); }
        catch (TypeInitializationException) { } // it fails the same way where it is first used
        // A list's Remove, IndexOf or Contains over this type uses the framework's default comparer
        // for it, made on first use.
        if (type.IsByRefLike || type.IsPointer || type.IsAbstract && type.IsSealed) return;
        try { typeof(EqualityComparer<>).MakeGenericType(type).GetProperty("Default")!.GetValue(null); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or TargetInvocationException) { }
    }

    /// <summary>Compiles the generic containers over value types held in <paramref name="type"/>'s fields, and the growing of its struct arrays.</summary>
    private static int PrepareFieldContainers(Type type, HashSet<Type> seen)
    {
        if (type.ContainsGenericParameters) return 0;
        const BindingFlags fields = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance |
                                    BindingFlags.Static | BindingFlags.DeclaredOnly;
        int count = 0;
        foreach (var f in type.GetFields(fields))
        {
            var ft = f.FieldType;
            if (ft.IsArray && ft.GetElementType() is { IsValueType: true } element && seen.Add(ft))
            {
                try
                {
                    var resize = typeof(Array).GetMethod(nameof(Array.Resize))!.MakeGenericMethod(element);
                    RuntimeHelpers.PrepareMethod(resize.MethodHandle, new[] { element.TypeHandle });
                    count++;
                }
                catch (Exception) { }
                continue;
            }
            if (!ft.IsConstructedGenericType || ft.ContainsGenericParameters || !ft.GenericTypeArguments.Any(a => a.IsValueType)) continue;
            if (!seen.Add(ft)) continue;
            count += PrepareType(ft);
            // Their nested helpers too (a dictionary's key and value collections, enumerators).
            foreach (var nested in ft.GetGenericTypeDefinition().GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (!nested.IsGenericTypeDefinition || nested.GetGenericArguments().Length != ft.GenericTypeArguments.Length) continue;
                try { count += PrepareType(nested.MakeGenericType(ft.GenericTypeArguments)); }
                catch (ArgumentException) { }
            }
        }
        return count;
    }

    /// <summary>
    /// Checks sample objects against every type of <paramref name="types"/> and the framework's core, so
    /// the runtime's table of type-check outcomes grows to its full size now; returns the checks made.
    /// </summary>
    public static int FillTypeCheckCache(IReadOnlyList<Type> types)
    {
        // Several thousand distinct pairs: the table is full (4,096 slots in .NET 10) long before that.
        object[] samples = { new object(), "", new List<int>(), Array.Empty<object>() };
        int checks = 0;
        foreach (var list in new[] { types, (IReadOnlyList<Type>)TypesOf(typeof(object).Assembly).ToList() })
            foreach (var t in list)
            {
                if (t.ContainsGenericParameters || t.IsByRefLike || t.IsPointer) continue;
                foreach (var sample in samples) { t.IsInstanceOfType(sample); checks++; }
            }
        return checks;
    }

    private static int ExerciseRotations()
    {
        var sum = Quaternion.Identity;
        foreach (float degrees in new[] { 0.5f, 30f, 200f, 720f, 5000f, 1e5f, 1e7f })
        {
            sum += MathUtil.Euler(degrees, -degrees, degrees * 0.5f);
            sum += MathUtil.Euler(new Vector3(-degrees, degrees, 0f));
            var (s4, c4) = Vector4.SinCos(new Vector4(degrees, -degrees, 1f, 2f));
            var (s3, c3) = Vector3.SinCos(new Vector3(degrees, -degrees, 1f));
            var (s2, c2) = Vector2.SinCos(new Vector2(degrees, -degrees));
            sum.W += s4.X + c4.Y + s3.X + c3.Y + s2.X + c2.Y;
        }
        return float.IsNaN(sum.W) ? 0 : 1;
    }

    /// <summary>Writes a small document the way saves and reports are written (the writer's escaping is compiled on first use).</summary>
    private static int ExerciseJson()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        // Saves are written compact, reports indented.
        using (var compact = new System.Text.Json.Utf8JsonWriter(buffer))
        {
            compact.WriteStartObject();
            compact.WriteNumber("version", 1);
            compact.WriteEndObject();
        }
        using var w = new System.Text.Json.Utf8JsonWriter(buffer, new System.Text.Json.JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteNumber("version", 1);
        w.WriteStartObject("ints");
        w.WriteNumber("LevelPref", 12);
        w.WriteEndObject();
        w.WriteStartObject("floats");
        w.WriteNumber("Money \"x\"", 1.25f);
        w.WriteEndObject();
        w.WriteString("text", "a\tb");
        w.WriteEndObject();
        w.Flush();
        return buffer.WrittenCount > 0 ? 1 : 0;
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
