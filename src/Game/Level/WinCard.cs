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
    /// <summary>The card's stars in the order they are earned; the unearned ones are dimmed.</summary>
    public List<UIImage> stars = new();
    /// <summary>Tint of a star not earned.</summary>
    public static readonly Color DimStar = new(0.18f, 0.2f, 0.32f, 0.75f);

    private int _shownCoins = int.MinValue;
    private NumberTexts _texts = null!;

    protected override void OnCreate() => _texts = NumberTexts.In(world);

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
        ShowStars();
        var ending = EndingTally.Of(world);
        int best = Services.Settings.GetInt(SaveKeys.HighScore);
        bool newBest = false;
        if (ending.HasFinish && ending.FinishRowReached >= 0)
        {
            // A finish with barrel rows: the row reached, the best row, the coins.
            Set(firstCaption, "ROW");
            Set(firstValue, _texts.Of(ending.FinishRowReached + 1));
            Set(bestCaption, "BEST");
            // The row just reached has been weighed against the best already, so the best is never
            // below it; a saved best of 0 is also the first row, not "no best".
            Set(bestValue, _texts.Of(Math.Max(best, ending.FinishRowReached) + 1));
            newBest = ending.FinishNewBest;
            Layout(true, true);
        }
        else if (ending.HasMiniGame)
        {
            // A level that ends after the money mini-game: what the safe took in, and the coins.
            Set(firstCaption, "SAFE");
            Set(firstValue, _texts.Gain.Of((int)MathF.Round(ending.SafeAmount)));
            Layout(true, false);
        }
        else if (ending.Targets > 0)
        {
            // A finish of blend-shape targets: how many burst, and the coins.
            Set(firstCaption, "TARGETS");
            firstValue?.SetText(TargetsText(ending.TargetsBurst, ending.Targets));
            Layout(true, false);
        }
        else Layout(false, false);
        newBestBadge?.SetActive(newBest);
        if (newBest && newBestBadge != null)
        {
            var t = newBestBadge.transform;
            t.KillTweens();
            t.localScale = Vector3.One;
            t.TweenScale(new Vector3(1.12f), 0.45f).SetLoops(-1, yoyo: true).SetEase(Ease.InOutSine);
        }
        RefreshCoins();
    }

    /// <summary>Stars earned in this level (from its score keeper; three when the level keeps no score).</summary>
    public int Earned
    {
        get
        {
            var score = LevelScore.In(world);
            return score == null ? 3 : score.finished ? score.result.Stars : 0;
        }
    }

    private void ShowStars()
    {
        int earned = Earned;
        for (int i = 0; i < stars.Count; i++)
        {
            var s = stars[i];
            bool on = i < earned;
            s.color = on ? Color.White : DimStar;
            var t = s.transform;
            t.KillTweens();
            if (!on) { t.localScale = new Vector3(0.8f); continue; }
            // Earned stars pop in one after another as the card grows in.
            t.localScale = Vector3.Zero;
            t.TweenScale(Vector3.One, 0.25f).SetDelay(0.1f + 0.1f * i).SetEase(Ease.OutBack);
        }
    }

    private readonly char[] _targets = new char[24];

    /// <summary>Makes the value text's buffer for "popped/total" now: the card itself is made only when it first shows, in play.</summary>
    public void ReserveTexts() => firstValue?.ReserveChars(_targets.Length);

    /// <summary>"popped/total", written into this card's own characters (a new pair each level would be a new string).</summary>
    private ReadOnlySpan<char> TargetsText(int popped, int total)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        popped.TryFormat(_targets, out int a, default, inv);
        _targets[a++] = '/';
        total.TryFormat(_targets.AsSpan(a), out int b, default, inv);
        return _targets.AsSpan(0, a + b);
    }

    /// <summary>Shows the card's columns in use, spread evenly across it: first, best, then the coins.</summary>
    private void Layout(bool first, bool bestColumn)
    {
        Show(firstCaption, firstValue, first);
        Show(bestCaption, bestValue, bestColumn);
        int n = 1 + (first ? 1 : 0) + (bestColumn ? 1 : 0);
        float step = n == 3 ? 310f : 360f;
        float x = -(n - 1) * step / 2f;
        if (first) { Place(firstCaption, x); Place(firstValue, x); x += step; }
        if (bestColumn) { Place(bestCaption, x); Place(bestValue, x); x += step; }
        Place(coinsValue, x);
        if (coinsValue != null) Place(coinsCaption, x);
    }

    /// <summary>The coins column's caption (found beside its value).</summary>
    public UIText? coinsCaption;

    private static void Show(UIText? caption, UIText? value, bool on)
    {
        caption?.sceneObject.SetActive(on);
        value?.sceneObject.SetActive(on);
    }

    private static void Place(UIText? t, float x)
    {
        if (t == null) return;
        var p = t.transform.localPosition;
        t.transform.localPosition = new Vector3(x, p.Y, p.Z);
    }

    protected override void OnUpdate() => RefreshCoins();

    private void RefreshCoins()
    {
        int earned = CoinsEarned;
        if (earned == _shownCoins) return;
        _shownCoins = earned;
        Set(coinsValue, _texts.Gain.Of(earned));
    }

    private static void Set(UIText? t, string s) { if (t != null) t.text = s; }
}
