/// <summary>
/// A coin total on a screen that has no part in the level's money flow (the start screen, above the
/// shop): shows the saved "Coin" and follows it when a purchase spends coins. Writes its text only when
/// the total changes, as characters into the text's own buffer, so it allocates nothing per frame.
/// </summary>
public sealed class CoinCounter : Component
{
    public UIText? text;

    private int _shown = int.MinValue;
    private readonly char[] _chars = new char[NumberText.MaxIntChars];

    protected override void OnCreate() => text?.ReserveChars(NumberText.MaxIntChars);

    protected override void OnEnable() => Refresh();

    protected override void OnUpdate() => Refresh();

    private void Refresh()
    {
        if (text == null) return;
        int coins = Services.Settings.GetInt(SaveKeys.Coin);
        if (coins == _shown) return;
        _shown = coins;
        text.SetText(NumberText.Write(coins, _chars));
    }
}
