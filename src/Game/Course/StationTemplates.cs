using System.Collections.Immutable;

/// <summary>
/// Models of the part stations: the brick-walled station, the glass-cased station and the glass money
/// block, each built from primitives that read from the chase camera.
/// </summary>
public sealed class StationTemplates : TemplateBuilders
{
    // Shared looks (never changed at run time).
    private readonly Material BrickA = LevelModelKit.Named("BrickRed", new Color(0.78f, 0.3f, 0.2f));
    private readonly Material BrickB = LevelModelKit.Named("BrickRust", new Color(0.66f, 0.24f, 0.17f));
    private readonly Material Pedestal = LevelModelKit.Named("StationPedestal", new Color(0.2f, 0.22f, 0.3f));
    private readonly Material PedestalRing = LevelModelKit.Named("StationRing", new Color(0.35f, 0.9f, 1f), emission: 0.6f);
    private readonly Material Padlock = LevelModelKit.Named("StationPadlock", new Color(1f, 0.78f, 0.2f), emission: 0.3f);
    private readonly Material Shackle = LevelModelKit.Named("StationShackle", new Color(0.75f, 0.78f, 0.82f));
    private readonly Material GlassWhole = LevelModelKit.Named("GlassWhole", new Color(0.55f, 0.85f, 1f, 0.38f), emission: 0.25f);
    private readonly Material GlassShard = LevelModelKit.Named("GlassShard", new Color(0.65f, 0.9f, 1f, 0.5f), emission: 0.3f);
    private readonly Material GlassRim = LevelModelKit.Named("GlassRim", new Color(0.85f, 0.95f, 1f), emission: 0.3f);
    private readonly Material BarBack = LevelModelKit.Named("StationBarBack", new Color(0.08f, 0.1f, 0.16f), emission: 0.1f);
    private readonly Material BarFront = LevelModelKit.Named("StationBarFront", new Color(0.35f, 1f, 0.4f), emission: 0.7f);
    private readonly Material BadgeNow = LevelModelKit.Named("StationBadgeNow", new Color(0.15f, 0.5f, 1f), emission: 0.4f);
    private readonly Material BadgeNext = LevelModelKit.Named("StationBadgeNext", new Color(0.35f, 0.35f, 0.45f), emission: 0.2f);
    private readonly Material Dark = LevelModelKit.Named("PartDark", new Color(0.16f, 0.17f, 0.2f));

    /// <summary>Looks of the part levels 0 … 4: steel, green, blue, purple, gold.</summary>
    private readonly Material[] Tiers =
    {
        LevelModelKit.Named("PartTier0", new Color(0.7f, 0.73f, 0.78f), emission: 0.1f),
        LevelModelKit.Named("PartTier1", new Color(0.3f, 0.85f, 0.35f), emission: 0.3f),
        LevelModelKit.Named("PartTier2", new Color(0.25f, 0.55f, 1f), emission: 0.35f),
        LevelModelKit.Named("PartTier3", new Color(0.7f, 0.35f, 1f), emission: 0.4f),
        LevelModelKit.Named("PartTier4", new Color(1f, 0.78f, 0.15f), emission: 0.5f),
    };

    /// <summary>Experience needed for each part level.</summary>
    public static int[] LevelThresholds() => new[] { 0, 6, 16, 30, 50 };

    /// <summary>Brick rows in a wall, and the height of one row.</summary>
    public const int BrickRows = 4;
    public const float RowHeight = 0.31f;

    public StationTemplates(TemplateSetup setup) : base(setup) { }

