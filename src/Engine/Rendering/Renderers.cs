namespace VolleyRun.Engine;

/// <summary>Draws a mesh with one or more materials at its object's world placement.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh mesh = Mesh.Cube;
    /// <summary>The plain white look of a renderer that is given none; shared by all of them like any shared material (<see cref="material"/> copies it before a change).</summary>
    public static readonly Material DefaultMaterial = new("Default", Color.White);

    /// <summary>Shared materials; use <see cref="material"/> to get this renderer's own copy before changing it.</summary>
    public Material[] sharedMaterials = { DefaultMaterial };
    private bool _ownsMaterial;
    private float[] _blendWeights = Array.Empty<float>();
    public bool castShadows = true;

    /// <summary>Whether the renderer is drawn (the component's enabled flag).</summary>
    public bool visible { get => enabled; set => enabled = value; }

    public Material sharedMaterial { get => sharedMaterials[0]; set { sharedMaterials[0] = value; _ownsMaterial = false; } }

    /// <summary>This renderer's own first material, copied from the shared one on first use.</summary>
    public Material material
    {
        get
        {
            if (!_ownsMaterial) { sharedMaterials = (Material[])sharedMaterials.Clone(); sharedMaterials[0] = new Material(sharedMaterials[0]); _ownsMaterial = true; }
            return sharedMaterials[0];
        }
        set { sharedMaterials[0] = value; _ownsMaterial = true; }
    }

    /// <summary>Makes room for a weight per blend shape of the mesh now (all stay 0), so setting them in play allocates nothing.</summary>
    public void ReserveBlendShapes()
    {
        if (_blendWeights.Length < mesh.BlendShapeCount) Array.Resize(ref _blendWeights, mesh.BlendShapeCount);
    }

    public float GetBlendShapeWeight(int index) => index < _blendWeights.Length ? _blendWeights[index] : 0f;
    public void SetBlendShapeWeight(int index, float weight)
    {
        if (index < 0 || index >= mesh.BlendShapeCount) throw new ArgumentOutOfRangeException(nameof(index), $"mesh '{mesh.Name}' has {mesh.BlendShapeCount} blend shapes");
        ReserveBlendShapes();
        _blendWeights[index] = weight;
        BlendVersion++;
    }
    public int BlendVersion { get; private set; }
}

public enum TextAlign { Left, Center, Right }

/// <summary>A text label in the world, facing the camera. Size is the height of a capital in world units.</summary>
public sealed class TextLabel : Component
{
    // Set as characters, the text is drawn from them and made a string only when read (see CharText).
    private CharText _text;

    /// <summary>The text. After <see cref="SetText"/> the string is made at the first read.</summary>
    public string text { get => _text.Text; set => _text.Text = value; }

    /// <summary>The text's characters, as drawing reads them: no string is made.</summary>
    public ReadOnlySpan<char> Chars => _text.Chars;

    /// <summary>Sets the text from characters, copied into the label's own buffer: no string is made unless <see cref="text"/> is read.</summary>
    public void SetText(ReadOnlySpan<char> chars) => _text.Set(chars, 16);
    /// <summary>Makes the label's own buffer hold <paramref name="count"/> characters now, so a <see cref="SetText"/> in play does not make it.</summary>
    public void ReserveChars(int count) => _text.Reserve(count);

    public Color color = Color.White;
    public float size = 1f;
    public TextAlign alignment = TextAlign.Center;
    /// <summary>Outline colour (alpha 0: none), for legibility over busy backgrounds.</summary>
    public Color outline = new(0, 0, 0, 0.6f);
    public bool bold = true;
    /// <summary>Faces the camera (true) or lies flat in the object's own plane (false).</summary>
    public bool billboard = true;
    /// <summary>
    /// How much the label matters to the player when it would cover another: the renderer keeps the
    /// higher one (then the nearer one) legible and fades or moves the other. 0 for most labels; more
    /// for what the player acts on (gate values), less for decoration (the sign printed on a coin).
    /// </summary>
    public int priority;
    /// <summary>
    /// The widest the text may be, in the object's own units (0: no limit). A longer text is drawn smaller
    /// so it fits, as a gate's value that bullets keep raising must stay inside its panel.
    /// </summary>
    public float maxWidth;
}

/// <summary>Draws a sprite as a quad in the world, facing −z of its object (or the camera when billboard).</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? sprite;
    public Color color = Color.White;
    public Vector2 size = Vector2.One;
    public bool billboard;
}

public enum LightKind { Directional, Point, Ambient }

/// <summary>A light: directional along its forward, point at its position, or ambient.</summary>
public sealed class Light : Component
{
    public LightKind kind = LightKind.Directional;
    public Color color = Color.White;
    public float intensity = 1f;
    public float range = 10f;
}

/// <summary>A trail drawn behind a moving object: points older than <see cref="time"/> fade away.</summary>
public sealed class TrailRenderer : Component
{
    public float time = 0.3f;
    public float startWidth = 0.2f, endWidth = 0f;
    public Color startColor = Color.White, endColor = new(1, 1, 1, 0);
    public bool emitting = true;
    /// <summary>Recent positions (newest last) with their game times; the renderer reads them.</summary>
    public readonly List<(Vector3 pos, float t)> points = new();
    private const float MinStep = 0.05f;

    public void Clear() => points.Clear();

    protected override void OnLateUpdate()
    {
        float now = Time.time;
        int drop = 0;
        while (drop < points.Count && now - points[drop].t > time) drop++;
        if (drop > 0) points.RemoveRange(0, drop);
        if (!emitting) return;
        var p = transform.position;
        if (points.Count == 0 || Vector3.DistanceSquared(points[^1].pos, p) > MinStep * MinStep) points.Add((p, now));
        if (points.Count > 64) points.RemoveAt(0);
    }

    protected override void OnDisable() => points.Clear();
}

/// <summary>Bool parameters that drive a model's canned animations (the renderer or game reads them).</summary>
public sealed class Animator : Component
{
    // Sized for the few flags a model has, so its first one set in play does not grow the table.
    private readonly Dictionary<string, bool> _bools = new(4, StringComparer.Ordinal);
    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
    public float speed = 1f;
}
