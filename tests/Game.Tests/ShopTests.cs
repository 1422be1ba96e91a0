/*
 * Drives the two-entry upgrade shop from start to sale and checks what the player pays, sees and
 * keeps. Open seeds a remote price document and a coin balance, starts a world holding the shop
 * and hands back a Shop record. Tests then buy through an entry's button or by calling
 * PurchaseUpgrade directly. Results are read from the settings store, the labels and sprites, and
 * the purchases counter. Entry 0 raises the start level and pays from rangePrices; entry 1 raises
 * the fire rate and pays from ratePrices, with its gain taken from rateEffectAmount.
 */
namespace Game.Tests;

public class ShopTests
{
    /// <summary>
    /// The lists are short so that a test can run off their end: fire rate costs 100, 200, 300 and
    /// start level 50, 60, and after that the last price repeats.
    /// </summary>
    private const string Prices = "{\"ratePrices\": [100, 200, 300], \"rangePrices\": [50, 60], \"rateEffectAmount\": [0.5, 0.25, 0.125]}";

    /// <summary>
    /// The index is the entry's identity: 0 is the start level and 1 the fire rate, the same
    /// numbers PurchaseUpgrade takes. Coin reads the store on each access, so it shows the balance
    /// after a purchase without any refresh.
    /// </summary>
    private sealed record Shop(FinishTestWorld T, UpgradeManager Manager)
    {
        public UpgradeClass StartLevel => Manager.upgrades[0];
        public UpgradeClass FireRate => Manager.upgrades[1];
        public int Coin => T.Store.GetInt("Coin");
        public UIButton Button(int i) => Manager.upgrades[i].upgradeImage!.GetComponent<UIButton>()!;
    }

    /// <summary>
    /// Prices and save values go in through the before callback, so the shop finds them when it
    /// starts. The manager is caught in a local while the world is built, so it is set only if that
    /// callback has run by the time Start returns.
    /// </summary>
    private static Shop Open(int coins, string? remote = Prices, Action<MemorySettingsStore>? store = null, bool withGuns = true)
    {
        UpgradeManager? manager = null;
        var t = FinishTestWorld.Start(w =>
        {
            if (withGuns)
            {
                w.CreateObject("ShootingValues").AddComponent<ShootingValues>();
                w.CreateObject("Squad").AddComponent<PlayerMain>();
            }
            manager = TestWorld.Spawn(w, "Shop", Vector3.Zero).GetComponent<UpgradeManager>()!;
        }, before: t =>
        {
            // A null remote leaves the key unset, which differs from an unreadable document: that
            // one is present and has to be rejected.
            if (remote != null) t.Remote.Values["UpgradePrices"] = remote;
            t.Store.SetInt("Coin", coins);
            // Runs after the coins are written, so a test's own store setup may override the
            // balance too.
            store?.Invoke(t.Store);
        });
        return new Shop(t, manager!);
    }

    /// <summary>
    /// The price index is the purchase count held at the last element: count 2 reads 300, and
    /// counts 3 and 40 read 300 again. The label shows the count plus one, so 40 bought reads "lvl
    /// 41".
    /// </summary>
    [Theory]
    [InlineData(0, 100, "lvl 1")]
    [InlineData(1, 200, "lvl 2")]
    [InlineData(2, 300, "lvl 3")]
    [InlineData(3, 300, "lvl 4")] // the last price serves for every later purchase
    [InlineData(40, 300, "lvl 41")]
    public void The_price_follows_the_purchase_count_and_the_last_one_repeats(int bought, int price, string level)
    {
        var shop = Open(1000, store: s => s.SetInt("FireRateUpgradeLevel", bought));
        Assert.Equal(price + "$", shop.FireRate.upgradePriceText!.text);
        Assert.Equal(level, shop.FireRate.upgradeLevelText!.text);

        shop.Manager.PurchaseUpgrade(1);
        Assert.Equal(1000 - price, shop.Coin);
        Assert.Equal(bought + 1, shop.T.Store.GetInt("FireRateUpgradeLevel"));
    }

    [Fact]
    public void Three_purchases_walk_the_price_list_and_then_stay_on_its_last_price()
    {
        // The five purchases cost 100 + 200 + 3 * 300 = 1200, so 2000 coins keep affordability out
        // of this test.
        var shop = Open(2000);
        int[] paid = new int[5];
        for (int i = 0; i < 5; i++)
        {
            // The price paid is measured as the drop in the balance around one click, so the test
            // does not depend on the label being right.
            int before = shop.Coin;
            shop.Button(1).Click();
            paid[i] = before - shop.Coin;
        }
        Assert.Equal(new[] { 100, 200, 300, 300, 300 }, paid);
        Assert.Equal("300$", shop.FireRate.upgradePriceText!.text);
        Assert.Equal("lvl 6", shop.FireRate.upgradeLevelText!.text);
        Assert.Equal(5, shop.T.Services.Counters.Get("purchases"));
    }

