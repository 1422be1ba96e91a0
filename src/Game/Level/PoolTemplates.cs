using static LevelModelKit;

/// <summary>The level's object pool and the plain pooled effects and texts that other folders may refine.</summary>
public sealed class PoolTemplates : TemplateBuilders
{
    /// <summary>Copies per pool key. The templates of the keys are registered under the key itself, so a folder that refines one (the bullet, the ground piece) registers its own under the same name.</summary>
    public static (string key, int size)[] PoolSizes() => new (string key, int size)[]
    {
        ("Bullet", 80), ("Muzzle", 24), ("BulletHitEffect", 24), ("DoorPositiveHit", 12), ("HitExplosion", 10),
        ("GlassExplosion", 6), ("BombParticle", 8), ("CriticalText", 10), ("GroundPiece", 30),
        ("GroundPieceCritical", 10), ("CubeReachExplosion", 12), ("WeaponAddText", 4), ("MagicParticle", 6),
        ("SmokePoofer", 6), ("GainText", 12), ("VarilBreakParticle", 12), ("WeaponVarilBreakParticle", 6),
        ("InGameVarilBreakParticle", 8),
    };

    public PoolTemplates(TemplateSetup setup) : base(setup) { }

    public void Register()
    {
        var registry = Registry;
        registry.Register("ObjectPool", BuildObjectPool);

        registry.Register("Bullet", BuildPlainBullet);
        registry.Register("Muzzle", r => Effect(r, "#FFE27A", "#FF9A2E", 8, 3f, 0.18f, 0.09f, 0f, 0.35f));
        registry.Register("BulletHitEffect", r => Effect(r, "#FFF3B0", "#FFB030", 12, 4f, 0.35f, 0.1f, 6f, 1f));
        registry.Register("DoorPositiveHit", r => Effect(r, "#7CF0FF", "#2FC4E8", 12, 4f, 0.4f, 0.1f, 4f, 1f));
        registry.Register("HitExplosion", r => { Effect(r, "#FFD23F", "#FF5A1E", 28, 7f, 0.6f, 0.2f, 6f, 1f); Flash(r, "#FFB040"); });
        registry.Register("GlassExplosion", r => Effect(r, "#DFF6FF", "#8FD8FF", 30, 6f, 0.8f, 0.16f, 9.81f, 1f));
        registry.Register("BombParticle", r => { Effect(r, "#FF7A1E", "#3A3A3A", 36, 8f, 0.8f, 0.25f, 3f, 1f, MeshShape.Sphere); Flash(r, "#FF7A1E"); });
        registry.Register("CriticalText", r => FloatingLabel(r, "CRITICAL!", Color.FromHex("#FF3B30"), 0.55f));
        registry.Register("GroundPiece", r => PlainGroundPiece(r, "#A7ADD0"));
        registry.Register("GroundPieceCritical", r => PlainGroundPiece(r, "#FF8A2A"));
        registry.Register("CubeReachExplosion", r => Effect(r, "#B8F2FF", "#FFFFFF", 10, 3f, 0.3f, 0.08f, 0f, 1f));
        registry.Register("WeaponAddText", r => FloatingLabel(r, "NEW GUN!", Color.FromHex("#35C759"), 0.6f));
        registry.Register("MagicParticle", r => Effect(r, "#C77DFF", "#7CF0FF", 30, 4f, 0.8f, 0.12f, -1f, 1f, MeshShape.Sphere));
        registry.Register("SmokePoofer", r => Effect(r, "#F0F0F5", "#B8B8C8", 16, 2f, 0.7f, 0.35f, -1.5f, 1f, MeshShape.Sphere));
        registry.Register("GainText", BuildGainText);
        registry.Register("VarilBreakParticle", r => Effect(r, "#3FA7FF", "#1B4FA0", 26, 6f, 0.8f, 0.2f, 9.81f, 1f));
        registry.Register("WeaponVarilBreakParticle", r => Effect(r, "#FFC42E", "#FF8A2A", 30, 6f, 0.9f, 0.2f, 9.81f, 1f));
        registry.Register("InGameVarilBreakParticle", r => Effect(r, "#E8362E", "#FFB030", 26, 6f, 0.8f, 0.2f, 9.81f, 1f));
    }

    /// <summary>The level's object pool with an entry for every key; each entry copies the template registered under its key.</summary>
    private void BuildObjectPool(SceneObject root)
    {
        var pooler = root.AddComponent<ObjectPooler>();
        var templates = root.world.Templates;
        foreach (var (key, size) in PoolSizes())
            pooler.pools.Add(new Pool(key, templates.TryGet(key, out var t) ? t : null, size));
    }

    private void Effect(SceneObject root, string a, string b, int count, float speed, float life, float size, float gravity, float spread, MeshShape shape = MeshShape.Cube)
    {
        var fx = root.AddComponent<ParticleEffect>();
        fx.color = Color.FromHex(a); fx.color2 = Color.FromHex(b);
        fx.count = count; fx.speed = speed; fx.lifetime = life; fx.size = size; fx.endSize = 0f;
        fx.gravity = gravity; fx.spread = spread; fx.shape = shape;
    }

    /// <summary>A short bright core burst that reads as a flash.</summary>
    private void Flash(SceneObject root, string color)
    {
        var fx = Burst(root, "Flash", Color.FromHex(color), Color.White, 6, 1.2f, 0.18f, 0.5f, 0f, 1f, MeshShape.Sphere);
        fx.endSize = 0f;
    }

    /// <summary>A 3D text that the caller positions and animates.</summary>
    private void FloatingLabel(SceneObject root, string text, Color color, float size)
    {
        var l = root.AddComponent<TextLabel>();
        l.text = text; l.color = color; l.size = size; l.billboard = true;
        l.outline = new Color(0f, 0f, 0f, 0.8f);
    }

    /// <summary>The reward's on-screen text: an interface text the reward places under the in-game screen.</summary>
    private void BuildGainText(SceneObject root)
    {
        var t = root.AddComponent<UIText>();
        t.text = "+10$"; t.fontSize = 84f; t.size = new Vector2(300f, 110f); t.color = new Color(0f, 1f, 0f, 1f);
        t.outline = new Color(0f, 0.25f, 0f, 0.8f); t.raycastTarget = false; t.followsTextSize = false;
    }

    /// <summary>A bullet without firing rules: a glowing ball with a trail (the weapons register the real one).</summary>
    private void BuildPlainBullet(SceneObject root)
    {
        root.tag = "Bullet";
        Part(root, "Ball", Mesh.Sphere, Vector3.Zero, new Vector3(0.25f), Mat(Color.FromHex("#FFE27A"), 0.8f));
        var body = root.AddComponent<Rigidbody>();
        body.useGravity = true; body.continuous = true; body.mass = 0.1f;
        var col = root.AddComponent<SphereCollider>();
        col.isTrigger = true; col.radius = 0.15f;
        var trail = root.AddComponent<TrailRenderer>();
        trail.startColor = Color.FromHex("#FFE27A"); trail.endColor = new Color(1f, 0.6f, 0.2f, 0f);
        trail.startWidth = 0.18f; trail.time = 0.2f;
    }

    /// <summary>A ground tile that a bullet raises (the course registers the breakable one).</summary>
    private void PlainGroundPiece(SceneObject root, string color)
    {
        Box(root, "Tile", new Vector3(0f, 0.1f, 0f), new Vector3(0.6f, 0.2f, 0.6f), Mat(color));
    }
}
