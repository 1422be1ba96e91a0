using System.Reflection;

namespace VolleyRun.Engine;

/// <summary>Which per-frame callbacks a component type overrides, found once per type.</summary>
internal static class FrameWork
{
    private static readonly Dictionary<Type, (bool update, bool late)> _byType = new();
    private static readonly object _gate = new();

    public static (bool update, bool late) Of(Component c)
    {
        var type = c.GetType();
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
