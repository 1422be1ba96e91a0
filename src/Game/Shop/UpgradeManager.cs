using System.Collections;
using System.Globalization;

/// <summary>
/// The upgrade shop on the start screen: entry 0 raises the start level (every fifth purchase raises
/// the level of the gun the squad starts with, up to 7), entry 1 the fire rate. Prices and fire-rate
/// effects come from the "UpgradePrices" document; purchase counts, coins and levels live in the store.
/// </summary>
public sealed class UpgradeManager : Component
{
    public const string RemoteKey = RemoteKeys.UpgradePrices;
    public const string CoinKey = SaveKeys.Coin;
    public const string StartLevelKey = SaveKeys.MainWeaponStartLevel;
    /// <summary>The start level at which the start-level entry is capped.</summary>
    public const int StartLevelCap = 7;
    /// <summary>Start-level purchases per raise of the start level (one bar each).</summary>
    public const int BarsPerLevel = 5;

    /// <summary>The built-in "UpgradePrices" document.</summary>
    public string defaultUpgradePrices = GameDocuments.UpgradePricesFile;
    /// <summary>Exactly two entries: start level, then fire rate.</summary>
    public List<UpgradeClass> upgrades = new();
    /// <summary>The progress bars of the start-level entry.</summary>
    public List<UIImage> startLevelUpgradeBars = new();
    /// <summary>Element 0: empty bar; element 1: filled bar.</summary>
    public List<Sprite> barSprites = new();

    protected override void OnCreate()
    {
        _texts = NumberTexts.In(world);
        _levelTexts = _texts.Framed("lvl ");
        _priceTexts = _texts.Framed("", "$");
        _rateTexts = FireRateTexts.In(world);
        var prices = LoadPrices();
        for (int i = _shakes.Count; i < upgrades.Count; i++) _shakes.Add(new ShakeSteps());
        Services.Log.Info(_texts.Of(prices.rateEffectAmount.Count));
        for (int i = 0; i < upgrades.Count; i++) upgrades[i].upgradePrices.Clear();
        if (upgrades.Count > 0) upgrades[0].upgradePrices.AddRange(prices.rangePrices);
        if (upgrades.Count > 1)
        {
            upgrades[1].upgradePrices.AddRange(prices.ratePrices);
            upgrades[1].effectamount.AddRange(prices.rateEffectAmount);
        }
        PrepareTexts();
        RefreshUI();
    }

    // Purchases a visit to the shop can make, whose labels are made with the level.
    private const int LabelsAhead = 40;

    /// <summary>The price and level labels every entry can show next, made now, so a purchase does not make them.</summary>
    private void PrepareTexts()
    {
        for (int i = 0; i < upgrades.Count; i++)
        {
            var list = upgrades[i].upgradePrices;
            for (int k = 0; k < list.Count; k++) _priceTexts.Of(list[k]);
            int n = Math.Max(0, PurchaseCount(i));
            for (int k = 1; k <= LabelsAhead; k++) _levelTexts.Of(n + k);
        }
        int tenths = (int)MathF.Round(Math.Max(Services.Settings.GetFloat(SaveKeys.FireRate), 0f) * 10f);
        for (int k = 0; k <= LabelsAhead; k++) _rateTexts.Of(tenths + k);
    }

    /// <summary>
    /// Reads the remote document, falling back to the built-in one (with a warning naming the key) when
    /// the remote text does not parse or cannot serve the entries: each entry needs a price and the
    /// fire-rate entry an effect, and a negative price or effect (which would pay the player, or slow
    /// the guns down) is refused as well.
    /// </summary>
    private UpgradePrices LoadPrices()
    {
        int sceneEffects = upgrades.Count > 1 ? upgrades[1].effectamount.Count : 0;
        var doc = GameDocuments.Read<UpgradePrices>(Services, RemoteKey, defaultUpgradePrices, d => Usable(d, upgrades.Count, sceneEffects));
        doc.ratePrices ??= new List<int>();
        doc.rangePrices ??= new List<int>();
        doc.rateEffectAmount ??= new List<float>();
        return doc;
    }