    [Fact]
    public void Too_few_coins_show_the_unaffordable_look_and_a_tap_changes_nothing()
    {
        // 99 is one coin short of the first fire-rate price of 100 but above the start level's 50,
        // so the two entries must show different looks at once.
        var shop = Open(99);
        Assert.Same(shop.FireRate.sprites[1], shop.FireRate.upgradeImage!.sprite);
        Assert.Same(shop.StartLevel.sprites[0], shop.StartLevel.upgradeImage!.sprite); // 50 is affordable
        Assert.False(shop.Button(1).interactable);
        Assert.True(shop.Button(0).interactable);
        float rate = shop.T.Store.GetFloat("FireRate");

        shop.Button(1).Click();
        // The direct call skips the button, so PurchaseUpgrade has to check the balance itself and
        // not rely on a disabled button.
        shop.Manager.PurchaseUpgrade(1);

        Assert.Equal(99, shop.Coin);
        Assert.Equal(0, shop.T.Store.GetInt("FireRateUpgradeLevel"));
        Assert.Equal(rate, shop.T.Store.GetFloat("FireRate"));
        Assert.Equal(0, shop.T.Services.Counters.Get("purchases"));
    }

    [Fact]
    public void A_purchase_redraws_the_other_entry_for_the_new_balance()
    {
        var shop = Open(130);
        Assert.Same(shop.StartLevel.sprites[0], shop.StartLevel.upgradeImage!.sprite);
        shop.Manager.PurchaseUpgrade(1); // 130 - 100 = 30, less than the start level's 50
        Assert.Same(shop.StartLevel.sprites[1], shop.StartLevel.upgradeImage!.sprite);
        Assert.False(shop.Button(0).interactable);
        // The entry just bought is redrawn as well: its next price is 200 and only 30 coins are
        // left.
        Assert.Same(shop.FireRate.sprites[1], shop.FireRate.upgradeImage!.sprite);
    }

    /// <summary>
    /// The effect index is the count after the purchase, held at the last element. With three
    /// amounts, purchases 1, 2 and 3 read indexes 1, 2 and 2, giving 0.25, 0.125, 0.125; element 0
    /// is passed over unless it is the only one.
    /// </summary>
    [Theory]
    [InlineData("[0.5, 0.25, 0.125]", new[] { 0.25f, 0.125f, 0.125f })] // the first purchase uses element 1
    [InlineData("[0.3]", new[] { 0.3f, 0.3f, 0.3f })]                   // a single element serves every purchase
    [InlineData("[0.5, 0]", new[] { 0.1f, 0.1f })]                      // an amount of 0 raises by 0.1
    public void Fire_rate_purchases_raise_the_saved_rate_by_the_effect_at_the_new_count(string effects, float[] steps)
    {
        string doc = "{\"ratePrices\": [10], \"rangePrices\": [10], \"rateEffectAmount\": " + effects + "}";
        var shop = Open(1000, doc);
        float rate = shop.T.Store.GetFloat("FireRate");
        // The saved rate is already 1 before anything is bought, so the steps below are measured
        // from a known base.
        Assert.Equal(1f, rate);
        foreach (var step in steps)
        {
            shop.Manager.PurchaseUpgrade(1);
            float now = shop.T.Store.GetFloat("FireRate");
            // Compared to four decimals, because subtracting two floats leaves a rounding error.
            Assert.Equal(step, now - rate, 4);
            rate = now;
        }
    }

    /// <summary>
    /// Two saved counts move together: StartLevelUpgradeAmount goes back to 0 after the fifth
    /// purchase, while StartLevelUpgradeLevel runs on to 5 and keeps the price at the end of its
    /// list.
    /// </summary>
    [Fact]
    public void Every_fifth_start_level_purchase_raises_the_start_gun_and_empties_the_bars()
    {
        var shop = Open(1000);
        var bars = shop.Manager.startLevelUpgradeBars;
        Assert.Equal(5, bars.Count);
        for (int n = 1; n <= 4; n++)
        {
            shop.Manager.PurchaseUpgrade(0);
            Assert.Equal(n, bars.Count(b => b.sprite == shop.Manager.barSprites[1]));
            Assert.Equal(0, shop.T.Store.GetInt("MainWeaponStartLevel"));
        }
        shop.Manager.PurchaseUpgrade(0);
        Assert.All(bars, b => Assert.Same(shop.Manager.barSprites[0], b.sprite));
        Assert.Equal(1, shop.T.Store.GetInt("MainWeaponStartLevel"));
        Assert.Equal(0, shop.T.Store.GetInt("StartLevelUpgradeAmount"));
        Assert.Equal(5, shop.T.Store.GetInt("StartLevelUpgradeLevel"));
        // The first purchase costs 50 and the next four cost the repeating last price of 60, 290
        // in all.
        Assert.Equal(1000 - 50 - 4 * 60, shop.Coin);

        shop.Manager.PurchaseUpgrade(0); // the seventh purchase overall: two bars full
        shop.Manager.PurchaseUpgrade(0);
        Assert.Equal(2, bars.Count(b => b.sprite == shop.Manager.barSprites[1]));
    }

