using Game.Collectables;
using static LevelModelKit;

/// <summary>
/// The money bottle (a glass jar of cash on a pedestal that shatters under fire), the money bundle it
/// releases, and the money conveyor belt beside the track that carries the money to the mini-game.
/// </summary>
public sealed class BottleTemplates : TemplateBuilders
{
    /// <summary>Money bundles inside one bottle.</summary>
    public const int MoneyPerBottle = 5;
    /// <summary>Starting strength of a bottle.</summary>
    public const float BottleStrength = 8f;
    /// <summary>Length of the conveyor belt along z, from its object's position forward.</summary>
    public const float ConveyorLength = 130f;
    /// <summary>Height above the belt's object at which money rides.</summary>
    public const float ConveyorLineHeight = 0.85f;

    private static readonly Color GlassTint = new(0.55f, 1f, 0.75f, 0.42f);
    private Material? _glass, _belt;
    private Material Glass => _glass ??= new Material("BottleGlass", GlassTint) { emission = 0.25f, transparent = true };

    private Texture? _beltTexture;
    /// <summary>Dark rubber with one light rib per repeat.</summary>
    private Texture BeltTexture => _beltTexture ??= new Texture("ConveyorBelt", 16, 16).Paint((u, v) =>
        v < 0.18f ? Color.FromHex("#9AA3C7") : (v < 0.26f ? Color.FromHex("#4B5070") : Color.FromHex("#2C3048")));
    private Material BeltMaterial => _belt ??= new Material("ConveyorBelt", Color.White) { texture = BeltTexture, textureScale = new Vector2(1f, ConveyorLength), emission = 0.1f };

    public BottleTemplates(TemplateSetup setup) : base(setup) { }

    public void Register()
    {
        var registry = Registry;
        registry.Register("CollectableMoney", BuildCollectableMoney);
        registry.Register("MoneyBottle", BuildBottle);
        registry.Register("MoneyConveyor", BuildConveyor);
    }

    /// <summary>A bundle of green notes with a gold band (about 0.8 × 0.36 × 0.5), centred on its object.</summary>
    private void BuildCollectableMoney(SceneObject root)
    {
        root.tag = "CollectableMoney";
        // Kinematic, so the money's trigger meets the safe's trigger while it rides.
        var body = root.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        var col = root.AddComponent<BoxCollider>();
        col.isTrigger = true;
        col.size = new Vector3(0.9f, 0.5f, 0.6f);
        Box(root, "Notes", Vector3.Zero, new Vector3(0.8f, 0.3f, 0.48f), Mat("#3DBE54"));
        Box(root, "NotesEdge", new Vector3(0f, 0.155f, 0f), new Vector3(0.76f, 0.02f, 0.44f), Mat("#8BE79A"));
        Box(root, "Band", Vector3.Zero, new Vector3(0.2f, 0.34f, 0.52f), Mat(Color.FromHex("#FFC42E"), 0.3f));
        Label(root, "Sign", new Vector3(0f, 0.2f, 0f), "$", 0.22f, Color.FromHex("#1E6B2C"));
        root.AddComponent<CollectableMoney>();
    }

