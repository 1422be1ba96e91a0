using System.Collections;

/// <summary>
/// One gun, in the squad or lying loose on the course. Fires a volley when the shared timer says so
/// (recoil, one to three pooled bullets stamped with this gun's power, a muzzle flash) and reacts to
/// what the gun itself runs into: barrels and enemies knock it out, loose guns join, money is taken.
/// </summary>
public sealed class ShootingScript : Component
{
    /// <summary>Muzzle point: bullets and the flash appear here. The first child when none is set.</summary>
    public Transform? shootPosition;
    public Transform? shootPositionDefault;
    public Transform? shootPositionWithNamlu;
    public float shootForce;
    public float counter, shootInterval;
    public float currentRange;
    public float fireRate;
    /// <summary>The gun's base bullet power (1 when left at 0).</summary>
    public float power;
    public bool canShoot;
    /// <summary>Base colour of this gun's bullets; each leaves the muzzle red and fades to it.</summary>
    public Color originalBulletColor = Color.White;
    /// <summary>True once the gun has settled in its slot; only then does firing play the recoil.</summary>
    public bool attachmentCompleted;
    /// <summary>The gun's level (0 … 7).</summary>
    public int weaponNumber;
    /// <summary>Index of the squad slot the gun occupies.</summary>
    public int parentNumber;
    public float rateIncreaseAmount, rangeIncreaseAmount, powerIncreaseAmount;
    /// <summary>Renderers tinted by <see cref="AddEffect"/>.</summary>
    public List<MeshRenderer> handRenderers = new();
    public WeaponPower specialPower;
    /// <summary>True for a loose gun on the course that has not been taken yet.</summary>
    public bool collectableWeapon;

    private Animator? _animator;
    private Collider? _collider;
    private Action _recoilRotateBack = null!;
    private Action _recoilMoveBack = null!;
    private Action? _joined, _poof, _putAside;

    /// <summary>The level this gun joined the squad at, for the end of its join.</summary>
    internal int joinLevel;
    /// <summary>While this gun merges: the gun that jumps onto it.</summary>
    internal ShootingScript? mergePartner;
    /// <summary>The level at which this gun is put aside when its shrink ends.</summary>
    internal int keepLevel;

    // The squad's callbacks for this gun, each made once, so joins, merges and swaps allocate nothing.
    /// <summary>Ends this gun's join (it has reached its slot).</summary>
    internal Action JoinedAction => _joined ??= Joined;
    /// <summary>The sparkles and smoke where this gun vanishes in a merge.</summary>
    internal Action PoofAction => _poof ??= Poof;
    /// <summary>Puts this gun aside for reuse at <see cref="keepLevel"/> (it has shrunk away).</summary>
    internal Action PutAsideAction => _putAside ??= PutAside;

    private void Joined() => PlayerMain.In(world)?.JoinCompleted(this, joinLevel);
    private void PutAside() => PlayerMain.In(world)?.KeepSpare(this, keepLevel);
    private void Poof()
    {
        var p = transform.position;
        WeaponLinks.SpawnAndPlay(world, "MagicParticle", p);
        WeaponLinks.SpawnAndPlay(world, "SmokePoofer", p);
    }
    private Transform? _restingFor;

    // Side factor and yaw of bullet i of a volley of several: the first two fan out to either side,
    // a third flies straight ahead; a single bullet flies straight ahead.
    private static float Side(int i) => i == 0 ? 0.1f : i == 1 ? -0.1f : 0f;
    private static float Yaw(int i) => i == 0 ? 5f : i == 1 ? -5f : 0f;

