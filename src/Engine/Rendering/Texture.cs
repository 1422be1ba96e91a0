namespace VolleyRun.Engine;

/// <summary>
/// An image made in code (or loaded from one of the project's own image files): RGBA pixels, row 0 at
/// the bottom. Bump <see cref="Version"/> after changing pixels so the renderer uploads them again.
/// </summary>
public sealed class Texture
{
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public Color[] Pixels { get; }
    public bool Repeat { get; set; } = true;
    public int Version { get; set; }

    public Texture(string name, int width, int height)
    {
        Name = name; Width = width; Height = height; Pixels = new Color[width * height];
    }

    public void SetPixel(int x, int y, Color c) => Pixels[y * Width + x] = c;
    public Color GetPixel(int x, int y) => Pixels[y * Width + x];

    public void Fill(Color c) { Array.Fill(Pixels, c); Version++; }

    /// <summary>Fills pixels from a function of the (u, v) of their centres.</summary>
    public Texture Paint(Func<float, float, Color> f)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                Pixels[y * Width + x] = f((x + 0.5f) / Width, (y + 0.5f) / Height);
        Version++;
        return this;
    }
}

/// <summary>A picture for sprite renderers and UI images: a texture, optionally a sub-rectangle of it in 0 … 1 units.</summary>
public sealed class Sprite
{
    public string Name { get; }
    public Texture Texture { get; }
    public float U0 { get; } = 0f;
    public float V0 { get; } = 0f;
    public float U1 { get; } = 1f;
    public float V1 { get; } = 1f;
    public Sprite(string name, Texture texture) { Name = name; Texture = texture; }
    public Sprite(string name, Texture texture, float u0, float v0, float u1, float v1) : this(name, texture) { U0 = u0; V0 = v0; U1 = u1; V1 = v1; }
    public override string ToString() => $"Sprite({Name})";
}
