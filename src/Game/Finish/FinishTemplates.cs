using Vask;
using static LevelModelKit;

/// <summary>The finish line with its arch, the barrels, the barrel line with its finish manager, and the high-score sign.</summary>
public sealed class FinishTemplates : TemplateBuilders
{
    // Shared looks of the barrel models (never changed at run time).
    private readonly Material BarrelRed = Solid("BarrelRed", new Color(0.86f, 0.18f, 0.16f));
    private readonly Material BarrelBlue = Solid("BarrelBlue", new Color(0.16f, 0.42f, 0.86f));
    private readonly Material BarrelPurple = Solid("BarrelPurple", new Color(0.56f, 0.22f, 0.82f));
    private readonly Material BarrelBand = Solid("BarrelBand", new Color(0.22f, 0.22f, 0.26f));
    private readonly Material BarrelLid = Solid("BarrelLid", new Color(0.95f, 0.85f, 0.35f));
    private readonly Material CashGreen = Solid("CashGreen", new Color(0.25f, 0.78f, 0.32f));
    private readonly Material CoinGold = Solid("CoinGold", new Color(1f, 0.8f, 0.15f), 0.35f);
    private readonly Material SignBoard = Solid("SignBoard", new Color(1f, 0.78f, 0.12f), 0.25f);
    private readonly Material SignPole = Solid("SignPole", new Color(0.35f, 0.3f, 0.28f));
    private readonly Material SignStripe = Solid("SignStripe", new Color(1f, 0.85f, 0.2f), 0.6f);

    public FinishTemplates(TemplateSetup setup) : base(setup) { }

    public void Register()
    {
        var registry = Registry;
        registry.Register("FinishLine", BuildFinishLine);
        registry.Register("FinalVaril", root => BuildBarrel(root, BarrelRed, inGame: false, weapon: false, power: 0f));
        registry.Register("InGameVaril", root => BuildBarrel(root, BarrelBlue, inGame: true, weapon: false, power: 10f));
        registry.Register("WeaponVaril", root => BuildBarrel(root, BarrelPurple, inGame: false, weapon: true, power: 15f));
        registry.Register("HighScoreSign", BuildHighScoreSign);
        var barrel = registry.Get("FinalVaril");
        registry.Register("BarrelLine", root => BuildBarrelLine(root, barrel));
        registry.Register("FinishManager", root => root.AddComponent<FinishManager>());
        // The pooled bursts of the three kinds of barrel: staves of the barrel's colour, its dark
        // hoops, gold sparks and a flash. They replace the plain bursts the pool would otherwise copy.
        registry.Register("VarilBreakParticle", root => BuildBarrelBurst(root, BarrelRed.color, sparks: 8));
        registry.Register("InGameVarilBreakParticle", root => BuildBarrelBurst(root, BarrelBlue.color, sparks: 8));
        registry.Register("WeaponVarilBreakParticle", root => BuildBarrelBurst(root, BarrelPurple.color, sparks: 22));
    }

    /// <summary>The checkered line across the track (tag "Finish") under an arch that sinks once the squad has run under it.</summary>
    private void BuildFinishLine(SceneObject root)
    {
        root.tag = "Finish";
        var col = root.AddComponent<BoxCollider>();
        col.isTrigger = true;
        col.size = new Vector3(LevelTemplates.TrackHalfWidth * 2f, 3f, 0.6f);
        col.center = new Vector3(0f, 1.5f, 0f);
        var black = Mat("#1E1E28"); var white = Mat("#FAFAFA");
        for (int row = 0; row < 2; row++)
            for (int i = 0; i < 8; i++)
                Box(root, $"Check{row}_{i}", new Vector3(-3.5f + i, 0.015f, -0.25f + row * 0.5f), new Vector3(1f, 0.02f, 0.5f), (i + row) % 2 == 0 ? black : white);
        // The arch sinks into the ground once the squad has run under it (FinishArch).
        var arch = root.CreateChild("Arch");
        for (int side = -1; side <= 1; side += 2)
            Part(arch, side < 0 ? "PostL" : "PostR", Mesh.Cylinder, new Vector3(side * 4.3f, 1.75f, 0f), new Vector3(0.3f, 3.5f, 0.3f), white);
        Box(arch, "Banner", new Vector3(0f, 3.6f, 0f), new Vector3(8.9f, 0.8f, 0.15f), Mat("#23264A"));
        Label(arch, "Text", new Vector3(0f, 3.6f, -0.2f), "FINISH", 0.6f, Color.White, billboard: false);
        root.AddComponent<FinishArch>().arch = arch.transform;
    }

