/// <summary>
/// The squad's guns (levels 0 … 7, in the squad and loose on the course), the bullet, the pooled
/// weapon effects and texts, the badges, and the on-screen power bar and side bar.
/// </summary>
public sealed class WeaponTemplates : TemplateBuilders
{
    /// <summary>Number of gun levels (the roster's rule: <see cref="PlayerMain.GunLevels"/>).</summary>
    private const int GunLevels = PlayerMain.GunLevels;

    /// <summary>Number of squad slots of the armed squad.</summary>
    public const int SquadSlotCount = 12;

    /// <summary>Squad slot <paramref name="i"/>: staggered rows of 3, 4, 3 and 2 behind the squad's root, front centre first.</summary>
    public static Vector3 SquadSlot(int i) => i switch
    {
        0 => new(0f, 0f, 0.6f), 1 => new(-1.1f, 0f, 0.6f), 2 => new(1.1f, 0f, 0.6f),
        3 => new(-0.55f, 0f, -1.0f), 4 => new(0.55f, 0f, -1.0f), 5 => new(-1.65f, 0f, -1.0f), 6 => new(1.65f, 0f, -1.0f),
        7 => new(0f, 0f, -2.6f), 8 => new(-1.1f, 0f, -2.6f), 9 => new(1.1f, 0f, -2.6f),
        10 => new(-0.55f, 0f, -4.2f), 11 => new(0.55f, 0f, -4.2f),
        _ => throw new ArgumentOutOfRangeException(nameof(i)),
    };

    /// <summary>Height of a settled gun above its slot.</summary>
    public const float GunHeight = 1.0f;

    /// <summary>The special power of each gun level: every power appears once.</summary>
    public static WeaponPower GunPower(int level) => level switch
    {
        0 => WeaponPower.Normal, 1 => WeaponPower.BiggerBullets, 2 => WeaponPower.DoubleShoot, 3 => WeaponPower.Richocet,
        4 => WeaponPower.CriticalShoot, 5 => WeaponPower.BombShot, 6 => WeaponPower.TripleShoot, 7 => WeaponPower.FireShot,
        _ => throw new ArgumentOutOfRangeException(nameof(level)),
    };

    /// <summary>Base power of each gun level's bullets.</summary>
    public static float GunBasePower(int level) => level switch
    {
        0 => 1f, 1 => 1.5f, 2 => 2f, 3 => 3f, 4 => 4f, 5 => 5f, 6 => 6f, 7 => 8f,
        _ => throw new ArgumentOutOfRangeException(nameof(level)),
    };

    /// <summary>The colour that tells each gun level apart (body, bullets, badge, side-bar mark).</summary>
    public static Color GunColor(int level) => level switch
    {
        0 => new(0.80f, 0.84f, 0.92f), // steel pistol (bright, to stand out on the grey track)
        1 => new(0.30f, 0.78f, 0.32f), // green magnum
        2 => new(0.25f, 0.48f, 0.98f), // blue twin
        3 => new(0.10f, 0.88f, 0.88f), // cyan ricochet
        4 => new(0.64f, 0.32f, 0.94f), // purple sniper
        5 => new(0.98f, 0.56f, 0.12f), // orange bomb launcher
        6 => new(0.92f, 0.18f, 0.20f), // red triple
        7 => new(1.00f, 0.82f, 0.18f), // gold inferno
        _ => throw new ArgumentOutOfRangeException(nameof(level)),
    };

    public static string GunTemplateName(int level) => "Gun" + level;
    public static string LooseGunTemplateName(int level) => "LooseGun" + level;

    /// <summary>The weapons' materials and sprites, made once per registry and shared by every copy (never changed in play).</summary>
    private readonly WeaponArt _art = new();

    public WeaponTemplates(TemplateSetup setup) : base(setup) { }

    public void Register()
    {
        var registry = Registry;
        var art = _art;
        for (int level = 0; level < GunLevels; level++)
        {
            int l = level;
            registry.Register(GunTemplateName(l), root => BuildGun(root, art, l, loose: false));
            registry.Register(LooseGunTemplateName(l), root => BuildGun(root, art, l, loose: true));
        }
        Effect(registry, "Bullet", root => BuildBullet(root, art));
        Effect(registry, "Muzzle", root => Burst(root, 10, 0.12f, 3f, 0f, 0.12f, new Color(1f, 0.95f, 0.6f), new Color(1f, 0.6f, 0.1f)));
        Effect(registry, "BulletHitEffect", root => Burst(root, 12, 0.3f, 4f, 8f, 0.12f, new Color(1f, 0.85f, 0.3f), new Color(1f, 0.45f, 0.1f)));
        Effect(registry, "HitExplosion", root => Burst(root, 18, 0.45f, 5f, 6f, 0.2f, new Color(1f, 0.6f, 0.15f), new Color(0.45f, 0.42f, 0.4f)));
        Effect(registry, "BombParticle", root => BuildBombBlast(root));
        Effect(registry, "CriticalText", root => BuildCriticalText(root));
        Effect(registry, "MagicParticle", root => Burst(root, 30, 0.8f, 3f, -1.5f, 0.14f, new Color(0.75f, 0.4f, 1f), new Color(0.3f, 0.95f, 1f), MeshShape.Sphere));
        Effect(registry, "SmokePoofer", root => BuildSmoke(root));
        registry.Register("WeaponAddText", root => BuildWeaponAddText(root));
        registry.Register("GunBadge", root => BuildGunBadge(root));
        registry.Register("WeaponsHud", root => BuildWeaponsHud(root, art));
        // The squad with its weapons: the runner's squad base, then the weapons wired into it.
        var squadBase = registry.Get("Squad");
        registry.Register("Squad", root =>
        {
            squadBase.Build(root);
            AddSquadWeapons(root, registry);
        });
    }

