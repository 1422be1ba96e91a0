namespace Game.Tests;

/// <summary>
/// A headless world for game tests: in-memory services, every game template registered, a manual
/// input, and helpers to build the level spine in code, step exact frame times and tap buttons.
/// Reusable by every subsystem's tests:
/// <code>
/// var tw = TestWorld.WithScenes(w => TestWorld.BuildLevel(w));
/// tw.LoadScene(0);            // builds it and runs the first frame
/// tw.TapButton("StartButton");
/// tw.StepSeconds(2f);
/// </code>
/// </summary>
public sealed class TestWorld
{
    public const float Dt = TestTime.Dt;

    public World World { get; }
    public ManualInput Input { get; } = new();
    public MemorySettingsStore Settings { get; } = new();
    public MemoryRemoteSettings Remote { get; } = new();
    public MemoryAnalytics Analytics { get; } = new();
    public CountingHaptics Haptics { get; } = new();
    public MemoryLog Log { get; } = new();
    public Services Services { get; }

    private TestWorld(ISceneSource? scenes, int seed, bool shipped)
    {
        Services = new Services
        {
            Settings = Settings, Remote = Remote, Analytics = Analytics, Haptics = Haptics, Log = Log,
            Random = new GameRandom(seed),
        };
        World = shipped ? GameSetup.CreateWorld(Services) : new World(Services, GameSetup.Register(new TemplateRegistry()));
        // Frames end as the program's do: sound takes the player's choices, the store the frame's changes.
        ServiceFrameEnd.AddTo(World);
        if (scenes != null) World.Scenes = scenes;
        World.InputSource = Input;
    }

    /// <summary>A world whose scene list is built by code, one builder per scene.</summary>
    public static TestWorld WithScenes(params Action<World>[] scenes) => WithScenes(1, scenes);

    public static TestWorld WithScenes(int seed, params Action<World>[] scenes)
    {
        var list = new CodeScenes();
        for (int i = 0; i < scenes.Length; i++) list.Add("Scene" + i, scenes[i]);
        return new TestWorld(list, seed, false);
    }

    /// <summary>A world with the shipped scene list (Content/Scenes/scenes.json).</summary>
    public static TestWorld Shipped(int seed = 1) => new(null, seed, true);

    /// <summary>A world without scenes: build objects directly with <see cref="World"/>.</summary>
    public static TestWorld Empty() => new(null, 1, false);

    // ------------------------------------------------------------------ stepping

    /// <summary>Loads scene <paramref name="index"/> and runs one frame (creation and first-frame callbacks).</summary>
    public void LoadScene(int index)
    {
        World.LoadScene(index);
        Step();
    }

    public void Step(int frames = 1, float dt = Dt)
    {
        for (int i = 0; i < frames; i++) World.Step(dt);
    }

    /// <summary>Steps <paramref name="seconds"/> of whole frames, by the rule of <see cref="TestTime"/>.</summary>
    public void StepSeconds(float seconds, float dt = Dt) => TestTime.Step(World, seconds, dt);

    /// <summary>Steps until <paramref name="condition"/> holds (true) or <paramref name="maxSeconds"/> pass (false).</summary>
    public bool StepUntil(Func<bool> condition, float maxSeconds, float dt = Dt)
    {
        float t = 0f;
        while (t < maxSeconds)
        {
            if (condition()) return true;
            World.Step(dt);
            t += dt;
        }
        return condition();
    }

    // ------------------------------------------------------------------ input

    /// <summary>Presses and releases on the named button's centre (two frames). False when no active button has that name.</summary>
    public bool TapButton(string name)
    {
        var b = World.UI.FindButton(name);
        if (b?.element == null) return false;
        var at = b.element.ScreenCenter;
        Input.Press(at);
        Step();
        Input.Release();
        Step();
        return true;
    }

    /// <summary>Presses at a reference-screen point (one frame).</summary>
    public void Press(float x, float y = 600f) { Input.Press(new Vector2(x, y)); Step(); }
    /// <summary>Moves the held pointer (one frame).</summary>
    public void Drag(float x, float y = 600f) { Input.Move(new Vector2(x, y)); Step(); }
    public void Release() { Input.Release(); Step(); }

    public void Key(Key k) { Input.KeyDown(k); Step(); }

    // ------------------------------------------------------------------ scene building

    /// <summary>Copies a template at a world position.</summary>
    public static SceneObject Spawn(World w, string template, Vector3 position) =>
        w.Instantiate(template, position, Quaternion.Identity);

