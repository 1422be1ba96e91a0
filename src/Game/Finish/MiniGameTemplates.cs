using static LevelModelKit;

/// <summary>
/// The money mini-game station: the entry line across the track, the safe at the end of the money
/// conveyor (beside the track on the right) with its power counter, and a gantry over the track whose
/// four panels show the weapons bought per level and whose top shelf displays them.
/// </summary>
public sealed class MiniGameTemplates : TemplateBuilders
{
    /// <summary>World x of the safe and the conveyor's line, on top of the right-hand track wall.</summary>
    public const float SafeX = 4.7f;
    /// <summary>Local z of the safe's collect trigger (the conveyor should end here).</summary>
    public const float CollectZ = 1.6f;
    /// <summary>Local z of the gantry with the weapon panels.</summary>
    public const float GantryZ = 4.5f;
    /// <summary>Display slots on the gantry's shelf.</summary>
    public const int DisplaySlots = 8;

    private const float DoorClosedY = 0.85f, DoorOpenY = 1.75f;

    private Material? _ghost;
    private Material Ghost => _ghost ??= new Material("MiniGameGhostGun", new Color(1f, 1f, 1f, 0.35f)) { emission = 0.6f, transparent = true };

    public MiniGameTemplates(TemplateSetup setup) : base(setup) { }

    public void Register() => Registry.Register("MoneyMiniGame", BuildStation);

    private void BuildStation(SceneObject root)
    {
        var game = root.AddComponent<MiniGameMainScript>();
        game.defaultPowerNeededs = GameDocuments.MiniGamePowersFile;

        // Entry line across the track.
        var enter = root.CreateChild("EnterTrigger");
        enter.tag = "MiniGameEnterTrigger";
        enter.AddComponent<MiniGameEnterTrigger>();
        var enterCol = enter.AddComponent<BoxCollider>();
        enterCol.isTrigger = true;
        enterCol.size = new Vector3(LevelTemplates.TrackHalfWidth * 2f, 3f, 0.8f);
        enterCol.center = new Vector3(0f, 1.5f, 0f);
        var pad = root.CreateChild("EntryPad");
        Box(pad, "Stripe", new Vector3(0f, 0.015f, 0f), new Vector3(LevelTemplates.TrackHalfWidth * 2f - 0.2f, 0.02f, 1.2f), Mat(Color.FromHex("#35C759"), 0.4f));
        for (int i = 0; i < 7; i++)
            Box(pad, "Coin" + i, new Vector3(-3f + i, 0.03f, 0f), new Vector3(0.45f, 0.02f, 0.45f), Mat(Color.FromHex("#FFC42E"), 0.4f), new Vector3(0f, 45f, 0f));
        Label(pad, "Text", new Vector3(0f, 0.06f, -1.1f), "MONEY POWER", 0.45f, Color.White, billboard: false).sceneObject.transform.localEulerAngles = new Vector3(90f, 0f, 0f);

        BuildSafe(root, game);
        BuildGantry(root, game);
    }

    /// <summary>A steel safe on the conveyor's line with a sliding door toward the incoming money.</summary>
    private void BuildSafe(SceneObject root, MiniGameMainScript game)
    {
        var safe = root.CreateChild("Safe");
        safe.transform.localPosition = new Vector3(SafeX, 0f, CollectZ + 1.1f);
        var steel = Mat("#7C84A8"); var dark = Mat("#2C3048"); var gold = Mat(Color.FromHex("#FFC42E"), 0.3f);
        Box(safe, "Foot", new Vector3(0f, 0.2f, 0f), new Vector3(1.9f, 0.4f, 1.9f), dark);
        Box(safe, "Body", new Vector3(0f, 1.45f, 0f), new Vector3(1.7f, 2.1f, 1.7f), steel);
        Box(safe, "Rim", new Vector3(0f, 2.55f, 0f), new Vector3(1.8f, 0.12f, 1.8f), dark);
        // Face toward the oncoming track: a dial and a handle.
        var dial = Part(safe, "Dial", Mesh.Cylinder, new Vector3(-0.86f, 1.9f, 0f), new Vector3(0.55f, 0.08f, 0.55f), gold, new Vector3(0f, 0f, 90f));
        var spin = dial.AddComponent<ScaleAnimation>();
        spin.scaleUpAmount = 1.1f; spin.scaleUpSpeed = 0.6f; spin.scaleDownSpeed = 0.6f;
        Box(safe, "Handle", new Vector3(-0.88f, 1.2f, 0f), new Vector3(0.08f, 0.12f, 0.6f), gold);
        // The mouth: a dark opening on the side the belt comes from, closed by a door that slides up.
        Box(safe, "Opening", new Vector3(0f, DoorClosedY, -0.86f), new Vector3(1.2f, 0.9f, 0.02f), Mat("#0E0F18"));
        var door = Box(safe, "Door", new Vector3(0f, DoorClosedY, -0.9f), new Vector3(1.25f, 0.95f, 0.08f), gold);
        game.kasaAgzi = door.transform;
        game.kasaZStart = DoorClosedY;
        game.kasaZFinal = DoorOpenY;
        var inside = safe.CreateChild("MoneyComePosition");
        inside.transform.localPosition = new Vector3(0f, 1.0f, 0.1f);
        game.moneyComePosition = inside.transform;

        var collect = root.CreateChild("MoneyCollectTrigger");
        collect.transform.localPosition = new Vector3(SafeX, BottleTemplates.ConveyorLineHeight, CollectZ);
        var cc = collect.AddComponent<BoxCollider>();
        cc.isTrigger = true;
        cc.size = new Vector3(1.4f, 1.4f, 0.6f);
        collect.AddComponent<MoneyCollectTrigger>();

    }

