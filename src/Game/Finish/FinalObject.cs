using Vask;

/// <summary>
/// One barrel: a finish-row barrel laid out by <see cref="FinalBoxParentNew"/>, a single barrel on the
/// course (<see cref="inGameVaril"/>) or a barrel holding a weapon (<see cref="weaponVaril"/>). Bullets
/// wear its power down; at zero it bursts and drops the money inside, which can then be picked up.
/// The barrel's own trigger collider sits on the same object as this component, tagged "FinalVaril".
/// </summary>
public sealed class FinalObject : Component
{
    /// <summary>Remaining power: set by the layout for finish rows, designer-set for the others.</summary>
    public float power;
    /// <summary>The visible body, which wobbles when hit.</summary>
    public SceneObject? varilInside;
    /// <summary>The power number: the first text label among the barrel's children, taken at creation.</summary>
    public TextLabel? powerText;
    /// <summary>The money inside (on a weapon barrel, the loose gun inside); its collider stays off until the barrel bursts.</summary>
    public SceneObject? moneyObject;
    /// <summary>A wobble is running.</summary>
    public bool shaking;
    public Vector3 startScale;
    /// <summary>Where the money lands when the barrel bursts.</summary>
    public Transform? moneyFallPosition;
    public Vector3 moneyStartPos;
    /// <summary>Row number, 0 for the first row; set by the layout.</summary>
    public int zNum;
    public bool inGameVaril;
    public bool weaponVaril;
    /// <summary>Shown on a weapon barrel until it bursts.</summary>
    public SceneObject? weaponParticle;

    /// <summary>Set once the barrel has burst: later hits in the same physics step change nothing.</summary>
    public bool burst { get; private set; }

    protected override void OnCreate()
    {
        _wobbleBack = WobbleBack;
        _wobbleDone = () => shaking = false;
        _moneyShrink = () =>
        {
            if (moneyObject == null) return;
            var mt = moneyObject.transform;
            mt.TweenScale(mt.localScale / 1.1f, 0.2f);
        };
        var moneyCollider = moneyObject?.GetComponent<Collider>();
        if (moneyCollider != null) moneyCollider.enabled = false;
        powerText = sceneObject.GetComponentInChildren<TextLabel>(true);
        // The first hit writes the label from characters: their buffer is made now.
        powerText?.ReserveChars(16);
        if (varilInside != null) startScale = varilInside.transform.localScale;
        if (moneyObject != null) moneyStartPos = moneyObject.transform.position;
        if (inGameVaril || weaponVaril) SetPower();
    }

    /// <summary>Shows <see cref="power"/> on the label in general number format.</summary>
    public void SetPower()
    {
        CourseFx.ShowPower(powerText, power);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Bullet")) OnBullet(other);
        else if (other.CompareTag("Player")) OnPlayer(other);
    }

    private void OnBullet(Collider other)
    {
        if (burst) return;
        var bullet = other.GetComponentInParent<BulletScript>();
        if (bullet == null) return;
        var bt = other.transform;

        Services.Haptics.Pulse(HapticPulse.Light);
        Services.Audio.PlayAt(world, Sounds.BulletHit, transform.position);
        bt.KillTweens();

        power -= bullet.bulletPower;
        // At 0 or below the barrel bursts now and its label reads "0".
        if (power > 0f) CourseFx.ShowPower(powerText, power);

        bullet.active = false;
        other.enabled = false;
        bt.localScale = Vector3.Zero;

        bullet.CheckCritical(sceneObject);

        if (!shaking)
        {
            ShakeVaril();
            shaking = true;
        }

        SpawnAndPlay("BulletHitEffect", bt.position);

        if (power > 0f)
        {
            moneyObject?.transform.TweenJump(moneyStartPos, 0.2f, 1, 0.2f);
            return;
        }
        Burst();
    }

    private int _rams;

    /// <summary>The squad's last gun bounced off this course barrel: the second ram bursts it.</summary>
    public void Rammed()
    {
        if (burst || ++_rams < 2) return;
        power = 0f;
        var col = GetComponent<Collider>();
        if (col != null) col.enabled = false;
        Burst();
    }