    /// <summary>
    /// 7 is the cap itself; 9 checks that a saved level above it is treated the same way and is
    /// left as it stands. The 35 saved purchases match seven rounds of five.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(9)]
    public void At_the_start_level_cap_the_entry_shows_MAX_full_bars_and_refuses_taps(int startLevel)
    {
        var shop = Open(1000, store: s => { s.SetInt("MainWeaponStartLevel", startLevel); s.SetInt("StartLevelUpgradeLevel", 35); });
        var u = shop.StartLevel;
        Assert.Equal("MAX", u.upgradePriceText!.text);
        Assert.Equal("", u.upgradeLevelText!.text);
        Assert.Same(u.sprites[1], u.upgradeImage!.sprite);
        Assert.False(shop.Button(0).interactable);
        Assert.All(shop.Manager.startLevelUpgradeBars, b => Assert.Same(shop.Manager.barSprites[1], b.sprite));

        shop.Button(0).Click();
        shop.Manager.PurchaseUpgrade(0); // a call past the button is refused too
        Assert.Equal(1000, shop.Coin);
        Assert.Equal(startLevel, shop.T.Store.GetInt("MainWeaponStartLevel"));

        // The fire-rate entry still sells.
        Assert.True(shop.Button(1).interactable);
        shop.Manager.PurchaseUpgrade(1);
        Assert.Equal(900, shop.Coin);
    }

    /// <summary>
    /// Merely opening the shop writes the marker, with no coins and no purchase; the fire-rate
    /// entry must leave no marker of its own.
    /// </summary>
    [Fact]
    public void The_first_entry_writes_its_marker_once()
    {
        var shop = Open(0, withGuns: false);
        Assert.Equal(1, shop.T.Store.GetInt("StartLevelUpgrade"));
        Assert.False(shop.T.Store.HasKey("FireRateUpgrade"));
    }

    /// <summary>
    /// The cases are missing lists, each list empty in turn, a negative price, a negative effect, a
    /// fractional price and text that is not JSON. Each must be refused as a whole, so the valid
    /// lists beside a bad one are dropped too.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{\"ratePrices\": [], \"rangePrices\": [10], \"rateEffectAmount\": [0.1]}")]
    [InlineData("{\"ratePrices\": [10], \"rangePrices\": [], \"rateEffectAmount\": [0.1]}")]
    [InlineData("{\"ratePrices\": [10], \"rangePrices\": [10], \"rateEffectAmount\": []}")]
    [InlineData("{\"ratePrices\": [10], \"rangePrices\": [-10], \"rateEffectAmount\": [0.1]}")]
    [InlineData("{\"ratePrices\": [10], \"rangePrices\": [10], \"rateEffectAmount\": [-0.5]}")]
    [InlineData("{\"ratePrices\": [10.5], \"rangePrices\": [10], \"rateEffectAmount\": [0.1]}")]
    [InlineData("prices")]
    public void A_remote_document_too_short_or_wrong_falls_back_to_the_built_in_prices(string remote)
    {
        var shop = Open(100000, remote);
        Assert.Contains(shop.T.Log.Warnings, w => w.Contains("UpgradePrices"));
        // The expected values are parsed from the built-in document here, so a change to its
        // prices needs no change in this test.
        Assert.True(new GameDocuments().TryParse<UpgradePrices>(new GameDocuments().BuiltInText(GameDocuments.UpgradePricesFile), out var builtIn, out _));
        Assert.Equal(builtIn.rangePrices, shop.StartLevel.upgradePrices);
        Assert.Equal(builtIn.ratePrices, shop.FireRate.upgradePrices);
        Assert.Equal(builtIn.rateEffectAmount, shop.FireRate.effectamount);

        shop.Manager.PurchaseUpgrade(0);
        shop.Manager.PurchaseUpgrade(1);
        Assert.Equal(100000 - builtIn.rangePrices[0] - builtIn.ratePrices[0], shop.Coin);
        Assert.Empty(shop.T.World.Errors);
    }
}
