namespace Engine.Tests;

/// <summary>
/// The warm-up's order: the types named first (with the types nested in them) lead, in the order
/// named, and every type of the list still comes exactly once, so moving the start's types forward
/// never drops or repeats any of the code the warm-up compiles.
/// </summary>
public class CodeWarmupOrderTests
{
    private sealed class A { public sealed class Inner { public sealed class Deeper { } } }
    private sealed class B { }
    private sealed class C { public sealed class Inner { } }
    private sealed class D { }
    private sealed class NotListed { }

    private static readonly Type[] All = { typeof(A), typeof(A.Inner), typeof(A.Inner.Deeper), typeof(B), typeof(C), typeof(C.Inner), typeof(D) };

    public static TheoryData<string, Type[], Type[]> Cases => new()
    {
        { "nothing first: the list as it was", Array.Empty<Type>(), All },
        { "one type and its nested ones lead", new[] { typeof(C) },
            new[] { typeof(C), typeof(C.Inner), typeof(A), typeof(A.Inner), typeof(A.Inner.Deeper), typeof(B), typeof(D) } },
        { "in the order named, not the list's", new[] { typeof(D), typeof(A), typeof(B) },
            new[] { typeof(D), typeof(A), typeof(A.Inner), typeof(A.Inner.Deeper), typeof(B), typeof(C), typeof(C.Inner) } },
        { "a nested type named on its own leads without its outer type", new[] { typeof(A.Inner) },
            new[] { typeof(A.Inner), typeof(A.Inner.Deeper), typeof(A), typeof(B), typeof(C), typeof(C.Inner), typeof(D) } },
        { "repeats and types outside the list change nothing else", new[] { typeof(B), typeof(NotListed), typeof(B), typeof(A.Inner.Deeper) },
            new[] { typeof(B), typeof(A.Inner.Deeper), typeof(A), typeof(A.Inner), typeof(C), typeof(C.Inner), typeof(D) } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_types_named_first_lead_and_every_type_comes_once(string what, Type[] first, Type[] expected)
    {
        var ordered = CodeWarmup.FirstOf(first, All);
        Assert.True(expected.SequenceEqual(ordered), $"{what}: got {string.Join(", ", ordered.Select(t => t.FullName))}");
    }
}