    /// <summary>
    /// The gantry over the track, low enough to stay in the mini-game camera's view: four level panels
    /// under its beam (caption, ghost gun and count), the power counter on top in the middle and a shelf
    /// either side of it with the display slots. At entry the whole board folds away (it would hide the
    /// squad from the camera as it runs under it) and the bought weapons appear where their panels were.
    /// </summary>
    private void BuildGantry(SceneObject root, MiniGameMainScript game)
    {
        var gantry = root.CreateChild("Gantry");
        gantry.transform.localPosition = new Vector3(0f, 0f, GantryZ);
        var frame = Mat("#23264A"); var trim = Mat(Color.FromHex("#FFC42E"), 0.3f);
        const float beamY = 3.95f;
        for (int side = -1; side <= 1; side += 2)
            Box(gantry, side < 0 ? "PostL" : "PostR", new Vector3(side * 4.45f, beamY / 2f + 0.1f, 0f), new Vector3(0.4f, beamY + 0.2f, 0.4f), frame);
        var board = gantry.CreateChild("Board");
        Box(board, "Beam", new Vector3(0f, beamY, 0f), new Vector3(9.3f, 0.4f, 0.5f), frame);
        Box(board, "BeamTrim", new Vector3(0f, beamY - 0.22f, -0.05f), new Vector3(9.3f, 0.06f, 0.5f), trim);

        for (int level = 0; level < 4; level++)
        {
            var panelAt = new Vector3(-3.15f + level * 2.1f, 3.1f, 0f);
            var panel = board.CreateChild("Panel" + level);
            panel.transform.localPosition = panelAt;
            var c = WeaponTemplates.GunColor(level);
            Box(panel, "Back", new Vector3(0f, 0f, 0.1f), new Vector3(1.9f, 1.1f, 0.1f), Mat(new Color(c.r * 0.45f, c.g * 0.45f, c.b * 0.45f, 1f)));
            Box(panel, "Edge", new Vector3(0f, 0f, 0.13f), new Vector3(2.0f, 1.2f, 0.06f), trim);
            var caption = Label(panel, "Level", new Vector3(-0.55f, 0.28f, -0.02f), "Lvl" + level, 0.24f, Color.White, billboard: false);
            var amount = Label(panel, "Amount", new Vector3(0.5f, -0.22f, -0.02f), "x0", 0.36f, Color.FromHex("#FFD23F"), billboard: false);
            game.weaponLevelTexts.Add(caption);
            game.weaponAmountTexts.Add(amount);
            var ghost = GhostGun(panel, level);
            game.mainPartToScaleDown.Add(ghost);
            var spawn = gantry.CreateChild("NewWeaponPosition" + level);
            spawn.transform.localPosition = panelAt + new Vector3(0f, -0.2f, -0.4f);
            game.newWeaponPositions.Add(spawn.transform);
            game.weaponsInstd.Add(new WeaponsInstantiated());
        }

        var counter = board.CreateChild("PowerCounter");
        counter.transform.localPosition = new Vector3(0f, beamY + 0.55f, 0f);
        Box(counter, "Plate", Vector3.Zero, new Vector3(2.6f, 0.75f, 0.12f), Mat("#23264A"));
        Box(counter, "Edge", new Vector3(0f, 0f, 0.03f), new Vector3(2.75f, 0.9f, 0.08f), trim);
        game.currentPowerText = Label(counter, "Text", new Vector3(0f, 0f, -0.08f), "+0 Power", 0.36f, Color.FromHex("#FFD23F"), billboard: false);

        var shelf = board.CreateChild("Shelf");
        shelf.transform.localPosition = new Vector3(0f, beamY + 0.2f, 0f);
        for (int side = -1; side <= 1; side += 2)
            Box(shelf, side < 0 ? "BoardL" : "BoardR", new Vector3(side * 3f, 0.03f, 0f), new Vector3(3f, 0.06f, 0.9f), trim);
        for (int i = 0; i < DisplaySlots; i++)
        {
            // Slots out from the middle, right then left, two to a row on each side, rows stacked.
            int k = i / 2, side = i % 2 == 0 ? 1 : -1;
            var slot = shelf.CreateChild("Slot" + i);
            slot.transform.localPosition = new Vector3(side * (2.45f + (k % 2) * 1.2f), 0.45f + (k / 2) * 0.6f, 0f);
            // Turned so that a weapon on display (half a turn within its slot) shows its side to the
            // oncoming camera, muzzle toward the power counter, and a little larger than in the squad.
            slot.transform.localEulerAngles = new Vector3(0f, side * 90f, 0f);
            slot.transform.localScale = new Vector3(1.4f);
            game.weaponPositons.Add(slot.transform);
        }
        game.objectsToClose.Add(board);
    }

    /// <summary>A see-through stand-in of a gun (facing the oncoming squad), shown until that level's weapons are handed over.</summary>
    private SceneObject GhostGun(SceneObject panel, int level)
    {
        var g = panel.CreateChild("Ghost");
        g.transform.localPosition = new Vector3(-0.4f, -0.2f, -0.1f);
        float k = 0.6f + level * 0.08f;
        Box(g, "Body", new Vector3(0f, 0.05f, 0f), new Vector3(0.9f * k, 0.3f * k, 0.1f), Ghost);
        Box(g, "Barrel", new Vector3(0.55f * k, 0.1f * k, 0f), new Vector3(0.45f * k, 0.12f * k, 0.08f), Ghost);
        Box(g, "Grip", new Vector3(-0.25f * k, -0.2f * k, 0f), new Vector3(0.22f * k, 0.4f * k, 0.08f), Ghost, new Vector3(0f, 0f, -15f));
        return g;
    }
}
