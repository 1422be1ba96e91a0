using System.Collections;
using System.Globalization;

/// <summary>
/// A weapon capsule: stages stacked one above the other that the squad's bullets wear down. Cells break
/// off as a stage's strength falls; when the squad's collector reaches the capsule, every broken cell
/// flies into the power bar, each worth 1 power.
/// </summary>
public class Tavrin_Collectable : Component
{
    /// <summary>Index of the current stage.</summary>
    public int currentPartNumber;
    public List<CollectableParts> _collectableParts = new();
    public bool shaking;
    /// <summary>The stage models that bounce in the shake; reversed at creation.</summary>
    public List<SceneObject> partObjects = new();
    /// <summary>How far the current stage is broken (0 intact, 1 broken).</summary>
    public float fillAmount;
    /// <summary>Name of the fill material's float property.</summary>
    public string fillerName = "_Fill";
    public TextLabel? powerText;
    public MeshRenderer? fillRenderer;
    /// <summary>The fill value currently shown.</summary>
    public float currentFill;
    /// <summary>Entry 0 the current stage number, entry 1 the next.</summary>
    public List<TextLabel> levelTexts = new();
    public SceneObject? fillBarMain;
    /// <summary>True once the last stage has broken; bullets are then ignored.</summary>
    public bool finished;
    /// <summary>Every cell that broke off, in the order of breaking.</summary>
    public List<SceneObject> brokenCells = new();

    /// <summary>Set once the collector has taken the capsule (for the run report).</summary>
    internal bool collected;

    // Cached so that hits and cell flights allocate no closures.
    private NumberTexts _texts = null!;
    private Func<float> _getFill = null!;
    private Action<float> _setFill = null!;
    private Action _fillDone = null!;
    private Action _cellArrived = null!;

    protected override void OnCreate()
    {
        _texts = NumberTexts.In(world);
        _getFill = () => currentFill;
        _setFill = v => { currentFill = v; ApplyFill(v); };
        _fillDone = () => ApplyFill(fillAmount);
        // The fill bar's own material, with room for its value, before the first hit sets it.
        fillRenderer?.material.ReserveFloats(1);
        _cellArrived = () => { CourseLinks.AddPlayerPower(world, 1f); Services.Audio.Play(Sounds.CapsuleCell); };

        _cellFlight = new CellFlight(this);
        _shakeStep = ShakeStep;
        _shakeEnd = () => shaking = false;
        int cells = 0;
        for (int s = 0; s < _collectableParts.Count; s++)
        {
            cells += _collectableParts[s].cells.Count;
            for (int i = 0; i < _collectableParts[s].cells.Count; i++) LoosePiece.Prepare(_collectableParts[s].cells[i]);
        }
        // Every cell may break off and, collected, stays under the power bar: room for them now.
        if (brokenCells.Capacity < cells) brokenCells.Capacity = cells;
        CourseLinks.ReserveRoom(world, CourseLinks.BarPosition(world), cells);

        // The fill bar gets its own material now rather than at the first hit.
        ApplyFill(currentFill);
        partObjects.Reverse();
        for (int s = 0; s < _collectableParts.Count; s++)
        {
            var stage = _collectableParts[s];
            stage.defaultPower = stage.power;
            stage.mainPart?.SetActive(true);
            for (int i = 0; i < stage.cells.Count; i++) stage.cells[i].SetActive(false);
            stage.addAmount = stage.cells.Count / stage.power;
        }
        SetText();
    }

    private void ApplyFill(float v)
    {
        if (fillRenderer != null) fillRenderer.material.SetFloat(fillerName, v);
    }

    /// <summary>A strength as a whole number (the "0" number format: halves away from zero), from the cache where it can.</summary>
    public static string WholeText(float value) => NumberText.Power(value);

    /// <summary>Strength left in every stage whose strength is above 0.</summary>
    public float TotalPower()
    {
        float total = 0f;
        for (int i = 0; i < _collectableParts.Count; i++)
            if (_collectableParts[i].power > 0f) total += _collectableParts[i].power;
        return total;
    }

    /// <summary>Refreshes the stage labels, the fill bar and the power label.</summary>
    public void SetText()
    {
        if (levelTexts.Count > 0) levelTexts[0].text = _texts.Of(currentPartNumber + 1);
        if (levelTexts.Count > 1) levelTexts[1].text = _texts.Of(currentPartNumber + 2);
        world.Tweens.To(_getFill, _setFill, fillAmount, 0.2f, this, sceneObject).OnComplete(_fillDone);
        float total = TotalPower();
        if (total <= 0f)
        {
            powerText?.sceneObject.SetActive(false);
            fillBarMain?.transform.TweenScale(Vector3.Zero, 0.2f);
        }
        CourseFx.ShowPower(powerText, total);
    }

