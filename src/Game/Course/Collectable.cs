/// <summary>
/// The level counter of a part station: bullets add experience, a rising list of thresholds turns it
/// into a level, two labels show the current and the next level, a fill bar the way to the next one,
/// and exactly one of the level models is shown. Shared by the brick stations and the glass stations
/// (<see cref="glasser"/> set), whose <c>partLevel</c> it keeps up to date.
/// </summary>
public class Collectable : Component
{
    /// <summary>The current level index; −1 before set-up.</summary>
    public int currentNumber = -1;
    /// <summary>Accumulated experience (the sum of bullet power).</summary>
    public float currentXp;
    /// <summary>One model per level; only the one at <see cref="currentNumber"/> is active.</summary>
    public List<SceneObject> numberObjects = new();
    /// <summary>Experience threshold of each level, rising.</summary>
    public List<int> powerNeededForNewNumber = new();
    /// <summary>The fill value currently shown.</summary>
    public float currentFill;
    public MeshRenderer? fillRenderer;
    /// <summary>Name of the fill material's float property.</summary>
    public string fillerName = "_Fill";
    /// <summary>The fill bar display; hidden at set-up.</summary>
    public SceneObject? fillCanvasObject;
    /// <summary>Entry 0 shows the current level, entry 1 the next one.</summary>
    public List<TextLabel> keyLevelTexts = new();
    /// <summary>True on a glass station, false on a brick station.</summary>
    public bool glasser;

    // Cached so that hits allocate no closures. Overlapping fill tweens all end on the latest hit's fill.
    private NumberTexts _texts = null!;
    private Func<float> _getFill = null!;
    private Action<float> _setFill = null!;
    private Action _fillDone = null!;
    private float _targetFill;

    protected override void OnCreate()
    {
        _texts = NumberTexts.In(world);
        _getFill = () => currentFill;
        _setFill = v => { currentFill = v; ApplyFill(v); };
        _fillDone = () => ApplyFill(_targetFill);
        // The fill bar's own material, with room for its value, before the first hit sets it.
        fillRenderer?.material.ReserveFloats(1);
    }

    private void ApplyFill(float v)
    {
        if (fillRenderer != null) fillRenderer.material.SetFloat(fillerName, v);
    }

    /// <summary>Set-up by the owning station: the starting level and the level models.</summary>
    public void SetForStart(int keyNumber, List<SceneObject> objects, bool collectableOn)
    {
        if (!collectableOn)
        {
            fillCanvasObject?.SetActive(false);
            return;
        }
        numberObjects.AddRange(objects);
        currentNumber = -1;
        ApplyFill(0f);
        if (powerNeededForNewNumber.Count == 0)
        {
            Services.Log.Error($"part station '{sceneObject.name}' has no level thresholds; it stays at level 0");
            powerNeededForNewNumber.Add(0);
        }
        if (keyNumber < 0 || keyNumber >= powerNeededForNewNumber.Count)
        {
            Services.Log.Error($"part station '{sceneObject.name}' starts at level {keyNumber}, outside its {powerNeededForNewNumber.Count} thresholds; clamped");
            keyNumber = Math.Clamp(keyNumber, 0, powerNeededForNewNumber.Count - 1);
        }
        currentXp = powerNeededForNewNumber[keyNumber];
        AddPower(0f);
        fillCanvasObject?.SetActive(false);
        SetWeapons();
    }

    /// <summary>The level that <paramref name="xp"/> experience reaches: the last threshold it meets, 0 when none.</summary>
    public static int LevelFor(List<int> thresholds, float xp)
    {
        int level = 0;
        for (int i = 0; i < thresholds.Count; i++)
            if (xp >= thresholds[i]) level = i;
        return level;
    }

    /// <summary>How far <paramref name="xp"/> is on the way from <paramref name="level"/> to the next; 1 at the last level.</summary>
    public static float FillFor(List<int> thresholds, int level, float xp)
    {
        if (level >= thresholds.Count - 1) return 1f;
        float from = thresholds[level], to = thresholds[level + 1];
        return to > from ? (xp - from) / (to - from) : 1f;
    }

    /// <summary>Adds experience; a level reached is written into the owning station and shown.</summary>
    public void AddPower(float addAmount)
    {
        CourseFx.LogPower(Services.Log, addAmount);
        currentXp += addAmount;
        if (powerNeededForNewNumber.Count == 0) return;
        int level = LevelFor(powerNeededForNewNumber, currentXp);
        float fill = FillFor(powerNeededForNewNumber, level, currentXp);
        _targetFill = fill;
        world.Tweens.To(_getFill, _setFill, fill, 0.2f, this, sceneObject).OnComplete(_fillDone);
        if (currentNumber < level)
        {
            bool first = currentNumber >= 0;
            currentNumber = level;
            if (glasser)
            {
                var glass = GetComponent<GlassSinglePiece>();
                if (glass != null) glass.partLevel = level;
            }
            else
            {
                var piece = GetComponent<SinglePiece>();
                if (piece != null) piece.partLevel = level;
            }
            if (first) Services.Counters.Add("stationLevelUps");
            SetWeapons();
        }
    }

    /// <summary>Refreshes the two level labels and shows the model of the current level.</summary>
    public void SetWeapons()
    {
        if (keyLevelTexts.Count > 0) keyLevelTexts[0].text = _texts.Of(currentNumber);
        if (keyLevelTexts.Count > 1)
            keyLevelTexts[1].text = currentNumber < powerNeededForNewNumber.Count - 1 ? _texts.Of(currentNumber + 1) : "";
        if (currentNumber >= numberObjects.Count) currentNumber = numberObjects.Count - 1;
        for (int i = 0; i < numberObjects.Count; i++) numberObjects[i].SetActive(i == currentNumber);
    }
}