    /// <summary>Registers a pooled template whose particle effects are made ready when each copy is built.</summary>
    private static void Effect(TemplateRegistry registry, string name, TemplateBuilder build) =>
        registry.Register(name, root =>
        {
            build(root);
            root.AddComponent<ParticleWarmup>();
        });

    // ------------------------------------------------------------------ art shared by every copy

    private sealed class WeaponArt
    {
        public readonly Material[] body = new Material[GunLevels];
        public readonly Material[] bulletLevel = new Material[GunLevels];
        /// <summary>A lighter tone of each level's colour for the sights, rings and back plates.</summary>
        public readonly Material[] trim = new Material[GunLevels];
        public readonly Material glove = Mat("Glove", new Color(0.97f, 0.97f, 0.95f));
        public readonly Sprite[] badges = new Sprite[GunLevels];
        public readonly Material dark = Mat("GunDark", new Color(0.16f, 0.17f, 0.2f));
        public readonly Material metal = Mat("GunMetal", new Color(0.3f, 0.32f, 0.36f));
        public readonly Material lensRed = Mat("LensRed", new Color(1f, 0.15f, 0.1f), 0.9f);
        public readonly Material glow = Mat("Glow", new Color(1f, 0.9f, 0.5f), 1f);
        public readonly Material bulletHalo = Mat("BulletHalo", new Color(1f, 0.95f, 0.7f, 0.35f), 1f, transparent: true);
        public readonly Material halo = Mat("LooseHalo", new Color(1f, 0.95f, 0.4f, 0.55f), 1f, transparent: true);
        public readonly Sprite markEmpty, markFull, gunIcon;

        public WeaponArt()
        {
            for (int l = 0; l < GunLevels; l++)
            {
                // A little glow keeps the colour strong on the shaded back faces the camera sees.
                body[l] = Mat("Gun" + l, GunColor(l), l == 7 ? 0.35f : 0.15f);
                var c = GunColor(l);
                trim[l] = Mat("GunTrim" + l, new Color(0.55f + 0.45f * c.r, 0.55f + 0.45f * c.g, 0.55f + 0.45f * c.b), 0.3f);
                // The bullet's tint comes from the gun; the level material sets how much it glows.
                bulletLevel[l] = Mat("BulletLevel" + l, GunColor(l), 0.35f + 0.09f * l);
                badges[l] = BadgeSprite(l);
            }
            markEmpty = new Sprite("SideMarkEmpty", new Texture("SideMarkEmpty", 32, 32).Paint((u, v) => Disc(u, v, new Color(0.2f, 0.2f, 0.25f, 0.8f), new Color(0.9f, 0.9f, 0.9f, 0.9f))));
            markFull = new Sprite("SideMarkFull", new Texture("SideMarkFull", 32, 32).Paint((u, v) => Disc(u, v, Color.White, Color.White)));
            gunIcon = new Sprite("GunIcon", new Texture("GunIcon", 64, 32).Paint(GunIconPixel));
        }

