using System.Globalization;

/// <summary>
/// An upgrade gate across one lane: changes one shared fire value by <see cref="amount"/> when the squad
/// runs through. Bullets add their power to the amount; a locked gate first has its lock shot open
/// (the marker slides along the lock bar and the lock pieces fly off).
/// </summary>
public class SingleDoorScript : Component, IFireGate
{
    public DoorType _doorType;
    /// <summary>The gate's value, negative for a bad gate; raised by bullet hits.</summary>
    public float amount;
    /// <summary>Local scale at creation; the shake returns to it.</summary>
    public Vector3 startScale;
    /// <summary>True while the lock stands; only ever goes from true to false.</summary>
    public bool locked;
    /// <summary>Lock strength; the lock breaks on the hit that takes it below 0.</summary>
    public int lockPower;
    /// <summary>The marker on the lock bar (its parent is the bar).</summary>
    public Transform? lockTriangle;
    /// <summary>The lock display that wobbles on a lock hit.</summary>
    public Transform? lockCanvas;
    /// <summary>Marker local x before the first lock hit (x) and after lockPower hits (y).</summary>
    public Vector2 trianglePositions;
    public float triangleXMoveAmount;
    public float currentTrianglePosition;
    public TextLabel? amountText;
    public TextLabel? typeText;
    /// <summary>The three looks: 0 positive, 1 negative, 2 locked.</summary>
    public List<SceneObject> doors = new();
    public bool shaking;
    /// <summary>Lock pieces that fly off as the lock is hit.</summary>
    public List<SceneObject> lockObjects = new();
    public float objectThrowAmount;
    public float currentObjectNumber;
    public ParticleEffect? DoorParticle;
    /// <summary>The partner gate at exactly the same depth.</summary>
    public SingleDoorScript? otherDoor;

    DoorType IFireGate.Kind => _doorType;
    float IFireGate.Amount => amount;
    bool IFireGate.Locked => locked;
    Component? IFireGate.Partner => otherDoor;
    public List<Material> lockedMaterials = new();

    /// <summary>Set once a pass through this gate (or its partner) has been counted for the run report.</summary>
    internal bool passCounted;
    /// <summary>Set once a passing weapon has been through this gate: it gives its amount once.</summary>
    private bool _weaponPassed;

    protected override void OnCreate()
    {
        MakeWobbleSteps();
        for (int i = 0; i < lockObjects.Count; i++) LoosePiece.Prepare(lockObjects[i]);
        float z = transform.position.Z;
        var all = world.FindObjectsOfType<SingleDoorScript>(true);
        for (int i = 0; i < all.Count; i++)
        {
            var d = all[i];
            if (d.sceneObject != sceneObject && d.transform.position.Z == z) otherDoor = d;
        }
        // The partner may have been created before this gate: let it find this one too.
        if (otherDoor != null && otherDoor.otherDoor == null) otherDoor.otherDoor = this;

        if (lockedMaterials.Count > 0)
        {
            for (int i = 0; i < lockObjects.Count; i++)
            {
                var r = lockObjects[i].GetComponentInChildren<MeshRenderer>(true);
                int m = Services.Random.Range(0, lockedMaterials.Count);
                if (r != null) r.sharedMaterial = lockedMaterials[m];
            }
        }

        if (lockPower <= 0)
        {
            locked = false;
            for (int i = 0; i < lockObjects.Count; i++) lockObjects[i].SetActive(false);
            lockTriangle?.parent?.sceneObject.SetActive(false);
        }
        else
        {
            triangleXMoveAmount = (trianglePositions.Y - trianglePositions.X) / lockPower;
            currentTrianglePosition = trianglePositions.X;
            if (lockTriangle != null)
            {
                var lp = lockTriangle.localPosition;
                lockTriangle.localPosition = new Vector3(currentTrianglePosition, lp.Y, lp.Z);
            }
            locked = true;
        }
        startScale = transform.localScale;
        objectThrowAmount = (float)lockObjects.Count / lockPower;
        SetDoorProperties();
    }

    /// <summary>
    /// The gate's amount as shown: a whole number, "+" in front unless negative. A new string each
    /// time: the gate's own label takes the characters (<see cref="FormatAmount(float, Span{char})"/>).
    /// </summary>
    public static string FormatAmount(float value)
    {
        // Whole numbers round half away from zero, as the "0" number format does.
        var inv = CultureInfo.InvariantCulture;
        if (!(MathF.Abs(value) < 99_999f))
        {
            string n = value.ToString("0", inv);
            return value >= 0f ? "+" + n : n;
        }
        int r = (int)MathF.Round(value, MidpointRounding.AwayFromZero);
        if (value >= 0f) return "+" + r.ToString(inv);
        return r == 0 ? "-0" : r.ToString(inv);
    }