    public void Register()
    {
        var registry = Registry;
        registry.TryGet("Money", out var money);
        for (int kind = 0; kind < PartKinds; kind++)
        {
            int k = kind;
            registry.Register("BrickStation" + k, root => BuildBrickStation(root, k, 12f));
            registry.Register("GlassStation" + k, root => BuildGlassStation(root, k, 10f, true, money, 4));
        }
        registry.Register("GlassMoneyBlock", root => BuildGlassStation(root, 0, 8f, false, money, 6));
        // Variants for levels with a money conveyor: their money rides it to the mini-game's safe. The
        // money template is registered after these (with the bottles), so it is looked up when a copy is built.
        Template? ConveyorMoney() => registry.TryGet("CollectableMoney", out var t) ? t : money;
        for (int kind = 0; kind < PartKinds; kind++)
        {
            int k = kind;
            registry.Register("GlassStationConveyor" + k, root => BuildGlassStation(root, k, 10f, true, ConveyorMoney(), 4));
        }
        registry.Register("GlassMoneyBlockConveyor", root => BuildGlassStation(root, 0, 8f, false, ConveyorMoney(), 6));
    }

    // ------------------------------------------------------------------ small builders

    private SceneObject Part(SceneObject parent, string name, Mesh mesh, Vector3 pos, Vector3 scale, Material mat, Vector3? euler = null) =>
        LevelModelKit.Part(parent, name, mesh, pos, scale, mat, euler);

    private SceneObject Empty(SceneObject parent, string name, Vector3 pos) => LevelModelKit.Empty(parent, name, pos);

    private TextLabel Label(SceneObject parent, string name, Vector3 pos, string text, float size, Color color) =>
        LevelModelKit.OutlinedLabel(parent, name, pos, text, size, color);

    // ------------------------------------------------------------------ weapon part models

    /// <summary>Part kinds: barrel, scope, stock, magazine.</summary>
    public const int PartKinds = 4;
    private static readonly ImmutableArray<string> KindNames = ImmutableArray.Create("Barrel", "Scope", "Stock", "Magazine");

    /// <summary>
    /// The part models: one entry per kind, each holding one model per level; higher levels are
    /// bigger, carry more detail and wear the next tier's colour.
    /// </summary>
    private List<SceneObject> BuildParts(SceneObject parent, Vector3 at)
    {
        var holder = Empty(parent, "Parts", at);
        holder.transform.localRotation = MathUtil.Euler(0f, -25f, 0f);
        var list = new List<SceneObject>();
        for (int kind = 0; kind < PartKinds; kind++)
        {
            var entry = Empty(holder, KindNames[kind], Vector3.Zero);
            for (int level = 0; level < Tiers.Length; level++)
            {
                var model = Empty(entry, "Level" + level, Vector3.Zero);
                float s = 1f + level * 0.08f;
                model.transform.localScale = new Vector3(s);
                BuildPartModel(model, kind, level, Tiers[level]);
            }
            list.Add(entry);
        }
        return list;
    }

