/// <summary>
/// Templates of the enemy figures, the safes and the glass weapon cases met on the course. Each stands
/// on its object's position and faces the oncoming squad (−z).
/// </summary>
public sealed class EnemyTemplates : TemplateBuilders
{
    /// <summary>Gun level held by the safes and glass cases of each template.</summary>
    public const int SafeGunLevel = 1, GlassCaseGunLevel = 2;


    // Shared looks (never changed at run time; a renderer that changes its look takes its own copy).
    private readonly Material Skin = LevelModelKit.Named("EnemySkin", new Color(0.92f, 0.22f, 0.2f), emission: 0.1f);
    private readonly Material Suit = LevelModelKit.Named("EnemySuit", new Color(0.2f, 0.08f, 0.1f));
    private readonly Material Belt = LevelModelKit.Named("EnemyBelt", new Color(0.08f, 0.08f, 0.1f));
    private readonly Material Visor = LevelModelKit.Named("EnemyVisor", new Color(1f, 0.85f, 0.2f), emission: 0.8f);
    private readonly Material Rifle = LevelModelKit.Named("EnemyRifle", new Color(0.14f, 0.14f, 0.17f));
    private readonly Material PlateBack = LevelModelKit.Named("HealthPlate", new Color(0.06f, 0.06f, 0.1f, 0.85f));
    private readonly Material HealthRed = LevelModelKit.Named("HealthRed", new Color(1f, 0.2f, 0.18f), emission: 0.6f);
    private readonly Material HealthGreen = LevelModelKit.Named("HealthGreen", new Color(0.3f, 1f, 0.38f), emission: 0.6f);
    private readonly Material HealthLost = LevelModelKit.Named("HealthLost", new Color(0.25f, 0.05f, 0.05f), emission: 0.1f);
    private readonly Material SafeBody = LevelModelKit.Named("SafeBody", new Color(0.32f, 0.36f, 0.42f));
    private readonly Material SafeDoor = LevelModelKit.Named("SafeDoor", new Color(0.48f, 0.52f, 0.6f));
    private readonly Material SafeDark = LevelModelKit.Named("SafeDark", new Color(0.14f, 0.15f, 0.18f));
    private readonly Material Gold = LevelModelKit.Named("SafeGold", new Color(1f, 0.78f, 0.2f), emission: 0.35f);
    private readonly Material DialFace = LevelModelKit.Named("SafeDialFace", new Color(0.9f, 0.9f, 0.86f), emission: 0.15f);
    private readonly Material Glass = LevelModelKit.Named("CaseGlass", new Color(0.6f, 0.88f, 1f, 0.35f), emission: 0.25f);
    private readonly Material GlassShard = LevelModelKit.Named("CaseShard", new Color(0.7f, 0.92f, 1f, 0.5f), emission: 0.35f);
    private readonly Material GlassFrame = LevelModelKit.Named("CaseFrame", new Color(0.85f, 0.9f, 0.96f), emission: 0.2f);
    private readonly Material Pedestal = LevelModelKit.Named("CasePedestal", new Color(0.2f, 0.24f, 0.34f));
    private readonly Material PedestalTrim = LevelModelKit.Named("CasePedestalTrim", new Color(0.3f, 0.85f, 1f), emission: 0.6f);

    public EnemyTemplates(TemplateSetup setup) : base(setup) { }

    public void Register()
    {
        var registry = Registry;
        registry.Register("EnemyStickman", root => BuildEnemy(root, 5f));
        registry.Register("EnemyStickmanStrong", root => BuildEnemy(root, 10f));
        var safeGun = registry.Get(WeaponTemplates.LooseGunTemplateName(SafeGunLevel));
        registry.Register("Safe", root => BuildSafe(root, safeGun, 8f));
        var caseGun = registry.Get(WeaponTemplates.LooseGunTemplateName(GlassCaseGunLevel));
        registry.Register("GlassCase", root => BuildGlassCase(root, caseGun, 6f));
    }

    private SceneObject Part(SceneObject parent, string name, Mesh mesh, Vector3 pos, Vector3 scale, Material mat, Vector3? euler = null) =>
        LevelModelKit.Part(parent, name, mesh, pos, scale, mat, euler);

    private SceneObject Empty(SceneObject parent, string name, Vector3 pos, Vector3? euler = null)
    {
        var o = parent.CreateChild(name);
        o.transform.localPosition = pos;
        if (euler is { } e) o.transform.localRotation = MathUtil.Euler(e);
        return o;
    }