    /// <summary>Longest amount text: "+" and every digit of the largest float.</summary>
    public const int MaxAmountChars = 48;

    /// <summary>
    /// The same text as <see cref="FormatAmount(float)"/>, written into <paramref name="into"/> (at least
    /// <see cref="MaxAmountChars"/> long); returns its length. Bullets raise a gate's value on every hit,
    /// to numbers never shown before, so the gate's label takes the characters instead of a new string.
    /// </summary>
    public static int FormatAmount(float value, Span<char> into)
    {
        var inv = CultureInfo.InvariantCulture;
        int n;
        if (!(MathF.Abs(value) < 99_999f))
        {
            int p = value >= 0f ? 1 : 0;
            if (p == 1) into[0] = '+';
            value.TryFormat(into[p..], out n, "0", inv);
            return p + n;
        }
        int r = (int)MathF.Round(value, MidpointRounding.AwayFromZero);
        if (value >= 0f)
        {
            into[0] = '+';
            r.TryFormat(into[1..], out n, default, inv);
            return 1 + n;
        }
        if (r == 0)
        {
            into[0] = '-'; into[1] = '0';
            return 2;
        }
        r.TryFormat(into, out n, default, inv);
        return n;
    }

    public static string TypeWord(DoorType type) => type switch
    {
        DoorType.FireRate => "RATE",
        DoorType.FireRange => "RANGE",
        DoorType.FirePower => "POWER",
        _ => "",
    };

    /// <summary>Writes the type word, the amount and the active look from the current state.</summary>
    public void SetDoorProperties()
    {
        if (typeText != null) typeText.text = TypeWord(_doorType);
        if (amountText != null)
        {
            Span<char> chars = stackalloc char[MaxAmountChars];
            amountText.SetText(chars[..FormatAmount(amount, chars)]);
        }
        int look = locked ? 2 : amount >= 0f ? 0 : 1;
        for (int i = 0; i < doors.Count; i++) doors[i].SetActive(i == look);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var own = GetComponent<Collider>();
        var o = other.sceneObject;
        if (o.CompareTag("SingleWeapon"))
        {
            // The squad's gate sensor is both the passing weapon and the fire values' trigger: both
            // sides of that one contact run, in either order, so the gate's own side may find its
            // collider already switched off by the fire values. It applies once per pair all the same.
            if (_weaponPassed || (otherDoor != null && otherDoor._weaponPassed)) return;
            _weaponPassed = true;
            if (own != null) own.enabled = false;
            transform.TweenMoveY(transform.position.Y - 10f, 0.4f);
            if (locked) return;
            CountPass();
            GetComponent<GatePassFx>()?.Passed(this, other.transform.position);
            CourseLinks.SpawnAndPlay(world, "DoorPositiveHit", other.transform.position);
            CourseLinks.UpgradeFireValue(world, _doorType, amount);
            return;
        }
        // A passed gate (its collider switched off) reacts to nothing more, also to contacts that
        // arrive in the same physics step as the one that switched it off.
        if (own != null && !own.enabled) return;
        if (o.CompareTag("Bullet"))
        {
            var bt = o.transform;
            other.enabled = false;
            bt.TweenScale(Vector3.Zero, 0.1f);
            var trail = o.GetComponentInChildren<TrailRenderer>(true);
            if (trail != null) { trail.emitting = false; trail.Clear(); }

            if (locked)
            {
                LockHit();
                Services.Haptics.Pulse(HapticPulse.Medium);
                if (locked) Services.Audio.PlayAt(world, Sounds.LockHit, transform.position);
            }
            else
            {
                IncreaseAmount(CourseLinks.BulletPower(o));
                Services.Haptics.Pulse(HapticPulse.Light);
                Services.Audio.PlayAt(world, Sounds.GateHit, transform.position);
            }
            var pos = bt.position;
            CourseLinks.SpawnAndPlay(world, "BulletHitEffect", pos);
            if (amount >= 0f) CourseLinks.SpawnAndPlay(world, "DoorPositiveHit", pos);
            CourseLinks.CheckCritical(o, sceneObject);
        }
        else if (!locked && CourseLinks.IsSquadShooting(o))
        {
            // The squad's shooting values apply the gate; here it is only counted, once per pair.
            CountPass();
        }
    }

