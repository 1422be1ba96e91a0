/// <summary>
/// A coin total on a screen that has no part in the level's money flow (the start screen, above the
/// shop): shows the saved "Coin" and follows it when a purchase spends coins. Writes its text only when
/// the total changes, from the shared number texts, so it allocates nothing per frame.
/// </summary>
public sealed class CoinCounter : Component
{
    public UIText? text;

    private int _shown = int.MinValue;
    private NumberTexts _texts = null!;

    protected override void OnCreate() => _texts = NumberTexts.In(world);

    protected override void OnEnable() => Refresh();

    protected override void OnUpdate() => Refresh();

    private void Refresh()
    {
        if (text == null) return;
        int coins = Services.Settings.GetInt(SaveKeys.Coin);
        if (coins == _shown) return;
        _shown = coins;
        text.text = _texts.Of(coins);
    }
}