    /// <summary>
    /// A glass jar (1.5 wide, 2.3 high) of money bundles on a pedestal. Its trigger takes the bullets;
    /// the intact jar gives way to eight glass shards and the neck on the first hit.
    /// </summary>
    private void BuildBottle(SceneObject root)
    {
        var trigger = root.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(1.6f, 2.4f, 1.6f);
        trigger.center = new Vector3(0f, 1.5f, 0f);

        Part(root, "Pedestal", Mesh.Cylinder, new Vector3(0f, 0.15f, 0f), new Vector3(1.9f, 0.3f, 1.9f), Mat("#3A3F5C"));
        Part(root, "PedestalTrim", Mesh.Cylinder, new Vector3(0f, 0.31f, 0f), new Vector3(1.95f, 0.04f, 1.95f), Mat(Color.FromHex("#FFC42E"), 0.3f));

        var intact = root.CreateChild("Bottle");
        Part(intact, "Body", Mesh.Cylinder, new Vector3(0f, 1.3f, 0f), new Vector3(1.5f, 1.9f, 1.5f), Glass);
        Part(intact, "Shoulder", Mesh.Sphere, new Vector3(0f, 2.2f, 0f), new Vector3(1.5f, 0.5f, 1.5f), Glass);
        Part(intact, "Neck", Mesh.Cylinder, new Vector3(0f, 2.55f, 0f), new Vector3(0.6f, 0.4f, 0.6f), Glass);
        Part(intact, "Cork", Mesh.Cylinder, new Vector3(0f, 2.85f, 0f), new Vector3(0.5f, 0.3f, 0.5f), Mat("#B07A45"));
        Part(intact, "Label", Mesh.Cylinder, new Vector3(0f, 1.25f, 0f), new Vector3(1.53f, 0.4f, 1.53f), Mat(Color.FromHex("#FFC42E"), 0.2f));
        Label(intact, "Sign", new Vector3(0f, 1.25f, -0.8f), "$$$", 0.3f, Color.FromHex("#7A4B00"), billboard: false);

        var bottle = root.AddComponent<FractureMoney>();
        bottle.singleKavonoz = true;
        bottle.objectStrength = BottleStrength;
        bottle.singlePiece = intact;
        // Released money jumps up out of the jar's mouth before it leaps to the conveyor.
        bottle.minJumpPos = new Vector3(-0.7f, 2.8f, -0.2f);
        bottle.maxJumpPos = new Vector3(0.7f, 3.6f, 0.6f);

        var shards = root.CreateChild("Shards");
        for (int ring = 0; ring < 2; ring++)
        {
            for (int k = 0; k < 4; k++)
            {
                float a = (k * 90f + 45f + ring * 45f) * MathF.PI / 180f;
                var pos = new Vector3(0.62f * MathF.Sin(a), 0.85f + ring * 0.95f, 0.62f * MathF.Cos(a));
                bottle.fracturePieces.Add(Shard(shards, "Shard" + (ring * 4 + k), pos, new Vector3(0.95f, 0.9f, 0.1f), new Vector3(0f, k * 90f + 45f + ring * 45f, ring == 0 ? 6f : -8f)));
            }
        }
        bottle.fracturePieces.Add(Shard(shards, "NeckShard", new Vector3(0f, 2.55f, 0f), new Vector3(0.6f, 0.55f, 0.6f), Vector3.Zero));

        var inside = root.CreateChild("Money");
        for (int i = 0; i < MoneyPerBottle; i++)
        {
            var m = inside.CreateChild("Money" + i);
            m.transform.localPosition = new Vector3(i % 2 == 0 ? -0.12f : 0.12f, 0.6f + i * 0.36f, (i % 3 - 1) * 0.1f);
            m.transform.localEulerAngles = new Vector3(0f, i * 37f, 0f);
            BuildCollectableMoney(m);
            bottle.moneyCollectables.Add(m);
        }
    }

    /// <summary>A glass shard: kinematic until it is knocked off, with its collider off until then.</summary>
    private SceneObject Shard(SceneObject parent, string name, Vector3 position, Vector3 size, Vector3 euler)
    {
        var o = parent.CreateChild(name);
        o.transform.localPosition = position;
        o.transform.localEulerAngles = euler;
        Box(o, "Glass", Vector3.Zero, size, Glass);
        var body = o.AddComponent<Rigidbody>();
        body.isKinematic = true;
        // Light, so the hit's small blast throws it clear of the pedestal.
        body.mass = 0.02f;
        body.drag = 0.2f;
        var col = o.AddComponent<BoxCollider>();
        col.size = new Vector3(size.X, size.Y, MathF.Max(size.Z, 0.2f));
        col.enabled = false;
        return o;
    }

    /// <summary>
    /// A belt along +z on top of the right-hand track wall, with rails and a roller at each end. Its
    /// "Line" child is the conveyor's line at the height money rides.
    /// </summary>
    private void BuildConveyor(SceneObject root)
    {
        float half = ConveyorLength / 2f;
        var belt = Box(root, "Belt", new Vector3(0f, 0.5f, half), new Vector3(1.0f, 0.2f, ConveyorLength), BeltMaterial);
        var mover = belt.AddComponent<TextureMover>();
        for (int side = -1; side <= 1; side += 2)
            Box(root, side < 0 ? "RailL" : "RailR", new Vector3(side * 0.56f, 0.62f, half), new Vector3(0.1f, 0.22f, ConveyorLength), Mat("#FFC42E", 0.2f));
        Box(root, "Bed", new Vector3(0f, 0.2f, half), new Vector3(1.2f, 0.4f, ConveyorLength), Mat("#5B6190"));
        Part(root, "RollerStart", Mesh.Cylinder, new Vector3(0f, 0.5f, 0f), new Vector3(0.3f, 1.1f, 0.3f), Mat("#9AA3C7"), new Vector3(0f, 0f, 90f));
        Part(root, "RollerEnd", Mesh.Cylinder, new Vector3(0f, 0.5f, ConveyorLength), new Vector3(0.3f, 1.1f, 0.3f), Mat("#9AA3C7"), new Vector3(0f, 0f, 90f));
        var line = root.CreateChild("Line");
        line.transform.localPosition = new Vector3(0f, ConveyorLineHeight, 0f);
        var conveyor = root.AddComponent<MoneyConveyor>();
        conveyor.line = line.transform;
        conveyor.belt = mover;
        conveyor.textureRepeatsPerUnit = 1f;
    }
}
