/// <summary>
/// The bullet record every target reads (power and flags) and the bullet's own reactions: the hit
/// reaction <see cref="CheckCritical"/> that targets call after applying the power, and the contact
/// with the ground (a burst of ground pieces and an explosion, or one bounce) and the finish ground.
/// Bullets belong to the pool and are never destroyed.
/// </summary>
public sealed class BulletScript : Component
{
    /// <summary>Height a bullet lifts a ground piece to when it lands on the track.</summary>
    public const float GroundPieceRaisedY = 1.46f;
    /// <summary>The raised piece's height scale: a thin tile stretched tall, so its lower end stays in the ground.</summary>
    public const float GroundPieceTallScale = 9.322559f;
    /// <summary>The scale a raised ground piece grows to.</summary>
    public static readonly Vector3 GroundPieceRaisedScale = new(1.322461f, GroundPieceTallScale, 1.322461f);

    /// <summary>Forward limit of the flight (informational).</summary>
    public float zMax;
    /// <summary>The damage the bullet deals.</summary>
    public float bulletPower;
    public bool active;
    public bool critical;
    public bool richocet;
    public bool bomb;
    /// <summary>Bounce pending: the next ground contact throws the bullet up and on instead of ending it.</summary>
    public bool doublePress;
    public bool biggerBullet;
    /// <summary>Ricochets left while <see cref="richocet"/> is set.</summary>
    public int richocetAmount;
    public Vector3 startCollision;
    /// <summary>The bullet's looks; exactly one is shown. 0 plain, 2 ricochet, 3 bomb, 4 fire.</summary>
    public List<SceneObject> bulettImages = new();
    /// <summary>The renderer whose material shows the gun level.</summary>
    public MeshRenderer? boulderRenderer;
    /// <summary>One material per gun level.</summary>
    public List<Material> _bulletMaterials = new();

    private Rigidbody? _body;
    private int _lastContactStep = -1;
    private Collider? _collider;
    private TrailRenderer? _trail;
    private MeshRenderer? _renderer;

    public Rigidbody? body => _body ??= GetComponent<Rigidbody>();
    public Collider? bulletCollider => _collider ??= GetComponent<Collider>();
    public TrailRenderer? trail => _trail ??= GetComponentInChildren<TrailRenderer>(true);
    /// <summary>The renderer the firing gun tints.</summary>
    public MeshRenderer? bulletRenderer => _renderer ??= boulderRenderer ?? GetComponent<MeshRenderer>();

    protected override void OnCreate()
    {
        // The renderer's own material and the trail's buffer are made now, when the pool builds its
        // copies, rather than at each copy's first shot.
        _ = bulletRenderer?.material;
        var tr = trail;
        if (tr != null && tr.points.Capacity < 72) tr.points.Capacity = 72;
    }

    /// <summary>The bullet takes the look of the material of this gun level (its own copy is changed).</summary>
    public void SetBulletMaterial(int materialNumber)
    {
        if (boulderRenderer == null || materialNumber < 0 || materialNumber >= _bulletMaterials.Count) return;
        var src = _bulletMaterials[materialNumber];
        var own = boulderRenderer.material;
        own.Name = src.Name;
        own.color = src.color;
        own.texture = src.texture;
        own.textureOffset = src.textureOffset;
        own.textureScale = src.textureScale;
        own.emission = src.emission;
        own.transparent = src.transparent;
    }

    /// <summary>Shows look <paramref name="bulletNumber"/> alone (an index out of range hides them all).</summary>
    public void SetBulletImage(int bulletNumber)
    {
        for (int i = 0; i < bulettImages.Count; i++) bulettImages[i].SetActive(i == bulletNumber);
    }

    /// <summary>Sets the tint of the bullet renderer's own material.</summary>
    public void SetColor(Color c)
    {
        var r = bulletRenderer;
        if (r != null) r.material.color = c;
    }

    /// <summary>Sets the tint to <paramref name="from"/> and fades it back to the tint it had.</summary>
    public void FlashFrom(Color from, float duration)
    {
        var r = bulletRenderer;
        if (r == null) return;
        var m = r.material;
        world.Tweens.Kill(m);
        var back = m.color;
        m.color = from;
        r.TweenColor(back, duration);
    }

    /// <summary>The hit reaction, called by a target after it applied the bullet's power.</summary>
    public void CheckCritical(SceneObject hitobject)
    {
        if (critical)
        {
            sceneObject.SetActive(true);
            ShowCriticalText();
            return;
        }
        if (bomb)
        {
            WeaponLinks.SpawnAndPlay(world, "BombParticle", transform.position);
            return;
        }
        if (richocet)
        {
            Ricochet(hitobject);
            return;
        }
        sceneObject.SetActive(false);
    }