    private void BuildPartModel(SceneObject m, int kind, int level, Material tier)
    {
        switch (kind)
        {
            case 0: // a barrel lying across, with cooling rings
                Part(m, "Tube", Mesh.Cylinder, Vector3.Zero, new Vector3(0.3f, 1.5f, 0.3f), tier, new Vector3(0f, 0f, 90f));
                Part(m, "Muzzle", Mesh.Cylinder, new Vector3(0.78f, 0f, 0f), new Vector3(0.42f, 0.16f, 0.42f), Dark, new Vector3(0f, 0f, 90f));
                for (int i = 0; i <= level; i++)
                    Part(m, "Ring" + i, Mesh.Cylinder, new Vector3(-0.55f + i * 0.22f, 0f, 0f), new Vector3(0.38f, 0.07f, 0.38f), Dark, new Vector3(0f, 0f, 90f));
                break;
            case 1: // a scope on its mount
                Part(m, "Body", Mesh.Cylinder, new Vector3(0f, 0.12f, 0f), new Vector3(0.36f, 1.1f, 0.36f), tier, new Vector3(0f, 0f, 90f));
                Part(m, "LensFront", Mesh.Cylinder, new Vector3(0.58f, 0.12f, 0f), new Vector3(0.5f, 0.12f, 0.5f), Dark, new Vector3(0f, 0f, 90f));
                Part(m, "LensBack", Mesh.Cylinder, new Vector3(-0.55f, 0.12f, 0f), new Vector3(0.44f, 0.12f, 0.44f), Dark, new Vector3(0f, 0f, 90f));
                Part(m, "Mount", Mesh.Cube, new Vector3(0f, -0.18f, 0f), new Vector3(0.5f, 0.2f, 0.24f), Dark);
                for (int i = 0; i < level; i++)
                    Part(m, "Dial" + i, Mesh.Cylinder, new Vector3(-0.2f + i * 0.16f, 0.36f, 0f), new Vector3(0.12f, 0.12f, 0.12f), tier);
                break;
            case 2: // a stock with its butt plate
                Part(m, "Grip", Mesh.Cube, new Vector3(0.2f, 0.05f, 0f), new Vector3(0.9f, 0.32f, 0.24f), tier, new Vector3(0f, 0f, -12f));
                Part(m, "Butt", Mesh.Cube, new Vector3(-0.35f, -0.1f, 0f), new Vector3(0.3f, 0.65f, 0.28f), tier);
                Part(m, "Plate", Mesh.Cube, new Vector3(-0.52f, -0.1f, 0f), new Vector3(0.06f, 0.7f, 0.3f), Dark);
                for (int i = 0; i < level; i++)
                    Part(m, "Stripe" + i, Mesh.Cube, new Vector3(0.45f - i * 0.16f, 0.14f, 0f), new Vector3(0.06f, 0.36f, 0.27f), Dark, new Vector3(0f, 0f, -12f));
                break;
            default: // a curved magazine: one more block per level
                for (int i = 0; i < level + 3; i++)
                    Part(m, "Block" + i, Mesh.Cube, new Vector3(i * 0.07f, 0.45f - i * 0.24f, 0f), new Vector3(0.36f, 0.22f, 0.3f), i % 2 == 0 ? tier : Dark, new Vector3(0f, 0f, i * 6f));
                break;
        }
    }

    /// <summary>A dark pedestal with a glowing ring, under the part.</summary>
    private void BuildPedestal(SceneObject root)
    {
        Part(root, "Pedestal", Mesh.Cylinder, new Vector3(0f, 0.15f, 0f), new Vector3(1.5f, 0.3f, 1.5f), Pedestal);
        Part(root, "PedestalRing", Mesh.Cylinder, new Vector3(0f, 0.31f, 0f), new Vector3(1.3f, 0.03f, 1.3f), PedestalRing);
    }

    /// <summary>The level counter with its fill bar and the two level badges; the bar starts hidden.</summary>
    private Collectable BuildCounter(SceneObject root, float barHeight, bool glasser)
    {
        var counter = root.AddComponent<Collectable>();
        counter.glasser = glasser;
        counter.fillerName = "_Fill";
        counter.powerNeededForNewNumber.AddRange(LevelThresholds());
        var bar = Empty(root, "FillCanvas", new Vector3(0f, barHeight, 0f));
        var back = Part(bar, "Back", Mesh.Cube, Vector3.Zero, new Vector3(1.9f, 0.3f, 0.06f), BarBack);
        var fill = Part(bar, "Fill", Mesh.Cube, new Vector3(0f, 0f, -0.04f), new Vector3(1.8f, 0.2f, 0.05f), BarFront);
        var view = bar.AddComponent<FillBarView>();
        view.source = back.GetComponent<MeshRenderer>();
        view.property = counter.fillerName;
        view.bar = fill.transform;
        counter.fillRenderer = view.source;
        counter.fillCanvasObject = bar;
        Part(bar, "BadgeNow", Mesh.Cylinder, new Vector3(-1.25f, 0f, -0.02f), new Vector3(0.55f, 0.05f, 0.55f), BadgeNow, new Vector3(90f, 0f, 0f));
        Part(bar, "BadgeNext", Mesh.Cylinder, new Vector3(1.25f, 0f, -0.02f), new Vector3(0.55f, 0.05f, 0.55f), BadgeNext, new Vector3(90f, 0f, 0f));
        counter.keyLevelTexts.Add(Label(bar, "LevelNow", new Vector3(-1.25f, 0f, -0.1f), "0", 0.38f, Color.White));
        counter.keyLevelTexts.Add(Label(bar, "LevelNext", new Vector3(1.25f, 0f, -0.1f), "1", 0.38f, Color.White));
        return counter;
    }