    private TextLabel Label(SceneObject parent, string name, Vector3 pos, float size, Color color)
    {
        var l = Empty(parent, name, pos).AddComponent<TextLabel>();
        l.size = size;
        l.color = color;
        l.outline = new Color(0f, 0f, 0f, 0.9f);
        l.billboard = true;
        l.bold = true;
        // What the squad shoots at: its number wins over course decoration and loose text.
        l.priority = 1;
        return l;
    }

    /// <summary>A copy of a template's tree built under <paramref name="parent"/> (its creation runs with the owner's).</summary>
    private SceneObject Nested(SceneObject parent, string name, Template template, Vector3 pos)
    {
        var o = parent.CreateChild(name);
        template.Build(o);
        o.transform.localPosition = pos;
        return o;
    }

    // ------------------------------------------------------------------ enemy figure

    /// <summary>Height of the figure's body centre above its feet.</summary>
    private const float BodyCentre = 0.95f;

    /// <summary>
    /// A red figure about 1.9 high holding a rifle, its health plate above its head. The figure's own
    /// object carries a kinematic body, the trigger the bullets and guns meet, and the animation; the
    /// ragdoll is two free bodies, the figure (pivot at its middle, so a throw tips it over) and the
    /// rifle, which flies off on its own.
    /// </summary>
    private void BuildEnemy(SceneObject root, float health)
    {
        root.tag = "EnemyStickman";
        root.AddComponent<BlobShadow>().radius = 0.65f;
        var own = root.AddComponent<Rigidbody>();
        own.isKinematic = true;
        own.useGravity = false;
        var trigger = root.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        // The trigger reaches up over the health plate: a bullet that strikes the plate counts.
        trigger.size = new Vector3(1.1f, 2.8f, 0.9f);
        trigger.center = new Vector3(0f, 1.4f, 0f);
        root.AddComponent<Animator>();

        var body = Empty(root, "Body", new Vector3(0f, BodyCentre, 0f));
        var bb = body.AddComponent<Rigidbody>();
        bb.mass = 1.4f;
        bb.drag = 0.3f;
        var bc = body.AddComponent<BoxCollider>();
        bc.size = new Vector3(0.75f, 1.9f, 0.45f);
        float y0 = -BodyCentre;
        Part(body, "LegL", Mesh.Capsule, new Vector3(-0.16f, y0 + 0.42f, 0f), new Vector3(0.2f, 0.42f, 0.2f), Suit);
        Part(body, "LegR", Mesh.Capsule, new Vector3(0.16f, y0 + 0.42f, 0f), new Vector3(0.2f, 0.42f, 0.2f), Suit);
        Part(body, "BootL", Mesh.Cube, new Vector3(-0.16f, y0 + 0.06f, -0.05f), new Vector3(0.2f, 0.12f, 0.3f), Belt);
        Part(body, "BootR", Mesh.Cube, new Vector3(0.16f, y0 + 0.06f, -0.05f), new Vector3(0.2f, 0.12f, 0.3f), Belt);
        Part(body, "Torso", Mesh.Capsule, new Vector3(0f, y0 + 1.15f, 0f), new Vector3(0.5f, 0.42f, 0.32f), Skin);
        Part(body, "Belt", Mesh.Cube, new Vector3(0f, y0 + 0.84f, 0f), new Vector3(0.48f, 0.1f, 0.3f), Belt);
        Part(body, "ArmL", Mesh.Capsule, new Vector3(-0.36f, y0 + 1.12f, -0.12f), new Vector3(0.15f, 0.34f, 0.15f), Skin, new Vector3(-60f, 0f, 15f));
        Part(body, "ArmR", Mesh.Capsule, new Vector3(0.36f, y0 + 1.12f, -0.12f), new Vector3(0.15f, 0.34f, 0.15f), Skin, new Vector3(-60f, 0f, -15f));
        Part(body, "Head", Mesh.Sphere, new Vector3(0f, y0 + 1.66f, 0f), new Vector3(0.38f, 0.38f, 0.38f), Skin);
        Part(body, "Visor", Mesh.Cube, new Vector3(0f, y0 + 1.69f, -0.17f), new Vector3(0.3f, 0.08f, 0.06f), Visor);

        var rifle = Empty(root, "Rifle", new Vector3(0f, 1.05f, -0.45f));
        var rb = rifle.AddComponent<Rigidbody>();
        rb.mass = 0.5f;
        rb.drag = 0.3f;
        var rc = rifle.AddComponent<BoxCollider>();
        rc.size = new Vector3(0.16f, 0.2f, 0.8f);
        Part(rifle, "Stock", Mesh.Cube, new Vector3(0f, 0f, 0.1f), new Vector3(0.12f, 0.16f, 0.5f), Rifle);
        Part(rifle, "Barrel", Mesh.Cylinder, new Vector3(0f, 0.03f, -0.3f), new Vector3(0.06f, 0.25f, 0.06f), Rifle, new Vector3(90f, 0f, 0f));
        Part(rifle, "Mag", Mesh.Cube, new Vector3(0f, -0.12f, 0f), new Vector3(0.08f, 0.16f, 0.1f), Belt);

        // The health display: a dark plate with a red bar and the number over it.
        var canvas = Empty(root, "HealthBarCanvas", new Vector3(0f, 2.45f, 0f));
        Part(canvas, "Plate", Mesh.Cube, Vector3.Zero, new Vector3(1.3f, 0.66f, 0.05f), PlateBack);
        var fillPivot = Empty(canvas, "Fill", new Vector3(-0.58f, -0.2f, -0.04f));
        Part(fillPivot, "Bar", Mesh.Cube, new Vector3(0.58f, 0f, 0f), new Vector3(1.16f, 0.12f, 0.04f), HealthRed);
        var text = Label(canvas, "PowerText", new Vector3(0f, 0.1f, -0.08f), 0.42f, Color.White);
        text.text = "0";

        var enemy = root.AddComponent<EnemyStickman>();
        enemy.health = health;
        enemy.healthBarCanvas = canvas;
        enemy.powerText = text;
        enemy.healthFill = fillPivot.transform;
    }

