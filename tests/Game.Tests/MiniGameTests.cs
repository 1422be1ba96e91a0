/*
 * Checks how money in the safe becomes guns for the squad. Money raises an amount, the amount
 * picks a power level from a threshold list, and the level is turned into weapon counts, texts and
 * display guns. Scene builds a fresh level and station for a test, with the thresholds in the
 * remote settings before the load. Tests then call GetMoney or AddPower directly, send money along
 * the conveyor, or enter the station and step through the hand-over, so the step lengths are part
 * of what is checked.
 */
namespace Game.Tests;

/// <summary>The money mini-game: money into the safe, power levels, weapons bought and handed over.</summary>
public class MiniGameTests
{
    private const float StationZ = 12f;

    private sealed record Station(TestWorld Tw, MiniGameMainScript Game, SceneObject Root);

    /// <summary>The level spine with a station at z = 12; <paramref name="thresholds"/> come from remote settings.</summary>
    private static Station Scene(string? thresholds = "[0, 10, 30]", Action<MiniGameMainScript>? designer = null)
    {
        SceneObject? root = null;
        var tw = TestWorld.WithScenes(w =>
        {
            TestWorld.BuildLevel(w, groundSegments: 5);
            root = TestWorld.Spawn(w, "MoneyMiniGame", new Vector3(0f, 0f, StationZ), designer ?? (_ => { })).sceneObject;
        });
        // Passing null leaves the key out, so the built-in threshold list applies. The value must
        // be set before LoadScene, because the thresholds have been read by the time the load
        // returns.
        if (thresholds != null) tw.Remote.Values[RemoteKeys.MiniGamePowers] = "{\"powerNeededForMiniGame\": " + thresholds + "}";
        tw.LoadScene(0);
        tw.Step();
        return new Station(tw, root!.GetComponent<MiniGameMainScript>()!, root);
    }

    /// <summary>A money to hand straight to the safe, its collider off as the collect trigger leaves it.</summary>
    private static Transform Money(Station s)
    {
        var m = s.Tw.World.Instantiate(s.Tw.World.Templates.Get("CollectableMoney"), new Vector3(0f, 8f, -30f), Quaternion.Identity);
        m.GetComponent<Collider>()!.enabled = false;
        return m.transform;
    }

    private static int DisplayedGuns(Station s) =>
        s.Game.weaponPositons.Sum(p => p.sceneObject.GetComponentsInChildren<ShootingScript>().Count(g => !g.sceneObject.IsDestroyRequested));

    private static string[] AmountTexts(Station s) => s.Game.weaponAmountTexts.Select(t => t.text).ToArray();

    /// <summary>
    /// With no remote value the eight built-in thresholds apply. The first is 0, so an empty safe
    /// already stands at level 0, which buys no weapon.
    /// </summary>
    [Fact]
    public void At_creation_the_power_text_reads_zero_and_nothing_is_on_display()
    {
        var s = Scene(thresholds: null);
        Assert.Equal("+0 Power", s.Game.currentPowerText!.text);
        Assert.Equal(0, DisplayedGuns(s));
        Assert.Equal(new[] { 0, 30, 60, 100, 150, 220, 300, 400 }, s.Game.powerNeededForUpgrade);
        s.Tw.AssertNoErrors();
    }

    /// <summary>
    /// One money is worth 10, which equals the threshold at index 1, so reaching a threshold
    /// exactly is enough. Level 1 buys one level-0 weapon, set at the slot's origin and turned half
    /// round.
    /// </summary>
    [Fact]
    public void The_first_money_reaches_level_one_and_shows_one_level_zero_weapon_in_the_first_slot()
    {
        var s = Scene("[0, 10, 30]");
        s.Game.GetMoney(Money(s));
        Assert.Equal(10f, s.Game.currentAmount);
        Assert.Equal(1, s.Game.currentPower);
        Assert.Equal("+1 Power", s.Game.currentPowerText!.text);
        var shown = Assert.Single(s.Game.weaponsInstd[0].weapons);
        Assert.Same(s.Game.weaponPositons[0], shown.transform.parent);
        Assert.Equal("Gun0", shown.template!.Name);
        Assert.Equal(Vector3.Zero, shown.transform.localPosition);
        Assert.Equal(180f, shown.transform.localEulerAngles.Y, 2);
        Assert.Equal(new[] { "x1", "x0", "x0", "x0" }, AmountTexts(s));
        Assert.Equal(new[] { "Lvl0", "Lvl1", "Lvl2", "Lvl3" }, s.Game.weaponLevelTexts.Select(t => t.text).ToArray());
    }

