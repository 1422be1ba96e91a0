using System.Collections;

/// <summary>
/// A pooled ground piece raised where a bullet strikes the ground. Each burst throws out small cubes;
/// when the squad reaches the piece they fly off and become cannon power (the piece's own trigger meets
/// the "Player") or player power (the squad's collector meets the piece).
/// </summary>
public class BreakPieces : Component, IGroundPiece, ISweptPiece
{
    /// <summary>The cubes of the latest burst.</summary>
    public List<SceneObject> cubesExploded = new();
    public List<Material> explodeMaterials = new();
    public List<Material> criticalMaterials = new();
    /// <summary>Cannon power the whole burst gives, shared equally by its cubes.</summary>
    public float defaultPowerAddAmount = 1f;
    public Template? explodeCubePrefab;
    /// <summary>Scale of the burst's forces and torques.</summary>
    public float explodeForcer = 1f;

    /// <summary>
    /// Burst cubes are made once per piece and reused by its later bursts, since ground pieces burst on
    /// every bullet that lands: the piece is handed out again only after the pool has gone round, when its
    /// earlier burst is long over.
    /// </summary>
    private readonly List<BreakPieceCube> _cubes = new();
    private const int MaxCubes = 11;

    protected override void OnCreate()
    {
        if (cubesExploded.Capacity < MaxCubes) cubesExploded.Capacity = MaxCubes;
        _toCannon = new CubeFlight(this, toCannon: true);
        _toBar = new CubeFlight(this, toCannon: false);
        // The cubes of every piece may end up under the cannon counter or the power bar at once (they
        // stay there until their piece bursts again): room for them is made now, not as they arrive.
        CourseLinks.ReserveRoom(world, CourseLinks.CannonFollower(world), MaxCubes);
        CourseLinks.ReserveRoom(world, CourseLinks.BarPosition(world), MaxCubes);
        if (explodeCubePrefab == null) return;
        for (int i = 0; i < MaxCubes; i++)
        {
            var obj = Instantiate(explodeCubePrefab, transform.position, Quaternion.Identity);
            var cube = obj.GetComponent<BreakPieceCube>() ?? obj.AddComponent<BreakPieceCube>();
            cube.Bind(this);
            obj.SetActive(false);
            _cubes.Add(cube);
        }
    }

    /// <summary>Throws out a new burst: 6 or 7 cubes, 10 or 11 for a critical one.</summary>
    public void Explode(bool critical)
    {
        cubesExploded.Clear();
        var rnd = Services.Random;
        int count = rnd.Range(6, 8);
        if (critical) count = rnd.Range(10, 12);
        var mats = critical ? criticalMaterials : explodeMaterials;
        float f = explodeForcer;
        var at = transform.position;
        for (int i = 0; i < count; i++)
        {
            var obj = NextCube(i, at);
            var body = obj.GetComponent<Rigidbody>();
            float a = rnd.Range(-0.5f, 0.5f);
            int b = rnd.Range(-2, 2);
            float s = rnd.Range(0.8f, 1.2f);
            if (body != null)
            {
                body.AddForce(new Vector3(a * f, 3f * f, b * f));
                body.AddTorque(new Vector3(f * s, f * s, f * s));
            }
            obj.transform.localScale *= rnd.Range(0.8f, 1.2f);
            if (mats.Count > 0)
            {
                var r = obj.GetComponentInChildren<MeshRenderer>(true);
                var m = mats[rnd.Range(0, mats.Count)];
                if (r != null) r.sharedMaterial = m;
            }
            cubesExploded.Add(obj);
        }
        var own = GetComponent<Collider>();
        if (own != null) own.enabled = true;
        LaneSweeper.In(world)?.AddPiece(this, transform);
    }

    /// <summary>Shrinks away the cubes of the latest burst that still lie where they fell (not those flying to a counter).</summary>
    void ISweptPiece.ShrinkLyingCubes(float seconds) => ShrinkLyingCubes(seconds);

    internal void ShrinkLyingCubes(float seconds)
    {
        for (int i = 0; i < cubesExploded.Count; i++)
        {
            var cube = cubesExploded[i];
            var t = cube.transform;
            if (t.parent != null || !cube.activeInHierarchy) continue;
            t.TweenScale(Vector3.Zero, seconds);
        }
    }