    protected override void OnCreate()
    {
        if (power == 0f) power = 1f;
        if (shootPosition == null && transform.childCount > 0)
        {
            var first = transform.GetChild(0);
            shootPosition = shootPositionDefault = shootPositionWithNamlu = first;
        }
        var store = Services.Settings;
        currentRange = store.GetFloat("FireRange");
        fireRate = store.GetFloat("FireRate");
        counter = shootInterval = fireRate > 0f ? 1f / fireRate : 1f;
        canShoot = true;
        _animator = GetComponentInChildren<Animator>(true);
        _collider = GetComponent<Collider>();
        _recoilRotateBack = RecoilRotateBack;
        _recoilMoveBack = RecoilMoveBack;
        _joined = Joined;
        _poof = Poof;
        _putAside = PutAside;
    }

    /// <summary>The gun's own collider (the one the roster switches off on a knock-out).</summary>
    public Collider? weaponCollider => _collider ??= GetComponent<Collider>();

    /// <summary>Fires one volley now.</summary>
    public void Shoot()
    {
        var roster = PlayerMain.In(world);
        var values = ShootingValues.In(world);
        if (values == null) return;

        if (attachmentCompleted && roster != null && weaponNumber >= 0 && weaponNumber < roster.defaultWeaponTransforms.Count)
        {
            var d = roster.defaultWeaponTransforms[weaponNumber];
            _restingFor = d;
            transform.KillTweens(false);
            (_animator ??= GetComponentInChildren<Animator>(true))?.SetBool("Shoot", true);
            var e = d.localEulerAngles;
            transform.TweenLocalRotate(new Vector3(e.X + 8f, e.Y, e.Z), 0.1f).OnComplete(_recoilRotateBack);
            transform.TweenLocalMoveZ(d.localPosition.Z - 0.2f, 0.1f).OnComplete(_recoilMoveBack);
        }

        float f = values.shootForce, r = values.shootVector.Z;
        int count = specialPower switch { WeaponPower.DoubleShoot => 2, WeaponPower.TripleShoot => 3, _ => 1 };
        var muzzle = (shootPosition ?? transform).position;
        for (int i = 0; i < count; i++)
        {
            float side = count == 1 ? 0f : Side(i), yaw = count == 1 ? 0f : Yaw(i);
            var bullet = WeaponLinks.Spawn(world, "Bullet", muzzle);
            if (bullet == null) continue;
            SetBulletProperties(bullet);
            bullet.transform.position = muzzle;
            var b = bullet.GetComponent<BulletScript>();
            var body = b != null ? b.body : bullet.GetComponent<Rigidbody>();
            body?.AddForce(new Vector3(f * side, f * 0.3f, r * f), ForceMode.Force);
            bullet.transform.rotation = MathUtil.Euler(0f, yaw, 0f);
            Services.Counters.Add("bulletsFired");
        }

        WeaponLinks.SpawnAndPlay(world, "Muzzle", muzzle);
    }

    private void RecoilRotateBack()
    {
        if (attachmentCompleted && _restingFor != null) transform.TweenLocalRotate(_restingFor.localEulerAngles, 0.1f);
    }

    private void RecoilMoveBack()
    {
        if (attachmentCompleted && _restingFor != null) transform.TweenLocalMoveZ(_restingFor.localPosition.Z, 0.1f);
    }