    private void Burst()
    {
        burst = true;
        Services.Counters.Add("barrelsBurst");
        Services.Haptics.Pulse(HapticPulse.Medium);
        Services.Audio.PlayAt(world, Sounds.BarrelBurst, transform.position);
        if (powerText != null) powerText.text = "0";
        var own = GetComponent<Collider>();
        if (own != null) own.enabled = false;
        transform.TweenScale(Vector3.Zero, 0.2f);

        var gunInside = weaponVaril ? moneyObject?.GetComponent<ShootingScript>() : null;
        if (gunInside != null) GiveWeapon(gunInside);
        else if (moneyObject != null)
        {
            var mt = moneyObject.transform;
            mt.KillTweens();
            var moneyCollider = moneyObject.GetComponent<Collider>();
            if (moneyCollider != null) moneyCollider.enabled = true;
            mt.SetParent(null, true);
            moneyFallPosition?.SetParent(null, true);

            var fall = (moneyFallPosition != null ? moneyFallPosition.position : mt.position) + new Vector3(0f, 0f, 2.5f);
            mt.TweenJump(fall, 1.3f, 1, 0.5f);
            mt.TweenRotate(mt.eulerAngles + new Vector3(0f, 180f, 0f), 0.2f);
            var grown = mt.localScale * 1.1f;
            mt.TweenScale(grown, 0.2f).OnComplete(_moneyShrink);
        }

        if (weaponVaril) weaponParticle?.SetActive(false);

        string effect = inGameVaril ? "InGameVarilBreakParticle" : weaponVaril ? "WeaponVarilBreakParticle" : "VarilBreakParticle";
        SpawnAndPlay(effect, transform.position);
    }

    /// <summary>
    /// A weapon barrel whose content is a loose gun (the scene sets it as the barrel's content, so it
    /// stays inside with its collider off until the burst): the gun joins the squad at its own level.
    /// </summary>
    private void GiveWeapon(ShootingScript gun)
    {
        var gt = gun.transform;
        gt.KillTweens();
        gt.SetParent(null, true);
        var gunCollider = gun.GetComponent<Collider>();
        if (gunCollider != null) gunCollider.enabled = true;
        if (!gun.collectableWeapon) return;
        var roster = PlayerMain.In(world);
        if (roster == null) return;
        gun.collectableWeapon = false;
        roster.AddWeapon(gun.weaponNumber, gun.sceneObject, this);
        Services.Counters.Add("weaponBarrelGuns");
    }

    private void OnPlayer(Collider other)
    {
        FinishManager.In(world)?.CheckHighScore(zNum);
        // A barrel standing on the course, or one holding a weapon, only costs guns: the squad itself
        // running into it does not end the level. Only the finish rows do.
        if (inGameVaril || weaponVaril) return;
        Services.Haptics.Pulse(HapticPulse.Success);
        other.enabled = false;
        var own = GetComponent<Collider>();
        if (own != null) own.enabled = false;
        GameManager.In(world)?.WinGame();
    }

    // The wobble's steps and the money's settle, made with the barrel: hits come many times a second
    // at the finish, and a timed routine or a closure per hit would allocate every time.
    private Action _wobbleBack = null!, _wobbleDone = null!, _moneyShrink = null!;

    /// <summary>
    /// The wobble: the body swells along x to 1.1 times its size over 0.2 s, and one frame after that
    /// settles back over 0.1 s; one frame later the barrel may wobble again.
    /// </summary>
    private void ShakeVaril()
    {
        varilInside?.transform.TweenScaleX(startScale.X * 1.1f, 0.2f);
        world.Tweens.Delay(0.2f + Time.deltaTime, _wobbleBack, sceneObject);
    }

    private void WobbleBack()
    {
        varilInside?.transform.TweenScaleX(startScale.X, 0.1f);
        world.Tweens.Delay(0.1f + Time.deltaTime, _wobbleDone, sceneObject);
    }

    private void SpawnAndPlay(string key, Vector3 position)
    {
        var pool = ObjectPooler.In(world);
        if (pool == null) return;
        ObjectPooler.PlayAll(pool.SpawnFromPool(key, position, Quaternion.Identity));
    }
}
