/*
 * Checks how power gained by the squad turns into guns and how gun levels are shown. WithBar makes
 * a weapon scene with the HUD attached, and AddCubes feeds it power and waits for the bar. Tests
 * compare the gunsJoined counter with a reading taken beforehand, because guns that joined during
 * setup may already be in it. The later tests cover the saved start level, the side bar, the
 * badges and the part levels.
 */
namespace Game.Tests;

/// <summary>The power bar, its self-extending thresholds, the start level, the side bar and the badges.</summary>
public class PowerTests
{
    /// <summary>
    /// The fill image and text position are handed to the roster in the configure callback, and the
    /// short run afterwards lets the scene settle before a test reads it.
    /// </summary>
    private static WeaponTestScene WithBar()
    {
        var s = new WeaponTestScene(slots: 8, configure: (_, r) =>
        {
            var hud = r.world.Instantiate(r.world.Templates.Get("WeaponsHud"));
            r.fillImage = hud.transform.Find("PowerBar/Fill")!.sceneObject.GetComponent<UIImage>();
            r.weaponTextInstPosition = hud.transform.Find("WeaponTextPosition");
        });
        s.StepSeconds(0.1f);
        return s;
    }

    /// <summary>
    /// Power goes in one unit at a time, so thresholds are met one by one; a single large gain
    /// behaves differently, as the test with several thresholds shows.
    /// </summary>
    private static void AddCubes(WeaponTestScene s, int n)
    {
        for (int i = 0; i < n; i++) s.roster.AddPower(1f);
        s.StepSeconds(0.25f); // the bar's fill tween
    }

    [Fact]
    public void Thresholds_bring_one_gun_each_and_extend_themselves_at_the_last_one()
    {
        var s = WithBar();
        long guns = s.world.Services.Counters.Get("gunsJoined");
        // The bar shows progress between two thresholds: 9 of the 10 needed gives 0.9, and the
        // tenth empties it again.
        AddCubes(s, 9);
        Assert.Equal(0.9f, s.roster.fillImage!.fillAmount, 4);
        Assert.Equal(guns, s.world.Services.Counters.Get("gunsJoined"));

        AddCubes(s, 1);
        Assert.Equal(0f, s.roster.fillImage.fillAmount, 4);
        Assert.Equal(guns + 1, s.world.Services.Counters.Get("gunsJoined"));
        Assert.Equal(1, s.roster.currentAmount);

        // The total is now 25, the last threshold of the list, which makes the list grow by twenty
        // entries spaced 50 apart: 75, 125 and so on up to 1025.
        AddCubes(s, 15);
        var expected = new List<float> { 0f, 10f, 25f };
        for (int k = 1; k <= 20; k++) expected.Add(25f + 50f * k);
        Assert.Equal(expected, s.roster.powerNeededForNewWeapon);
        Assert.Equal(0f, s.roster.fillImage.fillAmount, 4);
        Assert.Equal(guns + 2, s.world.Services.Counters.Get("gunsJoined"));

        // This brings the total to 74, one short of the next threshold at 75.
        AddCubes(s, 49);
        Assert.Equal(guns + 2, s.world.Services.Counters.Get("gunsJoined"));
        AddCubes(s, 1);
        Assert.Equal(guns + 3, s.world.Services.Counters.Get("gunsJoined"));
        Assert.Equal(1025f, s.roster.powerNeededForNewWeapon[^1]);
    }

    /// <summary>
    /// A gain of 35 passes 10, 20 and 30, so the position moves on by three but only one gun comes.
    /// At 39 nothing happens, and 40 brings the next gun. The entry of 50 is not reached, so the
    /// list does not extend itself.
    /// </summary>
    [Fact]
    public void One_big_gain_across_several_thresholds_rewards_one_gun()
    {
        var s = WithBar();
        s.roster.powerNeededForNewWeapon.Clear();
        s.roster.powerNeededForNewWeapon.AddRange(new[] { 0f, 10f, 20f, 30f, 40f, 50f });
        long before = s.world.Services.Counters.Get("gunsJoined");
        s.roster.AddPower(35f);
        Assert.Equal(3, s.roster.currentAmount);
        Assert.Equal(before + 1, s.world.Services.Counters.Get("gunsJoined"));
        s.roster.AddPower(4f);
        Assert.Equal(before + 1, s.world.Services.Counters.Get("gunsJoined"));
        s.roster.AddPower(1f);
        Assert.Equal(before + 2, s.world.Services.Counters.Get("gunsJoined"));
    }