    /// <summary>Whether a prices document serves a shop of <paramref name="entries"/> entries whose fire-rate entry already holds <paramref name="sceneEffects"/> effects.</summary>
    public static bool Usable(UpgradePrices d, int entries, int sceneEffects)
    {
        if (d.rangePrices == null || d.ratePrices == null || d.rateEffectAmount == null) return false;
        if (entries >= 1 && d.rangePrices.Count == 0) return false;
        if (entries >= 2 && (d.ratePrices.Count == 0 || sceneEffects + d.rateEffectAmount.Count == 0)) return false;
        foreach (var p in d.rangePrices) if (p < 0) return false;
        foreach (var p in d.ratePrices) if (p < 0) return false;
        foreach (var e in d.rateEffectAmount) if (!(e >= 0f) || !float.IsFinite(e)) return false;
        return true;
    }

    /// <summary>Purchase count of entry <paramref name="i"/>.</summary>
    public int PurchaseCount(int i) => Services.Settings.GetInt(upgrades[i].LevelKey);

    /// <summary>
    /// The current price of entry <paramref name="i"/>: the price at its purchase count, the last price
    /// serving for every higher count. False when the entry has no price at all.
    /// </summary>
    public bool TryGetPrice(int i, out int price)
    {
        var list = upgrades[i].upgradePrices;
        if (list.Count == 0) { price = 0; return false; }
        int n = Math.Max(0, PurchaseCount(i));
        price = list[Math.Min(n, list.Count - 1)];
        return true;
    }

    /// <summary>The start level has reached its cap: the start-level entry no longer sells.</summary>
    public bool StartLevelCapped => Services.Settings.GetInt(StartLevelKey) >= StartLevelCap;

    // The labels' texts, made once per number (this world's).
    private NumberTexts _texts = null!;
    private FramedNumberText _levelTexts = null!, _priceTexts = null!;
    private FireRateTexts _rateTexts = null!;

    /// <summary>Redraws every entry.</summary>
    public void RefreshUI()
    {
        for (int i = 0; i < upgrades.Count; i++) RefreshUpgrade(i);
    }

    /// <summary>Redraws entry <paramref name="upgradeNumber"/>: look, level and price labels, and for entry 0 its bars and cap.</summary>
    public void RefreshUpgrade(int upgradeNumber)
    {
        if (upgradeNumber < 0 || upgradeNumber >= upgrades.Count) return;
        var settings = Services.Settings;
        var u = upgrades[upgradeNumber];

        if (upgradeNumber == 0)
        {
            int bought = PurchaseCount(0);
            if (settings.GetInt(u.upgradeName) == 0) settings.SetInt(u.upgradeName, 1);
            int full = ((bought % BarsPerLevel) + BarsPerLevel) % BarsPerLevel;
            for (int j = 0; j < startLevelUpgradeBars.Count; j++)
                SetSprite(startLevelUpgradeBars[j], barSprites, j < full ? 1 : 0);
        }

        int n = PurchaseCount(upgradeNumber);
        bool priced = TryGetPrice(upgradeNumber, out int price);
        bool affordable = priced && settings.GetInt(CoinKey) >= price;
        SetSprite(u.upgradeImage, u.sprites, affordable ? 0 : 1);
        if (u.upgradeLevelText != null) u.upgradeLevelText.text = _levelTexts.Of(n + 1);
        if (u.upgradePriceText != null) u.upgradePriceText.text = priced ? _priceTexts.Of(price) : "";
        // An entry the coins do not pay for does not respond (a tap on it would be refused anyway).
        SetInteractable(u, affordable);

        if (upgradeNumber == 0 && StartLevelCapped)
        {
            SetSprite(u.upgradeImage, u.sprites, 1);
            if (u.upgradeLevelText != null) u.upgradeLevelText.text = "";
            if (u.upgradePriceText != null) u.upgradePriceText.text = "MAX";
            SetInteractable(u, false);
            for (int j = 0; j < startLevelUpgradeBars.Count; j++) SetSprite(startLevelUpgradeBars[j], barSprites, 1);
        }
    }

