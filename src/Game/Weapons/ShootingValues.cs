/// <summary>
/// The fire values every gun of the squad shares (rate, range, power) and the one volley timer that
/// makes all of them fire at the same moment. Sits on the squad's object; its trigger meets the gates
/// and the loose guns on the course.
/// </summary>
public sealed class ShootingValues : SceneSingleton<ShootingValues>
{
    /// <summary>Lowest fire rate (volleys per second) that bad gates can drive the squad to.</summary>
    public const float MinFireRate = 0.25f;
    /// <summary>Lowest fire range (the forward factor of the launch force) that bad gates can drive the squad to.</summary>
    public const float MinFireRange = 0.25f;
    /// <summary>
    /// Highest fire rate (volleys per second). Gates that bullets keep raising feed a loop (a faster
    /// squad raises the next gate faster); without a ceiling the rate ran into hundreds of volleys a
    /// second, a volley every frame, and the bullet pool could not keep up.
    /// </summary>
    public const float MaxFireRate = 10f;
    /// <summary>Highest fire range: beyond it the bullets would sail over the whole course and out of sight.</summary>
    public const float MaxFireRange = 4f;

    /// <summary>Forward distance added to a gun's z to give each bullet's flight limit.</summary>
    public float currentRange = 30f;
    /// <summary>Shared fire power: every bullet's power is multiplied by it when fired.</summary>
    public float power;
    /// <summary>The guns that fire at each volley, in firing order (kept equal to the squad's guns).</summary>
    public List<ShootingScript> _shootingScriptsInScene = new();
    public float rateIncreaseAmount;
    public float rangeIncreaseAmount;
    public float powerIncreaseAmount = 0.2f;
    public bool canShoot = true;
    /// <summary>Seconds left until the next volley.</summary>
    public float counter;
    /// <summary>Seconds between volleys; always 1 / <see cref="fireRate"/>.</summary>
    public float shootInterval;
    /// <summary>Volleys per second.</summary>
    public float fireRate;
    public List<Material> ballMaterials = new();
    /// <summary>Scale of every bullet's launch force and of a bullet's bounce.</summary>
    public float shootForce = 1080f;
    /// <summary>z is the fire range: the forward factor of the launch force.</summary>
    public Vector3 shootVector = new(0f, 0f, 1f);

    protected override void OnCreate()
    {
        // The mini-game hands many guns over at once: room for them in the firing list now.
        _shootingScriptsInScene.EnsureCapacity(64);
        var store = Services.Settings;
        if (store.GetFloat("FireRate") == 0f) store.SetFloat("FireRate", 1f);
        if (store.GetFloat("FireRange") == 0f) store.SetFloat("FireRange", 1f);
        if (store.GetFloat("FirePower") == 0f) store.SetFloat("FirePower", 1f);
        power = store.GetFloat("FirePower");
        rateIncreaseAmount = Services.Remote.GetFloat("RateIncAmount", 0.023f);
        rangeIncreaseAmount = Services.Remote.GetFloat("RangeIncAmount", 0.05f);
        shootVector.Z = store.GetFloat("FireRange");
        fireRate = ClampRate(store.GetFloat("FireRate"));
        counter = shootInterval = 1f / fireRate;
    }

    /// <summary>The volley timer: counts down while the level runs, then every gun of the list fires once.</summary>
    protected override void OnUpdate()
    {
        // A scene without a level controller (a test scene, the benchmark) counts as running.
        if (!(GameManager.In(world)?.started ?? true) || !canShoot) return;
        counter -= Time.deltaTime;
        if (counter >= 0f) return;
        var guns = _shootingScriptsInScene;
        int best = -1;
        for (int i = 0; i < guns.Count; i++)
        {
            guns[i].Shoot();
            if (guns[i].weaponNumber > best) best = guns[i].weaponNumber;
        }
        // One sound for the whole volley; its pitch tells the squad's best gun.
        if (best >= 0) Services.Audio.PlayAt(world, Sounds.Volley, transform.position, Sounds.VolleyPitch(best));
        // The overshoot is dropped: at most one volley a frame, and a long frame does not fire twice.
        counter = shootInterval;
    }