    /// <summary>A cube for this burst, placed fresh at the piece as if just made from the template.</summary>
    private SceneObject NextCube(int i, Vector3 at)
    {
        if (i >= _cubes.Count)
        {
            // A piece built without its cubes (no template at creation) makes them as it needs them.
            var made = Instantiate(explodeCubePrefab!, at, Quaternion.Identity);
            var c = made.GetComponent<BreakPieceCube>() ?? made.AddComponent<BreakPieceCube>();
            c.Bind(this);
            _cubes.Add(c);
        }
        var cube = _cubes[i];
        cube.ResetAt(at);
        return cube.sceneObject;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.sceneObject.CompareTag("Player")) return;
        var own = GetComponent<Collider>();
        if (own != null) own.enabled = false;
        RunRoutine(GiveCubes());
    }

    // Each piece sends its cubes on every pass of the squad: the two flights are step objects made
    // once (a second flight started while one is still running gets its own).
    private CubeFlight? _toCannon, _toBar;

    /// <summary>Sends the cubes of the latest burst to the cannon counter on the screen, one every 0.03 s.</summary>
    public IEnumerator GiveCubes()
    {
        if (_toCannon is not { Free: true }) _toCannon = new CubeFlight(this, toCannon: true);
        return _toCannon.Restart();
    }

    /// <summary>Sends the cubes of the latest burst into the player's power bar, one per frame.</summary>
    public IEnumerator SendCells()
    {
        if (_toBar is not { Free: true }) _toBar = new CubeFlight(this, toCannon: false);
        return _toBar.Restart();
    }

    private sealed class CubeFlight : RoutineSteps
    {
        private readonly BreakPieces _piece;
        private readonly bool _toCannon;

        public CubeFlight(BreakPieces piece, bool toCannon) { _piece = piece; _toCannon = toCannon; }

        protected override bool Step(int index)
        {
            if (index >= _piece.cubesExploded.Count) return false;
            if (_toCannon)
            {
                _piece.SendToCannon(index);
                Current = Wait.Seconds(0.03f);
            }
            else
            {
                _piece.SendToBar(index);
                Current = null;
            }
            return true;
        }
    }

    private void SendToCannon(int i)
    {
        var cube = cubesExploded[i];
        var t = cube.transform;
        t.SetParent(CourseLinks.CannonFollower(world), true);
        t.TweenRotate(t.eulerAngles + new Vector3(360f, 360f, 360f), 0.5f, RotateMode.Fast);
        t.TweenScale(Vector3.Zero, 0.2f).SetDelay(0.4f);
        var body = cube.GetComponent<Rigidbody>();
        if (body != null) body.isKinematic = true;
        var move = t.TweenLocalMove(Vector3.Zero, 0.5f);
        var curve = CourseLinks.AttractCurve(world);
        if (curve != null) move.SetEase(curve);
        var bc = cube.GetComponent<BreakPieceCube>();
        if (bc != null) move.OnComplete(bc.reachedCannon);
    }

    private void SendToBar(int i)
    {
        var cube = cubesExploded[i];
        var t = cube.transform;
        t.SetParent(CourseLinks.BarPosition(world), true);
        var body = cube.GetComponent<Rigidbody>();
        if (body != null) body.isKinematic = true;
        var move = t.TweenLocalMove(Vector3.Zero, 0.2f);
        var bc = cube.GetComponent<BreakPieceCube>();
        if (bc != null) move.OnComplete(bc.reachedBar);
        t.TweenScale(Vector3.Zero, 0.1f).SetDelay(0.15f);
    }

    /// <summary>A cube reached the cannon counter: its share of the burst's cannon power.</summary>
    internal void CubeReachedCannon(BreakPieceCube cube)
    {
        int n = cubesExploded.Count;
        CourseLinks.AddCannonPower(world, n > 0 ? defaultPowerAddAmount / n : 0f);
        Services.Counters.Add("cubesCollected");
        CourseLinks.SpawnAndPlay(world, "CubeReachExplosion", cube.transform.position);
    }

    /// <summary>A cube reached the power bar: 1 player power.</summary>
    internal void CubeReachedBar(BreakPieceCube cube)
    {
        CourseLinks.AddPlayerPower(world, 1f);
        Services.Counters.Add("cubesCollected");
    }
}