    // Power, then the weapons of levels 0 to 3 it buys (worked out by hand: base 3, the top level open).
    [Theory]
    [InlineData(-2, new[] { 0, 0, 0, 0 })]
    [InlineData(0, new[] { 0, 0, 0, 0 })]
    [InlineData(2, new[] { 2, 0, 0, 0 })]
    [InlineData(5, new[] { 2, 1, 0, 0 })]
    [InlineData(13, new[] { 1, 1, 1, 0 })]
    [InlineData(53, new[] { 2, 2, 2, 1 })]
    [InlineData(81, new[] { 0, 0, 0, 3 })]
    [InlineData(100, new[] { 1, 0, 2, 3 })]
    [InlineData(1000, new[] { 1, 0, 0, 37 })]
    public void Weapon_counts_carry_three_of_a_level_into_one_of_the_next(int power, int[] amounts)
    {
        // The non-zero start values prove that the counter overwrites the first four entries, even
        // for a negative power, and does not add to them.
        var counts = new List<int> { 9, 9, 9, 9, 7 };
        // For 53, one 27 leaves 26, two 9s leave 8 and two 3s leave 2, giving 2, 2, 2, 1. Level 3
        // has nothing to carry into, so 1000 gives 37 there with 1 left over.
        MiniGameMainScript.CountWeapons(power, counts);
        Assert.Equal(amounts, counts.Take(4));
        Assert.Equal(7, counts[4]); // entries past level 3 are not the counter's
    }

    // Power level, then the weapons of levels 0 to 3 it buys.
    [Theory]
    [InlineData(1, new[] { 1, 0, 0, 0 })]
    [InlineData(3, new[] { 0, 1, 0, 0 })]
    [InlineData(4, new[] { 1, 1, 0, 0 })]
    [InlineData(8, new[] { 2, 2, 0, 0 })]
    [InlineData(9, new[] { 0, 0, 1, 0 })]
    [InlineData(26, new[] { 2, 2, 2, 0 })]
    [InlineData(27, new[] { 0, 0, 0, 1 })]
    [InlineData(31, new[] { 1, 1, 0, 1 })]
    public void Three_weapons_of_a_level_combine_into_one_of_the_next_up_to_level_three(int power, int[] amounts)
    {
        // Thresholds 0 to 39 make amount and level the same number, so adding 31 gives level 31.
        var s = Scene("[" + string.Join(", ", Enumerable.Range(0, 40)) + "]");
        s.Game.AddPower(power);
        Assert.Equal(power, s.Game.currentPower);
        Assert.Equal(amounts, s.Game.currentWeaponAmounts);
        Assert.Equal(amounts.Select(a => "x" + a).ToArray(), AmountTexts(s));
        Assert.Equal(Math.Min(amounts.Sum(), MiniGameTemplates.DisplaySlots), DisplayedGuns(s));
        s.Tw.AssertNoErrors();
    }

    [Fact]
    public void A_money_that_passes_two_thresholds_jumps_to_the_higher_level_and_builds_the_display_once()
    {
        var s = Scene("[0, 5, 10]");
        s.Game.GetMoney(Money(s));
        Assert.Equal(2, s.Game.currentPower);
        // Built once: two weapons; a second rebuild would have made a third that shrinks away.
        Assert.Equal(2, s.Root.GetComponentsInChildren<ShootingScript>(true).Count);
    }

    /// <summary>
    /// Steps of 10 walk through levels 1, 2 and 3, which buy one level-0 gun, then two, then a
    /// single level-1 gun. A replaced gun leaves its list at once, but its object needs time to
    /// shrink, hence the waits.
    /// </summary>
    [Fact]
    public void A_higher_power_level_replaces_the_display_the_old_weapons_shrink_away_and_are_put_aside()
    {
        var s = Scene("[0, 10, 20, 30]");
        s.Game.GetMoney(Money(s));
        var first = Assert.Single(s.Game.weaponsInstd[0].weapons);
        s.Tw.StepSeconds(0.3f);
        s.Game.GetMoney(Money(s));
        Assert.DoesNotContain(first, s.Game.weaponsInstd[0].weapons);
        Assert.Equal(2, s.Game.weaponsInstd[0].weapons.Count);
        Assert.Equal(new[] { s.Game.weaponPositons[0], s.Game.weaponPositons[1] }, s.Game.weaponsInstd[0].weapons.Select(w => w.transform.parent));
        s.Tw.StepSeconds(0.2f);
        // Shrunk away, the weapon is switched off and kept among the squad's ready guns.
        Assert.False(first.activeSelf);
        Assert.False(first.IsDestroyed);
        // Three level-0 weapons combine: the display now holds the one level-1 weapon, at half size.
        s.Game.GetMoney(Money(s));
        s.Tw.StepSeconds(0.3f);
        Assert.Empty(s.Game.weaponsInstd[0].weapons);
        var level1 = Assert.Single(s.Game.weaponsInstd[1].weapons);
        Assert.Same(s.Game.weaponPositons[0], level1.transform.parent);
        Assert.Equal(new Vector3(0.5f), level1.transform.localScale, new Vector3Close(1e-3f));
        Assert.Equal(1, DisplayedGuns(s));
    }