    /// <summary>
    /// A ricocheting bullet flies on from what it hit to the nearest marked object ahead of it; when
    /// there is none it ends.
    /// </summary>
    private void Ricochet(SceneObject hitobject)
    {
        var col = bulletCollider;
        if (col != null) col.enabled = true;
        var tr = trail;
        if (tr != null) tr.emitting = true;
        richocetAmount -= 1;
        if (richocetAmount < 0) richocet = false;
        transform.KillTweens(true);
        transform.localScale = new Vector3(0.3f);

        var here = transform.position;
        Ricochatable? best = null;
        float bestDist = 15000f;
        var marks = world.FindObjectsOfType<Ricochatable>();
        for (int i = 0; i < marks.Count; i++)
        {
            var cand = marks[i];
            if (cand.sceneObject == hitobject) continue;
            var p = cand.transform.position;
            if (p.Z <= here.Z) continue;
            float d = Vector3.Distance(here, p);
            if (d < bestDist) { bestDist = d; best = cand; }
        }

        if (best != null)
        {
            zMax *= 3f;
            var delta = best.transform.position - here;
            float len = delta.Length();
            var dir = len <= 0.00001f ? Vector3.Zero : delta / len;
            var b = body;
            if (b != null)
            {
                b.velocity = Vector3.Zero;
                b.AddForce(new Vector3(800f * dir.X, 0f, 800f * dir.Z), ForceMode.Force);
            }
        }
        else
        {
            if (col != null) col.enabled = false;
            if (tr != null) tr.emitting = false;
            sceneObject.SetActive(false);
            transform.TweenScale(Vector3.Zero, 0.1f);
        }
    }

    /// <summary>The rising "CRITICAL!" text at the bullet.</summary>
    private void ShowCriticalText()
    {
        var pos = transform.position;
        var text = WeaponLinks.Spawn(world, "CriticalText", pos);
        if (text == null) return;
        Effects.PlayAll(text);
        var t = text.transform;
        t.KillTweens(false);
        t.localScale = Vector3.One;
        t.TweenMoveY(pos.Y + 3f, 0.8f);
        t.TweenScale(Vector3.Zero, 0.2f).SetDelay(0.7f);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        // A bullet landing on the seam of two ground pieces touches both in one physics step: it
        // reacts once. One that has already ended (collider off) reacts no more.
        var own = bulletCollider;
        if (own != null && !own.enabled) return;
        int step = world.Physics.StepCount;
        if (step == _lastContactStep) return;
        _lastContactStep = step;
        var other = collision.sceneObject;
        if (other.CompareTag("Ground")) HitGround(collision);
        else if (other.CompareTag("FinishGround"))
        {
            transform.TweenScale(Vector3.Zero, 0.2f);
            WeaponLinks.SpawnAndPlay(world, "HitExplosion", transform.position);
            var col = bulletCollider;
            if (col != null) col.enabled = false;
        }
    }

    private void HitGround(Collision collision)
    {
        Services.Haptics.Pulse(HapticPulse.Light);
        Services.Audio.PlayAt(world, Sounds.CubeBurst, transform.position);
        var pos = transform.position;
        SceneObject? piece;
        bool big;
        if (critical || biggerBullet)
        {
            piece = WeaponLinks.Spawn(world, "GroundPieceCritical", pos);
            if (critical) ShowCriticalText();
            big = true;
        }
        else
        {
            piece = WeaponLinks.Spawn(world, "GroundPiece", pos);
            big = false;
        }
        if (piece != null)
        {
            piece.GetComponent<IGroundPiece>()?.Explode(big);
            var pt = piece.transform;
            var pp = pt.position;
            pt.position = new Vector3(pp.X, GroundPieceRaisedY, pp.Z);
            pt.localScale = Vector3.Zero;
            pt.TweenScale(GroundPieceRaisedScale, 0.2f);
        }
        WeaponLinks.SpawnAndPlay(world, "HitExplosion", pos);

        if (doublePress)
        {
            float f = ShootingValues.In(world)?.shootForce ?? 0f;
            body?.AddForce(new Vector3(0f, f / 1.5f, 0.5f * f / 1.5f), ForceMode.Force);
            doublePress = false;
            startCollision = collision.point;
            return;
        }
        transform.TweenScale(Vector3.Zero, 0.2f);
        var c = bulletCollider;
        if (c != null) c.enabled = false;
    }
}
