using static LevelModelKit;

/// <summary>
/// Templates of the runner: the squad's base, the camera rig with the light, and the speed zones on
/// the track (the runner's movement reads their tags).
/// </summary>
public sealed class PlayerTemplates : TemplateBuilders
{
    /// <summary>Number of gun slots in the squad formation (rows of three, front row first, centre first).</summary>
    public const int SquadSlotCount = 12;
    public const float SlotSpacingX = 0.9f;
    public const float SlotSpacingZ = 1.1f;
    /// <summary>Width of the squad's own collider.</summary>
    public const float SquadWidth = 2f;

    public PlayerTemplates(TemplateSetup setup) : base(setup) { }

    public void Register()
    {
        Registry.Register("Squad", BuildSquadBase);
        Registry.Register("CameraRig", BuildCameraRig);
        Registry.Register("BackSpeeder", root => BuildSpeedZone(root, "BackSpeeder", Color.FromHex("#E0453A"), backwards: true));
        Registry.Register("SpeedUp", root => BuildSpeedZone(root, "SpeedUp", Color.FromHex("#2FC4E8"), backwards: false));
    }

    /// <summary>
    /// The squad's root: the runner movement on a kinematic body with the squad's own collider (tag
    /// "Player"), and the empty objects the weapon roster wires: "Positions" (the gun slots), "DefaultWeaponTransforms"
    /// (one resting transform per gun level "Level0" … "Level7"), "PowerBg" with "PowerText", "BarPosition",
    /// "WeaponInstantiationPosition", "WeaponSpecPosition", and the "Collector" trigger (tag "PlayerCollector").
    /// "SquadModel" is a stand-in model for a squad without guns; the roster hides it once guns exist.
    /// Other folders extend the squad by registering "Squad" again and building the one registered before first.
    /// </summary>
    private void BuildSquadBase(SceneObject root)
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

    // ------------------------------------------------------------------ cameras and light

    /// <summary>Where the runner camera sits relative to the squad, and its downward tilt.</summary>
    public static readonly Vector3 RunnerCamOffset = new(0f, 7.5f, -9.5f);
    public const float RunnerCamPitch = 30f;

    private void BuildCameraRig(SceneObject root)
    {
        var manager = root.AddComponent<VirtualCameraManager>();

        var main = root.CreateChild("Main Camera");
        main.tag = "MainCamera";
        main.transform.localPosition = RunnerCamOffset;
        main.transform.localEulerAngles = new Vector3(RunnerCamPitch, 0f, 0f);
        var cam = main.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.background = Color.FromHex("#9ED8F5");
        // First child of the main camera: the celebration burst played on a win. Small bright flakes
        // thrown up from low in the view that fall out of it within about a second and a half,
        // shrinking as they go, so nothing is left hanging over the finish.
        var confetti = main.CreateChild("Confetti");
        confetti.transform.localPosition = new Vector3(0f, -1.2f, 6f);
        var c1 = confetti.AddComponent<ParticleEffect>();
        c1.color = Color.FromHex("#FF4F8B"); c1.color2 = Color.FromHex("#FFD23F");
        c1.count = 50; c1.speed = 8f; c1.speedJitter = 0.4f; c1.lifetime = 1.3f; c1.size = 0.22f; c1.endSize = 0.04f; c1.gravity = 10f; c1.spread = 0.55f; c1.shape = MeshShape.Quad;
        var confetti2 = confetti.CreateChild("Confetti2");
        var c2 = confetti2.AddComponent<ParticleEffect>();
        c2.color = Color.FromHex("#3FA7FF"); c2.color2 = Color.FromHex("#5CE07A");
        c2.count = 50; c2.speed = 7f; c2.speedJitter = 0.4f; c2.lifetime = 1.3f; c2.size = 0.22f; c2.endSize = 0.04f; c2.gravity = 10f; c2.spread = 0.75f; c2.shape = MeshShape.Quad;

        var runner = root.CreateChild("RunnerCam");
        runner.transform.localPosition = RunnerCamOffset;
        runner.transform.localEulerAngles = new Vector3(RunnerCamPitch, 0f, 0f);
        var runnerV = runner.AddComponent<VirtualCamera>();
        runnerV.priority = VirtualCameraManager.LivePriority;
        runnerV.fieldOfView = 60f;
        var follow = runner.AddComponent<CameraFollow>();
        follow.clamped = true;
        follow.clamp = new Vector2(-1.5f, 1.5f);
        follow._camValues.Add(new CameraValues(new Vector3(RunnerCamPitch, 0f, 0f), -RunnerCamOffset));
        follow._camValues.Add(new CameraValues(new Vector3(38f, 0f, 0f), new Vector3(0f, -9.5f, 9f)));
        manager.runnerCam = runnerV;

        var finish = root.CreateChild("FinishCam");
        var finishV = finish.AddComponent<VirtualCamera>();
        finishV.priority = VirtualCameraManager.IdlePriority;
        finishV.followOffset = new Vector3(-5.5f, 6.5f, -8f);
        finishV.lookAtOffset = new Vector3(0f, 0.5f, 6f);
        finishV.damping = 0.25f;
        finishV.fieldOfView = 62f;
        manager.finishCam = finishV;

        var mini = root.CreateChild("MiniGameCam");
        var miniV = mini.AddComponent<VirtualCamera>();
        miniV.priority = VirtualCameraManager.IdlePriority;
        miniV.followOffset = new Vector3(0f, 11f, -7f);
        miniV.damping = 0.2f;
        miniV.fieldOfView = 58f;
        mini.AddComponent<TargetCam>();
        manager.miniGameCamera = miniV;

        var sun = root.CreateChild("Sun");
        sun.transform.localEulerAngles = new Vector3(50f, -30f, 0f);
        var sunLight = sun.AddComponent<Light>();
        sunLight.kind = LightKind.Directional;
        sunLight.color = Color.FromHex("#FFF4E0");
        sunLight.intensity = 1f;
        var ambient = root.CreateChild("Ambient");
        var amb = ambient.AddComponent<Light>();
        amb.kind = LightKind.Ambient;
        amb.color = Color.FromHex("#C8D8FF");
        amb.intensity = 0.45f;
    }