    /// <summary>
    /// The search does not stop at a threshold that is not reached: with 0, 10, 30, 5 and an amount
    /// of 20, index 2 fails but index 3 passes, so the level is 3. An empty list leaves the level
    /// at 0.
    /// </summary>
    [Theory]
    [InlineData("[0, 30, 10]", 10f, 2)]
    [InlineData("[0, 30, 10]", 30f, 2)]
    [InlineData("[0, 10, 30, 5]", 20f, 3)]
    [InlineData("[5, 50]", 20f, 0)]
    [InlineData("[]", 100f, 0)]
    public void The_last_threshold_reached_in_list_order_is_the_level(string thresholds, float amount, int level)
    {
        var s = Scene(thresholds);
        s.Game.AddPower(amount);
        Assert.Equal(level, s.Game.currentPower);
    }

    /// <summary>
    /// An amount of 30 less 25 would reach only index 0, yet the level and its text stay at 2.
    /// </summary>
    [Fact]
    public void The_power_level_never_falls()
    {
        var s = Scene("[0, 10, 30]");
        s.Game.AddPower(30f);
        s.Game.AddPower(-25f);
        Assert.Equal(2, s.Game.currentPower);
        Assert.Equal("+2 Power", s.Game.currentPowerText!.text);
    }

    [Fact]
    public void With_tasli_set_the_texts_change_but_nothing_is_on_display()
    {
        var s = Scene("[0, 10, 20]", g => g.tasli = true);
        s.Game.AddPower(20f);
        Assert.Equal(new[] { "x2", "x0", "x0", "x0" }, AmountTexts(s));
        Assert.Equal(0, DisplayedGuns(s));
    }

    /// <summary>
    /// The threshold of 100 is out of reach for three money, so the level stays 0 and no weapons
    /// are built meanwhile.
    /// </summary>
    [Fact]
    public void Each_money_adds_ten_also_several_in_one_frame_and_the_mouth_opens_and_closes_for_each()
    {
        var s = Scene("[0, 100]");
        var mouth = s.Game.kasaAgzi!;
        var monies = Enumerable.Range(0, 3).Select(_ => Money(s)).ToArray();
        foreach (var m in monies) s.Game.GetMoney(m);
        Assert.Equal(30f, s.Game.currentAmount);
        float highest = mouth.localPosition.Y;
        // The peak is sampled frame by frame, since the mouth rises and is back down within the 30
        // steps. kasaZFinal and kasaZStart are compared with the local Y, so they act as heights.
        for (int f = 0; f < 30; f++) { s.Tw.Step(); highest = MathF.Max(highest, mouth.localPosition.Y); }
        Assert.Equal(s.Game.kasaZFinal, highest, 1);
        Assert.Equal(s.Game.kasaZStart, mouth.localPosition.Y, 3);
        foreach (var m in monies)
        {
            Assert.Same(s.Game.moneyComePosition, m.parent);
            Assert.Equal(Vector3.Zero, m.localPosition, new Vector3Close(1e-3f));
            Assert.False(m.sceneObject.GetComponent<CollectableMoney>()!.move);
        }
    }

