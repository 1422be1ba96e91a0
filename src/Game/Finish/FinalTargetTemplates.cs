/// <summary>The final targets past the finish: soft money sacks in a layout of rows, each bursting into coins.</summary>
public sealed class FinalTargetTemplates : TemplateBuilders
{
    public FinalTargetTemplates(TemplateSetup setup) : base(setup) { }

    /// <summary>
    /// The sack template is registered before the layout because the layout's builder captures it
    /// as the prefab to copy. The "Money" template is looked up once, here, so it has to be in the
    /// registry already; otherwise `money` stays null and the sacks are built without coins.
    /// </summary>
    public void Register()
    {
        var registry = Registry;
        registry.TryGet("Money", out var money);
        var target = registry.Register("FinalTarget", root => BuildFinalTarget(root, money));
        registry.Register("FinalTargets", root =>
        {
            var layout = root.AddComponent<FinalDizilim>();
            layout.finalObjectPrefab = target;
            layout.zDif = 3f;
            layout.xDife = 2.7f;
            // Two rows: the first gets power 10, the second 10 + 5 = 15. The step would first grow
            // after row index 3, so `carpan` has no effect until there are at least five rows.
            layout.zetAmount = 2f;
            layout.startAmount = 10f;
            layout.amountIncrease = 5f;
            layout.amountIncreaseIncreaseAmount = 2f;
            layout.carpan = 3f;
        });
    }

    private static SceneObject Part(SceneObject parent, string name, Mesh mesh, Vector3 pos, Vector3 scale, Material mat, Vector3? euler = null) =>
        LevelModelKit.Part(parent, name, mesh, pos, scale, mat, euler);

    private static SceneObject Empty(SceneObject parent, string name, Vector3 pos) => LevelModelKit.Empty(parent, name, pos);

    private static TextLabel Label(SceneObject parent, string name, Vector3 pos, string text, float size, Color color) =>
        LevelModelKit.OutlinedLabel(parent, name, pos, text, size, color);

    // ------------------------------------------------------------------ final targets

    private readonly Material SackSkin = LevelModelKit.Named("TargetSack", new Color(0.95f, 0.45f, 0.75f), emission: 0.15f);
    private readonly Material SackTie = LevelModelKit.Named("TargetTie", new Color(1f, 0.8f, 0.2f), emission: 0.4f);

    /// <summary>Profile of the money sack, bottom to top: (radius, height).</summary>
    private static (float r, float y)[] SackProfile() => new (float r, float y)[]
    {
        (0f, 0f), (0.34f, 0.04f), (0.55f, 0.2f), (0.64f, 0.48f), (0.6f, 0.78f), (0.42f, 1.02f),
        (0.2f, 1.18f), (0.24f, 1.28f), (0.32f, 1.42f), (0.16f, 1.55f), (0f, 1.6f),
    };
    private const int SackSegments = 18;

    /// <summary>
    /// Built on first use and then shared by the sacks made here; each sack's swelling is kept as
    /// weights on its own renderer, not in the mesh.
    /// </summary>
    private Mesh? _sack;

    /// <summary>
    /// The soft money sack: a lathe of <see cref="SackProfile"/> with three blend shapes — "Belly" widens
    /// the body, "Stretch" makes it taller, "Bloat" blows the whole sack up.
    /// </summary>
    public Mesh SackMesh => _sack ??= BuildSackMesh();

