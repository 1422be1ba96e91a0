namespace Game.Tests;

/// <summary>
/// Course objects from the game's own templates met by the real squad or by bullets in a running
/// level: what the player gets from loose guns, glass stations, weapon barrels, trails and labels.
/// </summary>
public class CoursePlayTests
{
    private static bool AnyActive(TestWorld tw, string poolKey) =>
        ObjectPooler.In(tw.World)!.poolDictionary![poolKey].Any(o => o.activeSelf);

    /// <summary>A loose gun on the course joins the squad as the level it shows, also off the centre line.</summary>
    [Theory]
    [InlineData(1, 0f)]
    [InlineData(2, 0.9f)]
    [InlineData(3, -0.9f)]
    public void A_loose_gun_joins_at_the_level_it_shows(int level, float x)
    {
        ShootingScript? loose = null;
        var tw = TestWorld.WithScenes(w =>
        {
            TestWorld.BuildLevel(w, groundSegments: 4);
            loose = TestWorld.Spawn(w, WeaponTemplates.LooseGunTemplateName(level), new Vector3(x, 1f, 6f)).GetComponent<ShootingScript>();
        });
        tw.LoadScene(0);
        tw.TapButton("StartButton");
        var roster = PlayerMain.In(tw.World)!;
        Assert.True(tw.StepUntil(() => roster.weaponsInside.Contains(loose!), 5f));
        Assert.Equal(level, loose!.weaponNumber);
        tw.StepSeconds(1f);
        // The start gun (level 0) and the new one do not pair: both stay as they are.
        Assert.Equal(new[] { 0, level }, roster.weaponsInside.Select(g => g.weaponNumber).OrderBy(n => n));
        tw.AssertNoErrors();
    }

    /// <summary>
    /// A bullet on the glass station of the shipped template meets the station and its glass block: the
    /// strength goes down and the bullet's own hit reaction runs (critical text, bomb blast, or off).
    /// </summary>
    [Theory]
    [InlineData("plain")]
    [InlineData("critical")]
    [InlineData("bomb")]
    public void Every_bullet_on_a_glass_station_cracks_the_glass_and_gets_its_hit_reaction(string kind)
    {
        GlassSinglePiece? station = null;
        var tw = StationTestWorld.Scene(w => station = TestWorld.Spawn(w, "GlassStation2", new Vector3(0f, 0f, 10f)).GetComponent<GlassSinglePiece>());
        var glass = station!._fractureMoney!;
        float before = glass.objectPower;
        var bullet = TestWorld.FlyingBullet(tw.World, new Vector3(0f, 1.2f, 6f), 2f, withTrail: true);
        bullet.critical = kind == "critical";
        bullet.bomb = kind == "bomb";
        tw.StepSeconds(0.4f);
        Assert.Equal(before - 2f, glass.objectPower);
        Assert.Equal(kind == "critical", AnyActive(tw, "CriticalText"));
        Assert.Equal(kind == "bomb", AnyActive(tw, "BombParticle"));
        Assert.Equal(kind != "plain", bullet.sceneObject.activeSelf);
        tw.AssertNoErrors();
    }

    [Fact]
    public void A_bullet_stopped_by_a_gate_draws_its_trail_again_when_it_is_fired_anew()
    {
        SingleDoorScript? gate = null;
        var tw = TestWorld.WithScenes(w =>
        {
            TestWorld.BuildLevel(w, groundSegments: 6);
            gate = TestWorld.Spawn(w, "GateRate", new Vector3(0f, 0f, 14f)).GetComponent<SingleDoorScript>();
            gate!.amount = -50f;
        });
        tw.LoadScene(0);
        tw.TapButton("StartButton");
        float start = gate!.amount;
        Assert.True(tw.StepUntil(() => gate.amount > start, 6f));
        var stopped = ObjectPooler.In(tw.World)!.poolDictionary!["Bullet"]
            .Select(b => b.GetComponent<BulletScript>()!)
            .First(b => b.trail != null && !b.trail.emitting);
        // The pool hands this bullet out again: the gun's firing stamps it.
        var gun = PlayerMain.In(tw.World)!.weaponsInside[0];
        stopped.trail!.points.Add((Vector3.One, 0f));
        gun.SetBulletProperties(stopped.sceneObject);
        Assert.True(stopped.trail.emitting);
        Assert.True(stopped.trail.enabled);
        Assert.Empty(stopped.trail.points);
        tw.AssertNoErrors();
    }

