/// <summary>
/// A safe with a weapon inside. Bullets lower its health: a part of it spins, the dial ("head") turns
/// with the damage and a health bar drawn by a material (float property "_Health", the lost share)
/// fills. After a short pause without hits the safe regenerates and the dial turns back. At 0 health
/// the safe shrinks away and the weapon jumps out where it stood, ready for the squad to pick up.
/// </summary>
public class SafeCollectable : Component
{
    public const string HealthProperty = "_Health";

    /// <summary>Lost share of health: 1 − health / startHealth (0 intact, 1 empty).</summary>
    public float fillAmount;
    /// <summary>Health left; the designer sets the starting value.</summary>
    public float health;
    /// <summary>The health at creation.</summary>
    public float startHealth;
    /// <summary>The health bar; its material's "_Health" receives the lost share.</summary>
    public MeshRenderer? fillRenderer;
    /// <summary>The bar value being tweened after a hit.</summary>
    public float currentFill;
    /// <summary>Seconds without hits before the health starts to come back.</summary>
    public float staminaWaitCounter = 0.2f;
    /// <summary>Health regained per second.</summary>
    public float staminaSpeed = 1f;
    /// <summary>Seconds left of the pause before regeneration.</summary>
    public float counter;
    /// <summary>Dial angle (degrees about the dial's local z) that stands for the whole starting health.</summary>
    public float maxAngleOfHead;
    /// <summary>The dial.</summary>
    public SceneObject? headObject;
    /// <summary>The dial's current angle.</summary>
    public float currentAngleZ;
    /// <summary>Dial degrees per point of damage; set at creation.</summary>
    public float angleAddAmounter;
    /// <summary>Dial degrees turned back per second of regeneration; set at creation.</summary>
    public float angleSubstractAmount;
    /// <summary>The weapon in the safe; its collider stays off until the safe opens.</summary>
    public SceneObject? weaponInside;
    /// <summary>A part of the safe that spins once per hit.</summary>
    public SceneObject? rotateObject;
    /// <summary>Eases the released weapon's spin.</summary>
    public AnimationCurve? jumpCurve;

    private Collider? _ownCollider;
    private bool _opened;
    // The dial turns only about its z, so its x and y are those it has at creation. (Read back from a
    // dial standing at x = ±90 they would carry the dial's own turn folded into y.)
    private float _headX, _headY;

    // Cached so that hits allocate nothing.
    private Func<float> _getFill = null!;
    private Action<float> _setFill = null!;
    private Action _fillDone = null!;

    protected override void OnCreate()
    {
        _ownCollider = GetComponent<Collider>();
        startHealth = health;
        if (health > 0f && staminaSpeed > 0f)
        {
            angleAddAmounter = maxAngleOfHead / health;
            angleSubstractAmount = maxAngleOfHead / (health / staminaSpeed);
        }
        if (headObject != null)
        {
            var e = headObject.transform.localEulerAngles;
            _headX = e.X;
            _headY = e.Y;
        }
        _getFill = () => currentFill;
        _setFill = v => { currentFill = v; WriteFill(v); };
        _fillDone = () => WriteFill(fillAmount);
        // The bar gets its own material now rather than at the first hit.
        WriteFill(fillAmount);
    }

    private void WriteFill(float v)
    {
        if (fillRenderer != null) fillRenderer.material.SetFloat(HealthProperty, v);
    }

    /// <summary>One hit of <paramref name="hitPower"/> damage; the hit that brings the health to 0 or below opens the safe.</summary>
    public void GetHit(float hitPower)
    {
        // Two bullets landing in one physics step both arrive; the second finds the safe already open.
        if (_opened) return;

        if (rotateObject != null)
        {
            var rt = rotateObject.transform;
            rt.TweenLocalRotate(rt.localEulerAngles + new Vector3(0f, 360f, 0f), 0.2f, RotateMode.FastBeyond360);
        }

        currentAngleZ += angleAddAmounter * hitPower;
        if (headObject != null)
        {
            var ht = headObject.transform;
            ht.KillTweens(false);
            ht.TweenLocalRotate(new Vector3(_headX, _headY, currentAngleZ), 0.2f);
        }

        health -= hitPower;
        counter = staminaWaitCounter;
        fillAmount = 1f - health / startHealth;

        world.Tweens.To(_getFill, _setFill, fillAmount, 0.2f, this, sceneObject).OnComplete(_fillDone);

        transform.KillTweens(true);
        transform.TweenPunchScale(new Vector3(0.2f, 0.2f, 0f), 0.2f, 10, 1f);
        transform.TweenShakeRotation(0.2f, 10f, 2, 5f);

        if (health <= 0f) Open();
    }

    /// <summary>The weapon jumps out in place and spins a full turn; the safe shrinks away.</summary>
    private void Open()
    {
        _opened = true;
        if (weaponInside != null)
        {
            var wc = weaponInside.GetComponent<Collider>();
            if (wc != null) wc.enabled = true;
            var wt = weaponInside.transform;
            wt.SetParent(null, true);
            wt.TweenJump(wt.position, 2f, 1, 0.5f);
            var spin = wt.TweenRotate(wt.eulerAngles + new Vector3(0f, 360f, 0f), 0.5f, RotateMode.FastBeyond360);
            if (jumpCurve != null) spin.SetEase(jumpCurve);
        }
        transform.TweenScale(Vector3.Zero, 0.2f);
        if (_ownCollider != null) _ownCollider.enabled = false;
        Services.Counters.Add("safesOpened");
        Services.Haptics.Pulse(HapticPulse.Medium);
        Services.Audio.PlayAt(world, Sounds.SafeOpen, transform.position);
    }

    /// <summary>Regeneration: after the pause, health, bar and dial come back a little every frame.</summary>
    protected override void OnUpdate()
    {
        if (!(health > 0f)) return;
        float dt = Time.deltaTime;
        counter -= dt;
        if (counter >= 0f) return;
        if (health < startHealth)
        {
            currentAngleZ -= angleSubstractAmount * dt;
            if (headObject != null)
            {
                // One dial tween at a time: each frame's replaces the last.
                var ht = headObject.transform;
                ht.KillTweens(false);
                ht.TweenLocalRotate(new Vector3(-90f, 0f, currentAngleZ), 0.1f);
            }
            health += staminaSpeed * dt;
            fillAmount = 1f - health / startHealth;
            WriteFill(fillAmount);
            if (health >= startHealth) health = startHealth;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var o = other.sceneObject;
        if (!o.CompareTag("Bullet")) return;
        EnemyStickman.UseBulletUp(other);
        GetHit(CourseLinks.BulletPower(o));
        CourseLinks.CheckCritical(o, sceneObject);
        CourseLinks.SpawnAndPlay(world, "BulletHitEffect", o.transform.position);
        Services.Haptics.Pulse(HapticPulse.Light);
        Services.Audio.PlayAt(world, Sounds.BulletHit, transform.position);
    }
}