    /// <summary>Points the rig's cameras at the squad (scenes normally do this with references).</summary>
    public static void AimCameraRig(SceneObject rig, Transform squad)
    {
        var runner = rig.transform.Find("RunnerCam")!.sceneObject;
        runner.GetComponent<CameraFollow>()!.target = squad;
        var finish = rig.transform.Find("FinishCam")!.sceneObject.GetComponent<VirtualCamera>()!;
        finish.follow = squad; finish.lookAt = squad;
        var mini = rig.transform.Find("MiniGameCam")!.sceneObject;
        mini.GetComponent<VirtualCamera>()!.follow = squad;
        mini.GetComponent<TargetCam>()!.target = squad.sceneObject;
    }

    /// <summary>A lane-wide pad with chevrons: slow ones point back, fast ones forward.</summary>
    private void BuildSpeedZone(SceneObject root, string tag, Color color, bool backwards)
    {
        root.tag = tag;
        var col = root.AddComponent<BoxCollider>();
        col.isTrigger = true;
        col.size = new Vector3(2.6f, 2f, 6f);
        col.center = new Vector3(0f, 1f, 0f);
        Box(root, "Pad", new Vector3(0f, 0.02f, 0f), new Vector3(2.6f, 0.03f, 6f), Mat(new Color(color.r * 0.85f, color.g * 0.85f, color.b * 0.85f, 1f), 0.15f));
        var chevron = Mat(new Color(1f, 1f, 1f, 1f), 0.6f);
        float yaw = backwards ? 180f : 0f;
        for (int i = 0; i < 3; i++)
        {
            var c = root.CreateChild("Chevron" + i);
            c.transform.localPosition = new Vector3(0f, 0.045f, -1.8f + i * 1.8f);
            c.transform.localEulerAngles = new Vector3(0f, yaw, 0f);
            Box(c, "L", new Vector3(-0.4f, 0f, 0f), new Vector3(0.22f, 0.02f, 1.1f), chevron, new Vector3(0f, 45f, 0f));
            Box(c, "R", new Vector3(0.4f, 0f, 0f), new Vector3(0.22f, 0.02f, 1.1f), chevron, new Vector3(0f, -45f, 0f));
        }
        Label(root, "Text", new Vector3(0f, 0.45f, -2.4f), backwards ? "SLOW" : "BOOST", 0.32f, Color.White);
    }
}