    public void FireRateUpgrade(float amount)
    {
        fireRate += rateIncreaseAmount * amount;
        FireRateChanged();
    }

    /// <summary>
    /// Range gains are scaled by the rate step (the range step is applied by the gate contact). The
    /// range is held at <see cref="MinFireRange"/> or above: at 0 or below the bullets would drop at the
    /// squad's feet or fly backwards into it.
    /// </summary>
    public void FireRangeUpgrade(float amount)
    {
        shootVector.Z += rateIncreaseAmount * amount;
        if (float.IsNaN(shootVector.Z) || shootVector.Z < MinFireRange) shootVector.Z = MinFireRange;
        else if (shootVector.Z > MaxFireRange) shootVector.Z = MaxFireRange;
    }

    public void FireRangePower(float amount)
    {
        power = MathF.Max(power + powerIncreaseAmount * amount, 0.5f);
    }

    /// <summary>A fire-rate purchase in the shop: the step given (0.1 when it is 0), saved at once.</summary>
    public void FireRateUpgradeFromUI(float effecAmount)
    {
        float step = effecAmount == 0f ? 0.1f : effecAmount;
        fireRate += step;
        FireRateChanged();
        Services.Settings.SetFloat("FireRate", fireRate);
    }

    public void FireRangeUpgradeFromUI()
    {
        shootVector.Z += 0.05f;
        Services.Settings.SetFloat("FireRange", shootVector.Z);
    }

    public void FirePowerUpgradeFromUI()
    {
        power += 0.1f;
        Services.Settings.SetFloat("FirePower", power);
    }

    /// <summary>
    /// The rate-change rule: the interval follows the rate and a pending wait is shortened to it, never
    /// lengthened. The rate is held at <see cref="MinFireRate"/> or above: a rate of 0 or less would give
    /// an interval that never ends or ends every frame; at most <see cref="MaxFireRate"/>.
    /// </summary>
    private void FireRateChanged()
    {
        fireRate = ClampRate(fireRate);
        shootInterval = 1f / fireRate;
        if (counter > shootInterval) counter = shootInterval;
    }

    private static float ClampRate(float rate) => float.IsNaN(rate) || rate < MinFireRate ? MinFireRate : MathF.Min(rate, MaxFireRate);

    protected override void OnTriggerEnter(Collider other)
    {
        var obj = other.sceneObject;
        if (obj.CompareTag("Door"))
        {
            TouchGate(other);
        }
        else if (obj.CompareTag("CollectableWeapon"))
        {
            var gun = obj.GetComponent<ShootingScript>();
            if (gun == null || !gun.collectableWeapon) return;
            var roster = PlayerMain.In(world);
            roster?.AddWeapon(0, obj, this);
            gun.collectableWeapon = false;
            obj.tag = "Untagged";
        }
    }

    /// <summary>The squad runs into a gate: only the first of a pair counts; a locked gate gives nothing.</summary>
    private void TouchGate(Collider other)
    {
        other.enabled = false;
        var gate = other.sceneObject.GetComponent<IFireGate>();
        if (gate == null) return;
        if (gate.Partner != null)
        {
            var partner = gate.Partner.GetComponent<Collider>();
            if (partner != null) partner.enabled = false;
        }
        if (gate.Locked) return;
        var t = other.transform;
        t.TweenMoveY(t.position.Y - 5f, 0.2f);
        Services.Audio.PlayAt(world, gate.Amount >= 0f ? Sounds.GateGood : Sounds.GateBad, transform.position);
        switch (gate.Kind)
        {
            case DoorType.FireRate: FireRateUpgrade(gate.Amount * rateIncreaseAmount); break;
            case DoorType.FireRange: FireRangeUpgrade(gate.Amount * rangeIncreaseAmount); break;
            case DoorType.FirePower: FireRangePower(gate.Amount * powerIncreaseAmount); break;
        }
    }
}