    // ------------------------------------------------------------------ safe

    /// <summary>
    /// A steel safe 1.7 wide and 2 high with a gun inside: on its door, facing the squad, a combination
    /// dial (the "head", turning about the course axis) and a spoked handle wheel that spins at each hit;
    /// over it a health bar whose dark part grows from the right with the lost share.
    /// </summary>
    private void BuildSafe(SceneObject root, Template gun, float health)
    {
        const float w = 1.7f, h = 2.0f, d = 1.5f, front = -d * 0.5f;
        root.AddComponent<BlobShadow>().radius = 1.25f;
        var trigger = root.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        // The trigger reaches up over the health bar: a bullet that strikes the bar counts.
        trigger.size = new Vector3(w + 0.1f, h + 0.8f, d + 0.1f);
        trigger.center = new Vector3(0f, (h + 0.8f) * 0.5f, 0f);

        var weapon = Nested(root, "WeaponInside", gun, new Vector3(0f, WeaponTemplates.GunHeight, 0f));
        var wc = weapon.GetComponent<Collider>();
        if (wc != null) wc.enabled = false;

        Part(root, "Cabinet", Mesh.Cube, new Vector3(0f, h * 0.5f + 0.08f, 0f), new Vector3(w, h, d), SafeBody);
        Part(root, "FootL", Mesh.Cube, new Vector3(-w * 0.38f, 0.04f, 0f), new Vector3(0.25f, 0.08f, d * 0.8f), SafeDark);
        Part(root, "FootR", Mesh.Cube, new Vector3(w * 0.38f, 0.04f, 0f), new Vector3(0.25f, 0.08f, d * 0.8f), SafeDark);
        Part(root, "Door", Mesh.Cube, new Vector3(0f, h * 0.5f + 0.08f, front - 0.03f), new Vector3(w * 0.82f, h * 0.82f, 0.06f), SafeDoor);
        Part(root, "HingeTop", Mesh.Cylinder, new Vector3(-w * 0.43f, h * 0.78f, front - 0.04f), new Vector3(0.1f, 0.25f, 0.1f), SafeDark);
        Part(root, "HingeLow", Mesh.Cylinder, new Vector3(-w * 0.43f, h * 0.3f, front - 0.04f), new Vector3(0.1f, 0.25f, 0.1f), SafeDark);
        Part(root, "Trim", Mesh.Cube, new Vector3(0f, h + 0.1f, 0f), new Vector3(w + 0.06f, 0.06f, d + 0.06f), SafeDark);
        Part(root, "TrimFront", Mesh.Cube, new Vector3(0f, h + 0.1f, front - 0.04f), new Vector3(w + 0.06f, 0.08f, 0.04f), Gold);

        // Dial: its mount turns the dial's frame so that a dial standing at (−90, 0, z) faces the squad
        // and turns about the course axis.
        var dialMount = Empty(root, "DialMount", new Vector3(0.1f, h * 0.66f, front - 0.08f), new Vector3(90f, 0f, 0f));
        var head = Empty(dialMount, "Head", Vector3.Zero, new Vector3(-90f, 0f, 0f));
        Part(head, "Face", Mesh.Cylinder, Vector3.Zero, new Vector3(0.55f, 0.05f, 0.55f), DialFace, new Vector3(90f, 0f, 0f));
        Part(head, "Rim", Mesh.Cylinder, new Vector3(0f, 0f, 0.01f), new Vector3(0.65f, 0.04f, 0.65f), Gold, new Vector3(90f, 0f, 0f));
        Part(head, "Pointer", Mesh.Cube, new Vector3(0f, 0.14f, -0.05f), new Vector3(0.06f, 0.22f, 0.03f), HealthRed);
        Part(head, "Knob", Mesh.Cylinder, new Vector3(0f, 0f, -0.05f), new Vector3(0.16f, 0.06f, 0.16f), SafeDark, new Vector3(90f, 0f, 0f));
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            Part(dialMount, "Tick" + i, Mesh.Cube, new Vector3(MathF.Sin(a) * 0.4f, 0f, MathF.Cos(a) * 0.4f), new Vector3(0.04f, 0.02f, 0.09f), SafeDark, new Vector3(0f, a * MathUtil.Rad2Deg, 0f));
        }