    private static ParticleEffect BurstPart(SceneObject root, string name, Color a, Color b, int count, float speed, float life, float size, float gravity, float spread, MeshShape shape)
    {
        var o = root.CreateChild(name);
        o.transform.localPosition = new Vector3(0f, 0.8f, 0f);
        var fx = o.AddComponent<ParticleEffect>();
        fx.color = a; fx.color2 = b; fx.count = count; fx.speed = speed; fx.speedJitter = 0.45f;
        fx.lifetime = life; fx.size = size; fx.endSize = size * 0.4f; fx.gravity = gravity; fx.spread = spread; fx.shape = shape;
        return fx;
    }

    private void BuildBarrelBurst(SceneObject root, Color body, int sparks)
    {
        var dark = new Color(body.r * 0.6f, body.g * 0.6f, body.b * 0.6f);
        BurstPart(root, "Staves", body, dark, 22, 6.5f, 0.95f, 0.36f, 14f, 0.75f, MeshShape.Cube);
        BurstPart(root, "Hoops", BarrelBand.color, new Color(0.4f, 0.4f, 0.45f), 8, 5f, 0.8f, 0.22f, 14f, 0.9f, MeshShape.Cube);
        BurstPart(root, "Sparks", new Color(1f, 0.9f, 0.3f), new Color(1f, 0.6f, 0.1f), sparks, 7.5f, 0.6f, 0.14f, 4f, 1f, MeshShape.Sphere);
        var flash = BurstPart(root, "Flash", new Color(1f, 0.95f, 0.7f), Color.White, 5, 1.4f, 0.18f, 0.9f, 0f, 1f, MeshShape.Sphere);
        flash.endSize = 0f;
    }

    /// <summary>An opaque material of its own (not shared by colour), named for the logs.</summary>
    private static Material Solid(string name, Color color, float emission = 0f) => new(name, color) { emission = emission };

    private static MeshRenderer Piece(SceneObject parent, string name, Mesh mesh, Material material, Vector3 localPos, Vector3 localScale)
    {
        var o = parent.CreateChild(name);
        o.transform.localPosition = localPos;
        o.transform.localScale = localScale;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = material;
        return r;
    }

