/// <summary>The upgrade shop's two entries with the start-level bars, for the start screen.</summary>
public sealed class ShopTemplates : TemplateBuilders
{
    /// <summary>Names of the two entries; their store keys are these names and these names followed by "Level".</summary>
    public const string StartLevelUpgradeName = "StartLevelUpgrade";
    public const string FireRateUpgradeName = "FireRateUpgrade";

    private Sprite? _shopAffordable, _shopUnaffordable, _barEmpty, _barFull;

    public ShopTemplates(TemplateSetup setup) : base(setup) { }

    /// <summary>The shop's template; the level base puts a copy of it on its start screen, under the start button.</summary>
    public void Register() => Registry.Register("Shop", root => BuildShopInto(root));

    private UpgradeManager BuildShopInto(SceneObject shop)
    {
        EnsureShopSprites();
        // On its own (a test, or a screen that is not centred) the shop sits at the bottom of the screen.
        shop.transform.localPosition = new Vector3(540f, 205f, 0f);
        var manager = shop.AddComponent<UpgradeManager>();
        manager.defaultUpgradePrices = GameDocuments.UpgradePricesFile;
        manager.barSprites.Add(_barEmpty!);
        manager.barSprites.Add(_barFull!);

        var startLevel = BuildShopEntry(shop, "UpgradeStartLevelButton", "START GUN", StartLevelUpgradeName, new Vector3(-255f, 0f, 0f));
        var fireRate = BuildShopEntry(shop, "UpgradeFireRateButton", "FIRE RATE", FireRateUpgradeName, new Vector3(255f, 0f, 0f));
        manager.upgrades.Add(startLevel);
        manager.upgrades.Add(fireRate);
        startLevel.upgradeImage!.GetComponent<UIButton>()!.onClick += () => manager.PurchaseUpgrade(0);
        fireRate.upgradeImage!.GetComponent<UIButton>()!.onClick += () => manager.PurchaseUpgrade(1);
        // A tap on an entry the coins do not pay for gets a refusal sound.
        startLevel.upgradeImage!.GetComponent<UIButton>()!.onRefused += () => manager.PurchaseUpgrade(0);
        fireRate.upgradeImage!.GetComponent<UIButton>()!.onRefused += () => manager.PurchaseUpgrade(1);

        // Five bars across the start-level entry, under its title: one fills per purchase, and the
        // fifth raises the start gun and empties them again.
        var bars = shop.CreateChild("StartLevelBars");
        bars.transform.localPosition = new Vector3(-255f, 30f, 0f);
        for (int j = 0; j < UpgradeManager.BarsPerLevel; j++)
        {
            var bar = bars.CreateChild("Bar" + j);
            bar.transform.localPosition = new Vector3((j - 2) * 70f, 0f, 0f);
            var img = bar.AddComponent<UIImage>();
            img.size = new Vector2(60f, 22f);
            img.sprite = _barEmpty;
            img.raycastTarget = false;
            manager.startLevelUpgradeBars.Add(img);
        }

        // The fire-rate entry's matching middle row: a pill as wide as the bars with the current rate.
        var rate = shop.CreateChild("FireRateNow");
        rate.transform.localPosition = new Vector3(255f, 30f, 0f);
        var pill = rate.AddComponent<UIImage>();
        pill.size = new Vector2(340f, 34f);
        pill.color = new Color(0f, 0f, 0f, 0.35f);
        pill.cornerRadius = 17f;
        pill.raycastTarget = false;
        var rateText = ShopText(rate, "Text", "1.0 / s", 30f, Vector3.Zero, new Color(1f, 0.95f, 0.55f));
        rateText.size = new Vector2(340f, 34f);
        shop.AddComponent<FireRateReadout>().text = rateText;
        return manager;
    }

    private UpgradeClass BuildShopEntry(SceneObject shop, string objectName, string title, string upgradeName, Vector3 localPos)
    {
        var entry = shop.CreateChild(objectName);
        entry.transform.localPosition = localPos;
        var face = entry.AddComponent<UIImage>();
        face.size = new Vector2(440f, 240f);
        face.sprite = _shopAffordable;
        entry.AddComponent<UIButton>();

        ShopText(entry, "Title", title, 42f, new Vector3(0f, 80f, 0f), Color.White);
        var level = ShopText(entry, "LevelText", "lvl 1", 38f, new Vector3(0f, -12f, 0f), new Color(1f, 1f, 1f, 0.92f));
        var price = ShopText(entry, "PriceText", "0$", 62f, new Vector3(0f, -72f, 0f), new Color(1f, 0.95f, 0.55f));

        var u = new UpgradeClass { upgradeName = upgradeName, upgradeImage = face, upgradeLevelText = level, upgradePriceText = price };
        u.sprites.Add(_shopAffordable!);
        u.sprites.Add(_shopUnaffordable!);
        return u;
    }

    private static UIText ShopText(SceneObject parent, string name, string text, float fontSize, Vector3 localPos, Color color)
    {
        var o = parent.CreateChild(name);
        o.transform.localPosition = localPos;
        var t = o.AddComponent<UIText>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.size = new Vector2(420f, fontSize * 1.3f);
        t.raycastTarget = false;
        t.outline = new Color(0f, 0f, 0f, 0.55f);
        return t;
    }

    private void EnsureShopSprites()
    {
        if (_shopAffordable != null) return;
        _shopAffordable = RoundedSprite("ShopAffordable", 176, 100, 18, new Color(0.36f, 0.85f, 0.36f), new Color(0.13f, 0.56f, 0.2f), new Color(0.08f, 0.33f, 0.1f));
        _shopUnaffordable = RoundedSprite("ShopUnaffordable", 176, 100, 18, new Color(0.62f, 0.62f, 0.66f), new Color(0.4f, 0.4f, 0.45f), new Color(0.25f, 0.25f, 0.28f));
        _barEmpty = RoundedSprite("BarEmpty", 56, 21, 6, new Color(0.3f, 0.3f, 0.34f, 0.9f), new Color(0.2f, 0.2f, 0.24f, 0.9f), new Color(0.85f, 0.85f, 0.9f));
        _barFull = RoundedSprite("BarFull", 56, 21, 6, new Color(1f, 0.86f, 0.25f), new Color(1f, 0.58f, 0.08f), new Color(0.55f, 0.3f, 0.02f));
    }

    /// <summary>A rounded rectangle with a vertical gradient (top to bottom) and a darker rim.</summary>
    private static Sprite RoundedSprite(string name, int w, int h, float radius, Color top, Color bottom, Color rim)
    {
        var tex = new Texture(name, w, h) { Repeat = false };
        float rimWidth = MathF.Max(1.5f, h * 0.06f);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                // Distance to the rounded rectangle's edge (negative inside).
                float qx = MathF.Abs(px - w * 0.5f) - (w * 0.5f - radius);
                float qy = MathF.Abs(py - h * 0.5f) - (h * 0.5f - radius);
                float outside = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f));
                float d = outside + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
                float alpha = MathUtil.Clamp01(0.5f - d);
                var fill = Color.Lerp(bottom, top, py / h);
                var c = Color.Lerp(fill, rim, MathUtil.Clamp01(d + rimWidth + 0.5f));
                tex.SetPixel(x, y, c.WithAlpha(c.a * alpha));
            }
        tex.Version++;
        return new Sprite(name, tex);
    }
}