    /// <summary>Stamps a freshly spawned bullet with this gun's level, power, look and flags.</summary>
    public void SetBulletProperties(SceneObject bullet)
    {
        var b = bullet.GetComponent<BulletScript>();
        if (b == null) return;
        var values = ShootingValues.In(world);
        float p = power;

        b.SetBulletMaterial(weaponNumber);
        b.zMax = transform.position.Z + (values?.currentRange ?? 0f);
        b.bulletPower = p;
        bullet.transform.KillTweens(false);
        var body = b.body;
        if (body != null)
        {
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
            body.isKinematic = true;
            body.isKinematic = false;
        }
        var col = b.bulletCollider;
        if (col != null) col.enabled = true;
        // A target that stopped this bullet on an earlier flight switched its trail off: a new flight
        // starts with an empty trail that draws again.
        var trail = b.trail;
        if (trail != null)
        {
            trail.Clear();
            trail.enabled = true;
            trail.emitting = true;
        }
        b.SetColor(originalBulletColor);
        bullet.transform.localScale = new Vector3(0.2f);
        b.FlashFrom(Color.Red, 0.3f);
        if (bullet.transform.childCount > 1) bullet.transform.GetChild(1).sceneObject.SetActive(false);
        b.critical = false;
        b.richocet = false;
        b.bomb = false;
        b.biggerBullet = false;

        switch (specialPower)
        {
            case WeaponPower.BiggerBullets:
                b.SetBulletImage(0);
                b.biggerBullet = true;
                bullet.transform.localScale = new Vector3(0.3f);
                b.bulletPower = p * 1.5f;
                break;
            case WeaponPower.Richocet:
                b.SetBulletImage(2);
                b.doublePress = true;
                break;
            case WeaponPower.CriticalShoot:
                b.SetBulletImage(0);
                if (Services.Random.Range(0, 5) == 3)
                {
                    b.critical = true;
                    b.bulletPower = p * 10f;
                }
                break;
            case WeaponPower.BombShot:
                b.bomb = true;
                b.SetBulletImage(3);
                b.bulletPower = p * 3f;
                break;
            case WeaponPower.FireShot:
                b.bulletPower = p * 2f;
                if (bullet.transform.childCount > 1) bullet.transform.GetChild(1).sceneObject.SetActive(true);
                b.SetBulletImage(4);
                break;
            default:
                b.SetBulletImage(0);
                break;
        }
        b.bulletPower *= values?.power ?? 1f;
    }

    /// <summary>Flashes the gun's hand renderers green (good) or red (bad), then fades them back to white.</summary>
    public IEnumerator AddEffect(bool good)
    {
        var c = good ? Color.Green : Color.Red;
        for (int i = 0; i < handRenderers.Count; i++) handRenderers[i].material.color = c;
        yield return Wait.Seconds(0.2f);
        for (int i = 0; i < handRenderers.Count; i++) handRenderers[i].TweenColor(Color.White, 0.2f);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var obj = other.sceneObject;
        var roster = PlayerMain.In(world);
        switch (obj.tag)
        {
            case "FinalVaril":
            case "EnemyStickman":
                TouchKnockOut(obj);
                break;
            case "Player":
                if (collectableWeapon)
                {
                    roster?.AddWeapon(weaponNumber, sceneObject, this);
                    collectableWeapon = false;
                }
                break;
            case "Finish":
                if (roster != null) roster.onFinish = true;
                break;
            case "CollectableWeapon":
            {
                var loose = obj.GetComponent<ShootingScript>();
                if (loose == null || !loose.collectableWeapon || collectableWeapon) break;
                roster?.AddWeapon(0, obj, this);
                loose.collectableWeapon = false;
                obj.tag = "Untagged";
                break;
            }
            case "Money":
                other.enabled = false;
                obj.transform.TweenScale(Vector3.Zero, 0.2f);
                var game = GameManager.In(world);
                game?.InstNewMoney(obj.transform.position, 1, 10);
                break;
        }
    }

    /// <summary>
    /// A barrel or an enemy knocks the gun out of the squad. An enemy without a barrel record counts as a
    /// plain obstacle on the course (row 0, not a weapon barrel) rather than failing.
    /// </summary>
    private void TouchKnockOut(SceneObject obj)
    {
        var roster = PlayerMain.In(world);
        if (roster == null || collectableWeapon) return;
        var barrel = obj.GetComponent<FinalObject>();
        roster.RemoveWeapon(this, barrel?.zNum ?? 0, barrel?.weaponVaril ?? false);
        // The squad's last gun bounced off it before the finish: the ram hurts what it hit, so a squad
        // too weak to shoot it down still gets past on its next try rather than bouncing for ever.
        if (!roster.onFinish && roster.weaponsInside.Contains(this))
        {
            if (barrel != null) { if (barrel.inGameVaril) barrel.Rammed(); }
            else obj.GetComponent<IRammable>()?.Rammed();
        }
    }
}
