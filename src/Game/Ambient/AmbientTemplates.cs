using static LevelModelKit;

/// <summary>
/// Scenery beside the track that keeps a level alive: each piece stands on a small floating island
/// and pulses, spins or scrolls a texture. Placed about 6.5 units left or right of the track's centre,
/// clear of the driving surface and its side walls.
/// </summary>
public sealed class AmbientTemplates : TemplateBuilders
{
    /// <summary>Distance from the track's centre line at which scenery stands.</summary>
    public const float SideDistance = 6.5f;

    private Texture? _stripes;
    /// <summary>Diagonal candy stripes that repeat seamlessly in both directions.</summary>
    private Texture Stripes => _stripes ??= new Texture("AmbientStripes", 64, 64).Paint((u, v) =>
    {
        float s = (u + v) * 2f % 1f;
        return s < 0.5f ? Color.FromHex("#FF5A8A") : Color.FromHex("#FFD23F");
    });

    private Texture? _waves;
    /// <summary>Soft bands of blue for the pools of water on the islands.</summary>
    private Texture Waves => _waves ??= new Texture("AmbientWaves", 32, 64).Paint((u, v) =>
    {
        float w = 0.5f + 0.5f * MathF.Sin((v * 2f + 0.08f * MathF.Sin(u * MathF.PI * 2f)) * MathF.PI * 2f);
        return new Color(0.18f + 0.25f * w, 0.55f + 0.25f * w, 0.95f, 1f);
    });

    private Material? _billboard, _water;
    // Shared by every copy; each copy's texture mover scrolls its own copy of it.
    private Material BillboardMaterial => _billboard ??= new Material("AmbientBillboard", Color.White) { texture = Stripes, textureScale = new Vector2(3f, 1.4f), emission = 0.25f };
    private Material WaterMaterial => _water ??= new Material("AmbientWater", Color.White) { texture = Waves, textureScale = new Vector2(1f, 2f), emission = 0.2f };

    public AmbientTemplates(TemplateSetup setup) : base(setup) { }

    public void Register()
    {
        var registry = Registry;
        registry.Register("AmbientCoinTower", BuildCoinTower);
        registry.Register("AmbientBeacon", BuildBeacon);
        registry.Register("AmbientBillboard", BuildBillboard);
        registry.Register("AmbientCrystal", BuildCrystal);
        registry.Register("AmbientPool", BuildPool);
        // The level's own colours (track edges, sky); the scene sets them on the component.
        registry.Register("LevelScenery", root => root.AddComponent<LevelScenery>());
    }

    /// <summary>A floating island: a grassy disc on a rocky cone reaching down below the track.</summary>
    private void Island(SceneObject root, float radius)
    {
        Part(root, "Grass", Mesh.Cylinder, new Vector3(0f, -0.15f, 0f), new Vector3(radius * 2f, 0.3f, radius * 2f), Mat("#5CC46A"));
        Part(root, "Soil", Mesh.Cylinder, new Vector3(0f, -0.6f, 0f), new Vector3(radius * 1.9f, 0.6f, radius * 1.9f), Mat("#9A6B45"));
        Part(root, "Rock", Mesh.Cone, new Vector3(0f, -2.2f, 0f), new Vector3(radius * 1.8f, 2.6f, radius * 1.8f), Mat("#7A5638"), new Vector3(180f, 0f, 0f));
    }

    /// <summary>A tall striped pillar with a big gold coin that spins and swells a little on top.</summary>
    private void BuildCoinTower(SceneObject root)
    {
        Island(root, 1.3f);
        Part(root, "Pillar", Mesh.Cylinder, new Vector3(0f, 1.6f, 0f), new Vector3(0.6f, 3.2f, 0.6f), Mat("#F2F2F7"));
        Part(root, "Band", Mesh.Cylinder, new Vector3(0f, 2.4f, 0f), new Vector3(0.64f, 0.4f, 0.64f), Mat("#FF5A4E"));
        Part(root, "Cap", Mesh.Cylinder, new Vector3(0f, 3.3f, 0f), new Vector3(1.0f, 0.2f, 1.0f), Mat("#23264A"));
        var coin = root.CreateChild("Coin");
        coin.transform.localPosition = new Vector3(0f, 4.5f, 0f);
        Part(coin, "Face", Mesh.Cylinder, Vector3.Zero, new Vector3(1.8f, 0.25f, 1.8f), Mat(Color.FromHex("#FFC42E"), 0.3f), new Vector3(90f, 0f, 0f));
        Part(coin, "Rim", Mesh.Cylinder, Vector3.Zero, new Vector3(1.9f, 0.18f, 1.9f), Mat(Color.FromHex("#E0A400"), 0.2f), new Vector3(90f, 0f, 0f));
        Label(coin, "SignFront", new Vector3(0f, 0f, -0.16f), "$", 0.9f, Color.FromHex("#9A6A00"), billboard: false).priority = -1; // printed on the coin: gives way to any label
        var spin = coin.AddComponent<ScaleAnimation>();
        spin.rotate = true;
        spin.rotateSpeed = 90f;
        spin.scaleUpAmount = 1.12f;
        spin.scaleUpSpeed = 0.8f;
        spin.scaleDownSpeed = 0.8f;
    }

