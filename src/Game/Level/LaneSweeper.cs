/// <summary>
/// Keeps the lane clean: loose debris that nothing collects any more (knocked cubes, wall bricks, shed
/// parts, knocked-out guns) shrinks away a moment after it comes loose, and a ground piece shrinks
/// away with its cubes once the squad has reached or passed it. What can still be collected is left
/// alone, until the level ends. Only the look changes: pieces keep their components, so whatever the rules still do with
/// them (a second pass of the collector, a tween that was already running) goes on, just unseen.
/// One per level; without it debris simply stays. Entries live in a fixed array: no allocation.
/// </summary>
public sealed class LaneSweeper : SceneSingleton<LaneSweeper>
{
    /// <summary>Seconds loose debris lies in view before it starts to shrink.</summary>
    public float debrisLinger = 0.35f;
    /// <summary>Seconds a knocked-out gun flies before it starts to shrink.</summary>
    public float gunLinger = 0.3f;
    /// <summary>Seconds a reached ground piece stays before it starts to shrink.</summary>
    public float pieceLinger = 0.1f;
    /// <summary>Seconds of the shrink itself.</summary>
    public float shrinkSeconds = 0.3f;
    /// <summary>How far behind the squad's front a piece counts as reached.</summary>
    public float reachMargin = 0.5f;
    /// <summary>Speed along +z, over the squad's own, that loose debris keeps at least, so it falls away from the camera that follows the squad.</summary>
    public float awaySpeed = 2f;

    private enum Kind : byte { Debris, Gun, Piece }

    private struct Entry
    {
        public Transform? target;
        public ISweptPiece? piece;
        public Rigidbody? body;
        public Kind kind;
        public bool shrinking, deactivate;
        public float age;
        public Vector3 startScale;
    }

    public const int Capacity = 768;
    /// <summary>
    /// Most loose pieces (knocked cubes, bricks, shed parts) tumbling at once. A wall broken by a strong
    /// hit sheds dozens of bricks in one frame; past this many, the oldest piece goes at once, so the
    /// lane never fills with rubble.
    /// </summary>
    public int maxLooseDebris = 12;
    private readonly Entry[] _entries = new Entry[Capacity];
    private int _count;

    /// <summary>Entries being watched or shrunk (for tests and the run report).</summary>
    public int Count => _count;

    /// <summary>
    /// A piece of debris came loose: it lingers, then shrinks away and is switched off. Given a body, it
    /// is sent away from the camera.
    /// </summary>
    public void AddDebris(SceneObject obj, Rigidbody? body = null) => Add(obj.transform, null, body, Kind.Debris, deactivate: true);

    /// <summary>A gun left the squad for good (nothing takes a knocked-out gun back): after its flight starts it shrinks away and is switched off.</summary>
    public void AddGun(SceneObject gun) => Add(gun.transform, null, null, Kind.Gun, deactivate: true);

    /// <summary>
    /// A ground piece burst where it stands: it is watched until the squad reaches it, then shrinks away
    /// with the cubes still lying around it. A piece taken again from its pool starts over.
    /// <paramref name="t"/> is the piece's own transform.
    /// </summary>
    public void AddPiece(ISweptPiece piece, Transform t)
    {
        for (int i = 0; i < _count; i++)
            if (ReferenceEquals(_entries[i].target, t)) { RemoveAt(i); break; }
        Add(t, piece, null, Kind.Piece, deactivate: false);
    }

    private void Add(Transform t, ISweptPiece? piece, Rigidbody? body, Kind kind, bool deactivate)
    {
        for (int i = 0; i < _count; i++)
            if (ReferenceEquals(_entries[i].target, t)) return;
        if (_count == Capacity)
        {
            // Full: the oldest entry goes at once.
            Finish(ref _entries[0]);
            RemoveAt(0);
        }
        if (kind == Kind.Debris)
        {
            int loose = 0, oldest = -1;
            for (int i = 0; i < _count; i++)
            {
                if (_entries[i].kind != Kind.Debris) continue;
                loose++;
                if (oldest < 0) oldest = i;
            }
            if (loose >= maxLooseDebris && oldest >= 0)
            {
                Finish(ref _entries[oldest]);
                RemoveAt(oldest);
            }
        }
        _entries[_count++] = new Entry { target = t, piece = piece, body = body, kind = kind, deactivate = deactivate };
    }

    private void RemoveAt(int i)
    {
        _count--;
        if (i < _count) Array.Copy(_entries, i + 1, _entries, i, _count - i);
        _entries[_count] = default;
    }

    protected override void OnLateUpdate()
    {
        float dt = Time.deltaTime;
        var squad = PlayerMovement.In(world);
        float front = squad != null ? squad.transform.position.Z : float.NegativeInfinity;
        // Once the level is over, nothing is reached any more: every piece still lying goes.
        var gm = GameManager.In(world);
        bool over = gm != null && !gm.started && gm.coinsAtStart >= 0;
        float away = awaySpeed + (squad != null && squad.world == world ? squad.forwardMovementSpeed * squad.forwardVector.Z : 0f);
        for (int i = 0; i < _count; i++)
        {
            ref var e = ref _entries[i];
            var t = e.target;
            if (t == null || t.sceneObject.IsDestroyed || !t.sceneObject.activeInHierarchy && e.kind != Kind.Piece)
            {
                RemoveAt(i--);
                continue;
            }
            if (!e.shrinking)
            {
                bool due;
                if (e.kind == Kind.Piece)
                {
                    if (!t.sceneObject.activeInHierarchy) { RemoveAt(i--); continue; }
                    // Waiting: the clock starts when the squad reaches the piece.
                    if (!over && front < t.position.Z - reachMargin) continue;
                    e.age += dt;
                    due = e.age >= pieceLinger;
                }
                else
                {
                    if (e.body != null && !e.body.isKinematic)
                    {
                        // Loose debris drifts away from the camera, never toward it.
                        var v = e.body.velocity;
                        if (v.Z < away) e.body.velocity = new Vector3(v.X, v.Y, away);
                    }
                    e.age += dt;
                    due = e.age >= (e.kind == Kind.Gun ? gunLinger : debrisLinger);
                }
                if (!due) continue;
                e.shrinking = true;
                e.age = 0f;
                e.startScale = t.localScale;
                if (e.kind == Kind.Piece) e.piece?.ShrinkLyingCubes(shrinkSeconds);
            }
            e.age += dt;
            float k = shrinkSeconds > 0f ? MathUtil.Clamp01(e.age / shrinkSeconds) : 1f;
            if (k >= 1f)
            {
                Finish(ref e);
                RemoveAt(i--);
                continue;
            }
            // Eased in: a quick pop down at the end reads as "gone", not as "melting".
            float s = 1f - k * k;
            t.localScale = e.startScale * s;
        }
    }

    private static void Finish(ref Entry e)
    {
        var t = e.target;
        if (t == null || t.sceneObject.IsDestroyed) return;
        t.localScale = Vector3.Zero;
        if (e.deactivate)
        {
            var body = t.sceneObject.GetComponent<Rigidbody>();
            if (body != null) { body.velocity = Vector3.Zero; body.isKinematic = true; }
            t.sceneObject.SetActive(false);
        }
    }

    /// <summary>Forgets everything (a scene change drops the level's debris with it).</summary>
    protected override void OnDestroy()
    {
        Array.Clear(_entries);
        _count = 0;
    }
}

/// <summary>A ground piece the sweeper watches (the course's breaking tiles): once reached it shrinks away, and so do the cubes of its burst still lying where they fell.</summary>
public interface ISweptPiece
{
    void ShrinkLyingCubes(float seconds);
}