    private void CountPass()
    {
        if (passCounted || (otherDoor != null && otherDoor.passCounted)) return;
        passCounted = true;
        Services.Counters.Add("gatesPassed");
    }

    /// <summary>One bullet hit on a locked gate.</summary>
    public void LockHit()
    {
        ShakeLockCanvas();
        lockPower -= 1;
        currentTrianglePosition += triangleXMoveAmount;
        lockTriangle?.TweenLocalMoveX(currentTrianglePosition, 0.2f);
        ThrowObjects(1f);
        if (lockPower >= 0) return;

        if (amount >= 0f) DoorParticle?.Play();
        lockTriangle?.parent?.TweenScale(Vector3.Zero, 0.2f);
        locked = false;
        Services.Audio.PlayAt(world, Sounds.LockBreak, transform.position);
        SetDoorProperties();
    }

    /// <summary>Releases the lock pieces due for <paramref name="hitPower"/> more units of lock damage.</summary>
    public void ThrowObjects(float hitPower)
    {
        currentObjectNumber += objectThrowAmount * hitPower;
        if (currentObjectNumber <= 0f) return;
        for (int i = 0; i < currentObjectNumber; i++)
        {
            if (i >= lockObjects.Count) break;
            var piece = lockObjects[i];
            if (LoosePiece.IsLoose(piece)) continue;
            var rb = LoosePiece.LoosenBody(piece);
            float r = Services.Random.Range(0.8f, 1.3f);
            rb.AddForce(new Vector3(0f, 0f, -80f * r));
            rb.AddTorque(new Vector3(200f, 200f, 200f));
            LoosePiece.LoosenCollider(piece);
            piece.transform.SetParent(null, true);
        }
    }

    /// <summary>One bullet hit on an unlocked gate.</summary>
    public void IncreaseAmount(float bulletPower)
    {
        float old = amount;
        amount = old + bulletPower;
        if (old < 0f && amount >= 0f) DoorParticle?.Play();
        SetDoorProperties();
        if (!shaking)
        {
            shaking = true;
            Shake();
        }
    }

    // The two wobbles run as chains of delayed steps rather than routines: gates are hit by every
    // volley, and a chain of recycled delays with cached steps costs no allocation per hit.
    // The steps are made with the gate, not at its first hit, which comes in play.
    private Action _lockStep2 = null!, _lockStep3 = null!, _shakeStep2 = null!, _shakeStep3 = null!;

    private void MakeWobbleSteps()
    {
        _lockStep2 = () => { lockCanvas?.TweenRotate(new Vector3(0f, 0f, -3f), 0.1f); world.Tweens.Delay(0.1f, _lockStep3, sceneObject); };
        _lockStep3 = () => lockCanvas?.TweenRotate(Vector3.Zero, 0.1f);
        _shakeStep2 = () =>
        {
            amountText?.transform.TweenRotate(new Vector3(0f, 0f, -5f), 0.1f);
            transform.TweenScaleY(startScale.Y, 0.1f);
            transform.TweenScaleX(startScale.X, 0.1f);
            world.Tweens.Delay(Time.deltaTime + 0.1f, _shakeStep3, sceneObject);
        };
        _shakeStep3 = () =>
        {
            amountText?.transform.TweenRotate(Vector3.Zero, 0.1f);
            shaking = false;
        };
    }

    /// <summary>Wobbles the lock display: 3° one way, 3° the other, back level, 0.1 s each (wobbles may overlap).</summary>
    private void ShakeLockCanvas()
    {
        if (lockCanvas == null) return;
        lockCanvas.TweenRotate(new Vector3(0f, 0f, 3f), 0.1f);
        world.Tweens.Delay(0.1f, _lockStep2, sceneObject);
    }

    /// <summary>Bounces the gate and tilts the amount text one way, then the other, then level.</summary>
    private void Shake()
    {
        if (amountText != null)
        {
            amountText.transform.TweenScale(new Vector3(1.1f, 1.1f, 1.1f), 0.1f);
            amountText.transform.TweenRotate(new Vector3(0f, 0f, 5f), 0.1f);
        }
        transform.TweenScaleY(startScale.Y * 1.1f, 0.1f);
        transform.TweenScaleX(startScale.X * 1.05f, 0.1f);
        world.Tweens.Delay(Time.deltaTime + 0.1f, _shakeStep2, sceneObject);
    }
}