    /// <summary>A lamp post whose glowing globe pulses, with a light in it whose brightness pulses too.</summary>
    private void BuildBeacon(SceneObject root)
    {
        Island(root, 0.9f);
        Part(root, "Post", Mesh.Cylinder, new Vector3(0f, 1.5f, 0f), new Vector3(0.22f, 3f, 0.22f), Mat("#3A3F5C"));
        Part(root, "Holder", Mesh.Cylinder, new Vector3(0f, 3.05f, 0f), new Vector3(0.6f, 0.14f, 0.6f), Mat("#3A3F5C"));
        var globe = Part(root, "Globe", Mesh.Sphere, new Vector3(0f, 3.55f, 0f), new Vector3(0.85f, 0.85f, 0.85f), Mat(Color.FromHex("#7CF0FF"), 0.9f));
        var pulse = globe.AddComponent<ScaleAnimation>();
        pulse.scaleUpAmount = 1.35f;
        pulse.scaleUpSpeed = 0.45f;
        pulse.scaleDownSpeed = 0.55f;
        var lamp = root.CreateChild("Lamp");
        lamp.transform.localPosition = new Vector3(0f, 3.55f, 0f);
        var light = lamp.AddComponent<Light>();
        light.kind = LightKind.Point;
        light.color = Color.FromHex("#7CF0FF");
        light.intensity = 0.8f;
        light.range = 6f;
        var glow = lamp.AddComponent<ScaleAnimation>();
        glow.lightObject = true;
        glow.scaleUpAmount = 1.6f;
        glow.scaleUpSpeed = 0.45f;
        glow.scaleDownSpeed = 0.55f;
    }

    /// <summary>A sign board on two posts, turned toward the track, with candy stripes scrolling behind its text.</summary>
    private void BuildBillboard(SceneObject root)
    {
        Island(root, 1.6f);
        for (int side = -1; side <= 1; side += 2)
            Part(root, side < 0 ? "PostL" : "PostR", Mesh.Cylinder, new Vector3(side * 1.3f, 1.4f, 0f), new Vector3(0.18f, 2.8f, 0.18f), Mat("#3A3F5C"));
        var board = Box(root, "Board", new Vector3(0f, 3.2f, 0f), new Vector3(3.4f, 1.6f, 0.15f), Mat("#FFFFFF"));
        var r = board.GetComponent<MeshRenderer>()!;
        r.sharedMaterial = BillboardMaterial;
        var mover = board.AddComponent<TextureMover>();
        mover.moveSpeed = new Vector3(0.35f, 0f, 0f);
        Box(root, "Frame", new Vector3(0f, 3.2f, 0.04f), new Vector3(3.6f, 1.8f, 0.1f), Mat("#23264A"));
        Box(root, "Plate", new Vector3(0f, 3.2f, -0.1f), new Vector3(2.7f, 0.8f, 0.04f), Mat("#23264A"));
        Label(root, "Text", new Vector3(0f, 3.2f, -0.14f), "VOLLEY!", 0.5f, Color.White, billboard: false);
    }

    /// <summary>A floating gem over a little stone plinth that slowly turns and breathes.</summary>
    private void BuildCrystal(SceneObject root)
    {
        Island(root, 1.0f);
        Part(root, "Plinth", Mesh.Cylinder, new Vector3(0f, 0.4f, 0f), new Vector3(0.9f, 0.8f, 0.9f), Mat("#D9D4C7"));
        var gem = root.CreateChild("Gem");
        gem.transform.localPosition = new Vector3(0f, 2.2f, 0f);
        var mat = Mat(Color.FromHex("#B57CFF"), 0.55f);
        Part(gem, "Top", Mesh.Cone, new Vector3(0f, 0.45f, 0f), new Vector3(1.1f, 0.9f, 1.1f), mat);
        Part(gem, "Bottom", Mesh.Cone, new Vector3(0f, -0.55f, 0f), new Vector3(1.1f, 1.1f, 1.1f), mat, new Vector3(180f, 0f, 0f));
        Part(gem, "Belt", Mesh.Cylinder, Vector3.Zero, new Vector3(1.14f, 0.08f, 1.14f), Mat(Color.FromHex("#FFFFFF"), 0.6f));
        var anim = gem.AddComponent<ScaleAnimation>();
        anim.rotate = true;
        anim.rotateSpeed = 45f;
        anim.scaleUpAmount = 1.15f;
        anim.scaleUpSpeed = 1.2f;
        anim.scaleDownSpeed = 1.2f;
    }

    /// <summary>An island with a round pool whose water drifts.</summary>
    private void BuildPool(SceneObject root)
    {
        Island(root, 1.7f);
        Part(root, "Rim", Mesh.Cylinder, new Vector3(0f, 0.12f, 0f), new Vector3(2.6f, 0.24f, 2.6f), Mat("#D9D4C7"));
        var water = Part(root, "Water", Mesh.Cylinder, new Vector3(0f, 0.2f, 0f), new Vector3(2.2f, 0.12f, 2.2f), Mat("#FFFFFF"));
        water.GetComponent<MeshRenderer>()!.sharedMaterial = WaterMaterial;
        water.AddComponent<TextureMover>().moveSpeed = new Vector3(0f, 0.25f, 0f);
        var spout = Part(root, "Fountain", Mesh.Sphere, new Vector3(0f, 0.45f, 0f), new Vector3(0.5f, 0.5f, 0.5f), Mat(Color.FromHex("#BFEFFF"), 0.5f));
        var bob = spout.AddComponent<ScaleAnimation>();
        bob.scaleUpAmount = 1.6f;
        bob.scaleUpSpeed = 0.6f;
        bob.scaleDownSpeed = 0.6f;
    }
}