        // Handle wheel: its mount's y points at the squad, so a turn about the wheel's y spins it in
        // the door's plane.
        var wheelMount = Empty(root, "WheelMount", new Vector3(0.1f, h * 0.3f, front - 0.08f), new Vector3(-90f, 0f, 0f));
        var wheel = Empty(wheelMount, "Wheel", Vector3.Zero);
        Part(wheel, "Hub", Mesh.Cylinder, Vector3.Zero, new Vector3(0.18f, 0.1f, 0.18f), Gold);
        for (int i = 0; i < 3; i++)
        {
            float a = i * 60f;
            Part(wheel, "Spoke" + i, Mesh.Cube, new Vector3(0f, 0.02f, 0f), new Vector3(0.06f, 0.05f, 0.62f), Gold, new Vector3(0f, a, 0f));
        }

        // Health bar over the safe.
        var bar = Empty(root, "HealthBar", new Vector3(0f, h + 0.55f, 0f));
        var back = Part(bar, "Back", Mesh.Cube, Vector3.Zero, new Vector3(w + 0.1f, 0.34f, 0.05f), PlateBack);
        Part(bar, "Health", Mesh.Cube, new Vector3(0f, 0f, -0.03f), new Vector3(w - 0.04f, 0.22f, 0.04f), HealthGreen);
        // The lost share grows from the right end: the bar's holder is turned round, so its left end is
        // the world's right.
        var lostHolder = Empty(bar, "LostHolder", new Vector3(0f, 0f, -0.06f), new Vector3(0f, 180f, 0f));
        var lost = Part(lostHolder, "Lost", Mesh.Cube, Vector3.Zero, new Vector3(w - 0.03f, 0.23f, 0.04f), HealthLost);
        var view = lostHolder.AddComponent<FillBarView>();
        view.source = back.GetComponent<MeshRenderer>();
        view.property = SafeCollectable.HealthProperty;
        view.bar = lost.transform;