    /// <summary>
    /// A barrel 1.3 wide and 1.6 high standing on its object's position, its power number floating
    /// above it, a bundle of cash inside and the spot ahead of it where the cash lands when it bursts.
    /// </summary>
    private void BuildBarrel(SceneObject root, Material bodyMat, bool inGame, bool weapon, float power)
    {
        root.tag = "FinalVaril";
        root.AddComponent<BlobShadow>().radius = 0.95f;
        var trigger = root.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(1.4f, 1.7f, 1.4f);
        trigger.center = new Vector3(0f, 0.85f, 0f);

        var body = root.CreateChild("Body");
        Piece(body, "Staves", Mesh.Cylinder, bodyMat, new Vector3(0f, 0.8f, 0f), new Vector3(1.3f, 1.6f, 1.3f));
        Piece(body, "BandLow", Mesh.Cylinder, BarrelBand, new Vector3(0f, 0.35f, 0f), new Vector3(1.36f, 0.12f, 1.36f));
        Piece(body, "BandHigh", Mesh.Cylinder, BarrelBand, new Vector3(0f, 1.25f, 0f), new Vector3(1.36f, 0.12f, 1.36f));
        Piece(body, "Lid", Mesh.Cylinder, BarrelLid, new Vector3(0f, 1.61f, 0f), new Vector3(1.1f, 0.04f, 1.1f));

        // The number is painted on the barrel's face toward the oncoming squad, between the bands: it
        // stays with its own barrel instead of floating over the row behind.
        var labelObj = root.CreateChild("PowerText");
        labelObj.transform.localPosition = new Vector3(0f, 0.82f, -0.7f);
        var label = labelObj.AddComponent<TextLabel>();
        label.size = 0.62f;
        label.color = Color.White;
        label.outline = new Color(0f, 0f, 0f, 0.9f);
        label.billboard = false;
        label.bold = true;

        // The cash sits inside the body; it is tagged "Money", so the squad or a gun collects it once the
        // barrel has burst and its collider is on.
        var money = root.CreateChild("Money");
        money.tag = "Money";
        money.transform.localPosition = new Vector3(0f, 0.7f, 0f);
        Piece(money, "Bills", Mesh.Cube, CashGreen, Vector3.Zero, new Vector3(0.7f, 0.3f, 0.4f));
        Piece(money, "Band", Mesh.Cube, CoinGold, Vector3.Zero, new Vector3(0.18f, 0.32f, 0.42f));
        var moneyTrigger = money.AddComponent<BoxCollider>();
        moneyTrigger.isTrigger = true;
        moneyTrigger.size = new Vector3(1.4f, 1.2f, 1.2f);

        var fall = root.CreateChild("MoneyFall");
        fall.transform.localPosition = new Vector3(0f, 0.35f, 0f);

        SceneObject? sparkle = null;
        if (weapon)
        {
            sparkle = root.CreateChild("WeaponParticle");
            sparkle.transform.localPosition = new Vector3(0f, 1.7f, 0f);
            var fx = sparkle.AddComponent<ParticleEffect>();
            fx.count = 12;
            fx.ratePerSecond = 14f;
            fx.lifetime = 0.9f;
            fx.speed = 1.6f;
            fx.gravity = -0.6f;
            fx.spread = 0.35f;
            fx.size = 0.14f;
            fx.color = new Color(1f, 0.9f, 0.3f);
            fx.color2 = new Color(0.75f, 0.45f, 1f);
            fx.shape = MeshShape.Sphere;
            fx.playOnCreate = true;
            Piece(sparkle, "Halo", Mesh.Cylinder, CoinGold, new Vector3(0f, -0.07f, 0f), new Vector3(1.2f, 0.03f, 1.2f));
        }

        var barrel = root.AddComponent<FinalObject>();
        barrel.varilInside = body;
        barrel.moneyObject = money;
        barrel.moneyFallPosition = fall.transform;
        barrel.inGameVaril = inGame;
        barrel.weaponVaril = weapon;
        barrel.weaponParticle = sparkle;
        barrel.power = power;
    }

    /// <summary>
    /// The board that marks the best row: a yellow "BEST" sign on two poles above the course and a
    /// glowing stripe across the ground at its foot.
    /// </summary>
    private void BuildHighScoreSign(SceneObject root)
    {
        Piece(root, "PoleLeft", Mesh.Cylinder, SignPole, new Vector3(-1.6f, 1.5f, 0f), new Vector3(0.12f, 3f, 0.12f));
        Piece(root, "PoleRight", Mesh.Cylinder, SignPole, new Vector3(1.6f, 1.5f, 0f), new Vector3(0.12f, 3f, 0.12f));
        Piece(root, "Board", Mesh.Cube, SignBoard, new Vector3(0f, 3.1f, 0f), new Vector3(3.6f, 1.1f, 0.12f));
        Piece(root, "Stripe", Mesh.Cube, SignStripe, new Vector3(0f, 0.03f, 0f), new Vector3(9f, 0.04f, 0.35f));
        // The text lies on the board's face toward the oncoming squad, like the finish banner's.
        var textObj = root.CreateChild("Text");
        textObj.transform.localPosition = new Vector3(0f, 3.1f, -0.2f);
        var text = textObj.AddComponent<TextLabel>();
        text.text = "BEST";
        text.size = 0.7f;
        text.color = new Color(0.35f, 0.12f, 0.05f);
        text.outline = new Color(1f, 1f, 1f, 0.6f);
        text.billboard = false;
    }