    private static Mesh BuildSackMesh()
    {
        var profile = SackProfile();
        int rings = profile.Length, seg = SackSegments;
        var v = new Vector3[rings * seg];
        var n = new Vector3[v.Length];
        var belly = new Vector3[v.Length];
        var stretch = new Vector3[v.Length];
        var bloat = new Vector3[v.Length];
        for (int i = 0; i < rings; i++)
        {
            var (r, y) = profile[i];
            // The neighbours are clamped at both ends, so the first and last ring use a one-sided
            // tangent. The two points must differ, or the normal has no length to normalize.
            var prev = profile[Math.Max(0, i - 1)];
            var next = profile[Math.Min(rings - 1, i + 1)];
            // Outward normal in the profile plane: the tangent (dr, dy) turned a quarter.
            float dr = next.r - prev.r, dy = next.y - prev.y;
            var n2 = Vector2.Normalize(new Vector2(dy, -dr));
            // Falls off around height 0.5: near 1 at the widest ring (0.48), about 0.02 at the
            // neck (1.18), so "Belly" leaves the neck almost as it is.
            float bell = MathF.Exp(-MathF.Pow((y - 0.5f) / 0.35f, 2f));
            for (int s = 0; s < seg; s++)
            {
                float a = s * MathF.PI * 2f / seg;
                var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                // Vertices are stored ring by ring; the triangle loop below relies on this same
                // numbering.
                int k = i * seg + s;
                v[k] = dir * r + new Vector3(0f, y, 0f);
                n[k] = Vector3.Normalize(dir * n2.X + new Vector3(0f, n2.Y, 0f));
                belly[k] = dir * (r * 0.6f * bell);
                // The shapes hold offsets from the base position. Their vertical part is
                // proportional to y, so the bottom stays on the ground while the top, at 1.6,
                // rises by 0.72.
                stretch[k] = new Vector3(0f, y * 0.45f, 0f) + dir * (r * 0.1f);
                bloat[k] = dir * (r * 0.7f) + new Vector3(0f, y * 0.25f, 0f);
            }
        }
        var t = new List<int>((rings - 1) * seg * 6);
        for (int i = 0; i < rings - 1; i++)
            for (int s = 0; s < seg; s++)
            {
                // The modulo joins the last segment to the first (17 back to 0), as no seam vertex
                // is duplicated. The corner order makes the faces point outward.
                int a = i * seg + s, b = i * seg + (s + 1) % seg, c = a + seg, d = b + seg;
                t.Add(a); t.Add(c); t.Add(b);
                t.Add(b); t.Add(c); t.Add(d);
            }
        var mesh = new Mesh("MoneySack", v, n, t.ToArray());
        // The order matters: `FinalCollectable` drives the shapes by index, 0 and 1 up to 100,
        // then 2 up to 50.
        mesh.AddBlendShape("Belly", belly);
        mesh.AddBlendShape("Stretch", stretch);
        mesh.AddBlendShape("Bloat", bloat);
        return mesh;
    }

    /// <summary>A pink money sack tied with gold, its power floating above it and coins inside.</summary>
    private void BuildFinalTarget(SceneObject root, Template? money)
    {
        // Sits on the root beside `FinalCollectable`, which looks for its collider there to switch
        // it off at power 0.
        var trigger = root.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(1.5f, 1.8f, 1.5f);
        trigger.center = new Vector3(0f, 0.9f, 0f);

        var body = root.CreateChild("Sack");
        var r = body.AddComponent<MeshRenderer>();
        r.mesh = SackMesh;
        r.sharedMaterial = SackSkin;
        Part(body, "Tie", Mesh.Cylinder, new Vector3(0f, 1.2f, 0f), new Vector3(0.46f, 0.08f, 0.46f), SackTie);

        var target = root.AddComponent<FinalCollectable>();
        target._renderer = r;
        target.powerText = Label(root, "PowerText", new Vector3(0f, 2.4f, 0f), "0", 0.55f, Color.White);
        if (money != null)
            for (int i = 0; i < 3; i++)
            {
                var coin = Empty(root, "Money" + i, new Vector3((i - 1) * 0.3f, 0.1f + (i % 2) * 0.25f, 0f));
                money.Build(coin);
                coin.transform.localScale = new Vector3(0.6f);
                // Only listed coins are detached and thrown out by `PopMoney`; an unlisted one
                // would shrink away with the root.
                target.moneysInside.Add(coin);
            }
    }
}
