using System.Collections;

/// <summary>
/// A glass part station: a part station locked inside a block of glass that holds money
/// (<see cref="FractureVask"/>, below it in the hierarchy). Bullets crack the glass; once it is used up
/// a station holding a part leaps out, spins and then levels under fire like a brick station, and a
/// station without a part shrinks away. Every contact bounces the glass group.
/// </summary>
public class GlassSinglePiece : Component
{
    /// <summary>One entry per part kind; each entry's children are that part's models, one per level.</summary>
    public List<SceneObject> parts = new();
    public int partNumber;
    /// <summary>The level shown; raised by the station's <see cref="Collectable"/>.</summary>
    public int partLevel;
    public FractureVask? _fractureMoney;
    /// <summary>Strength of the glass at the start.</summary>
    public float lockPower;
    /// <summary>True while the glass holds.</summary>
    public bool locked;
    public SceneObject? fillBar;
    public Collectable? _collectableScript;
    /// <summary>World height at which the freed station lands.</summary>
    public float downY = 2.251f;
    /// <summary>The effect that marks a station holding a part.</summary>
    public SceneObject? collectableParticle;
    /// <summary>True when the station holds a weapon part.</summary>
    public bool canCollectPiece = true;
    /// <summary>True while the bounce routine runs.</summary>
    public bool shaking;
    /// <summary>The group of glass pieces that bounces on each contact.</summary>
    public SceneObject? piecesParent;
    public Vector3 piecesParentStartScale;
    public Vector3 piecesParentStartPosition;

    private Vector3 _pulseScale;
    private Action _pulse = null!;
    private Collider? _collider;

    protected override void OnCreate()
    {
        _pulse = () => SinglePiece.PulseScale(transform, ref _pulseScale, Time.deltaTime);
        _collider = GetComponent<Collider>();
        _shake = new ShakeSteps(this);
        var objects = new List<SceneObject>();
        if (partNumber >= 0 && partNumber < parts.Count)
        {
            var models = parts[partNumber].transform;
            for (int i = 0; i < models.childCount; i++) objects.Add(models.GetChild(i).sceneObject);
        }
        else if (canCollectPiece) Services.Log.Error($"glass station '{sceneObject.name}' shows part {partNumber} of {parts.Count}");
        _collectableScript = GetComponent<Collectable>();
        _collectableScript?.SetForStart(partLevel, objects, canCollectPiece);
        if (lockPower > 0f)
        {
            locked = true;
            _fractureMoney?.Set(lockPower);
        }
        if (canCollectPiece) SetPiece();
        else
        {
            for (int i = 0; i < parts.Count; i++) parts[i].SetActive(false);
            collectableParticle?.SetActive(false);
        }
    }

    protected override void OnStart()
    {
        if (piecesParent == null) return;
        piecesParentStartScale = piecesParent.transform.localScale;
        piecesParentStartPosition = piecesParent.transform.localPosition;
    }

    public void SetPiece() => SinglePiece.ShowPart(parts, partNumber, partLevel);

    /// <summary>The glass is used up: a part leaps out and spins; a station without one shrinks away.</summary>
    public void Unlocked()
    {
        Services.Counters.Add("stationsFreed");
        if (!canCollectPiece)
        {
            if (_collider != null) _collider.enabled = false;
            transform.TweenScale(Vector3.Zero, 0.2f);
            return;
        }
        locked = false;
        var p = transform.position;
        transform.TweenJump(new Vector3(p.X, downY, p.Z + 4f), 2f, 1, 0.6f).OnComplete(_pulse);
        transform.TweenRotate(transform.eulerAngles + new Vector3(0f, 360f, 0f), 0.6f, RotateMode.FastBeyond360);
        SinglePiece.PopIn(fillBar);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var o = other.sceneObject;
        if (!o.CompareTag("Bullet")) return;
        Services.Haptics.Pulse(HapticPulse.Light);
        Services.Audio.PlayAt(world, Sounds.BulletHit, transform.position);
        CourseLinks.SpawnAndPlay(world, "BulletHitEffect", o.transform.position);
        var at = o.transform.position;
        float power = CourseLinks.BulletPower(o);
        SinglePiece.StopBullet(other);
        if (locked)
        {
            _fractureMoney?.GetHit(power, at);
            if (!canCollectPiece) return;
        }
        else if (!canCollectPiece)
        {
            transform.TweenScale(Vector3.Zero, 0.2f);
            return;
        }
        else _collectableScript?.AddPower(power);
        if (!shaking)
        {
            RunRoutine(Shake());
            shaking = true;
        }
    }

    private ShakeSteps? _shake;

    /// <summary>Bounces the glass group: swells and hops, then settles back; one at a time.</summary>
    public IEnumerator Shake()
    {
        if (_shake is not { Free: true }) _shake = new ShakeSteps(this);
        return _shake.Restart();
    }

    private sealed class ShakeSteps : RoutineSteps
    {
        private readonly GlassSinglePiece _station;
        public ShakeSteps(GlassSinglePiece station) { _station = station; }

        protected override bool Step(int index)
        {
            var s = _station;
            switch (index)
            {
                case 0:
                    if (s.piecesParent != null)
                    {
                        var t = s.piecesParent.transform;
                        t.TweenScale(s.piecesParentStartScale * 1.1f, 0.1f);
                        t.TweenLocalJump(s.piecesParentStartPosition, 0.3f, 1, 0.2f);
                    }
                    Current = Wait.Seconds(s.Time.deltaTime + 0.1f);
                    return true;
                case 1:
                    s.piecesParent?.transform.TweenScale(s.piecesParentStartScale, 0.1f);
                    Current = Wait.Seconds(s.Time.deltaTime + 0.1f);
                    return true;
                default:
                    s.shaking = false;
                    return false;
            }
        }
    }
}
