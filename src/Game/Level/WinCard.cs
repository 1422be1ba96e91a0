using Vask;

/// <summary>
/// The win screen's card: what this run reached. On a level with finish rows it shows the row
/// reached, the best row (the saved best, counted from 1 like the plates) and the coins earned this
/// level; a new best adds "NEW BEST!". On a level that ends in the money mini-game the first column
/// shows the money the safe took in. Filled each time the screen is shown and kept up while coins
/// still arrive.
/// </summary>
public sealed class WinCard : Component
{
    public UIText? firstCaption, firstValue;
    public UIText? bestCaption, bestValue;
    public UIText? coinsValue;
    /// <summary>Shown on a new best.</summary>
    public SceneObject? newBestBadge;

    private int _shownCoins = int.MinValue;

    private static readonly Dictionary<int, string> GainTexts = new();
    private static string Gain(int n)
    {
        lock (GainTexts)
        {
            if (!GainTexts.TryGetValue(n, out var s)) GainTexts[n] = s = "+" + NumberText.Of(n) + "$";
            return s;
        }
    }

    /// <summary>Coins earned since the level started (never below 0: the shop spends before the start).</summary>
    public int CoinsEarned
    {
        get
        {
            var gm = GameManager.In(world);
            if (gm == null || gm.coinsAtStart < 0) return 0;
            return Math.Max(0, Services.Settings.GetInt(SaveKeys.Coin) - gm.coinsAtStart);
        }
    }

    protected override void OnEnable()
    {
        _shownCoins = int.MinValue;
        var fm = FinishManager.In(world);
        int best = Services.Settings.GetInt(SaveKeys.HighScore);
        if (fm != null && fm.rowReached >= 0)
        {
            Set(firstCaption, "ROW");
            Set(firstValue, NumberText.Of(fm.rowReached + 1));
            Set(bestCaption, "BEST");
            Set(bestValue, best > 0 ? NumberText.Of(best + 1) : "-");
            newBestBadge?.SetActive(fm.newBest);
        }
        else
        {
            var safe = FindMiniGame();
            Set(firstCaption, safe != null ? "SAFE" : "ROW");
            Set(firstValue, safe != null ? Gain((int)MathF.Round(safe.currentAmount)) : "-");
            Set(bestCaption, "BEST");
            Set(bestValue, best > 0 ? NumberText.Of(best + 1) : "-");
            newBestBadge?.SetActive(false);
        }
        if (newBestBadge != null && newBestBadge.activeSelf)
        {
            var t = newBestBadge.transform;
            t.KillTweens();
            t.localScale = Vector3.One;
            t.TweenScale(new Vector3(1.12f), 0.45f).SetLoops(-1, yoyo: true).SetEase(Ease.InOutSine);
        }
        RefreshCoins();
    }

    protected override void OnUpdate() => RefreshCoins();

    private void RefreshCoins()
    {
        int earned = CoinsEarned;
        if (earned == _shownCoins) return;
        _shownCoins = earned;
        Set(coinsValue, Gain(earned));
    }

    private MiniGameMainScript? FindMiniGame()
    {
        var comps = world.ComponentsInOrder;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is MiniGameMainScript m && !m.isRemoved) return m;
        return null;
    }

    private static void Set(UIText? t, string s) { if (t != null) t.text = s; }
}
