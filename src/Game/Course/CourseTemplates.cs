/*
 * Registers, under string keys, the builders that assemble each course object on an empty root
 * from meshes, colliders, labels and behaviour components. Register is the way in: it hands each
 * key a lambda or method, and each builder then adds parts and fills the fields and lists of the
 * component that will run the object. Cube templates are registered before the objects that refer
 * to them, and "Squad" has to be in the registry already for its extra step to happen. The
 * builders draw mostly on one CourseLook, so objects share materials. In the layouts, y is up from
 * the ground and negative z is the side facing the squad.
 */
using static LevelModelKit;

/// <summary>
/// Templates of the course objects: the barrier, upgrade gates, weapon capsules, cube blocks,
/// destructable objects, ground pieces with their burst cubes, and the cannon ball panel. The squad's
/// collector and cannon-ball looks are given to the squad here. Enemies, stations and money bottles
/// have builders of their own in this folder.
/// </summary>
public sealed partial class CourseTemplates : TemplateBuilders
{
    /// <summary>Width of one gate; a pair side by side spans the track.</summary>
    public const float GateWidth = LevelTemplates.TrackHalfWidth;
    /// <summary>
    /// The trigger, posts, panel, labels, icon and lock display are all placed from this height.
    /// The padlock and the lock bars use fixed heights instead, so they need checking by hand when
    /// it changes.
    /// </summary>
    public const float GateHeight = 3.2f;
    /// <summary>Width of an obstacle; the squad passes one when their x differ by more than half of both widths.</summary>
    public const float ObstacleWidth = 2f;

    /// <summary>The course's materials and pictures, made once per registry.</summary>
    private readonly CourseLook _look = new();

    public CourseTemplates(TemplateSetup setup) : base(setup) { }

    public void Register()
    {
        var registry = Registry;
        // Captured by the build lambdas below, so the objects they build share one set of
        // materials, and a change to one material shows on all its users.
        var m = _look;
        registry.Register("Engel", BuildObstacle);
        registry.Register("GateRate", root => BuildGate(root, DoorType.FireRate, m));
        registry.Register("GateRange", root => BuildGate(root, DoorType.FireRange, m));
        registry.Register("GatePower", root => BuildGate(root, DoorType.FirePower, m));

        registry.Register("Capsule2", root => BuildCapsule(root, 2, m));
        registry.Register("Capsule3", root => BuildCapsule(root, 3, m));
        registry.Register("Capsule4", root => BuildCapsule(root, 4, m));

        // The returned templates are kept because the cube block lists them below. A last argument
        // of 0 gives a full cube; 0.44 gives only a thin cap near the top of the cube's space.
        var cube = registry.Register("PyramidCube", root => BuildBlockCube(root, m.stone, 0.96f, 0f));
        var inner = registry.Register("PyramidCubeInner", root => BuildBlockCube(root, m.stoneCap, 0.9f, 0.44f));
        var border = registry.Register("PyramidCubeBorder", root => BuildBlockCube(root, m.blockLayers[0], 1f, 0f));
        registry.Register("CubeBlock", root =>
        {
            var p = root.AddComponent<PyramidCreator>();
            p.yAmount = 3;
            p.xOffset = -1f;
            p.zetOffset = -1f;
            // Only the place in this list tells the three prefabs apart here, so keep the order:
            // plain cube, inner cap, border.
            p.cubePrefabs.Add(cube);
            p.cubePrefabs.Add(inner);
            p.cubePrefabs.Add(border);
            p.cubeMaterials.AddRange(m.blockLayers);
        });

        // The numbers are columns and rows of bricks. The tower comes out 1.65 wide and 2.4 high,
        // the wall 3.3 wide and 1.2 high.
        registry.Register("DestructableTower", root => BuildDestructable(root, 3, 4, m));
        registry.Register("DestructableWall", root => BuildDestructable(root, 6, 2, m));

        // Registered ahead of both ground pieces, which receive this template as the cube they
        // burst into.
        var burstCube = registry.Register("BreakCube", root => BuildBurstCube(root, m));
        registry.Register("GroundPiece", root => BuildGroundPiece(root, false, burstCube, m));
        registry.Register("GroundPieceCritical", root => BuildGroundPiece(root, true, burstCube, m));

        registry.Register("CannonPanel", root => BuildCannonPanel(root, m));

        // The squad's shooting values carry the cannon ball's material per level, matching the panel's pictures.
        if (registry.TryGet("Squad", out var squad))
        {
            // Registers the same key again with a builder that wraps the earlier one. The earlier
            // template was fetched before this call, so the wrapper runs that one and not itself.
            registry.Register("Squad", root =>
            {
                // The squad's own builder has to run first, as the steps after it look for
                // components and children it made.
                squad.Build(root);
                var values = root.GetComponentInChildren<ShootingValues>(true);
                // Filled only when the list is empty, so materials set by the squad's builder are
                // kept and none are added twice.
                if (values != null && values.ballMaterials.Count == 0) values.ballMaterials.AddRange(m.BallMaterials);
                // A squad without a "Collector" child gives null here and is left as it is; one
                // that already has the component does not get a second.
                var collector = root.transform.Find("Collector")?.sceneObject;
                if (collector != null && collector.GetComponent<PlayerCollector>() == null) collector.AddComponent<PlayerCollector>();
            });
        }
    }

