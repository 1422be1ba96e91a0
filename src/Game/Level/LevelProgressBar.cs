/// <summary>
/// The level progress bar on the in-game screen: fills from the squad's start to the finish line and
/// shows the current and next level numbers at its ends.
/// </summary>
public sealed class LevelProgressBar : Component
{
    public UIImage? fill;
    public UIText? currentLevelText;
    public UIText? nextLevelText;
    /// <summary>The finish line; found by its "Finish" tag at the first frame when not set.</summary>
    public Transform? finishLine;

    private float _startZ;
    private bool _ready;

    protected override void OnStart()
    {
        int level = Math.Max(1, Services.Settings.GetInt(SaveKeys.Level));
        var texts = NumberTexts.In(world);
        if (currentLevelText != null) currentLevelText.text = texts.Of(level);
        if (nextLevelText != null) nextLevelText.text = texts.Of(level + 1);
        if (finishLine == null) finishLine = world.FindObjectWithTag("Finish")?.transform;
        var mover = PlayerMovement.In(world);
        if (mover != null) _startZ = mover.transform.position.Z;
        _ready = mover != null && finishLine != null;
        if (fill != null) fill.fillAmount = 0f;
    }

    protected override void OnUpdate()
    {
        if (!_ready || fill == null) return;
        var mover = PlayerMovement.In(world);
        if (mover == null || finishLine == null) return;
        float length = finishLine.position.Z - _startZ;
        fill.fillAmount = length <= 0f ? 1f : MathUtil.Clamp01((mover.transform.position.Z - _startZ) / length);
        // Each quarter of the way the bar pulses.
        int quarter = (int)(fill.fillAmount * 4f);
        if (quarter > _quarter)
        {
            _quarter = quarter;
            var bar = fill.transform.parent ?? fill.transform;
            bar.KillTweens(true);
            bar.TweenPunchScale(new Vector3(0.12f, 0.5f, 0f), 0.35f, 5, 0.6f);
        }
    }

    private int _quarter;
}
