namespace VolleyRun.Engine;

/// <summary>
/// The component classes a scene file may name, registered by name as templates are: the engine's own
/// at construction, the game's by its setup, a test's by the test. A file names a class by its simple
/// name, or by its full name when two registered classes share one.
/// </summary>
public sealed class ComponentTypes
{
    private readonly Dictionary<string, List<Type>> _byName = new(StringComparer.Ordinal);

    public ComponentTypes()
    {
        Register(typeof(Animator), typeof(BoxCollider), typeof(Camera), typeof(Canvas), typeof(Collider), typeof(Light),
            typeof(MeshRenderer), typeof(ParticleEffect), typeof(Rigidbody), typeof(SphereCollider), typeof(SpriteRenderer),
            typeof(TextLabel), typeof(TrailRenderer), typeof(UIButton), typeof(UIElement), typeof(UIImage), typeof(UIText),
            typeof(VirtualCamera));
    }

    public ComponentTypes Register<T>() where T : Component => Register(typeof(T));

    /// <summary>Registers component classes (registering one twice is harmless).</summary>
    public ComponentTypes Register(params Type[] types)
    {
        foreach (var t in types)
        {
            if (!typeof(Component).IsAssignableFrom(t) || t.IsGenericTypeDefinition)
                throw new ArgumentException($"{t.FullName} is not a component class", nameof(types));
            Add(t.Name, t);
            if (t.FullName != null && t.FullName != t.Name) Add(t.FullName.Replace('+', '.'), t);
        }
        return this;
    }

    public bool Contains(Type t) => _byName.TryGetValue(t.Name, out var list) && list.Contains(t);

    /// <summary>The class registered as <paramref name="name"/>, or null with the reason in <paramref name="why"/>.</summary>
    public Type? Resolve(string name, out string? why)
    {
        why = null;
        if (!_byName.TryGetValue(name, out var list)) { why = $"unknown component type '{name}'"; return null; }
        if (list.Count == 1) return list[0];
        why = $"component type '{name}' is ambiguous: {string.Join(", ", list.Select(t => t.FullName))}; use the full name";
        return null;
    }

    private void Add(string key, Type t)
    {
        if (!_byName.TryGetValue(key, out var list)) _byName[key] = list = new List<Type>();
        if (!list.Contains(t)) list.Add(t);
    }
}