    // ------------------------------------------------------------------ barrier

    /// <summary>A red and white barrier two units wide; touching it knocks the squad back.</summary>
    private void BuildObstacle(SceneObject root)
    {
        root.tag = "Engel";
        root.AddComponent<Barrier>();
        var col = root.AddComponent<BoxCollider>();
        col.isTrigger = true;
        // The trigger takes its width from ObstacleWidth, while the stripes below have fixed
        // places that add up to 2. Change both together or the barrier will look wider or narrower
        // than it is.
        col.size = new Vector3(ObstacleWidth, 1.4f, 0.6f);
        col.center = new Vector3(0f, 0.7f, 0f);
        var red = Mat("#E8362E"); var white = Mat("#FAFAFA");
        // Five stripes, each 0.4 wide, with centres from -0.8 to 0.8, so they meet edge to edge
        // and span -1 to 1. Even numbers are red, so both ends are red.
        for (int i = 0; i < 5; i++)
            Box(root, "Stripe" + i, new Vector3(-0.8f + i * 0.4f, 0.85f, 0f), new Vector3(0.4f, 0.35f, 0.25f), i % 2 == 0 ? red : white);
        // Runs twice, with side as -1 and then 1, and uses it as the sign of x to mirror the leg
        // and foot.
        for (int side = -1; side <= 1; side += 2)
        {
            Box(root, side < 0 ? "LegL" : "LegR", new Vector3(side * 0.8f, 0.4f, 0f), new Vector3(0.15f, 0.8f, 0.15f), Mat("#4A4A55"));
            Box(root, side < 0 ? "FootL" : "FootR", new Vector3(side * 0.8f, 0.05f, 0f), new Vector3(0.25f, 0.1f, 0.8f), Mat("#4A4A55"));
        }
        Part(root, "Lamp", Mesh.Sphere, new Vector3(0f, 1.15f, 0f), new Vector3(0.22f, 0.22f, 0.22f), Mat(Color.FromHex("#FFB020"), 0.8f));
    }

    // ------------------------------------------------------------------ small builders

    private static SceneObject CPart(SceneObject parent, string name, Mesh mesh, Vector3 pos, Vector3 scale, Material mat, Vector3? euler = null) =>
        LevelModelKit.Part(parent, name, mesh, pos, scale, mat, euler);

    private static SceneObject CEmpty(SceneObject parent, string name, Vector3 pos) => LevelModelKit.Empty(parent, name, pos);

    private static TextLabel CLabel(SceneObject parent, string name, Vector3 pos, string text, float size, Color color) =>
        LevelModelKit.OutlinedLabel(parent, name, pos, text, size, color);

    // ------------------------------------------------------------------ upgrade gates