    /// <summary>
    /// Here money arrives by physics and not by a direct GetMoney call. The line is moved to the
    /// safe's x, so money sent off at z = 3 is carried into the safe.
    /// </summary>
    [Fact]
    public void Money_riding_the_conveyor_into_the_safe_is_taken_and_other_things_are_ignored()
    {
        var s = Scene("[0, 10]");
        var tw = s.Tw;
        var gm = tw.Game;
        gm.conveyorPosition!.position = new Vector3(MiniGameTemplates.SafeX, BottleTemplates.ConveyorLineHeight, 0f);
        var money = tw.World.Instantiate(tw.World.Templates.Get("CollectableMoney"), new Vector3(1f, 1f, StationZ - 9f), Quaternion.Identity).GetComponent<CollectableMoney>()!;
        money.SetForConveyor();
        // The stray comes from the same template and is told apart by its tag. It waits short of
        // the collect zone until it has been retagged and stepped once, and only then is put
        // inside.
        var stray = tw.World.Instantiate(tw.World.Templates.Get("CollectableMoney"), new Vector3(MiniGameTemplates.SafeX, BottleTemplates.ConveyorLineHeight, StationZ - 3f), Quaternion.Identity);
        stray.tag = "Untagged";
        var body = stray.GetComponent<Rigidbody>()!;
        tw.Step();
        stray.transform.position = new Vector3(MiniGameTemplates.SafeX, BottleTemplates.ConveyorLineHeight, StationZ + MiniGameTemplates.CollectZ);
        // Money in its jump is already collected and not yet moving, but it has no parent then.
        // The parent check is what tells arrival in the safe from the flight.
        Assert.True(tw.StepUntil(() => !money.move && money.collected && money.transform.parent != null, 3f));
        Assert.Equal(10f, s.Game.currentAmount);
        Assert.Same(s.Game.moneyComePosition, money.transform.parent);
        Assert.False(money.moneyCollider!.enabled);
        Assert.True(stray.GetComponent<Collider>()!.enabled);
        Assert.Equal(1, tw.Services.Counters.Get("moneyToSafe"));
        _ = body;
    }

    /// <summary>
    /// An amount of 0 buys nothing, so there are no guns to hand over and the main parts keep their
    /// size. The samples at 1.7 and 1.85 seconds bracket the moment when camera and speed are given
    /// back.
    /// </summary>
    [Fact]
    public void Entering_with_nothing_bought_switches_the_camera_slows_the_runner_and_gives_it_all_back_after_1_8_seconds()
    {
        var s = Scene("[0, 10]");
        var cams = VirtualCameraManager.In(s.Tw.World)!;
        var runner = PlayerMovement.In(s.Tw.World)!;
        s.Game.MiniGameEntered();
        Assert.Equal(VirtualCameraManager.LivePriority, cams.miniGameCamera!.priority);
        Assert.Equal(VirtualCameraManager.IdlePriority, cams.runnerCam!.priority);
        Assert.Equal(new Vector3(0f, 0f, 0.6f), runner.forwardVector);
        s.Tw.StepSeconds(0.3f);
        Assert.All(s.Game.objectsToClose, o => Assert.Equal(Vector3.Zero, o.transform.localScale));
        s.Tw.StepSeconds(1.4f);
        Assert.Equal(VirtualCameraManager.LivePriority, cams.miniGameCamera.priority);
        s.Tw.StepSeconds(0.15f);
        Assert.Equal(VirtualCameraManager.LivePriority, cams.runnerCam.priority);
        Assert.Equal(VirtualCameraManager.IdlePriority, cams.miniGameCamera.priority);
        Assert.Equal(new Vector3(0f, 0f, 1f), runner.forwardVector);
        Assert.Equal(0, s.Tw.Services.Counters.Get("miniGameGuns"));
        Assert.All(s.Game.weaponsInstd, e => Assert.Empty(e.weapons));
        Assert.All(s.Game.mainPartToScaleDown, g => Assert.NotEqual(Vector3.Zero, g.transform.localScale));
    }

    /// <summary>
    /// Four money make 40 and level 4: one level-1 gun for three of it and one level-0 gun for the
    /// rest.
    /// </summary>
    [Fact]
    public void The_bought_weapons_are_built_at_their_levels_points_and_join_the_squad_one_by_one()
    {
        var s = Scene("[0, 10, 20, 30, 40]");
        for (int i = 0; i < 4; i++) s.Game.GetMoney(Money(s));
        Assert.Equal(new[] { 1, 1, 0, 0 }, s.Game.currentWeaponAmounts);
        var roster = PlayerMain.In(s.Tw.World)!;
        var joinedBefore = s.Tw.Services.Counters.Get("gunsJoined");
        s.Game.MiniGameEntered();
        // At 0.52 seconds the level-0 gun has joined. The level-1 gun is checked a tenth of a
        // second later, because the guns join one after another.
        s.Tw.StepSeconds(0.52f);
        var level0 = Assert.Single(s.Game.weaponsInstd[0].weapons);
        var level1 = Assert.Single(s.Game.weaponsInstd[1].weapons);
        Assert.Equal(Vector3.Zero, s.Game.mainPartToScaleDown[0].transform.localScale);
        Assert.Equal(Vector3.Zero, s.Game.mainPartToScaleDown[1].transform.localScale);
        Assert.NotEqual(Vector3.Zero, s.Game.mainPartToScaleDown[2].transform.localScale);
        Assert.Contains(level0.GetComponent<ShootingScript>()!, roster.weaponsInside);
        Assert.Equal(0, level0.GetComponent<ShootingScript>()!.weaponNumber);
        s.Tw.StepSeconds(0.1f);
        Assert.Contains(level1.GetComponent<ShootingScript>()!, roster.weaponsInside);
        Assert.Equal(1, level1.GetComponent<ShootingScript>()!.weaponNumber);
        Assert.Equal(2, s.Tw.Services.Counters.Get("gunsJoined") - joinedBefore);
        Assert.Equal(2, s.Tw.Services.Counters.Get("miniGameGuns"));
        s.Tw.AssertNoErrors();
    }