        private static Color Disc(float u, float v, Color fill, Color rim)
        {
            float d = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f));
            if (d > 0.5f) return Color.Clear;
            return d > 0.38f ? rim : fill;
        }

        private static Color GunIconPixel(float u, float v)
        {
            bool barrel = u > 0.35f && u < 0.98f && v > 0.6f && v < 0.8f;
            bool bodyPart = u > 0.1f && u < 0.6f && v > 0.45f && v < 0.9f;
            bool grip = u > 0.15f && u < 0.32f && v > 0.05f && v < 0.5f;
            return barrel || bodyPart || grip ? Color.White : Color.Clear;
        }

        /// <summary>A round badge in the level's colour with one chevron per level (a star rim at level 7).</summary>
        private static Sprite BadgeSprite(int level)
        {
            var c = GunColor(level);
            var tex = new Texture("Badge" + level, 64, 64).Paint((u, v) =>
            {
                float x = u - 0.5f, y = v - 0.5f;
                float d = MathF.Sqrt(x * x + y * y);
                if (d > 0.5f) return Color.Clear;
                if (d > 0.43f) return level == 7 ? new Color(1f, 1f, 0.7f) : new Color(0.1f, 0.1f, 0.12f);
                // Chevrons stacked from the bottom: one per level, in white.
                int n = Math.Max(level, 1);
                float band = 0.62f / n;
                float yy = v - 0.19f;
                if (yy >= 0f && yy < 0.62f)
                {
                    float within = yy % band;
                    float centre = MathF.Abs(x);
                    float chevronY = within - centre * 0.45f;
                    if (level > 0 && chevronY > band * 0.15f && chevronY < band * 0.6f && centre < 0.28f) return Color.White;
                }
                return c;
            });
            return new Sprite("Badge" + level, tex);
        }
    }

    private static Material Mat(string name, Color c, float emission = 0f, bool transparent = false) =>
        new(name, c) { emission = emission, transparent = transparent };

    /// <summary>A child with a primitive mesh.</summary>
    private static SceneObject Part(SceneObject parent, string name, Mesh mesh, Material mat, Vector3 pos, Vector3 scale, Vector3 euler = default)
    {
        var o = parent.CreateChild(name);
        o.transform.localPosition = pos;
        o.transform.localScale = scale;
        if (euler != default) o.transform.localEulerAngles = euler;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = mat;
        return o;
    }

    /// <summary>A barrel along +z: a cylinder of diameter <paramref name="d"/> from z0 to z1.</summary>
    private static SceneObject Barrel(SceneObject parent, string name, Material mat, float x, float y, float d, float z0, float z1) =>
        Part(parent, name, Mesh.Cylinder, mat, new Vector3(x, y, (z0 + z1) / 2f), new Vector3(d, z1 - z0, d), new Vector3(90f, 0f, 0f));

    // ------------------------------------------------------------------ guns

    /// <summary>Model scale of each level: higher guns are plainly bigger.</summary>
    public static float GunScale(int level) => 1.7f + 0.08f * level;

    private static void BuildGun(SceneObject root, WeaponArt art, int level, bool loose)
    {
        float k = GunScale(level);
        // Neither a squad gun nor a loose one carries a tag that gates, glass cases or other guns react
        // to: only the squad's gate sensor passes gates, and a loose gun joins when the squad's own
        // collider ("Player") touches it, at the level it shows.
        root.tag = "Untagged";
        root.AddComponent<BlobShadow>().radius = 0.42f * k;

        // First child: the muzzle point (placed at the tip of the barrels below).
        var muzzle = root.CreateChild("Muzzle");
        var model = root.CreateChild("Model");
        model.transform.localScale = new Vector3(k);
        model.AddComponent<Animator>();
        var bodyMat = art.body[level];
        var hands = new List<MeshRenderer>();
        float tip = BuildGunModel(model, art, level, bodyMat, hands);
        muzzle.transform.localPosition = new Vector3(0f, 0.06f * k, tip * k);

        var badge = root.CreateChild("Badge");
        badge.transform.localPosition = new Vector3(0f, 0.42f * k, -0.15f * k);
        var sr = badge.AddComponent<SpriteRenderer>();
        sr.billboard = true;
        sr.size = new Vector2(0.34f);
        var br = badge.AddComponent<BadgeRenderer>();
        br.abilitySpriteRenderer = sr;
        for (int l = 1; l < GunLevels; l++) br.abilitySprites.Add(art.badges[l]);

        var box = root.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(0.45f * k, 0.45f * k, 1.0f * k);
        box.center = new Vector3(0f, 0f, 0.15f * k);

        var gun = root.AddComponent<ShootingScript>();
        gun.shootPosition = gun.shootPositionDefault = gun.shootPositionWithNamlu = muzzle.transform;
        gun.weaponNumber = level;
        gun.specialPower = GunPower(level);
        gun.power = GunBasePower(level);
        gun.originalBulletColor = GunColor(level);
        gun.collectableWeapon = loose;
        gun.handRenderers.AddRange(hands);

        if (loose)
        {
            // A glowing ring on the ground and an arrow over a loose gun; both go out once it is taken.
            var marks = root.CreateChild("LooseMarks");
            marks.AddComponent<LooseGunGlow>().gun = gun;
            Part(marks, "Halo", Mesh.Cylinder, art.halo, new Vector3(0f, 0.03f - GunHeight, 0f), new Vector3(1.0f * k, 0.04f, 1.0f * k));
            Part(marks, "Arrow", Mesh.Cone, art.halo, new Vector3(0f, 0.75f * k, 0f), new Vector3(0.35f, 0.4f, 0.35f), new Vector3(180f, 0f, 0f));
        }
    }

    /// <summary>
    /// Builds the model of one gun level (facing +z) and returns the z of its muzzle in model units.
    /// The camera sees the guns from behind and above, so every level is told apart by what shows from
    /// there: the body's colour (with a darker top rail and a bright rear sight), barrels that sit high
    /// and reach well past the body with a coloured muzzle ring, and one feature per level that widens
    /// or raises the outline (drum, twin barrels, rings, scope, launcher tube, triple or rotary barrels).
    /// The white glove on the grip is the part that flashes green or red when the gun passes a gate.
    /// </summary>
    private static float BuildGunModel(SceneObject m, WeaponArt art, int level, Material body, List<MeshRenderer> hands)
    {
        var dark = art.dark;
        var metal = art.metal;
        var trim = art.trim[level];
        // Grip, and the glove that holds it (the glove is what flashes on a gate).
        Part(m, "Grip", Mesh.Cube, dark, new Vector3(0f, -0.22f, -0.18f), new Vector3(0.14f, 0.32f, 0.16f), new Vector3(-15f, 0f, 0f));
        hands.Add(Part(m, "Glove", Mesh.Cube, art.glove, new Vector3(0f, -0.2f, -0.2f), new Vector3(0.2f, 0.17f, 0.2f), new Vector3(-15f, 0f, 0f)).GetComponent<MeshRenderer>()!);
        hands.Add(Part(m, "Cuff", Mesh.Cylinder, art.glove, new Vector3(0f, -0.22f, -0.36f), new Vector3(0.2f, 0.1f, 0.2f), new Vector3(75f, 0f, 0f)).GetComponent<MeshRenderer>()!);

        // The body with its top rail and rear sight; returns the body's top.
        float Body(float w, float h, float len, float z = 0f, float y = 0f)
        {
            Part(m, "Body", Mesh.Cube, body, new Vector3(0f, y, z), new Vector3(w, h, len));
            float top = y + h / 2f;
            Part(m, "Rail", Mesh.Cube, dark, new Vector3(0f, top + 0.015f, z + 0.02f), new Vector3(w * 0.45f, 0.03f, len * 0.85f));
            Part(m, "RearSight", Mesh.Cube, trim, new Vector3(0f, top + 0.04f, z - len / 2f + 0.04f), new Vector3(w * 0.6f, 0.06f, 0.06f));
            Part(m, "BackPlate", Mesh.Cube, trim, new Vector3(0f, y, z - len / 2f - 0.01f), new Vector3(w * 0.7f, h * 0.55f, 0.02f));
            return top;
        }
        // A barrel with a ring in the gun's colour at its tip.
        void Gun(string name, float x, float y, float d, float z0, float z1)
        {
            Barrel(m, name, metal, x, y, d, z0, z1);
            Part(m, name + "Tip", Mesh.Cylinder, body, new Vector3(x, y, z1 - 0.03f), new Vector3(d * 1.45f, 0.06f, d * 1.45f), new Vector3(90f, 0f, 0f));
        }

        float top;
        switch (level)
        {
            case 0: // plain pistol
                top = Body(0.22f, 0.22f, 0.5f);
                Gun("Barrel", 0f, 0.05f, 0.11f, 0.1f, 0.55f);
                return 0.55f;
            case 1: // magnum: revolver drum wider than the body, fat barrel with a top rib
                top = Body(0.24f, 0.26f, 0.5f);
                Part(m, "Drum", Mesh.Cylinder, dark, new Vector3(0f, 0.03f, 0.12f), new Vector3(0.36f, 0.2f, 0.36f), new Vector3(90f, 0f, 0f));
                Gun("Barrel", 0f, 0.07f, 0.17f, 0.2f, 0.7f);
                Part(m, "Rib", Mesh.Cube, body, new Vector3(0f, 0.17f, 0.45f), new Vector3(0.06f, 0.06f, 0.5f));
                return 0.7f;
            case 2: // twin: two barrels side by side over a wide body
                top = Body(0.42f, 0.24f, 0.58f);
                Gun("BarrelL", -0.12f, top + 0.02f, 0.13f, 0.0f, 0.75f);
                Gun("BarrelR", 0.12f, top + 0.02f, 0.13f, 0.0f, 0.75f);
                Part(m, "Bridge", Mesh.Cube, dark, new Vector3(0f, top + 0.02f, 0.55f), new Vector3(0.36f, 0.08f, 0.06f));
                return 0.75f;
            case 3: // ricochet: barrel ringed wider than the body, dish on top
                top = Body(0.3f, 0.28f, 0.62f);
                Gun("Barrel", 0f, 0.06f, 0.14f, 0.2f, 0.85f);
                Part(m, "Ring1", Mesh.Cylinder, trim, new Vector3(0f, 0.06f, 0.45f), new Vector3(0.42f, 0.05f, 0.42f), new Vector3(90f, 0f, 0f));
                Part(m, "Ring2", Mesh.Cylinder, trim, new Vector3(0f, 0.06f, 0.65f), new Vector3(0.36f, 0.05f, 0.36f), new Vector3(90f, 0f, 0f));
                Part(m, "Dish", Mesh.Sphere, dark, new Vector3(0f, top + 0.06f, -0.1f), new Vector3(0.22f, 0.1f, 0.22f));
                Part(m, "Antenna", Mesh.Cylinder, trim, new Vector3(0f, top + 0.16f, -0.1f), new Vector3(0.03f, 0.12f, 0.03f));
                return 0.85f;
            case 4: // sniper: long barrel, tall scope with a glowing eyepiece, stock
                top = Body(0.24f, 0.24f, 0.6f, -0.05f);
                Gun("Barrel", 0f, 0.04f, 0.09f, 0.25f, 1.05f);
                Part(m, "ScopeMount", Mesh.Cube, dark, new Vector3(0f, top + 0.05f, 0f), new Vector3(0.06f, 0.1f, 0.2f));
                Part(m, "Scope", Mesh.Cylinder, dark, new Vector3(0f, top + 0.14f, 0.0f), new Vector3(0.15f, 0.46f, 0.15f), new Vector3(90f, 0f, 0f));
                Part(m, "Lens", Mesh.Sphere, art.lensRed, new Vector3(0f, top + 0.14f, 0.23f), new Vector3(0.12f, 0.12f, 0.04f));
                Part(m, "Eyepiece", Mesh.Cylinder, trim, new Vector3(0f, top + 0.14f, -0.23f), new Vector3(0.17f, 0.04f, 0.17f), new Vector3(90f, 0f, 0f));
                Part(m, "Stock", Mesh.Cube, body, new Vector3(0f, -0.05f, -0.45f), new Vector3(0.16f, 0.26f, 0.25f));
                return 1.05f;
            case 5: // bomb launcher: a wide tube on top with a warning band, drum under it
                top = Body(0.36f, 0.22f, 0.6f, -0.05f, -0.06f);
                Barrel(m, "Tube", dark, 0f, 0.14f, 0.4f, -0.2f, 0.8f);
                Part(m, "TubeRim", Mesh.Cylinder, body, new Vector3(0f, 0.14f, 0.78f), new Vector3(0.48f, 0.07f, 0.48f), new Vector3(90f, 0f, 0f));
                Part(m, "TubeBack", Mesh.Cylinder, trim, new Vector3(0f, 0.14f, -0.2f), new Vector3(0.44f, 0.05f, 0.44f), new Vector3(90f, 0f, 0f));
                Part(m, "Warning", Mesh.Cylinder, art.glow, new Vector3(0f, 0.14f, 0.3f), new Vector3(0.42f, 0.08f, 0.42f), new Vector3(90f, 0f, 0f));
                Part(m, "Drum", Mesh.Sphere, body, new Vector3(0f, -0.14f, 0.25f), new Vector3(0.32f, 0.26f, 0.32f));
                return 0.8f;
            case 6: // triple: three barrels in a triangle over a wide body, a fin on top
                top = Body(0.5f, 0.3f, 0.66f);
                Gun("BarrelL", -0.15f, 0.0f, 0.12f, 0.2f, 0.88f);
                Gun("BarrelR", 0.15f, 0.0f, 0.12f, 0.2f, 0.88f);
                Gun("BarrelTop", 0f, top + 0.02f, 0.12f, 0.0f, 0.92f);
                Part(m, "Fin", Mesh.Cube, trim, new Vector3(0f, top + 0.1f, -0.2f), new Vector3(0.05f, 0.16f, 0.28f));
                return 0.92f;
            default: // inferno: four-barrel rotary with a fuel tank, glowing gold
                top = Body(0.4f, 0.34f, 0.62f, -0.05f);
                for (int i = 0; i < 4; i++)
                {
                    float a = i * MathF.PI / 2f + MathF.PI / 4f;
                    Barrel(m, "Barrel" + i, metal, 0.12f * MathF.Cos(a), 0.06f + 0.12f * MathF.Sin(a), 0.1f, 0.2f, 1.0f);
                }
                Part(m, "Hub", Mesh.Cylinder, body, new Vector3(0f, 0.06f, 0.95f), new Vector3(0.38f, 0.06f, 0.38f), new Vector3(90f, 0f, 0f));
                Part(m, "HubBack", Mesh.Cylinder, dark, new Vector3(0f, 0.06f, 0.3f), new Vector3(0.4f, 0.06f, 0.4f), new Vector3(90f, 0f, 0f));
                Part(m, "Tank", Mesh.Capsule, art.lensRed, new Vector3(0f, top + 0.08f, -0.12f), new Vector3(0.18f, 0.22f, 0.18f), new Vector3(90f, 0f, 0f));
                Part(m, "Flame", Mesh.Cone, art.glow, new Vector3(0f, top + 0.22f, 0.1f), new Vector3(0.14f, 0.2f, 0.14f));
                return 1.0f;
        }
    }

    // ------------------------------------------------------------------ bullet

    /// <summary>How much larger than its collider the bullet is drawn.</summary>
    private const float BulletLookScale = 1.8f;

    private static void BuildBullet(SceneObject root, WeaponArt art)
    {
        root.tag = "Bullet";
        root.transform.localScale = new Vector3(0.2f);
        var body = root.AddComponent<Rigidbody>();
        body.mass = 1f;
        body.useGravity = true;
        body.continuous = true;
        body.drag = 0f;
        body.freezeRotation = true;
        var col = root.AddComponent<SphereCollider>();
        col.radius = 0.6f;
        col.bounciness = 0f;
        var trail = root.AddComponent<TrailRenderer>();
        trail.time = 0.22f;
        trail.startWidth = 0.26f;
        trail.endWidth = 0f;
        trail.startColor = new Color(1f, 0.95f, 0.75f, 0.9f);
        trail.endColor = new Color(1f, 0.6f, 0.2f, 0f);

        // Child 0: the looks; child 1: the fire effect of the fire power.
        // The bullet is drawn larger than its collider so that a volley reads from the camera.
        var looks = root.CreateChild("Looks");
        looks.transform.localScale = new Vector3(BulletLookScale);
        var plain = Part(looks, "Plain", Mesh.Sphere, art.bulletHalo, Vector3.Zero, new Vector3(1.5f));
        var spike = Part(looks, "Spike", Mesh.Cone, art.glow, new Vector3(0f, 0f, 0.3f), new Vector3(0.7f, 1.2f, 0.7f), new Vector3(90f, 0f, 0f));
        var ricochet = looks.CreateChild("Ricochet");
        Part(ricochet, "RingA", Mesh.Cylinder, art.body[3], Vector3.Zero, new Vector3(1.7f, 0.12f, 1.7f));
        Part(ricochet, "RingB", Mesh.Cylinder, art.body[3], Vector3.Zero, new Vector3(1.7f, 0.12f, 1.7f), new Vector3(90f, 0f, 0f));
        var bomb = looks.CreateChild("Bomb");
        Part(bomb, "Shell", Mesh.Sphere, art.dark, Vector3.Zero, new Vector3(1.45f));
        Part(bomb, "Fuse", Mesh.Cylinder, art.metal, new Vector3(0f, 0.8f, 0f), new Vector3(0.25f, 0.4f, 0.25f));
        Part(bomb, "Spark", Mesh.Sphere, art.glow, new Vector3(0f, 1.05f, 0f), new Vector3(0.35f));
        var fire = looks.CreateChild("Fire");
        Part(fire, "Core", Mesh.Sphere, art.glow, Vector3.Zero, new Vector3(1.2f));
        Part(fire, "Tail", Mesh.Cone, art.lensRed, new Vector3(0f, 0f, -0.9f), new Vector3(1.0f, 1.4f, 1.0f), new Vector3(-90f, 0f, 0f));
        spike.SetActive(false);
        ricochet.SetActive(false);
        bomb.SetActive(false);
        fire.SetActive(false);

        var fireEffect = root.CreateChild("FireEffect");
        var fx = fireEffect.AddComponent<ParticleEffect>();
        fx.count = 24;
        fx.ratePerSecond = 45f;
        fx.lifetime = 0.3f;
        fx.speed = 0.8f;
        fx.gravity = -2f;
        fx.size = 0.14f;
        fx.endSize = 0f;
        fx.color = new Color(1f, 0.85f, 0.2f);
        fx.color2 = new Color(1f, 0.25f, 0.05f);
        fx.playOnCreate = true;
        fireEffect.SetActive(false);

        var ball = root.CreateChild("Ball");
        ball.transform.localScale = new Vector3(BulletLookScale);
        var r = ball.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Sphere;
        r.sharedMaterial = art.bulletLevel[0];

        var b = root.AddComponent<BulletScript>();
        b.boulderRenderer = r;
        b.bulettImages.AddRange(new[] { plain, spike, ricochet, bomb, fire });
        b._bulletMaterials.AddRange(art.bulletLevel);
        b.richocetAmount = 1;
        b.active = true;
    }

    // ------------------------------------------------------------------ effects and texts

    private static ParticleEffect Burst(SceneObject root, int count, float life, float speed, float gravity, float size, Color a, Color b, MeshShape shape = MeshShape.Cube)
    {
        var p = root.AddComponent<ParticleEffect>();
        p.count = count;
        p.lifetime = life;
        p.speed = speed;
        p.gravity = gravity;
        p.size = size;
        p.endSize = size * 0.2f;
        p.color = a;
        p.color2 = b;
        p.shape = shape;
        return p;
    }

    private static void BuildBombBlast(SceneObject root)
    {
        Burst(root, 40, 0.7f, 8f, 5f, 0.35f, new Color(1f, 0.75f, 0.2f), new Color(1f, 0.2f, 0.05f), MeshShape.Sphere);
        var smoke = root.CreateChild("Smoke");
        var s = Burst(smoke, 18, 0.9f, 3f, -1f, 0.3f, new Color(0.35f, 0.33f, 0.32f), new Color(0.6f, 0.58f, 0.55f), MeshShape.Sphere);
        s.endSize = 0.03f;
    }

    private static void BuildSmoke(SceneObject root)
    {
        // Pieces are drawn as small cubes: a puff of many small ones that shrink reads as smoke.
        var p = Burst(root, 22, 0.6f, 2.4f, -0.8f, 0.2f, new Color(0.95f, 0.95f, 0.98f), new Color(0.75f, 0.75f, 0.8f), MeshShape.Sphere);
        p.endSize = 0.02f;
    }

    private static void BuildCriticalText(SceneObject root)
    {
        var label = root.AddComponent<TextLabel>();
        label.text = "CRITICAL!";
        label.color = new Color(1f, 0.25f, 0.1f);
        label.size = 0.55f;
        label.outline = new Color(0.15f, 0f, 0f, 0.9f);
        var sparks = root.CreateChild("Sparks");
        Burst(sparks, 14, 0.5f, 3f, 2f, 0.1f, new Color(1f, 0.9f, 0.2f), new Color(1f, 0.3f, 0.1f), MeshShape.Sphere);
    }

    private static void BuildWeaponAddText(SceneObject root)
    {
        var text = root.AddComponent<UIText>();
        text.text = "NEW GUN!";
        text.fontSize = 80f;
        text.size = new Vector2(700f, 110f);
        text.color = PlayerMain.WeaponAddTextColor;
        text.outline = new Color(0.2f, 0.1f, 0f, 0.8f);
    }

    private static void BuildGunBadge(SceneObject root)
    {
        var sr = root.AddComponent<SpriteRenderer>();
        sr.billboard = true;
        sr.size = new Vector2(6f);
    }

    // ------------------------------------------------------------------ screen

    /// <summary>
    /// Reference-screen places of the weapon interface. The top row belongs to the level, its progress
    /// and the coins; the next-gun bar runs along the bottom edge under the squad, beside the cannon
    /// panel; the best-gun column stands at the bottom-left, below where the course's gates pass; the
    /// "NEW GUN!" text rises in the sky under the top row.
    /// </summary>
    public static readonly Vector2 PowerBarCentre = new(400f, 110f);
    public static readonly Vector2 NewGunMarker = new(540f, 1380f);
    public static readonly Vector2 WeaponTextPlace = new(540f, 1560f);
    public static readonly Vector2 SideBarCentre = new(52f, 500f);

    private static UIImage Image(SceneObject parent, string name, Vector2 at, Vector2 size, Color color, Sprite? sprite = null, float corner = 0f)
    {
        var o = parent.CreateChild(name);
        o.transform.position = new Vector3(at, 0f);
        var img = o.AddComponent<UIImage>();
        img.size = size;
        img.color = color;
        img.sprite = sprite;
        img.cornerRadius = corner;
        img.raycastTarget = false;
        return img;
    }

    private static void BuildWeaponsHud(SceneObject root, WeaponArt art)
    {
        var canvas = root.AddComponent<Canvas>();
        canvas.sortOrder = 5;
        // Drawn only while the level runs.
        root.AddComponent<RunHud>().canvases.Add(canvas);

        var bar = root.CreateChild("PowerBar");
        Image(bar, "Back", PowerBarCentre, new Vector2(600f, 60f), new Color(0.06f, 0.06f, 0.1f, 0.85f), null, 30f);
        var fill = Image(bar, "Fill", PowerBarCentre, new Vector2(576f, 40f), new Color(0.3f, 0.85f, 0.35f), null, 20f);
        fill.fillAmount = 0f;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillOrigin = FillOrigin.Left;
        // The gun icon sits in a round plate at the bar's left end.
        Image(bar, "IconPlate", PowerBarCentre + new Vector2(-320f, 0f), new Vector2(96f, 96f), new Color(0.06f, 0.06f, 0.1f, 0.92f), null, 48f);
        Image(bar, "GunIcon", PowerBarCentre + new Vector2(-320f, 0f), new Vector2(72f, 36f), Color.White, art.gunIcon);
        var caption = bar.CreateChild("Caption");
        caption.transform.position = new Vector3(PowerBarCentre, 0f);
        var ct = caption.AddComponent<UIText>();
        ct.text = "NEXT GUN";
        ct.fontSize = 36f;
        ct.size = new Vector2(420f, 52f);
        ct.color = Color.White;
        ct.outline = new Color(0f, 0f, 0f, 0.95f);
        ct.raycastTarget = false;

        var marker = root.CreateChild("NewGunMarker");
        marker.transform.position = new Vector3(NewGunMarker, 0f);
        var textPlace = root.CreateChild("WeaponTextPosition");
        textPlace.transform.position = new Vector3(WeaponTextPlace, 0f);

        // The best-gun column: a gun icon and "GUN" over a ladder of one mark per gun level, filled up
        // to the squad's best gun.
        var side = root.CreateChild("SideBar");
        side.transform.position = new Vector3(SideBarCentre, 0f);
        const float step = 56f;
        float bottom = SideBarCentre.Y - step * (GunLevels - 1) / 2f;
        float top = SideBarCentre.Y + step * (GunLevels - 1) / 2f;
        Image(side, "Back", SideBarCentre + new Vector2(0f, 40f), new Vector2(80f, step * (GunLevels - 1) + 190f), new Color(0.06f, 0.06f, 0.1f, 0.7f), null, 40f);
        Image(side, "GunIcon", new Vector2(SideBarCentre.X, top + 88f), new Vector2(60f, 30f), Color.White, art.gunIcon);
        var gunCaption = side.CreateChild("Caption");
        gunCaption.transform.position = new Vector3(SideBarCentre.X, top + 48f, 0f);
        var gc = gunCaption.AddComponent<UIText>();
        gc.text = "GUN";
        gc.fontSize = 30f;
        gc.size = new Vector2(80f, 40f);
        gc.color = new Color(1f, 0.88f, 0.35f);
        gc.outline = new Color(0f, 0f, 0f, 0.9f);
        gc.raycastTarget = false;
        var sideFill = Image(side, "Fill", SideBarCentre, new Vector2(14f, step * (GunLevels - 1)), new Color(1f, 0.85f, 0.25f), null, 7f);
        sideFill.fillMethod = FillMethod.Vertical;
        sideFill.fillOrigin = FillOrigin.Bottom;
        sideFill.fillAmount = 0f;
        var sb = side.AddComponent<SideBar>();
        sb.fillImage = sideFill;
        for (int l = 0; l < GunLevels; l++)
        {
            var at = new Vector2(SideBarCentre.X, bottom + step * l);
            var empty = Image(side, "Empty" + l, at, new Vector2(36f), Color.White, art.markEmpty);
            var full = Image(side, "Full" + l, at, new Vector2(50f), Color.White, art.badges[l]);
            full.sceneObject.SetActive(false);
            sb.emptyImages.Add(empty.sceneObject);
            sb.fullImages.Add(full.sceneObject);
        }
    }

    // ------------------------------------------------------------------ the squad's weapons

    /// <summary>The child <paramref name="name"/> of <paramref name="parent"/>, made when the squad base has none.</summary>
    private static SceneObject Child(SceneObject parent, string name)
    {
        var t = parent.transform.Find(name);
        return t != null ? t.sceneObject : parent.CreateChild(name);
    }

    /// <summary>Width of the gate sensor at the squad's centre line.</summary>
    public const float GateSensorWidth = 0.1f;

    /// <summary>
    /// Gives a squad its weapons: the shared fire values on the "GateSensor" child (see below), the
    /// roster on a "Weapons" child with the slots, the resting placement of each gun level, the power
    /// label and the weapon interface on screen. Uses the squad base's named objects where it has them
    /// and lays the slots out for the guns' sizes.
    /// </summary>
    public void AddSquadWeapons(SceneObject squad, TemplateRegistry registry)
    {
        if (squad.GetComponentInChildren<ShootingValues>(true) == null)
        {
            // Gates of a pair stand side by side and meet at a seam. A squad must get exactly the gate
            // its centre runs through: only this thin trigger on the centre line, ahead of the front
            // guns, passes gates ("SingleWeapon" gives the gate's amount) and, as the fire values'
            // own trigger, closes the pair ("Door"). The guns and the squad's wide body touch no gate.
            var sensor = Child(squad, "GateSensor");
            sensor.tag = "SingleWeapon";
            sensor.transform.localPosition = new Vector3(0f, 0f, 1.6f);
            var box = sensor.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(GateSensorWidth, 1.6f, 0.4f);
            box.center = new Vector3(0f, 0.8f, 0f);
            var values = sensor.AddComponent<ShootingValues>();
            values.currentRange = 30f;
            values.shootForce = 1080f;
            values.powerIncreaseAmount = 0.2f;
            values.canShoot = true;
        }
        // The squad's bullets leave from inside its own collider: it must only report contacts, never
        // push the bullets about.
        var own = squad.GetComponent<Collider>();
        if (own != null) own.isTrigger = true;

        var weapons = Child(squad, "Weapons");
        var roster = weapons.GetComponent<PlayerMain>() ?? weapons.AddComponent<PlayerMain>();

        var slots = Child(squad, "Positions");
        for (int i = 0; i < SquadSlotCount; i++)
        {
            var s = Child(slots, "Slot" + i);
            s.transform.localPosition = SquadSlot(i);
            roster.positions.Add(s.transform);
        }
        // Slots the base made beyond the formation are left out of the roster.
        var resting = Child(squad, "DefaultWeaponTransforms");
        for (int l = 0; l < GunLevels; l++)
        {
            var d = Child(resting, "Level" + l);
            d.transform.localPosition = new Vector3(0f, GunHeight + 0.03f * l, 0f);
            d.transform.localRotation = Quaternion.Identity;
            d.transform.localScale = Vector3.One;
            roster.defaultWeaponTransforms.Add(d.transform);
            var t = registry.Get(GunTemplateName(l));
            roster.newWeaponPrefabs.Add(t);
            roster.weaponPrefabs.Add(t);
        }
        var badgeSpot = Child(squad, "WeaponSpecPosition");
        badgeSpot.transform.localPosition = new Vector3(0f, GunHeight + 0.9f, 0f);
        roster.weaponSpecPosition = badgeSpot.transform;
        roster.spritePrefab = registry.Get("GunBadge");
        roster.specSprites.AddRange(_art.badges);
        roster.powerNeededForNewWeapon.AddRange(new[] { 0f, 10f, 25f, 45f, 70f, 100f });
        roster.weaponInstantiaonPosition = Child(squad, "WeaponInstantiationPosition").transform;
        roster.barPosition = Child(squad, "BarPosition").transform;

        var bg = squad.transform.Find("PowerBg")?.sceneObject;
        if (bg == null)
        {
            bg = squad.CreateChild("PowerBg");
            Part(bg, "Plate", Mesh.Cube, Mat("PowerPlate", new Color(0.1f, 0.1f, 0.14f, 0.7f), 0f, transparent: true), Vector3.Zero, new Vector3(1.1f, 0.5f, 0.04f));
            var label = bg.CreateChild("PowerText");
            label.transform.localPosition = new Vector3(0f, 0f, -0.05f);
            var text = label.AddComponent<TextLabel>();
            text.size = 0.35f;
            text.color = new Color(1f, 0.9f, 0.3f);
        }
        // Over the front row, clear of the guns.
        bg.transform.localPosition = new Vector3(0f, GunHeight + 1.3f, 1.2f);
        roster.powerBg = bg;
        roster.powerText = bg.GetComponentInChildren<TextLabel>(true);
        // The squad's power stays in the label for the roster's sums, but no plate is drawn over the
        // squad: it only covered the gate values ahead.
        if (roster.powerText != null) roster.powerText.enabled = false;
        foreach (var plate in bg.GetComponentsInChildren<MeshRenderer>(true)) plate.visible = false;
        // The power label shows only while the level runs (not under the start screen's title).
        squad.AddComponent<RunHud>().objects.Add(bg);

        // The stand-in model of a squad without guns: the roster brings the start gun at once.
        squad.transform.Find("SquadModel")?.sceneObject.SetActive(false);

        // The weapon interface is its own screen at the scene's root.
        var hud = squad.world.Instantiate(registry.Get("WeaponsHud"));
        roster.fillImage = hud.transform.Find("PowerBar/Fill")!.sceneObject.GetComponent<UIImage>();
        roster.canvasWeaponPosition = hud.transform.Find("NewGunMarker");
        roster.weaponTextInstPosition = hud.transform.Find("WeaponTextPosition");
    }
}
