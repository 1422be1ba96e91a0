namespace Game.Tests;

/// <summary>
/// The smallest scene the weapon rules run in: the game's templates, the object pool, and a squad object
/// with the shared fire values and the roster (a few slots, one resting place per gun level). The roster
/// brings its start gun at the first frame, as in play.
/// </summary>
internal sealed class WeaponTestScene
{
    public const float Dt = TestTime.Dt;
    public readonly World world;
    public readonly TemplateRegistry templates;
    public readonly SceneObject squad;
    public readonly ShootingValues values;
    public readonly PlayerMain roster;

    public WeaponTestScene(int slots = 6, bool withPool = true, Action<ShootingValues, PlayerMain>? configure = null, Services? services = null, bool withBody = false)
    {
        templates = GameSetup.Register(new TemplateRegistry());
        world = ServiceFrameEnd.AddTo(new World(services ?? new Services(), templates));
        world.BeginBuild();
        if (withPool) world.Instantiate(templates.Get("ObjectPool"));
        squad = world.CreateObject("Squad");
        if (withBody)
        {
            // The squad's own body and trigger, as in play: moved by its transform, meeting the course.
            squad.tag = "Player";
            var body = squad.AddComponent<Rigidbody>();
            body.isKinematic = true;
            body.useGravity = false;
            var box = squad.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(2.4f, 1.6f, 1.4f);
            box.center = new Vector3(0f, 0.8f, 0f);
        }
        values = squad.AddComponent<ShootingValues>();
        values.shootForce = 1080f;
        values.currentRange = 30f;
        values.powerIncreaseAmount = 0.2f;
        values.canShoot = true;
        var weapons = squad.CreateChild("Weapons");
        roster = weapons.AddComponent<PlayerMain>();
        for (int i = 0; i < slots; i++)
        {
            var s = weapons.CreateChild("Slot" + i);
            s.transform.localPosition = new Vector3(1.2f * (i % 3 - 1), 0f, -1.5f * (i / 3));
            roster.positions.Add(s.transform);
        }
        for (int l = 0; l < PlayerMain.GunLevels; l++)
        {
            var d = weapons.CreateChild("Rest" + l);
            d.transform.localPosition = new Vector3(0f, 1f, 0f);
            roster.defaultWeaponTransforms.Add(d.transform);
            roster.newWeaponPrefabs.Add(templates.Get(WeaponTemplates.GunTemplateName(l)));
        }
        roster.powerNeededForNewWeapon.AddRange(new[] { 0f, 10f, 25f });
        configure?.Invoke(values, roster);
        world.EndBuild();
    }

    /// <summary>Steps <paramref name="seconds"/> of whole frames, by the rule of <see cref="TestTime"/>.</summary>
    public void StepSeconds(float seconds, float dt = Dt) => TestTime.Step(world, seconds, dt);

    public void Step(int frames = 1, float dt = Dt)
    {
        for (int i = 0; i < frames; i++) world.Step(dt);
    }

    /// <summary>Moves the squad forward at <paramref name="speed"/> for <paramref name="seconds"/>, frame by frame.</summary>
    public void Drive(float seconds, float speed = 6f)
    {
        int frames = TestTime.Frames(seconds);
        for (int i = 0; i < frames; i++)
        {
            squad.transform.position += new Vector3(0f, 0f, speed * Dt);
            world.Step(Dt);
        }
    }

    /// <summary>A trigger box on the course with a tag.</summary>
    public SceneObject Trigger(string tag, Vector3 at, Vector3 size)
    {
        var o = world.CreateObject(tag);
        o.tag = tag;
        o.transform.position = at;
        var box = o.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = size;
        return o;
    }

    public long BulletsFired => world.Services.Counters.Get("bulletsFired");

    /// <summary>A gun made from the level's template, outside the squad, with its creation done.</summary>
    public ShootingScript MakeGun(int level, Vector3? at = null) =>
        world.Instantiate(templates.Get(WeaponTemplates.GunTemplateName(level)), at ?? new Vector3(0f, 1f, 20f), Quaternion.Identity)
            .GetComponent<ShootingScript>()!;

    /// <summary>Brings a gun of <paramref name="level"/> into the squad the way a join does (a started routine).</summary>
    public ShootingScript Join(int level)
    {
        var gun = MakeGun(level);
        roster.AddWeapon(level, gun.sceneObject);
        return gun;
    }

    public int[] Levels() => roster.weaponsInside.Select(g => g.weaponNumber).ToArray();

    /// <summary>Copies of a pool key, in their ring order.</summary>
    public List<SceneObject> PoolCopies(string key) => ObjectPooler.In(world)!.poolDictionary![key].ToList();
}
