namespace VolleyRun.Engine;

/// <summary>Builds the object tree of a template under the given, freshly made root.</summary>
public delegate void TemplateBuilder(SceneObject root);

/// <summary>A designer's prefab: a name and a C# builder. Copies are made with <see cref="World.Instantiate(Template, Vector3, Quaternion, Transform?)"/>.</summary>
public sealed class Template
{
    public string Name { get; }
    public TemplateBuilder Build { get; }
    public Template(string name, TemplateBuilder build) { Name = name; Build = build; }
    public override string ToString() => $"Template({Name})";
}

/// <summary>Templates by name, for scene files and designer-set template fields.</summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, Template> _byName = new(StringComparer.Ordinal);

    /// <summary>The component classes scene files built on these templates may name.</summary>
    public ComponentTypes ComponentTypes { get; } = new();

    public Template Register(string name, TemplateBuilder build)
    {
        var t = new Template(name, build);
        _byName[name] = t;
        return t;
    }

    public Template Register(Template t) { _byName[t.Name] = t; return t; }
    public bool TryGet(string name, out Template template) => _byName.TryGetValue(name, out template!);
    public Template Get(string name) =>
        _byName.TryGetValue(name, out var t) ? t : throw new KeyNotFoundException($"unknown template '{name}'");
    public IEnumerable<string> Names => _byName.Keys;
    public bool Contains(string name) => _byName.ContainsKey(name);
}
