using static LevelModelKit;

public static partial class GameTemplates
{
    /// <summary>Number of gun slots in the squad formation (rows of three, front row first, centre first).</summary>
    public const int SquadSlotCount = 12;
    public const float SlotSpacingX = 0.9f;
    public const float SlotSpacingZ = 1.1f;
    /// <summary>Width of the squad's own collider.</summary>
    public const float SquadWidth = 2f;

    private static void RegisterPlayerTemplates(TemplateRegistry registry)
    {
        registry.Register("Squad", BuildSquadBase);
    }

    /// <summary>
    /// The squad's root: the runner movement on a kinematic body with the squad's own collider (tag
    /// "Player"), and the empty objects the weapon roster wires: "Positions" (the gun slots), "DefaultWeaponTransforms"
    /// (one resting transform per gun level "Level0" … "Level7"), "PowerBg" with "PowerText", "BarPosition",
    /// "WeaponInstantiationPosition", "WeaponSpecPosition", and the "Collector" trigger (tag "PlayerCollector").
    /// "SquadModel" is a stand-in model for a squad without guns; the roster hides it once guns exist.
    /// Other subsystems extend the squad by registering "Squad" again and calling this builder first.
    /// </summary>
    public static void BuildSquadBase(SceneObject root)
    {
        root.tag = "Player";
        var body = root.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        var col = root.AddComponent<BoxCollider>();
        col.size = new Vector3(SquadWidth, 1.6f, 1.4f);
        col.center = new Vector3(0f, 0.8f, 0f);
        var move = root.AddComponent<PlayerMovement>();
        move.runnerSpeedSlow = 2.2f;
        move.runnerSpeedFast = 7f;
        move.forwardVector = new Vector3(0f, 0f, 1f);
        move._movementList.Clear();
        move._movementList.Add(new MovementValues("Runner", 5f, 4f, new Vector2(-3f, 3f)));
        move._movementList.Add(new MovementValues("MiniGame", 3f, 2.4f, new Vector2(-2.5f, 2.5f)));

        var positions = root.CreateChild("Positions");
        for (int i = 0; i < SquadSlotCount; i++)
        {
            int row = i / 3, col3 = i % 3;
            float x = col3 == 0 ? 0f : (col3 == 1 ? -SlotSpacingX : SlotSpacingX);
            var slot = positions.CreateChild("Slot" + i);
            slot.transform.localPosition = new Vector3(x, 0f, -row * SlotSpacingZ);
        }
        var defaults = root.CreateChild("DefaultWeaponTransforms");
        for (int level = 0; level < 8; level++)
        {
            var d = defaults.CreateChild("Level" + level);
            d.transform.localPosition = new Vector3(0f, 0.35f, 0f);
            d.transform.localScale = new Vector3(1f + level * 0.06f);
        }
        var powerBg = root.CreateChild("PowerBg");
        powerBg.transform.localPosition = new Vector3(0f, 2.1f, 0.2f);
        Box(powerBg, "Plate", Vector3.Zero, new Vector3(0.9f, 0.42f, 0.05f), Mat(new Color(0.1f, 0.1f, 0.2f, 0.7f)));
        Label(powerBg, "PowerText", new Vector3(0f, 0f, -0.05f), "0", 0.3f, Color.White);
        root.CreateChild("BarPosition").transform.localPosition = new Vector3(0f, 3.2f, 0f);
        root.CreateChild("WeaponInstantiationPosition");
        root.CreateChild("WeaponSpecPosition").transform.localPosition = new Vector3(0f, 1.6f, 0f);

        var collector = root.CreateChild("Collector");
        collector.tag = "PlayerCollector";
        var cc = collector.AddComponent<BoxCollider>();
        cc.isTrigger = true;
        cc.size = new Vector3(3f, 2f, 2.4f);
        cc.center = new Vector3(0f, 1f, 0f);
        collector.AddComponent<PlayerCollector>();

        var model = root.CreateChild("SquadModel");
        var bodyMat = Mat("#2E6BE6"); var dark = Mat("#1B2440"); var accent = Mat(Color.FromHex("#FFC42E"), 0.3f);
        Box(model, "Base", new Vector3(0f, 0.25f, 0f), new Vector3(1.3f, 0.3f, 1.2f), dark);
        Box(model, "Body", new Vector3(0f, 0.6f, -0.1f), new Vector3(0.8f, 0.45f, 0.9f), bodyMat);
        Part(model, "Barrel", Mesh.Cylinder, new Vector3(0f, 0.68f, 0.6f), new Vector3(0.2f, 0.9f, 0.2f), dark, new Vector3(90f, 0f, 0f));
        Part(model, "Muzzle", Mesh.Cylinder, new Vector3(0f, 0.68f, 1.05f), new Vector3(0.28f, 0.12f, 0.28f), accent, new Vector3(90f, 0f, 0f));
        for (int side = -1; side <= 1; side += 2)
            Part(model, side < 0 ? "WheelL" : "WheelR", Mesh.Cylinder, new Vector3(side * 0.68f, 0.22f, 0f), new Vector3(0.42f, 0.12f, 0.42f), Mat("#111118"), new Vector3(0f, 0f, 90f));
    }
}