    /// <summary>
    /// The finish barrel line: its object is the left barrel of the first row; it carries the finish
    /// manager and the high-score sign (centred over the middle column).
    /// </summary>
    private void BuildBarrelLine(SceneObject root, Template barrel)
    {
        var manager = root.AddComponent<FinishManager>();
        var line = root.AddComponent<FinalBoxParentNew>();
        line.finalObjectPrefab = barrel;
        // Three barrels across the 8-unit track: x = -2.7, 0 and 2.7 for a line placed at x = -2.7.
        line.xDife = 2.7f;
        line.zDif = 4f;
        line.zetAmount = 10f;
        line.varilPowersTextAsset = GameDocuments.VarilPowersFile;

        var sign = root.CreateChild("HighScoreSign");
        BuildHighScoreSign(sign);
        sign.transform.localPosition = new Vector3(line.xDife, 0f, 0f);
        manager.highScoreSign = sign;
        line.highScoreSign = sign;

        // The show around the end of a run: a bright band across the row reached and, on a new best,
        // "NEW BEST!" over the sign with a burst of confetti.
        var cheer = root.AddComponent<FinishCheer>();
        manager.cheer = cheer;
        var marker = root.CreateChild("RowReached");
        marker.transform.localPosition = new Vector3(line.xDife, 0f, 0f);
        Piece(marker, "Band", Mesh.Cube, RowBand, new Vector3(0f, 0.05f, -1.1f), new Vector3(8.6f, 0.05f, 0.45f));
        Piece(marker, "Glow", Mesh.Cube, RowGlow, new Vector3(0f, 0.04f, -1.1f), new Vector3(8.9f, 0.03f, 0.9f));
        var plate = Label(marker, "Plate", new Vector3(2.4f, 2.6f, -1.1f), "", 0.45f, new Color(1f, 0.92f, 0.3f));
        plate.outline = new Color(0.1f, 0.05f, 0f, 0.95f);
        cheer.rowMarker = marker;
        cheer.rowLabel = plate;

        var bannerText = Label(sign, "NewBest", new Vector3(0f, 4.25f, -0.2f), "NEW BEST!", 0.5f, new Color(1f, 0.95f, 0.4f));
        bannerText.outline = new Color(0.6f, 0.1f, 0.05f, 0.95f);
        cheer.newBestBanner = bannerText.sceneObject;
        cheer.signBoard = sign.transform.Find("Board");
        var burst = sign.CreateChild("Confetti");
        burst.transform.localPosition = new Vector3(0f, 3.8f, 0f);
        var fx = burst.AddComponent<ParticleEffect>();
        fx.color = new Color(1f, 0.3f, 0.55f); fx.color2 = new Color(0.3f, 0.8f, 1f);
        fx.count = 40; fx.speed = 6f; fx.speedJitter = 0.5f; fx.lifetime = 1.1f; fx.size = 0.18f; fx.endSize = 0.05f;
        fx.gravity = 9f; fx.spread = 0.7f;
        fx.shape = MeshShape.Quad; // drawn as tumbling flakes
        cheer.confetti = fx;
    }

    private readonly Material RowBand = Solid("RowBand", new Color(1f, 0.9f, 0.25f), 0.9f);
    private readonly Material RowGlow = new("RowGlow", new Color(1f, 0.85f, 0.2f, 0.45f)) { emission = 0.8f, transparent = true };
}