    /// <summary>
    /// Copies a template at a world position and sets the designer's values on its <typeparamref name="T"/>
    /// before any creation callback of the copy runs, as a scene file's values are. Inside a scene
    /// builder the copy is created with the rest of the scene; elsewhere it is created on return.
    /// </summary>
    public static T Spawn<T>(World w, string template, Vector3 position, Action<T> designer) where T : Component
    {
        w.BeginBuild();
        try
        {
            var c = Spawn(w, template, position).GetComponent<T>()
                ?? throw new InvalidOperationException($"template '{template}' has no {typeof(T).Name}");
            designer(c);
            return c;
        }
        finally { w.EndBuild(); }
    }

    /// <summary>Adds a <typeparamref name="T"/> to <paramref name="obj"/> with the designer's values set before its creation callback runs.</summary>
    public static T Add<T>(SceneObject obj, Action<T> designer) where T : Component, new()
    {
        obj.world.BeginBuild();
        try
        {
            var c = obj.AddComponent<T>();
            designer(c);
            return c;
        }
        finally { obj.world.EndBuild(); }
    }

    /// <summary>
    /// Builds the level spine in code: the level base with its screens, the object pool, the squad at
    /// the origin, the camera rig aimed at it, and <paramref name="groundSegments"/> ground segments.
    /// Returns the squad. Use inside a scene builder (the world's build is open there).
    /// </summary>
    public static SceneObject BuildLevel(World w, int groundSegments = 4, float? finishZ = null, float? winnerZ = null)
    {
        Spawn(w, "LevelBase", Vector3.Zero);
        Spawn(w, "ObjectPool", new Vector3(0f, -20f, 0f));
        var squad = Spawn(w, "Squad", Vector3.Zero);
        var rig = w.Instantiate(w.Templates.Get("CameraRig"), Vector3.Zero, Quaternion.Identity);
        PlayerTemplates.AimCameraRig(rig, squad.transform);
        for (int i = 0; i < groundSegments; i++) Spawn(w, "Ground", new Vector3(0f, 0f, -5f + i * 10f));
        if (finishZ.HasValue) Spawn(w, "FinishLine", new Vector3(0f, 0f, finishZ.Value));
        if (winnerZ.HasValue) Spawn(w, "WinnerZone", new Vector3(0f, 0f, winnerZ.Value));
        return squad;
    }

    /// <summary>A bare scene with only a level controller (for scene-rotation tests).</summary>
    public static void BuildControllerOnly(World w)
    {
        w.CreateObject("GameManager").AddComponent<GameManager>();
    }

    public GameManager Game => GameManager.In(World) ?? throw new InvalidOperationException("no level controller in the scene");
    public PlayerMovement Mover => PlayerMovement.In(World) ?? throw new InvalidOperationException("no runner in the scene");

    public int Saved(string key) => Settings.GetInt(key);

    public int Count(string evt) => Analytics.Events.Count(e => e.evt == evt);

    /// <summary>Fails the test with every error the world caught.</summary>
    public void AssertNoErrors() => Assert.True(World.Errors.Count == 0, string.Join("\n", World.Errors));

    /// <summary>
    /// A bare bullet at <paramref name="start"/> flying along +z at 20 units a second with no gravity, so
    /// contact tests know exactly when it arrives. Step the world to let it fly.
    /// </summary>
    public static BulletScript FlyingBullet(World w, Vector3 start, float power, bool withTrail = false)
    {
        var obj = w.CreateObject("Bullet");
        obj.tag = "Bullet";
        obj.transform.position = start;
        obj.transform.localScale = new Vector3(0.2f);
        var body = obj.AddComponent<Rigidbody>();
        body.useGravity = false;
        body.continuous = true;
        obj.AddComponent<SphereCollider>().radius = 0.5f;
        if (withTrail) obj.AddComponent<TrailRenderer>();
        var bullet = obj.AddComponent<BulletScript>();
        bullet.bulletPower = power;
        body.velocity = new Vector3(0f, 0f, 20f);
        return bullet;
    }

    /// <summary>A bare squad with a power bar (thresholds 0 and 1000) published as the scene's roster.</summary>
    public static PlayerMain PowerBarSquad(World w)
    {
        w.BeginBuild();
        var squad = w.CreateObject("Squad");
        var main = squad.AddComponent<PlayerMain>();
        main.powerNeededForNewWeapon.Add(0f);
        main.powerNeededForNewWeapon.Add(1000f);
        main.barPosition = squad.CreateChild("BarPosition").transform;
        w.EndBuild();
        return main;
    }
}