    // ------------------------------------------------------------------ brick station

    /// <summary>
    /// A part station behind a wall of 4 × 13 bricks. The object stands on the ground; the wall is in
    /// front of it (toward the squad), the part peeks over the wall, and the lock power floats above.
    /// </summary>
    private void BuildBrickStation(SceneObject root, int kind, float lockPower)
    {
        var trigger = root.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(3.5f, 2.4f, 1.8f);
        trigger.center = new Vector3(0f, 1.2f, -0.3f);

        BuildPedestal(root);
        var parts = BuildParts(root, new Vector3(0f, 1.05f, 0.1f));
        var counter = BuildCounter(root, 2.3f, false);

        var wallObj = Empty(root, "BrickWall", new Vector3(0f, 0f, -0.85f));
        var wall = wallObj.AddComponent<BreakPart>();
        const float pitch = 0.262f;
        // Top row first: the wall breaks from the top and sinks a row at a time.
        for (int row = BrickRows - 1; row >= 0; row--)
        {
            float offset = row % 2 == 0 ? 0f : pitch * 0.5f;
            for (int i = 0; i < BreakPart.RowLength; i++)
            {
                float x = (i - (BreakPart.RowLength - 1) * 0.5f) * pitch + offset - pitch * 0.25f;
                var mat = (row + i) % 3 == 0 ? BrickB : BrickA;
                var brick = Part(wallObj, "Brick" + (row * BreakPart.RowLength + i), Mesh.Cube,
                    new Vector3(x, RowHeight * (row + 0.5f), 0f), new Vector3(pitch - 0.02f, RowHeight - 0.025f, 0.3f), mat);
                wall.partsToBreak.Add(brick);
            }
        }
        for (int i = 1; i <= 3; i++) wall.dropYs.Add(-RowHeight * i);
        wall.breakForce = 150f;
        wall.breakTorque = 4f;

        // The lock display: a padlock and the lock power over the wall.
        var lockObj = Empty(wallObj, "Lock", new Vector3(0f, RowHeight * BrickRows + 0.75f, -0.1f));
        Part(lockObj, "PadlockBody", Mesh.Cube, new Vector3(-0.75f, 0f, 0f), new Vector3(0.42f, 0.36f, 0.14f), Padlock);
        Part(lockObj, "PadlockShackle", Mesh.Cube, new Vector3(-0.75f, 0.26f, 0f), new Vector3(0.3f, 0.16f, 0.08f), Shackle);
        wall.lockText = Label(lockObj, "LockText", new Vector3(0.15f, 0f, -0.05f), "0", 0.6f, new Color(1f, 0.86f, 0.3f));

        var piece = root.AddComponent<SinglePiece>();
        piece.parts.AddRange(parts);
        piece.partNumber = kind;
        piece.partLevel = 0;
        piece._breakObject = wall;
        piece.lockPower = lockPower;
        piece.fillBar = counter.fillCanvasObject;
        piece._collectableScript = counter;
    }

    // ------------------------------------------------------------------ glass station

    /// <summary>Glass pieces across: a block of 3 × 3 × 3 fragments, each 0.7 wide.</summary>
    private const int GlassGrid = 3;
    private const float GlassCell = 0.7f;

