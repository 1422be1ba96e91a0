/// <summary>
/// The fail screen's card: how far along the course the squad got before it lost its last gun, and the
/// coins it keeps (coins picked up stay saved).
/// </summary>
public sealed class FailCard : Component
{
    public UIText? progressValue, coinsValue;

    private FramedNumberText _percent = null!, _kept = null!;

    /// <summary>Share of the way from the start to the finish line the squad ran, 0 … 100.</summary>
    public int ProgressPercent
    {
        get
        {
            var runner = PlayerMovement.In(world);
            var finish = world.FindObjectWithTag("Finish");
            if (runner == null || finish == null || finish.transform.position.Z <= 0f) return 0;
            return (int)Math.Clamp(MathF.Round(100f * runner.transform.position.Z / finish.transform.position.Z), 0f, 100f);
        }
    }

    protected override void OnCreate()
    {
        var texts = NumberTexts.In(world);
        _percent = texts.Framed("", "%");
        _kept = texts.Framed("+", "$ KEPT");
    }

    protected override void OnEnable()
    {
        if (progressValue != null) progressValue.text = _percent.Of(ProgressPercent);
        var gm = GameManager.In(world);
        int kept = gm != null && gm.coinsAtStart >= 0 ? Math.Max(0, Services.Settings.GetInt(SaveKeys.Coin) - gm.coinsAtStart) : 0;
        if (coinsValue != null) coinsValue.text = _kept.Of(kept);
    }
}