    private static void BuildGate(SceneObject root, DoorType type, CourseLook m)
    {
        const float w = GateWidth, h = GateHeight;
        root.tag = "Door";
        var box = root.AddComponent<BoxCollider>();
        box.isTrigger = true;
        // The trigger covers the full gate width, and its centre at half the height puts its lower
        // edge on the ground. Two gates set one GateWidth apart therefore meet without a gap.
        box.size = new Vector3(w, h, 0.6f);
        box.center = new Vector3(0f, h * 0.5f, 0f);

        var door = root.AddComponent<SingleDoorScript>();
        // The type is stored for the door's behaviour and later picks the icon; the rest of the
        // gate is built the same for each type.
        door._doorType = type;
        door.amount = 3f;

        // Look 0: a clear blue glass panel with an upward arrow.
        var good = CEmpty(root, "LookPositive", Vector3.Zero);
        // The signs that follow stand at z -0.12, in front of the panel, whose near face is at
        // -0.04. Nearer to zero they would sink into the glass.
        GateFrame(good, m.goodFrame, m.goodGlass, w, h);
        CPart(good, "ArrowShaft", Mesh.Cylinder, new Vector3(w * 0.5f - 0.65f, h * 0.5f - 0.2f, -0.12f), new Vector3(0.18f, 0.7f, 0.18f), m.goodSign);
        CPart(good, "ArrowHead", Mesh.Cone, new Vector3(w * 0.5f - 0.65f, h * 0.5f + 0.4f, -0.12f), new Vector3(0.5f, 0.5f, 0.5f), m.goodSign);
        CPart(good, "ArrowShaftL", Mesh.Cylinder, new Vector3(-w * 0.5f + 0.65f, h * 0.5f - 0.2f, -0.12f), new Vector3(0.18f, 0.7f, 0.18f), m.goodSign);
        CPart(good, "ArrowHeadL", Mesh.Cone, new Vector3(-w * 0.5f + 0.65f, h * 0.5f + 0.4f, -0.12f), new Vector3(0.5f, 0.5f, 0.5f), m.goodSign);

        // Look 1: a red panel crossed by hazard stripes, with downward arrows.
        var bad = CEmpty(root, "LookNegative", Vector3.Zero);
        // Same frame as the good look in other materials. Here the cones are turned half round and
        // set below their shafts, so the arrows point down.
        GateFrame(bad, m.badFrame, m.badGlass, w, h);
        for (int i = 0; i < 4; i++)
            CPart(bad, "Stripe" + i, Mesh.Cube, new Vector3(-w * 0.5f + 0.8f + i * (w - 1.6f) / 3f, 0.35f, -0.1f), new Vector3(0.18f, 0.9f, 0.05f), m.hazard, new Vector3(0f, 0f, 35f));
        CPart(bad, "ArrowShaft", Mesh.Cylinder, new Vector3(w * 0.5f - 0.65f, h * 0.5f + 0.2f, -0.12f), new Vector3(0.18f, 0.7f, 0.18f), m.badSign);
        CPart(bad, "ArrowHead", Mesh.Cone, new Vector3(w * 0.5f - 0.65f, h * 0.5f - 0.4f, -0.12f), new Vector3(0.5f, 0.5f, 0.5f), m.badSign, new Vector3(0f, 0f, 180f));
        CPart(bad, "ArrowShaftL", Mesh.Cylinder, new Vector3(-w * 0.5f + 0.65f, h * 0.5f + 0.2f, -0.12f), new Vector3(0.18f, 0.7f, 0.18f), m.badSign);
        CPart(bad, "ArrowHeadL", Mesh.Cone, new Vector3(-w * 0.5f + 0.65f, h * 0.5f - 0.4f, -0.12f), new Vector3(0.5f, 0.5f, 0.5f), m.badSign, new Vector3(0f, 0f, 180f));

        // Look 2: a steel panel with a padlock.
        var shut = CEmpty(root, "LookLocked", Vector3.Zero);
        // The locked look has no arrows; its padlock stands on the panel's centre line, in front
        // of the glass.
        GateFrame(shut, m.lockFrame, m.lockGlass, w, h);
        CPart(shut, "PadlockBody", Mesh.Cube, new Vector3(0f, 0.55f, -0.14f), new Vector3(0.8f, 0.6f, 0.2f), m.padlock);
        CPart(shut, "PadlockShackleL", Mesh.Cylinder, new Vector3(-0.25f, 0.95f, -0.14f), new Vector3(0.1f, 0.35f, 0.1f), m.steel);
        CPart(shut, "PadlockShackleR", Mesh.Cylinder, new Vector3(0.25f, 0.95f, -0.14f), new Vector3(0.1f, 0.35f, 0.1f), m.steel);
        CPart(shut, "PadlockShackleTop", Mesh.Cube, new Vector3(0f, 1.12f, -0.14f), new Vector3(0.6f, 0.1f, 0.1f), m.steel);
        // The index in this list is the look number: 0 positive, 1 negative, 2 locked. The order
        // must stay as it is. All three leave this builder with their active state untouched.
        door.doors.Add(good);
        door.doors.Add(bad);
        door.doors.Add(shut);

        // The flash of a passed gate: a short bright burst across the panel.
        var flashObj = CEmpty(root, "PassFlash", new Vector3(0f, h * 0.5f, -0.2f));
        var flash = flashObj.AddComponent<ParticleEffect>();
        flash.count = 26; flash.speed = 5f; flash.speedJitter = 0.5f; flash.lifetime = 0.35f;
        flash.size = 0.3f; flash.endSize = 0f; flash.gravity = 0f; flash.spread = 1f; flash.shape = MeshShape.Sphere;
        // This flash belongs to GatePassFx on the root. The separate burst made at the end of the
        // method is given to the door itself, so the two can be tuned apart.
        root.AddComponent<GatePassFx>().flash = flash;

        // Lock pieces: steel bars boarded across the panel, released as the lock is shot.
        var pieces = CEmpty(root, "LockPieces", Vector3.Zero);
        // Adds six bars to lockObjects from the bottom row up, left before right. The name's
        // number, row * 2 + col, equals the bar's index in the list: row 2, right side, is 5.
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 2; col++)
            {
                // Each bar is 0.42 of the gate's width and centred 0.24 from the middle, so before
                // its tilt it covers 0.03 to 0.45 of the width and stays inside the gate.
                float x = (col == 0 ? -1f : 1f) * w * 0.24f;
                float y = 0.7f + row * 0.85f;
                var bar = CPart(pieces, "LockPiece" + (row * 2 + col), Mesh.Cube, new Vector3(x, y, -0.22f), new Vector3(w * 0.42f, 0.22f, 0.14f), m.steel, new Vector3(0f, 0f, col == 0 ? 8f : -8f));
                door.lockObjects.Add(bar);
            }
        door.lockedMaterials.Add(m.steel);
        door.lockedMaterials.Add(m.steelDark);
        door.lockedMaterials.Add(m.steelRust);