    [Fact]
    public void The_new_gun_text_rises_and_fades_and_shows_again_next_time()
    {
        var s = WithBar();
        AddCubes(s, 10);
        var text = s.PoolCopies("WeaponAddText").Last(o => o.activeSelf);
        Assert.Same(s.roster.weaponTextInstPosition!.parent, text.transform.parent);
        s.StepSeconds(1f);
        var label = text.GetComponent<UIText>()!;
        Assert.Equal(0f, label.color.a, 3);
        Assert.Equal(s.roster.weaponTextInstPosition.localPosition.Y + 100f, text.transform.localPosition.Y, 1);
        // The total reaches 25, the next threshold. A quarter of a second later the text must be
        // fully opaque, so the earlier fade to zero must not carry over.
        AddCubes(s, 15);
        var again = s.PoolCopies("WeaponAddText").Last(o => o.activeSelf);
        Assert.Equal(1f, again.GetComponent<UIText>()!.color.a, 3);
    }

    /// <summary>
    /// Four purchases only raise the counter; the fifth sets it back to 0 and lifts the level to 1.
    /// The old gun leaves the roster and the scene list at once, while its object is still
    /// shrinking.
    /// </summary>
    [Fact]
    public void Every_fifth_start_level_purchase_raises_the_start_level_and_swaps_the_oldest_gun()
    {
        var s = WithBar();
        var store = s.world.Services.Settings;
        var oldest = s.roster.weaponsInside[0];
        for (int i = 0; i < 4; i++) s.roster.StartLevelUpgrade();
        Assert.Equal(4, store.GetInt("StartLevelUpgradeAmount"));
        Assert.Equal(0, store.GetInt("MainWeaponStartLevel"));
        Assert.Same(oldest, s.roster.weaponsInside[0]);

        s.roster.StartLevelUpgrade();
        Assert.Equal(0, store.GetInt("StartLevelUpgradeAmount"));
        Assert.Equal(1, store.GetInt("MainWeaponStartLevel"));
        Assert.DoesNotContain(oldest, s.roster.weaponsInside);
        Assert.DoesNotContain(oldest, s.values._shootingScriptsInScene);
        s.StepSeconds(0.6f);
        Assert.Equal(Vector3.Zero, oldest.transform.localScale);
        Assert.Equal(new[] { 1 }, s.Levels());
        Assert.Contains(((MemoryLog)s.world.Services.Log).Infos, l => l.Contains("Upgraded5"));

        // The next scene starts with the raised level.
        var next = new WeaponTestScene(services: s.world.Services);
        // Sharing the services carries the saved settings over, which is how the new scene learns
        // the level.
        next.StepSeconds(0.1f);
        Assert.Equal(new[] { 1 }, next.Levels());
    }

    /// <summary>
    /// The fill is the highest level divided by 7, so 3 gives 3/7 and 7 fills the bar. An empty
    /// squad counts as level 0, which still lights the first image.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 3, 1 }, 3)]
    [InlineData(new int[0], 0)]
    [InlineData(new[] { 7 }, 7)]
    public void The_side_bar_shows_the_highest_gun_level(int[] levels, int shown)
    {
        var s = WithBar();
        var bar = s.world.FindObjectOfType<SideBar>()!;
        s.roster.weaponsInside.Clear();
        foreach (var l in levels) s.roster.weaponsInside.Add(s.MakeGun(l));
        s.roster.SetAbilitySideBar();
        s.StepSeconds(0.25f);
        Assert.Equal(shown, bar.currentMaxWeaponNumber);
        Assert.Equal(shown / 7f, bar.fillImage!.fillAmount, 4);
        for (int i = 0; i < bar.fullImages.Count; i++)
        {
            Assert.Equal(i <= shown, bar.fullImages[i].activeSelf);
            Assert.Equal(i > shown, bar.emptyImages[i].activeSelf);
        }
    }

    /// <summary>
    /// Level 0 has no badge, so sprites are shifted by one: level 2 uses index 1. The -1 in the
    /// first row is not used as an index.
    /// </summary>
    [Theory]
    [InlineData(0, false, -1)]
    [InlineData(2, true, 1)]
    [InlineData(7, true, 6)]
    public void A_gun_shows_the_badge_of_its_level(int level, bool shown, int sprite)
    {
        var s = WithBar();
        var gun = s.MakeGun(level);
        s.Step();
        var badge = gun.GetComponentInChildren<BadgeRenderer>(true)!;
        Assert.Equal(shown, badge.sceneObject.activeSelf);
        if (shown) Assert.Same(badge.abilitySprites[sprite], badge.abilitySpriteRenderer!.sprite);
    }

    [Fact]
    public void Part_levels_are_recorded_per_joined_gun()
    {
        var s = WithBar();
        s.Join(2);
        Assert.Equal(2, s.roster.levelsOfPartsByWeapon.Count);
        Assert.All(s.roster.levelsOfPartsByWeapon, r => Assert.Equal(new[] { 0, 0, 0, 0 }, r.weaponPartLevels));
        // The first argument picks the part and the second is its new level, applied to both
        // records.
        s.roster.SetNumbers(2, 3);
        Assert.All(s.roster.levelsOfPartsByWeapon, r => Assert.Equal(new[] { 0, 0, 3, 0 }, r.weaponPartLevels));
    }
}
