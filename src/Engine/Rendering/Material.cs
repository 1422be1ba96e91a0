namespace VolleyRun.Engine;

/// <summary>Surface look: a colour, an optional texture with offset and scale, named float properties (fill levels and the like), emission and transparency.</summary>
public sealed class Material
{
    // Made with the first named value: most materials have none, and a level makes thousands of them.
    private Dictionary<string, float>? _floats;
    private static readonly Dictionary<string, float> NoFloats = new(StringComparer.Ordinal);

    public string Name;
    public Color color = Color.White;
    public Texture? texture;
    public Vector2 textureOffset;
    public Vector2 textureScale = Vector2.One;
    /// <summary>Extra light the surface gives off (0 … 1 of its own colour); 1 reads as unlit.</summary>
    public float emission;
    /// <summary>Drawn after opaque objects, blended by alpha.</summary>
    public bool transparent;

    public Material(string name, Color color) { Name = name; this.color = color; }
    public Material(Material other)
    {
        Name = other.Name; color = other.color; texture = other.texture; textureOffset = other.textureOffset;
        textureScale = other.textureScale; emission = other.emission; transparent = other.transparent;
        if (other._floats is { Count: > 0 } floats) _floats = new Dictionary<string, float>(floats, StringComparer.Ordinal);
    }

    public float GetFloat(string property) => _floats != null && _floats.TryGetValue(property, out var v) ? v : 0f;
    public void SetFloat(string property, float value) => (_floats ??= new Dictionary<string, float>(StringComparer.Ordinal))[property] = value;
    /// <summary>Makes room for <paramref name="count"/> named values now (none is set), so setting them in play allocates nothing.</summary>
    public void ReserveFloats(int count)
    {
        if (_floats == null) _floats = new Dictionary<string, float>(count, StringComparer.Ordinal);
        else _floats.EnsureCapacity(count);
    }

    public bool HasFloat(string property) => _floats != null && _floats.ContainsKey(property);
    public IReadOnlyDictionary<string, float> Floats => _floats ?? NoFloats;

    public override string ToString() => $"Material({Name})";
}