        var safe = root.AddComponent<SafeCollectable>();
        safe.health = health;
        safe.staminaWaitCounter = 0.2f;
        safe.staminaSpeed = 0.5f;
        safe.maxAngleOfHead = 270f;
        safe.headObject = head;
        safe.rotateObject = wheel;
        safe.weaponInside = weapon;
        safe.fillRenderer = view.source;
        safe.jumpCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    }

    // ------------------------------------------------------------------ glass weapon case

    /// <summary>
    /// A glass case on a lit pedestal with a gun inside and its strength over it. The intact glass is one
    /// box; its twelve panes (front first, as the bullets meet them) take its place at the first hit.
    /// The released gun lands 2.5 ahead of the case, facing along the course.
    /// </summary>
    private void BuildGlassCase(SceneObject root, Template gun, float power)
    {
        const float w = 1.5f, h = 1.5f, d = 1.1f, baseH = 0.3f, cy = baseH + h * 0.5f;
        var trigger = root.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(w + 0.1f, baseH + h + 0.1f, d + 0.1f);
        trigger.center = new Vector3(0f, (baseH + h) * 0.5f, 0f);

        Part(root, "Pedestal", Mesh.Cube, new Vector3(0f, baseH * 0.5f, 0f), new Vector3(w + 0.2f, baseH, d + 0.2f), Pedestal);
        Part(root, "PedestalTrim", Mesh.Cube, new Vector3(0f, baseH, 0f), new Vector3(w + 0.24f, 0.04f, d + 0.24f), PedestalTrim);

        var weapon = Nested(root, "WeaponInside", gun, new Vector3(0f, WeaponTemplates.GunHeight, 0f));
        var wc = weapon.GetComponent<Collider>();
        if (wc != null) wc.enabled = false;

        var intact = Empty(root, "Intact", Vector3.Zero);
        Part(intact, "Glass", Mesh.Cube, new Vector3(0f, cy, 0f), new Vector3(w, h, d), Glass);
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sz = -1; sz <= 1; sz += 2)
                Part(intact, "Edge" + (sx < 0 ? "L" : "R") + (sz < 0 ? "F" : "B"), Mesh.Cube, new Vector3(sx * w * 0.5f, cy, sz * d * 0.5f), new Vector3(0.05f, h, 0.05f), GlassFrame);
        Part(intact, "Lid", Mesh.Cube, new Vector3(0f, baseH + h, 0f), new Vector3(w + 0.04f, 0.05f, d + 0.04f), GlassFrame);

        var panes = Empty(root, "Panes", Vector3.Zero);
        var list = new List<SceneObject>();
        SceneObject Pane(string name, Vector3 pos, Vector3 scale)
        {
            var p = Part(panes, name, Mesh.Cube, pos, scale, GlassShard);
            p.SetActive(false);
            list.Add(p);
            return p;
        }
        // Front 3 × 2, then the two sides, then the top.
        for (int row = 0; row < 2; row++)
            for (int col = 0; col < 3; col++)
                Pane("Front" + (row * 3 + col), new Vector3(-w / 3f + col * w / 3f, baseH + h * 0.25f + row * h * 0.5f, -d * 0.5f), new Vector3(w / 3f - 0.02f, h * 0.5f - 0.02f, 0.04f));
        for (int row = 0; row < 2; row++)
        {
            Pane("Left" + row, new Vector3(-w * 0.5f, baseH + h * 0.25f + row * h * 0.5f, 0f), new Vector3(0.04f, h * 0.5f - 0.02f, d - 0.02f));
            Pane("Right" + row, new Vector3(w * 0.5f, baseH + h * 0.25f + row * h * 0.5f, 0f), new Vector3(0.04f, h * 0.5f - 0.02f, d - 0.02f));
        }
        Pane("Top0", new Vector3(-w * 0.25f, baseH + h, 0f), new Vector3(w * 0.5f - 0.02f, 0.04f, d - 0.02f));
        Pane("Top1", new Vector3(w * 0.25f, baseH + h, 0f), new Vector3(w * 0.5f - 0.02f, 0.04f, d - 0.02f));

        var jump = Empty(root, "GunJumpPosition", new Vector3(0f, WeaponTemplates.GunHeight, 2.5f));
        var sparkle = Empty(jump, "MagicBuff", Vector3.Zero).AddComponent<ParticleEffect>();
        sparkle.count = 30;
        sparkle.lifetime = 0.8f;
        sparkle.speed = 3f;
        sparkle.gravity = -1.5f;
        sparkle.size = 0.14f;
        sparkle.color = new Color(0.75f, 0.45f, 1f);
        sparkle.color2 = new Color(0.4f, 0.95f, 1f);
        sparkle.shape = MeshShape.Sphere;

        var text = Label(root, "PowerText", new Vector3(0f, baseH + h + 0.6f, 0f), 0.75f, new Color(0.75f, 0.95f, 1f));

        var c = root.AddComponent<Quorvel_Collectable>();
        c.glassPieces.AddRange(list);
        c.explodeForcer = 120f;
        c.power = power;
        c.firstPiece = intact;
        c.powerText = text;
        c.weaponInside = weapon;
        c.gunJumpPosition = jump.transform;
        c.magicBuffParticle = sparkle;
    }
}
