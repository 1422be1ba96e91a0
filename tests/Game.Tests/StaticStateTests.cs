using System.Collections.Frozen;
using System.Collections.Immutable;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Game.Tests;

/// <summary>
/// The game keeps no state in statics: everything that changes, or is made on first use, belongs to a
/// world (its services' resources) or to a template registry (the folders' template builders), so two
/// worlds in one process never see each other's caches.
/// </summary>
public class StaticStateTests
{
    /// <summary>
    /// Every static field of the game is a constant or a read-only value that cannot change:
    /// <list type="bullet">
    /// <item>primitives, strings and enums;</item>
    /// <item>structs whose fields are all of these kinds (vectors, colours, tuples of numbers and
    /// names): a read-only struct field cannot be written through;</item>
    /// <item>frozen and immutable collections of these kinds;</item>
    /// <item>delegates that capture nothing (a static method or a lambda without captures): pure
    /// functions held by name.</item>
    /// </list>
    /// Types the compiler makes itself (the cache of capture-free lambdas, the data blobs of constant
    /// arrays) hold nothing of the game and are left out.
    /// </summary>
    [Fact]
    public void No_static_field_of_the_game_can_change()
    {
        var offenders = new List<string>();
        foreach (var type in typeof(GameManager).Assembly.GetTypes())
        {
            if (IsCompilerMade(type)) continue;
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral || f.IsDefined(typeof(CompilerGeneratedAttribute))) continue;
                string? why = !f.IsInitOnly ? "is not read-only"
                    : f.IsDefined(typeof(ThreadStaticAttribute)) ? "is per thread"
                    : typeof(Delegate).IsAssignableFrom(f.FieldType) ? StatelessDelegate(f)
                    : Immutable(f.FieldType) ? null
                    : $"holds a {Name(f.FieldType)}, which can change";
                if (why != null) offenders.Add($"{Name(type)}.{f.Name} {why}");
            }
        }
        Assert.True(offenders.Count == 0, "static state in the game:\n" + string.Join("\n", offenders));
    }

    private static bool IsCompilerMade(Type t)
    {
        for (var x = t; x != null; x = x.DeclaringType)
            if (x.IsDefined(typeof(CompilerGeneratedAttribute)) || x.Name.StartsWith('<')) return true;
        return false;
    }

    private static string? StatelessDelegate(FieldInfo f)
    {
        RuntimeHelpers.RunClassConstructor(f.DeclaringType!.TypeHandle);
        if (f.GetValue(null) is not Delegate d) return null;
        foreach (var one in d.GetInvocationList())
            if (one.Target is { } target && (!IsCompilerMade(target.GetType()) || HasInstanceFields(target.GetType())))
                return "is a delegate that holds state";
        return null;
    }

    private static bool HasInstanceFields(Type t) =>
        t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Length > 0;

    /// <summary>Whether a value of <paramref name="t"/> held in a read-only field can never change.</summary>
    private static bool Immutable(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)) return true;
        if (t.IsGenericType && ImmutableCollections.Contains(t.GetGenericTypeDefinition()))
            return t.GetGenericArguments().All(Immutable);
        if (t.IsValueType && !t.IsGenericTypeDefinition)
            return t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).All(x => Immutable(x.FieldType));
        return false;
    }

    private static readonly HashSet<Type> ImmutableCollections = new()
    {
        typeof(ImmutableArray<>), typeof(ImmutableList<>), typeof(ImmutableDictionary<,>), typeof(ImmutableHashSet<>),
        typeof(FrozenDictionary<,>), typeof(FrozenSet<>),
    };

    private static string Name(Type t) => t.IsGenericType
        ? t.Name[..t.Name.IndexOf('`')] + "<" + string.Join(", ", t.GetGenericArguments().Select(Name)) + ">"
        : t.FullName ?? t.Name;
}