    /// <summary>
    /// A part (or only money) locked in a glass block of 3 × 3 × 3 fragments; the strength floats above it
    /// and the money sits inside around the part.
    /// </summary>
    private void BuildGlassStation(SceneObject root, int kind, float strength, bool withPart, Template? money, int moneyCount)
    {
        float size = GlassGrid * GlassCell;
        var trigger = root.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(size + 0.3f, size + 0.5f, size + 0.3f);
        trigger.center = new Vector3(0f, (size + 0.5f) * 0.5f, 0f);

        List<SceneObject> parts = new();
        Collectable counter;
        SceneObject? sparkle = null;
        if (withPart)
        {
            parts = BuildParts(root, new Vector3(0f, size * 0.5f, 0f));
            sparkle = Empty(root, "CollectableParticle", new Vector3(0f, size + 0.1f, 0f));
            var fx = sparkle.AddComponent<ParticleEffect>();
            fx.count = 10; fx.ratePerSecond = 10f; fx.lifetime = 0.9f; fx.speed = 1.4f; fx.gravity = -0.6f;
            fx.spread = 0.4f; fx.size = 0.12f; fx.shape = MeshShape.Sphere; fx.playOnCreate = true;
            fx.color = new Color(0.6f, 1f, 1f); fx.color2 = new Color(1f, 0.9f, 0.4f);
        }
        counter = BuildCounter(root, size + 0.9f, true);

        // The station and its glass block share the one trigger: a bullet that reaches the station
        // meets both, the station first (it takes the damage and stops the bullet) and then the glass
        // block (its hit reaction: the critical text, the bomb blast, or the bullet switched off). Two
        // nested triggers would let the outer one stop every bullet before the inner one saw it.
        var piece = root.AddComponent<GlassSinglePiece>();
        var glass = root.AddComponent<FractureVask>();
        var glassObj = Empty(root, "Glass", Vector3.Zero);

        var pieces = Empty(glassObj, "Pieces", Vector3.Zero);
        var whole = Empty(pieces, "FullPiece", Vector3.Zero);
        Part(whole, "Block", Mesh.Cube, new Vector3(0f, size * 0.5f, 0f), new Vector3(size, size, size), GlassWhole);
        for (int e = 0; e < 4; e++)
        {
            float x = (e % 2 == 0 ? -0.5f : 0.5f) * size, z = (e < 2 ? -0.5f : 0.5f) * size;
            Part(whole, "Edge" + e, Mesh.Cube, new Vector3(x, size * 0.5f, z), new Vector3(0.08f, size, 0.08f), GlassRim);
        }
        glass.fullPiece = whole;
        // Fragments fall front layer first (toward the squad), top row first.
        for (int zi = 0; zi < GlassGrid; zi++)
            for (int yi = GlassGrid - 1; yi >= 0; yi--)
                for (int xi = 0; xi < GlassGrid; xi++)
                {
                    var pos = new Vector3((xi - 1) * GlassCell, (yi + 0.5f) * GlassCell, (zi - 1) * GlassCell);
                    var shard = Part(pieces, "Fragment" + glass.fracturePieces.Count, Mesh.Cube, pos, new Vector3(GlassCell - 0.04f), GlassShard,
                        new Vector3(0f, 0f, (xi + yi + zi) % 2 == 0 ? 4f : -4f));
                    var body = shard.AddComponent<Rigidbody>();
                    body.isKinematic = true;
                    body.mass = 0.05f;
                    glass.fracturePieces.Add(shard);
                }

        // The money inside, round the part (or filling the block when there is no part).
        if (money != null)
            for (int i = 0; i < moneyCount; i++)
            {
                float a = i * MathF.PI * 2f / moneyCount;
                var coin = Empty(glassObj, "Money" + i, new Vector3(MathF.Cos(a) * 0.6f, withPart ? 0.3f + (i % 2) * 1.2f : 0.35f + (i % 3) * 0.55f, MathF.Sin(a) * 0.6f));
                money.Build(coin);
                coin.transform.localScale = new Vector3(0.7f);
                glass.moneysInside.Add(coin);
            }
        glass.powerText = Label(root, "PowerText", new Vector3(0f, size + (withPart ? 0.35f : 0.5f), 0f), "0", 0.7f, new Color(0.75f, 0.95f, 1f));

        piece.parts.AddRange(parts);
        piece.partNumber = kind;
        piece.partLevel = 0;
        piece._fractureMoney = glass;
        piece.lockPower = strength;
        piece.fillBar = counter.fillCanvasObject;
        piece._collectableScript = counter;
        piece.downY = 2.251f;
        piece.collectableParticle = sparkle;
        piece.canCollectPiece = withPart;
        piece.piecesParent = pieces;
    }
}