    /// <summary>One rounding rule for every power label: halves away from zero, wherever the label is.</summary>
    /// <summary>Strength labels are written as characters; they must read exactly as the text rule gives.</summary>
    [Fact]
    public void Power_written_as_characters_matches_the_power_text_over_every_range()
    {
        var rnd = new Random(4);
        var into = new char[CourseFx.MaxPowerChars];
        var values = new List<float> { 0f, -0f, -0.4f, 0.5f, -0.5f, 99_998.6f, 99_999f, -99_999f, -2e9f, float.MaxValue, float.MinValue, float.NaN, float.NegativeInfinity };
        for (int i = 0; i < 20000; i++) values.Add((float)((rnd.NextDouble() - 0.5) * Math.Pow(10, i % 9)));
        foreach (var v in values)
            Assert.Equal(NumberText.Power(v), new string(into, 0, CourseFx.PowerChars(v, into)));
    }

    [Theory]
    [InlineData(8.5f, "9")]
    [InlineData(7.5f, "8")]
    [InlineData(2.49f, "2")]
    [InlineData(12f, "12")]
    public void Every_power_label_rounds_the_same_way(float power, string shown)
    {
        Assert.Equal(shown, NumberText.Power(power));
        var tw = TestWorld.WithScenes(w => TestWorld.BuildLevel(w, groundSegments: 1));
        tw.LoadScene(0);
        var w = tw.World;
        var barrel = TestWorld.Spawn(w, "InGameVaril", new Vector3(0f, 0f, 30f)).GetComponent<FinalObject>()!;
        barrel.power = power;
        barrel.SetPower();
        var target = TestWorld.Spawn(w, "FinalTarget", new Vector3(2f, 0f, 30f)).GetComponent<FinalCollectable>()!;
        target.power = power;
        target.SetPower();
        var gate = TestWorld.Spawn(w, "GateRate", new Vector3(0f, 0f, 40f)).GetComponent<SingleDoorScript>()!;
        gate.amount = power;
        gate.SetDoorProperties();
        var glass = TestWorld.Spawn(w, "GlassMoneyBlock", new Vector3(-2f, 0f, 30f)).GetComponent<FractureVask>()!;
        glass.Set(power);
        Assert.Equal(shown, barrel.powerText!.text);
        Assert.Equal(shown, target.powerText!.text);
        Assert.Equal("+" + shown, gate.amountText!.text);
        Assert.Equal(shown, glass.powerText!.text);
    }

    /// <summary>A weapon barrel holds its loose gun (untouchable) until it bursts; then the gun joins at its level.</summary>
    [Fact]
    public void A_weapon_barrel_gives_the_gun_inside_when_it_bursts()
    {
        FinalObject? barrel = null;
        ShootingScript? gun = null;
        var tw = TestWorld.WithScenes(w =>
        {
            TestWorld.BuildLevel(w, groundSegments: 5);
            barrel = TestWorld.Spawn(w, "WeaponVaril", new Vector3(2.5f, 0f, 16f)).GetComponent<FinalObject>();
            barrel!.power = 4f;
            gun = TestWorld.Spawn(w, WeaponTemplates.LooseGunTemplateName(3), new Vector3(2.5f, 1f, 16f)).GetComponent<ShootingScript>();
            barrel.moneyObject = gun!.sceneObject;
        });
        tw.LoadScene(0);
        Assert.False(gun!.GetComponent<Collider>()!.enabled);
        var roster = PlayerMain.In(tw.World)!;
        var bullet = TestWorld.FlyingBullet(tw.World, new Vector3(2.5f, 0.9f, 12f), 5f);
        tw.StepSeconds(0.4f);
        Assert.True(barrel!.burst);
        Assert.True(tw.StepUntil(() => roster.weaponsInside.Contains(gun), 1f));
        Assert.Equal(3, gun.weaponNumber);
        Assert.True(gun.GetComponent<Collider>()!.enabled);
        tw.AssertNoErrors();
    }

    /// <summary>A saved scene outside the list plays scene 1 and is saved as scene 1, so the run goes on in order.</summary>
    [Theory]
    [InlineData(40)]
    [InlineData(-3)]
    public void A_saved_scene_outside_the_list_is_rewritten_to_the_scene_played(int saved)
    {
        var tw = TestWorld.Shipped();
        tw.Settings.SetInt("LevelPref", saved);
        tw.LoadScene(0);
        tw.Step();
        Assert.Equal(1, tw.World.ActiveSceneIndex);
        Assert.Equal(1, tw.Saved("LevelPref"));
        tw.Game.StartGame();
        tw.Game.WinGame();
        tw.Game.NextLevel();
        tw.Step();
        Assert.Equal(2, tw.World.ActiveSceneIndex);
        Assert.Equal(0, tw.Saved("LevelsFinished"));
    }
}