    /// <summary>
    /// Three more money would lift the level from 3 to 6, which buys two level-1 guns. After the
    /// entry weaponsInstd holds guns that belong to the squad, so replacing its contents as the
    /// display does would shrink them away. Level, texts and lists must therefore stay frozen while
    /// the amount still grows.
    /// </summary>
    [Fact]
    public void Money_arriving_after_the_hand_over_never_takes_weapons_from_the_squad()
    {
        var s = Scene("[0, 10, 20, 30, 40, 50, 60]");
        for (int i = 0; i < 3; i++) s.Game.GetMoney(Money(s));
        Assert.Equal(new[] { 0, 1, 0, 0 }, s.Game.currentWeaponAmounts); // a level-1 gun: it does not merge with the level-0 start gun
        s.Tw.StepSeconds(0.2f); // the replaced display weapons shrink away
        int shown = DisplayedGuns(s); // stays in the scene, folded away with the board
        s.Game.MiniGameEntered();
        s.Tw.StepSeconds(0.6f);
        var handed = Assert.Single(s.Game.weaponsInstd[1].weapons);
        var gun = handed.GetComponent<ShootingScript>()!;
        for (int i = 0; i < 3; i++) s.Game.GetMoney(Money(s));
        s.Game.SetWeapons();
        s.Tw.StepSeconds(2f);
        // The money went into the safe, but the hand-over had begun: the board still shows what was handed over.
        Assert.Equal(60f, s.Game.currentAmount);
        Assert.Equal("+3 Power", s.Game.currentPowerText!.text);
        Assert.Equal("x1", s.Game.weaponAmountTexts[1].text);
        Assert.False(handed.IsDestroyRequested);
        Assert.Contains(gun, PlayerMain.In(s.Tw.World)!.weaponsInside);
        Assert.NotEqual(Vector3.Zero, handed.transform.localScale);
        Assert.Equal(shown, DisplayedGuns(s)); // and nothing new is put on display
        Assert.Equal(1, s.Tw.Services.Counters.Get("miniGameGuns"));
    }

    /// <summary>
    /// Nothing calls MiniGameEntered here: the start button sets the runner going and it has to
    /// reach the trigger itself. The trigger's collider going off marks the entry and keeps a
    /// further contact from counting.
    /// </summary>
    [Fact]
    public void The_runner_touching_the_entry_starts_the_mini_game_once()
    {
        var s = Scene("[0, 10]");
        s.Tw.TapButton("StartButton");
        var trigger = s.Root.transform.Find("EnterTrigger")!.sceneObject.GetComponent<Collider>()!;
        Assert.True(s.Tw.StepUntil(() => !trigger.enabled, 6f));
        Assert.Equal(1, s.Tw.Services.Counters.Get("miniGamesEntered"));
        Assert.Equal(new Vector3(0f, 0f, 0.6f), PlayerMovement.In(s.Tw.World)!.forwardVector);
        s.Tw.AssertNoErrors();
    }

    /// <summary>
    /// Covers text that is not JSON and JSON whose value has the wrong type. Scene cannot supply
    /// these, since it wraps its argument in a document of its own.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"powerNeededForMiniGame\": \"ten\"}")]
    public void A_remote_document_that_does_not_read_falls_back_to_the_built_in_one_with_a_warning(string text)
    {
        SceneObject? root = null;
        var tw = TestWorld.WithScenes(w => root = w.Instantiate(w.Templates.Get("MoneyMiniGame"), Vector3.Zero, Quaternion.Identity));
        tw.Remote.Values[RemoteKeys.MiniGamePowers] = text;
        tw.LoadScene(0);
        var game = root!.GetComponent<MiniGameMainScript>()!;
        Assert.Equal(new[] { 0, 30, 60, 100, 150, 220, 300, 400 }, game.powerNeededForUpgrade);
        Assert.Contains(tw.Log.Warnings, w => w.Contains(RemoteKeys.MiniGamePowers));
    }
}
