/// <summary>
/// A weapon-part station: a stand showing one weapon part at a level that bullets raise. It can start
/// locked behind a brick wall (<see cref="BreakPart"/>, below it in the hierarchy); once the wall's lock
/// power is used up the station leaps out of the wall, spins a full turn and shows its fill bar.
/// </summary>
public class SinglePiece : Component
{
    /// <summary>One entry per part kind; each entry's children are that part's models, one per level.</summary>
    public List<SceneObject> parts = new();
    /// <summary>Which entry of <see cref="parts"/> this station shows.</summary>
    public int partNumber;
    /// <summary>The level shown; raised by the station's <see cref="Collectable"/>.</summary>
    public int partLevel;
    public BreakPart? _breakObject;
    /// <summary>Lock strength; the wall writes what is left of it back here after each hit.</summary>
    public float lockPower;
    /// <summary>True while the wall stands.</summary>
    public bool locked;
    /// <summary>The fill bar shown, popping in, when the station breaks free.</summary>
    public SceneObject? fillBar;
    public Collectable? _collectableScript;

    /// <summary>World height the freed station leaps to.</summary>
    public const float FreeHeight = 2.251f;

    private Vector3 _pulseScale;
    private Action _pulse = null!;

    protected override void OnCreate()
    {
        _pulse = Pulse;
        _breakObject?.SetBreakable(lockPower);
        var objects = new List<SceneObject>();
        if (partNumber >= 0 && partNumber < parts.Count)
        {
            var models = parts[partNumber].transform;
            for (int i = 0; i < models.childCount; i++) objects.Add(models.GetChild(i).sceneObject);
        }
        else Services.Log.Error($"part station '{sceneObject.name}' shows part {partNumber} of {parts.Count}");
        _collectableScript = GetComponent<Collectable>();
        _collectableScript?.SetForStart(partLevel, objects, true);
        if (lockPower > 0f) locked = true;
        SetPiece();
    }

    /// <summary>Shows this station's part kind and, of its models, the one of the current level.</summary>
    public void SetPiece() => ShowPart(parts, partNumber, partLevel);

    /// <summary>Activates <c>parts[partNumber]</c> with only its child at <paramref name="partLevel"/> active; hides the other kinds.</summary>
    public static void ShowPart(List<SceneObject> parts, int partNumber, int partLevel)
    {
        for (int i = 0; i < parts.Count; i++)
        {
            if (i != partNumber) { parts[i].SetActive(false); continue; }
            parts[i].SetActive(true);
            var t = parts[i].transform;
            for (int c = 0; c < t.childCount; c++) t.GetChild(c).sceneObject.SetActive(c == partLevel);
        }
    }

    /// <summary>The wall is gone: leap out, spin a full turn and pop the fill bar in.</summary>
    public void Unlocked()
    {
        locked = false;
        Services.Counters.Add("stationsFreed");
        var p = transform.position;
        transform.TweenJump(new Vector3(p.X, FreeHeight, p.Z + 4f), 2f, 1, 0.6f).OnComplete(_pulse);
        transform.TweenRotate(transform.eulerAngles + new Vector3(0f, 360f, 0f), 0.6f, RotateMode.FastBeyond360);
        PopIn(fillBar);
    }

    private void Pulse() => PulseScale(transform, ref _pulseScale, Time.deltaTime);

    /// <summary>A short pulse: up to 1.1 × the present scale over 0.2 s, and back after the last frame's time plus 0.2 s.</summary>
    internal static void PulseScale(Transform t, ref Vector3 scale, float lastFrame)
    {
        scale = t.localScale;
        t.TweenScale(scale * 1.1f, 0.2f);
        t.TweenScale(scale, 0.1f).SetDelay(lastFrame + 0.2f);
    }

    /// <summary>Activates the object and grows it from nothing to its own scale over 0.2 s.</summary>
    internal static void PopIn(SceneObject? bar)
    {
        if (bar == null) return;
        bar.SetActive(true);
        var scale = bar.transform.localScale;
        bar.transform.localScale = Vector3.Zero;
        bar.transform.TweenScale(scale, 0.2f);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var o = other.sceneObject;
        if (!o.CompareTag("Bullet")) return;
        Services.Haptics.Pulse(HapticPulse.Light);
        Services.Audio.PlayAt(world, Sounds.BulletHit, transform.position);
        float power = CourseLinks.BulletPower(o);
        _collectableScript?.AddPower(power);
        CourseLinks.SpawnAndPlay(world, "BulletHitEffect", o.transform.position);
        StopBullet(other);
        if (locked) _breakObject?.BreakBricks(power);
        CourseLinks.CheckCritical(o, sceneObject);
    }

    /// <summary>Stops a bullet the usual way: collider off, shrunk to nothing over 0.1 s, trail cleared and off.</summary>
    internal static void StopBullet(Collider bullet)
    {
        bullet.enabled = false;
        bullet.transform.TweenScale(Vector3.Zero, 0.1f);
        var trail = bullet.sceneObject.GetComponentInChildren<TrailRenderer>(true);
        if (trail != null)
        {
            trail.Clear();
            trail.emitting = false;
        }
    }
}
