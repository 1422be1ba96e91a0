/// <summary>
/// A glass weapon case. The first bullet swaps the intact case for its glass pieces; every hit bursts
/// the share of the pieces that its damage stands for and counts the strength label down. When the
/// strength is used up the weapon inside jumps to its landing spot, turns as that spot does and a
/// sparkle plays as it lands, while the case shrinks away. A gun of the squad ("SingleWeapon") that
/// runs into the case first swallows it: the case shrinks away with the weapon still inside.
/// </summary>
public class Quorvel_Collectable : Component
{
    /// <summary>The glass pieces in the order in which they burst; inactive until the first hit.</summary>
    public List<SceneObject> glassPieces = new();
    /// <summary>Strength of the explosion force given to a bursting piece.</summary>
    public float explodeForcer;
    /// <summary>Strength left; the designer sets the starting value.</summary>
    public float power;
    /// <summary>Pieces per unit of damage: number of pieces / starting power.</summary>
    public float dropAmounter;
    /// <summary>Running total of pieces due to burst.</summary>
    public float currentDropAmount;
    /// <summary>The intact case, shown until the first hit.</summary>
    public SceneObject? firstPiece;
    public bool firstHit;
    public TextLabel? powerText;
    /// <summary>The weapon in the case; its collider is off until the release.</summary>
    public SceneObject? weaponInside;
    /// <summary>Where, and facing which way, the released weapon lands.</summary>
    public Transform? gunJumpPosition;
    /// <summary>Played when the released weapon lands.</summary>
    public ParticleEffect? magicBuffParticle;

    private Collider? _ownCollider;
    /// <summary>Released or swallowed: the case takes nothing more.</summary>
    private bool _done;
    private Action _landed = null!;

    /// <summary>True once the weapon has been released or the case swallowed.</summary>
    public bool finished => _done;

    protected override void OnCreate()
    {
        _ownCollider = GetComponent<Collider>();
        _landed = () => magicBuffParticle?.Play();
        for (int i = 0; i < glassPieces.Count; i++) LoosePiece.Prepare(glassPieces[i]);
        dropAmounter = glassPieces.Count / power;
        ShowPower();
    }

    private void ShowPower()
    {
        CourseFx.ShowPower(powerText, power);
    }

    /// <summary>One hit of <paramref name="hitPower"/> damage.</summary>
    public void GetHit(float hitPower)
    {
        if (_done) return;
        if (!firstHit)
        {
            firstPiece?.SetActive(false);
            for (int i = 0; i < glassPieces.Count; i++) glassPieces[i].SetActive(true);
            firstHit = true;
        }
        power -= hitPower;
        ShowPower();
        Break(hitPower);
        if (power <= 0f)
        {
            CollectableFinished();
            if (powerText != null) powerText.text = "";
        }
    }

    /// <summary>Bursts the pieces due for <paramref name="breakPower"/> more damage (they stay children of the case).</summary>
    public void Break(float breakPower)
    {
        currentDropAmount += dropAmounter * breakPower;
        var centre = transform.position;
        for (int i = 0; i < glassPieces.Count && i < currentDropAmount; i++)
        {
            var piece = glassPieces[i];
            if (LoosePiece.IsLoose(piece)) continue;
            var body = LoosePiece.LoosenBody(piece);
            body.AddExplosionForce(explodeForcer, centre, 10f);
            LoosePiece.LoosenCollider(piece);
        }
    }

    /// <summary>Releases the weapon: it jumps to its landing spot while the case shrinks away.</summary>
    public void CollectableFinished()
    {
        if (_done) return;
        _done = true;
        if (weaponInside != null)
        {
            var wc = weaponInside.GetComponent<Collider>();
            if (wc != null) wc.enabled = true;
        }
        if (_ownCollider != null) _ownCollider.enabled = false;
        weaponInside?.transform.SetParent(null, true);
        gunJumpPosition?.SetParent(null, true);
        if (weaponInside != null && gunJumpPosition != null)
        {
            var wt = weaponInside.transform;
            wt.TweenJump(gunJumpPosition.position, 2f, 1, 0.5f).SetEase(Ease.Linear).OnComplete(_landed);
            wt.TweenRotate(gunJumpPosition.eulerAngles, 0.5f);
        }
        transform.TweenScale(Vector3.Zero, 0.2f);
        Services.Counters.Add("glassCasesBroken");
        Services.Haptics.Pulse(HapticPulse.Medium);
        Services.Audio.PlayAt(world, Sounds.GlassBreak, transform.position);
    }

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.G) && !_done) GetHit(1f);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (_done) return;
        var o = other.sceneObject;
        if (o.CompareTag("Bullet"))
        {
            var at = o.transform.position;
            CourseLinks.SpawnAndPlay(world, "HitExplosion", at);
            CourseLinks.SpawnAndPlay(world, "GlassExplosion", at);
            o.transform.TweenScale(Vector3.Zero, 0.2f);
            other.enabled = false;
            GetHit(CourseLinks.BulletPower(o));
        }
        else if (o.CompareTag("SingleWeapon"))
        {
            _done = true;
            if (_ownCollider != null) _ownCollider.enabled = false;
            transform.TweenScale(Vector3.Zero, 0.2f);
            Services.Counters.Add("glassCasesSwallowed");
        }
    }
}
