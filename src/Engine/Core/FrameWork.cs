using System.Reflection;

namespace VolleyRun.Engine;

/// <summary>Which per-frame callbacks a component type overrides, found once per type.</summary>
internal static class FrameWork
{
    private static readonly Dictionary<Type, (bool update, bool late)> _byType = new();
    private static readonly object _gate = new();

    public static (bool update, bool late) Of(Component c) => Of(c.GetType());

    public static (bool update, bool late) Of(Type type)
    {
        lock (_gate)
        {
            if (_byType.TryGetValue(type, out var kind)) return kind;
            kind = (Overrides(type, "OnUpdate"), Overrides(type, "OnLateUpdate"));
            _byType[type] = kind;
            return kind;
        }
    }

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}

/// <summary>The same answer for one component type, kept in a static of its own: adding a component by type
/// (every part of every template copy) reads it without a lock or a look-up.</summary>
internal static class FrameWork<T> where T : Component
{
    public static readonly (bool update, bool late) Kind = FrameWork.Of(typeof(T));
}