        // Lock display over the gate: a bar with a marker sliding along it.
        var lockCanvas = CEmpty(root, "LockCanvas", new Vector3(0f, h + 0.55f, -0.1f));
        // The bar, its marker and the "LOCKED" label all hang under LockCanvas, the one transform
        // the door is given for the whole display.
        var lockBar = CEmpty(lockCanvas, "LockBar", Vector3.Zero);
        CPart(lockBar, "BarBack", Mesh.Cube, Vector3.Zero, new Vector3(2.8f, 0.22f, 0.08f), m.lockBarBack);
        CPart(lockBar, "BarStart", Mesh.Cube, new Vector3(-1.4f, 0f, -0.02f), new Vector3(0.1f, 0.34f, 0.1f), m.padlock);
        CPart(lockBar, "BarEnd", Mesh.Cube, new Vector3(1.4f, 0f, -0.02f), new Vector3(0.1f, 0.34f, 0.1f), m.padlock);
        // Turned half round so the cone's tip points down at the bar. Its x of -1.3 is the first
        // value of trianglePositions below; keep the two equal.
        var marker = CPart(lockBar, "LockTriangle", Mesh.Cone, new Vector3(-1.3f, 0.32f, -0.06f), new Vector3(0.34f, 0.34f, 0.34f), m.marker, new Vector3(0f, 0f, 180f));
        CLabel(lockBar, "LockLabel", new Vector3(0f, 0.55f, -0.05f), "LOCKED", 0.32f, new Color(1f, 0.85f, 0.3f));
        door.lockCanvas = lockCanvas.transform;
        door.lockTriangle = marker.transform;
        // The two ends of the marker's path, as local x on the bar. They stop 0.1 short of the end
        // posts at -1.4 and 1.4.
        door.trianglePositions = new Vector2(-1.3f, 1.3f);

        // The number stands at 64% of the gate's height, the type name at 36% and the icon at 16%,
        // so the three do not overlap. At z -0.3 the texts are also in front of the tilted lock
        // bars.
        door.amountText = CLabel(root, "AmountText", new Vector3(0f, h * 0.64f, -0.3f), "+0", 1.05f, Color.White);
        door.typeText = CLabel(root, "TypeText", new Vector3(0f, h * 0.36f, -0.3f), "", 0.5f, new Color(1f, 1f, 0.85f));
        // The gate's value is what the player steers by: it stays legible over anything else.
        door.amountText.priority = door.typeText.priority = 2;
        // Limits the number to 80% of the gate's width, since a strength can grow to many digits.
        door.amountText.maxWidth = w * 0.8f;
        GateIcon(CEmpty(root, "Icon", new Vector3(0f, h * 0.16f, -0.2f)), type, m);