    /// <summary>
    /// Buys entry <paramref name="upgradeNum"/> if the saved coins pay its current price: the coins go
    /// down by the price, the entry's count goes up, and the upgrade takes effect. Silently refused when
    /// the coins do not suffice (or the start level is capped).
    /// </summary>
    public void PurchaseUpgrade(int upgradeNum)
    {
        if (upgradeNum < 0 || upgradeNum >= upgrades.Count) return;
        if (!TryGetPrice(upgradeNum, out int price)) return;
        if (upgradeNum == 0 && StartLevelCapped)
        {
            Services.Audio.Play(Sounds.Refused);
            return;
        }
        var settings = Services.Settings;
        int coins = settings.GetInt(CoinKey);
        if (coins < price)
        {
            Services.Audio.Play(Sounds.Refused);
            return;
        }

        var u = upgrades[upgradeNum];
        settings.SetInt(CoinKey, coins - price);
        int count = settings.GetInt(u.LevelKey) + 1;
        settings.SetInt(u.LevelKey, count);
        Services.Counters.Add("purchases");
        Services.Audio.Play(Sounds.Purchase);
        Services.Counters.Append(upgradeNum == 0 ? "startLevelPrices" : "fireRatePrices", price);

        GameManager.In(world)?.RefreshCoinText();
        if (u.upgradeImage != null) u.upgradeImage.RunRoutine(ShakeOf(upgradeNum, u.upgradeImage.transform));

        if (upgradeNum != 0)
        {
            var effects = u.effectamount;
            float amount = effects.Count == 0 ? 0f : effects[Math.Min(count, effects.Count - 1)];
            Services.Counters.Append("fireRateSteps", amount == 0f ? 0.1f : amount);
            ShootingValues.In(world)?.FireRateUpgradeFromUI(amount);
        }
        else
        {
            PlayerMain.In(world)?.StartLevelUpgrade();
        }
        RefreshUI();
    }

    // One shake per entry, used again by its next purchase (a second one only while the first still runs).
    private readonly List<ShakeSteps> _shakes = new();

    private ShakeSteps ShakeOf(int entry, Transform bar)
    {
        while (_shakes.Count <= entry) _shakes.Add(new ShakeSteps());
        if (!_shakes[entry].Free) _shakes[entry] = new ShakeSteps();
        return _shakes[entry].Of(bar);
    }

    /// <summary>The purchase shake of an entry's button, run on the button: a swell and a wag, back to rest.</summary>
    private sealed class ShakeSteps : RoutineSteps
    {
        private Transform _bar = null!;

        public ShakeSteps Of(Transform bar)
        {
            _bar = bar;
            Restart();
            return this;
        }

        protected override bool Step(int index)
        {
            var bar = _bar;
            switch (index)
            {
                case 0:
                    Current = null;
                    return true;
                case 1:
                    bar.TweenScale(new Vector3(1.1f, 1.1f, 1.1f), 0.15f);
                    bar.TweenLocalRotate(new Vector3(0f, 0f, -5f), 0.1f);
                    Current = Wait.Seconds(0.1f);
                    return true;
                case 2:
                    bar.TweenLocalRotate(new Vector3(0f, 0f, 5f), 0.05f);
                    Current = Wait.Seconds(0.05f);
                    return true;
                case 3:
                    bar.TweenLocalRotate(Vector3.Zero, 0.05f);
                    Current = Wait.Seconds(0.05f);
                    return true;
                default:
                    bar.TweenScale(Vector3.One, 0.1f);
                    return false;
            }
        }
    }

    private static void SetSprite(UIImage? image, List<Sprite> sprites, int index)
    {
        if (image == null || sprites.Count == 0) return;
        image.sprite = sprites[Math.Min(index, sprites.Count - 1)];
    }

    private static void SetInteractable(UpgradeClass u, bool on)
    {
        var button = u.upgradeImage?.GetComponent<UIButton>();
        if (button != null) button.interactable = on;
    }
}