    /// <summary>Applies <paramref name="power"/> units of damage to the current stage.</summary>
    public void GetHit(float power)
    {
        if (currentPartNumber < 0 || currentPartNumber >= _collectableParts.Count) return;
        if (!shaking)
        {
            shaking = true;
            ShakeEnum();
        }
        var stage = _collectableParts[currentPartNumber];
        if (stage.mainPart != null && stage.mainPart.activeInHierarchy)
        {
            stage.mainPart.SetActive(false);
            for (int i = 0; i < stage.cells.Count; i++) stage.cells[i].SetActive(true);
        }
        stage.currentAmount += stage.addAmount * power;
        stage.power -= power;
        fillAmount = 1f - stage.power / stage.defaultPower;
        if (stage.power <= 0f)
        {
            for (int i = 0; i < stage.cells.Count; i++) BreakCell(stage.cells[i]);
            currentPartNumber += 1;
            if (currentPartNumber >= _collectableParts.Count) finished = true;
        }
        else
        {
            for (int i = 0; i < stage.cells.Count && i < stage.currentAmount; i++) BreakCell(stage.cells[i]);
        }
        SetText();
    }

    private void BreakCell(SceneObject cell)
    {
        if (LoosePiece.IsLoose(cell)) return;
        cell.transform.SetParent(null, true);
        var rb = LoosePiece.LoosenBody(cell);
        // The burst is given as the velocity it produces over one physics step, so that its part along
        // the course can be dropped at once: cells scatter sideways and up, not toward the squad.
        var v = CourseFx.ExplosionVelocity(200f, transform.position, 10f, cell.transform.position, rb.mass, Time.fixedDeltaTime);
        rb.velocity = new Vector3(v.X, v.Y, 0f);
        LoosePiece.LoosenCollider(cell);
        if (!brokenCells.Contains(cell)) brokenCells.Add(cell);
    }

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.G) && !finished) GetHit(1f);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var o = other.sceneObject;
        if (o.CompareTag("Bullet"))
        {
            if (finished) return;
            Services.Haptics.Pulse(HapticPulse.Light);
            Services.Audio.PlayAt(world, Sounds.BulletHit, transform.position);
            other.enabled = false;
            o.transform.TweenScale(Vector3.Zero, 0.1f);
            var trail = o.GetComponentInChildren<TrailRenderer>(true);
            if (trail != null) trail.emitting = false;
            CourseLinks.SpawnAndPlay(world, "BulletHitEffect", o.transform.position);
            GetHit(CourseLinks.BulletPower(o));
            CourseLinks.CheckCritical(o, sceneObject);
        }
        else if (o.CompareTag("PlayerCollector"))
        {
            var own = GetComponent<Collider>();
            if (own != null) own.enabled = false;
            transform.TweenScale(Vector3.Zero, 0.2f);
            if (!collected)
            {
                collected = true;
                Services.Counters.Add("capsulesCollected");
            }
            RunRoutine(SendCells());
        }
    }

    private CellFlight? _cellFlight;

    /// <summary>Flies the broken cells, one per frame, into the player's power bar.</summary>
    public IEnumerator SendCells()
    {
        if (_cellFlight is not { Free: true }) _cellFlight = new CellFlight(this);
        return _cellFlight.Restart();
    }

    private sealed class CellFlight : RoutineSteps
    {
        private readonly Tavrin_Collectable _capsule;
        public CellFlight(Tavrin_Collectable capsule) { _capsule = capsule; }

        protected override bool Step(int index)
        {
            if (index >= _capsule.brokenCells.Count) return false;
            _capsule.SendCell(index);
            Current = null;
            return true;
        }
    }

    private void SendCell(int i)
    {
        var cell = brokenCells[i].transform;
        cell.SetParent(CourseLinks.BarPosition(world), true);
        var body = cell.sceneObject.GetComponent<Rigidbody>();
        if (body != null) body.isKinematic = true;
        cell.TweenLocalMove(Vector3.Zero, 0.2f).OnComplete(_cellArrived);
        cell.TweenScale(Vector3.Zero, 0.1f).SetDelay(0.15f);
    }

    // The bounce runs as a chain of delayed steps with cached actions rather than a routine, so that a
    // capsule under fire costs no allocation per hit.
    private Action _shakeStep = null!, _shakeEnd = null!;
    private int _shakeIndex;

    /// <summary>Fans the stage models upward one by one (0.15 apart), drops them back, then allows the next bounce.</summary>
    private void ShakeEnum()
    {
        _shakeIndex = 0;
        ShakeStep();
    }

    private void ShakeStep()
    {
        if (_shakeIndex < partObjects.Count)
        {
            partObjects[_shakeIndex].transform.TweenLocalMoveY(_shakeIndex * 0.15f, 0.1f).SetEase(Ease.OutSine);
            _shakeIndex++;
            world.Tweens.Delay(0.05f, _shakeStep, sceneObject);
            return;
        }
        for (int i = 0; i < partObjects.Count; i++)
            partObjects[i].transform.TweenLocalMoveY(0f, 0.1f).SetEase(Ease.OutSine);
        world.Tweens.Delay(0.1f, _shakeEnd, sceneObject);
    }
}