        var fx = CEmpty(root, "DoorParticle", new Vector3(0f, h * 0.5f, -0.3f));
        var p = fx.AddComponent<ParticleEffect>();
        p.count = 36; p.lifetime = 0.7f; p.speed = 6f; p.gravity = 4f; p.size = 0.18f;
        p.color = new Color(0.5f, 0.9f, 1f); p.color2 = Color.White;
        door.DoorParticle = p;
    }

    /// <summary>
    /// Builds the panel and border that the three looks have in common, under the given look
    /// object, so that each look can be shown or hidden as a whole.
    /// </summary>
    private static void GateFrame(SceneObject look, Material frame, Material glass, float w, float h)
    {
        // The panel is 0.3 narrower than the gate, so its edges end inside the posts and leave no
        // gap beside them.
        CPart(look, "Panel", Mesh.Cube, new Vector3(0f, h * 0.5f, 0f), new Vector3(w - 0.3f, h - 0.2f, 0.08f), glass);
        // A post 0.24 thick with its centre 0.12 in from the edge ends exactly at the gate's edge,
        // so the posts of neighbouring gates touch but do not overlap.
        CPart(look, "PostL", Mesh.Cylinder, new Vector3(-w * 0.5f + 0.12f, h * 0.5f, 0f), new Vector3(0.24f, h, 0.24f), frame);
        CPart(look, "PostR", Mesh.Cylinder, new Vector3(w * 0.5f - 0.12f, h * 0.5f, 0f), new Vector3(0.24f, h, 0.24f), frame);
        CPart(look, "Beam", Mesh.Cube, new Vector3(0f, h, 0f), new Vector3(w, 0.22f, 0.28f), frame);
        CPart(look, "Sill", Mesh.Cube, new Vector3(0f, 0.05f, 0f), new Vector3(w, 0.1f, 0.28f), frame);
    }

    private static void GateIcon(SceneObject icon, DoorType type, CourseLook m)
    {
        // Each icon is laid out round the local zero of its holder, so BuildGate alone decides
        // where it stands.
        switch (type)
        {
            case DoorType.FireRate:
                // Three bullets in a row: more of them, sooner.
                for (int i = -1; i <= 1; i++)
                {
                    // The loop runs from -1 to 1 to centre the row; adding 1 makes the names run
                    // from 0 to 2.
                    CPart(icon, "Shell" + (i + 1), Mesh.Cylinder, new Vector3(i * 0.3f, 0f, 0f), new Vector3(0.16f, 0.3f, 0.16f), m.brass);
                    CPart(icon, "Tip" + (i + 1), Mesh.Cone, new Vector3(i * 0.3f, 0.24f, 0f), new Vector3(0.16f, 0.18f, 0.16f), m.brass);
                }
                break;
            case DoorType.FireRange:
                // A crosshair: a ring of ticks round a dot.
                CPart(icon, "Dot", Mesh.Sphere, Vector3.Zero, new Vector3(0.14f, 0.14f, 0.05f), m.iconLight);
                CPart(icon, "TickU", Mesh.Cube, new Vector3(0f, 0.26f, 0f), new Vector3(0.07f, 0.2f, 0.05f), m.iconLight);
                CPart(icon, "TickD", Mesh.Cube, new Vector3(0f, -0.26f, 0f), new Vector3(0.07f, 0.2f, 0.05f), m.iconLight);
                CPart(icon, "TickL", Mesh.Cube, new Vector3(-0.26f, 0f, 0f), new Vector3(0.2f, 0.07f, 0.05f), m.iconLight);
                CPart(icon, "TickR", Mesh.Cube, new Vector3(0.26f, 0f, 0f), new Vector3(0.2f, 0.07f, 0.05f), m.iconLight);
                break;
            // FirePower lands here, as would any type without a case of its own, so a new gate
            // type shows the bolt until it is given an icon.
            default:
                // A lightning bolt.
                CPart(icon, "BoltTop", Mesh.Cube, new Vector3(0.05f, 0.12f, 0f), new Vector3(0.12f, 0.32f, 0.05f), m.bolt, new Vector3(0f, 0f, -25f));
                CPart(icon, "BoltBottom", Mesh.Cube, new Vector3(-0.05f, -0.12f, 0f), new Vector3(0.12f, 0.32f, 0.05f), m.bolt, new Vector3(0f, 0f, -25f));
                CPart(icon, "BoltMid", Mesh.Cube, Vector3.Zero, new Vector3(0.26f, 0.08f, 0.05f), m.bolt);
                break;
        }
    }

    // ------------------------------------------------------------------ weapon capsules

    /// <summary>Stage strengths, top stage first.</summary>
    private static float CapsulePower(int stage) => (stage % 4) switch { 0 => 3f, 1 => 5f, 2 => 8f, _ => 12f };
    /// <summary>
    /// Distance from one stage to the next. The cores are 0.08 lower than this, which leaves a thin
    /// gap between stages.
    /// </summary>
    private const float StageHeight = 0.85f;
    private const int CellsPerStage = 8;

    private static void BuildCapsule(SceneObject root, int stages, CourseLook m)
    {
        // The stages start at 0.2, on top of the base, and end 0.1 below this height. With two
        // stages they fill 0.2 to 1.9 and top is 2.
        float top = 0.3f + stages * StageHeight;
        var box = root.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(1.9f, top + 0.2f, 1.9f);
        box.center = new Vector3(0f, (top + 0.2f) * 0.5f, 0f);
        var cap = root.AddComponent<Tavrin_Collectable>();
        // The name of the fill property. The bar's view takes its property from this field further
        // down, so it has to be set before that.
        cap.fillerName = "_Fill";

        CPart(root, "Base", Mesh.Cylinder, new Vector3(0f, 0.1f, 0f), new Vector3(1.9f, 0.2f, 1.9f), m.steelDark);
        CPart(root, "Lid", Mesh.Cylinder, new Vector3(0f, top + 0.05f, 0f), new Vector3(1.7f, 0.12f, 1.7f), m.steelDark);
        CPart(root, "LidKnob", Mesh.Sphere, new Vector3(0f, top + 0.2f, 0f), new Vector3(0.4f, 0.3f, 0.4f), m.capsuleGlow);

        // Stage 0 is the top one: bullets from behind wear the capsule down from the top. Each stage's
        // model rests at local height 0 under its holder, so the bounce can lift and drop it in place.
        for (int s = 0; s < stages; s++)
        {
            // Turns the stage number, counted from the top, into a height counted from the base.
            // With three stages, stage 0 is centred at 2.325 and stage 2 at 0.625.
            float y = 0.2f + (stages - 1 - s) * StageHeight + StageHeight * 0.5f;
            var holder = CEmpty(root, "Stage" + s, new Vector3(0f, y, 0f));
            var model = CEmpty(holder, "Model", Vector3.Zero);
            // Counted from the bottom, unlike s: the lowest stage has colour 0, and the top one
            // has colour 1 on a two-stage capsule but colour 3 on a four-stage one.
            var stageMat = m.capsuleStages[(stages - 1 - s) % m.capsuleStages.Length];
            var intact = CEmpty(model, "Intact", Vector3.Zero);
            CPart(intact, "Core", Mesh.Cylinder, Vector3.Zero, new Vector3(1.5f, StageHeight - 0.08f, 1.5f), stageMat);
            CPart(intact, "Band", Mesh.Cylinder, new Vector3(0f, StageHeight * 0.32f, 0f), new Vector3(1.56f, 0.08f, 1.56f), m.steel);
            // Strength goes by the stage's place from the top: 3, 5, 8, 12. A two-stage capsule
            // adds up to 8 and a four-stage one to 28.
            var part = new CollectableParts { mainPart = intact, power = CapsulePower(s) };
            for (int c = 0; c < CellsPerStage; c++)
            {
                // Spreads the cells evenly round the circle, 45 degrees apart for eight. Cell 0 is
                // at positive z and cell 2 at positive x; each is turned by its own angle so that
                // a flat side faces outwards.
                float a = c * MathF.PI * 2f / CellsPerStage;
                var cell = CPart(model, "Cell" + c, Mesh.Cube, new Vector3(MathF.Sin(a) * 0.5f, 0f, MathF.Cos(a) * 0.5f),
                    new Vector3(0.5f, StageHeight - 0.1f, 0.5f), stageMat, new Vector3(0f, a * MathUtil.Rad2Deg, 0f));
                part.cells.Add(cell);
            }
            // Both lists gain one entry per pass, so index s means the same stage in each. The
            // model added here holds the intact part and the cells together, and moving it carries
            // both.
            cap._collectableParts.Add(part);
            cap.partObjects.Add(model);
        }

        // Fill bar with the stage numbers at its ends, on the capsule's face toward the squad just
        // under its lid (above the lid it would cover the values of a gate standing behind the
        // capsule), and the power left above it.
        var bar = CEmpty(root, "FillBar", new Vector3(0f, top - 0.3f, -1.0f));
        var back = CPart(bar, "Back", Mesh.Cube, Vector3.Zero, new Vector3(1.9f, 0.3f, 0.06f), m.fillBack);
        var fill = CPart(bar, "Fill", Mesh.Cube, new Vector3(0f, 0f, -0.04f), new Vector3(1.8f, 0.2f, 0.05f), m.fillFront);
        var view = bar.AddComponent<FillBarView>();
        // The view and the capsule are tied by sharing one renderer, that of the back plate, and
        // one property name. If either differed between the two, the bar would no longer follow
        // the capsule.
        view.source = back.GetComponent<MeshRenderer>();
        view.property = cap.fillerName;
        view.bar = fill.transform;
        cap.fillRenderer = view.source;
        // Badges and stage numbers are children of this bar and go with it. The power text is a
        // child of the root, so it does not depend on the bar.
        cap.fillBarMain = bar;
        // Turned 90 degrees about x so that the cylinder's round face, not its side, looks towards
        // the squad.
        CPart(bar, "BadgeL", Mesh.Cylinder, new Vector3(-1.25f, 0f, -0.02f), new Vector3(0.55f, 0.05f, 0.55f), m.badge, new Vector3(90f, 0f, 0f));
        CPart(bar, "BadgeR", Mesh.Cylinder, new Vector3(1.25f, 0f, -0.02f), new Vector3(0.55f, 0.05f, 0.55f), m.badgeNext, new Vector3(90f, 0f, 0f));
        // The order matters: the current stage's number is entry 0, on the left, and the next
        // stage's is entry 1, on the right.
        cap.levelTexts.Add(CLabel(bar, "StageNow", new Vector3(-1.25f, 0f, -0.1f), "1", 0.38f, Color.White));
        cap.levelTexts.Add(CLabel(bar, "StageNext", new Vector3(1.25f, 0f, -0.1f), "2", 0.38f, Color.White));
        cap.powerText = CLabel(root, "PowerText", new Vector3(0f, top + 1.35f, 0f), "0", 0.75f, new Color(1f, 0.9f, 0.3f));
    }

    // ------------------------------------------------------------------ cube blocks

    private static void BuildBlockCube(SceneObject root, Material mat, float size, float yOffset)
    {
        var body = root.AddComponent<Rigidbody>();
        // Kinematic from the start, so the stacked cubes hold their places and do not fall or push
        // each other apart.
        body.isKinematic = true;
        body.mass = 0.6f;
        var box = root.AddComponent<BoxCollider>();
        // A full cube keeps a unit box because the root is scaled by size at the end; using size
        // here too would apply it twice, 0.96 * 0.96 = 0.92. A cap's root is not scaled, so its
        // box carries the size itself.
        box.size = yOffset != 0f ? new Vector3(size, 0.1f, size) : Vector3.One;
        box.center = new Vector3(0f, yOffset, 0f);
        root.AddComponent<CubeKnock>();
        var r = root.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Cube;
        r.sharedMaterial = mat;
        // The renderer sits on the root so the block can recolour it; the cap cube is drawn thinner.
        if (yOffset != 0f)
        {
            // Switched off rather than left out, so the root still has its renderer but does not
            // draw a full cube round the thin cap.
            r.enabled = false;
            CPart(root, "Cap", Mesh.Cube, new Vector3(0f, yOffset, 0f), new Vector3(size, 0.1f, size), mat);
        }
        else root.transform.localScale = new Vector3(size, size, size);
    }

    // ------------------------------------------------------------------ destructable objects

    private static void BuildDestructable(SceneObject root, int columns, int rows, CourseLook m)
    {
        const float bw = 0.55f, bh = 0.6f, depth = 1.2f;
        float width = columns * bw, height = rows * bh;
        var box = root.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(width, height, depth);
        box.center = new Vector3(0f, height * 0.5f, 0f);
        var d = root.AddComponent<Destructable>();
        // Strength follows the number of rows, not of bricks: the tower has 4 and the wall 2,
        // though both have 12 bricks.
        d.objectPower = rows;

        // The intact model (active) and its loose bricks (inactive), which take its place at creation.
        var intact = CEmpty(root, "Intact", Vector3.Zero);
        CPart(intact, "Block", Mesh.Cube, new Vector3(0f, height * 0.5f, 0f), new Vector3(width, height, depth), m.crate);
        for (int k = 0; k < rows; k++)
        for (int c = 0; c < columns; c++)
        {
            // Row plus column, even or odd, picks the shade, which gives a checkerboard.
            var mat = ((k + c) & 1) == 0 ? m.crate : m.crateDark;
            // Bricks are numbered along each row from the bottom left: in the tower, row 2, column
            // 1 is brick 7. Half a brick is added to reach its centre, and 0.03 is taken off its
            // width and height so that the joints show.
            var brick = CPart(root, "Brick" + (k * columns + c), Mesh.Cube,
                new Vector3(-width * 0.5f + bw * (c + 0.5f), bh * (k + 0.5f), 0f), new Vector3(bw - 0.03f, bh - 0.03f, depth), mat);
            // Hidden at first, since the bricks fill the same space as the intact block.
            brick.SetActive(false);
        }
    }

    // ------------------------------------------------------------------ ground pieces

    /// <summary>Local height of the ground under a piece raised by a bullet (<see cref="BulletScript.GroundPieceRaisedY"/>).</summary>
    public const float GroundPieceLocalFloor = -BulletScript.GroundPieceRaisedY / BulletScript.GroundPieceTallScale;

    private static void BuildGroundPiece(SceneObject root, bool critical, Template cube, CourseLook m)
    {
        // Only the critical piece is given this tag; an ordinary one keeps the tag its root came
        // with.
        if (critical) root.tag = "BreakPiece";
        // Solves raised height + tall scale * floor = 0, so that once a bullet has lifted and
        // stretched the piece, what is placed at this height lies on the ground.
        float floor = GroundPieceLocalFloor;
        var box = root.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(1f, 0.25f, 1f);
        // Half the box's height of 0.25 is added, so the trigger stands on that floor and does not
        // reach below it.
        box.center = new Vector3(0f, floor + 0.125f, 0f);
        var b = root.AddComponent<BreakPieces>();
        b.explodeCubePrefab = cube;
        b.explodeForcer = critical ? 110f : 90f;
        b.defaultPowerAddAmount = critical ? 3f : 1f;
        // Each piece copies both material lists, whichever kind it is. The copies are its own, so
        // changing a piece's list leaves the shared arrays alone.
        b.explodeMaterials.AddRange(m.burst);
        b.criticalMaterials.AddRange(m.burstCritical);
        // The crack's top is slightly higher than the rim's, so the narrower crack shows inside
        // the wider rim and the two surfaces do not flicker against each other.
        CPart(root, "Crack", Mesh.Cylinder, new Vector3(0f, floor + 0.004f, 0f), new Vector3(0.6f, 0.004f, 0.6f), critical ? m.crackCritical : m.crack);
        CPart(root, "Rim", Mesh.Cylinder, new Vector3(0f, floor + 0.002f, 0f), new Vector3(0.75f, 0.002f, 0.75f), m.crackRim);
    }

    private static void BuildBurstCube(SceneObject root, CourseLook m)
    {
        // The scale on the root shrinks mesh and collider together, which is why the box below is
        // given no size of its own.
        root.transform.localScale = new Vector3(0.28f, 0.28f, 0.28f);
        // Not made kinematic, unlike the block cubes, so physics is free to throw it, and the
        // bounciness below applies when it lands.
        var body = root.AddComponent<Rigidbody>();
        body.mass = 1f;
        body.drag = 0.2f;
        var box = root.AddComponent<BoxCollider>();
        box.bounciness = 0.3f;
        var r = root.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Cube;
        r.sharedMaterial = m.burst[0];
        root.AddComponent<BreakPieceCube>();
    }
}
