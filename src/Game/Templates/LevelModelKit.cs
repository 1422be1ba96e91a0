/// <summary>
/// Small helpers for building models out of primitives and interface elements in template builders.
/// Materials are shared by colour so copies of a template do not each make their own: a kit belongs
/// to one registration of the templates (<see cref="TemplateSetup.Kit"/>), and so do its materials.
/// </summary>
public sealed class LevelModelKit
{
    private readonly Dictionary<(Color, float, bool), Material> _materials = new();

    /// <summary>A shared material of this colour (emission 0 … 1, transparent when alpha &lt; 1 or asked).</summary>
    public Material Mat(Color color, float emission = 0f, bool transparent = false)
    {
        bool tr = transparent || color.a < 1f;
        var key = (color, emission, tr);
        lock (_materials)
        {
            if (!_materials.TryGetValue(key, out var m))
            {
                m = new Material("Kit" + _materials.Count, color) { emission = emission, transparent = tr };
                _materials[key] = m;
            }
            return m;
        }
    }

    public Material Mat(string hex, float emission = 0f) => Mat(Color.FromHex(hex), emission);

    /// <summary>A material of its own (not shared), named for the logs; transparent when alpha &lt; 1.</summary>
    public static Material Named(string name, Color color, float emission = 0f) =>
        new(name, color) { emission = emission, transparent = color.a < 1f };

    /// <summary>A child with a mesh renderer.</summary>
    public static SceneObject Part(SceneObject parent, string name, Mesh mesh, Vector3 position, Vector3 scale, Material material, Vector3? euler = null)
    {
        var o = parent.CreateChild(name);
        o.transform.localPosition = position;
        o.transform.localScale = scale;
        if (euler.HasValue) o.transform.localEulerAngles = euler.Value;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = material;
        return o;
    }

    public static SceneObject Box(SceneObject parent, string name, Vector3 position, Vector3 scale, Material material, Vector3? euler = null) =>
        Part(parent, name, Mesh.Cube, position, scale, material, euler);

    /// <summary>A 3D text label child.</summary>
    /// <summary>An empty child at a local position (a spot other parts and components hang on).</summary>
    public static SceneObject Empty(SceneObject parent, string name, Vector3 position)
    {
        var o = parent.CreateChild(name);
        o.transform.localPosition = position;
        return o;
    }

    /// <summary>A camera-facing label with the dark outline that keeps course numbers legible over busy ground.</summary>
    public static TextLabel OutlinedLabel(SceneObject parent, string name, Vector3 position, string text, float size, Color color)
    {
        var l = Label(parent, name, position, text, size, color);
        l.outline = new Color(0.02f, 0.03f, 0.08f, 0.9f);
        return l;
    }

    public static TextLabel Label(SceneObject parent, string name, Vector3 position, string text, float size, Color color, bool billboard = true)
    {
        var l = Empty(parent, name, position).AddComponent<TextLabel>();
        l.text = text; l.size = size; l.color = color; l.billboard = billboard;
        return l;
    }

    /// <summary>A screen (canvas) object centred on the reference screen.</summary>
    public static SceneObject Screen(SceneObject parent, string name, int sortOrder, bool active)
    {
        var o = parent.CreateChild(name);
        o.transform.localPosition = new Vector3(Camera.ReferenceWidth / 2f, Camera.ReferenceHeight / 2f, 0f);
        o.AddComponent<Canvas>().sortOrder = sortOrder;
        if (!active) o.SetActive(false);
        return o;
    }

    /// <summary>A flat or rounded rectangle on a screen; <paramref name="position"/> is relative to its parent.</summary>
    public static UIImage Image(SceneObject parent, string name, Vector2 position, Vector2 size, Color color, float cornerRadius = 0f)
    {
        var o = parent.CreateChild(name);
        o.transform.localPosition = new Vector3(position, 0f);
        var img = o.AddComponent<UIImage>();
        img.size = size; img.color = color; img.cornerRadius = cornerRadius; img.raycastTarget = false;
        return img;
    }

    public static UIText Text(SceneObject parent, string name, Vector2 position, Vector2 size, string text, float fontSize, Color color, TextAlign align = TextAlign.Center)
    {
        var o = parent.CreateChild(name);
        o.transform.localPosition = new Vector3(position, 0f);
        var t = o.AddComponent<UIText>();
        t.size = size; t.text = text; t.fontSize = fontSize; t.color = color; t.alignment = align; t.raycastTarget = false;
        return t;
    }

    /// <summary>A rounded button with a label; the object carries the given name (autoplay finds buttons by name).</summary>
    public static UIButton Button(SceneObject parent, string name, Vector2 position, Vector2 size, string label, Color color, Action onClick)
    {
        var img = Image(parent, name, position, size, color, size.Y * 0.3f);
        img.raycastTarget = true;
        var b = img.sceneObject.AddComponent<UIButton>();
        b.onClick += () => b.world.Services.Audio.Play(Sounds.UiTap);
        b.onClick += onClick;
        Image(img.sceneObject, "Shadow", new Vector2(0f, -10f), size, new Color(0f, 0f, 0f, 0.25f), size.Y * 0.3f);
        // Draw the shadow under the face: the face is the parent, so give the face a second layer on top.
        Image(img.sceneObject, "Face", Vector2.Zero, size, color, size.Y * 0.3f);
        Text(img.sceneObject, "Label", new Vector2(0f, 4f), size, label, size.Y * 0.45f, Color.White);
        return b;
    }

    /// <summary>A particle burst child.</summary>
    public static ParticleEffect Burst(SceneObject parent, string name, Color a, Color b, int count, float speed, float lifetime, float size, float gravity = 9.81f, float spread = 1f, MeshShape shape = MeshShape.Cube)
    {
        var o = parent.CreateChild(name);
        var fx = o.AddComponent<ParticleEffect>();
        fx.color = a; fx.color2 = b; fx.count = count; fx.speed = speed; fx.lifetime = lifetime; fx.size = size;
        fx.gravity = gravity; fx.spread = spread; fx.shape = shape;
        return fx;
    }
}
