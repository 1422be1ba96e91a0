/// <summary>
/// A standing enemy figure with its health over its head. Bullets wear the health down; at 0 the
/// figure collapses as a ragdoll thrown forward along the course and its health display shrinks away.
/// A gun of the squad that runs into a standing figure is knocked out (the guns read the tag
/// "EnemyStickman"); a fallen one is harmless, its own collider being off.
/// </summary>
public class EnemyStickman : Component, IRammable
{
    /// <summary>Health left; the designer sets the starting value.</summary>
    public float health;
    /// <summary>The health number; the first text label among the figure's children, taken at creation.</summary>
    public TextLabel? powerText;
    /// <summary>The holder of the health display, shrunk away at death.</summary>
    public SceneObject? healthBarCanvas;
    /// <summary>Set at death; a killed figure ignores bullets.</summary>
    public bool killed;
    /// <summary>
    /// Optional bar of the health display: its x scale shows the share of the starting health that is
    /// left (its pivot is the bar's left end).
    /// </summary>
    public Transform? healthFill;

    private Collider? _ownCollider;
    private Rigidbody? _ownBody;
    private float _startHealth;
    private float _fullFillX = 1f;

    // Reused by every switch of the ragdoll, so hits allocate nothing.
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _colliders = new();

    protected override void OnCreate()
    {
        _ownCollider = GetComponent<Collider>();
        _ownBody = GetComponent<Rigidbody>();
        _startHealth = health;
        if (healthFill != null) _fullFillX = healthFill.localScale.X;
        powerText = GetComponentInChildren<TextLabel>(true);
        SetRagdoll(false);
        SetText();
    }

    /// <summary>Shows the health as a whole number (and the bar its share of the starting health).</summary>
    private void SetText()
    {
        CourseFx.ShowPower(powerText, health);
        if (healthFill != null)
        {
            float share = _startHealth > 0f ? MathUtil.Clamp01(health / _startHealth) : 0f;
            var s = healthFill.localScale;
            healthFill.localScale = new Vector3(_fullFillX * share, s.Y, s.Z);
        }
    }

    /// <summary>One hit of <paramref name="hitPower"/> damage; the hit that brings the health to 0 or below fells the figure.</summary>
    private int _rams;

    /// <summary>The squad's last gun bounced off this enemy: the second ram knocks it down.</summary>
    public void Rammed()
    {
        if (killed || ++_rams < 2) return;
        GetHit(health);
    }

    public void GetHit(float hitPower)
    {
        if (killed) return;
        health -= hitPower;
        SetText();
        if (health > 0f) return;
        SetRagdoll(true);
        healthBarCanvas?.transform.TweenScale(Vector3.Zero, 0.2f);
        if (_ownCollider != null) _ownCollider.enabled = false;
        killed = true;
        Services.Counters.Add("enemiesKilled");
        Services.Haptics.Pulse(HapticPulse.Medium);
        Services.Audio.PlayAt(world, Sounds.EnemyFall, transform.position);
    }

    /// <summary>
    /// Off: every body of the figure stands still under its transform (kinematic) and the body parts'
    /// colliders are off; the figure's own collider keeps its state. On: the body parts fall free, each
    /// pushed up and forward with a little randomness, their colliders on; the figure's own collider
    /// and its animation go off.
    /// </summary>
    public void SetRagdoll(bool open)
    {
        _bodies.Clear();
        _colliders.Clear();
        sceneObject.GetComponentsInChildren(_bodies, true);
        sceneObject.GetComponentsInChildren(_colliders, true);
        if (!open)
        {
            for (int i = 0; i < _bodies.Count; i++)
            {
                _bodies[i].isKinematic = true;
                _bodies[i].velocity = Vector3.Zero;
            }
            for (int i = 0; i < _colliders.Count; i++)
                if (_colliders[i] != _ownCollider) _colliders[i].enabled = false;
        }
        else
        {
            var rnd = Services.Random;
            for (int i = 0; i < _bodies.Count; i++)
            {
                var b = _bodies[i];
                if (b == _ownBody) continue;
                b.isKinematic = false;
                b.velocity = Vector3.Zero;
                float r = rnd.Range(0.8f, 1.2f);
                b.AddForce(new Vector3(0f, 100f * r, 500f * r));
            }
            for (int i = 0; i < _colliders.Count; i++)
                if (_colliders[i] != _ownCollider) _colliders[i].enabled = true;
            if (_ownCollider != null) _ownCollider.enabled = false;
            var anim = GetComponent<Animator>();
            if (anim != null) anim.enabled = false;
        }
        _bodies.Clear();
        _colliders.Clear();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var o = other.sceneObject;
        if (!o.CompareTag("Bullet") || killed) return;
        UseBulletUp(other);
        GetHit(CourseLinks.BulletPower(o));
        CourseLinks.CheckCritical(o, sceneObject);
        CourseLinks.SpawnAndPlay(world, "BulletHitEffect", o.transform.position);
        Services.Haptics.Pulse(HapticPulse.Light);
        Services.Audio.PlayAt(world, Sounds.BulletHit, transform.position);
    }

    /// <summary>The bullet is spent on a target: collider off, shrunk away, its trail off and cleared.</summary>
    internal static void UseBulletUp(Collider bullet)
    {
        bullet.enabled = false;
        bullet.transform.TweenScale(Vector3.Zero, 0.1f);
        var trail = bullet.sceneObject.GetComponentInChildren<TrailRenderer>(true);
        if (trail != null)
        {
            trail.emitting = false;
            trail.Clear();
        }
    }
}
