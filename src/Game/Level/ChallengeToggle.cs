/// <summary>
/// The start screen's switch for challenge mode: shows whether it is on and flips the saved choice when
/// tapped (a run started with challenge mode for itself alone shows it on and cannot switch it off).
/// </summary>
public sealed class ChallengeToggle : Component
{
    public UIText? label;
    public UIImage? face;

    private int _shown = -1;
    private static readonly Color On = Color.FromHex("#FF4F8B"), Off = new(0.25f, 0.27f, 0.4f, 0.9f);

    public void Toggle()
    {
        var s = Services.Settings;
        s.SetInt(ChallengeMode.Key, s.GetInt(ChallengeMode.Key) != 0 ? 0 : 1);
        Refresh();
    }

    protected override void OnEnable() => Refresh();

    protected override void OnUpdate() => Refresh();

    private void Refresh()
    {
        int on = ChallengeMode.IsOn(Services) ? 1 : 0;
        if (on == _shown) return;
        _shown = on;
        if (label != null) label.text = on == 1 ? "CHALLENGE: ON" : "CHALLENGE: OFF";
        if (face != null) face.color = on == 1 ? On : Off;
    }
}
