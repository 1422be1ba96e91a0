/*
 * Tests BallManager, which turns added power into ball levels and shows them through a fill bar,
 * texts, images, particles and a cannon shake. Build wires a small world by hand between
 * BeginBuild and EndBuild, and the manager's starting display is in place when it returns. The
 * tests then call AddPower and let time run: the level changes at once, while the bar is read only
 * after some frames. The second class plays a level built from templates and checks what is
 * counted when it is won.
 */
namespace Game.Tests;

public class BallManagerTests
{
    private static World NewWorld() => new(new Services());

    private static int Alive(ParticleEffect fx) => fx.Pieces.Count(p => p.alive);

    private static (World w, BallManager b, ParticleEffect burst) Build(params int[] thresholds)
    {
        var w = NewWorld();
        w.BeginBuild();
        // Three materials and three sprites cover levels 0 to 2, the highest that these tests
        // reach. A test that climbs further would run past these lists.
        var sv = w.CreateObject("Shooting").AddComponent<ShootingValues>();
        sv.ballMaterials.Add(new Material("B0", Color.Red));
        sv.ballMaterials.Add(new Material("B1", Color.Green));
        sv.ballMaterials.Add(new Material("B2", Color.Blue));
        var root = w.CreateObject("Cannon");
        var b = root.AddComponent<BallManager>();
        b.powerNeededForNewNumber.AddRange(thresholds);
        b.fillRenderer = root.CreateChild("Fill").AddComponent<UIImage>();
        // Starts away from zero, so that reading 0 after the build shows that the manager set the
        // bar itself.
        b.fillRenderer.fillAmount = 0.7f;
        b.keyLevelTexts.Add(root.CreateChild("Now").AddComponent<UIText>());
        b.keyLevelTexts.Add(root.CreateChild("Next").AddComponent<UIText>());
        b.maxText = root.CreateChild("Max");
        b.maxText.SetActive(false);
        b.ballImages.Add(root.CreateChild("BallNow").AddComponent<UIImage>());
        b.ballImages.Add(root.CreateChild("BallNext").AddComponent<UIImage>());
        for (int i = 0; i < 3; i++) b.ballSprites.Add(new Sprite("Ball" + i, new Texture("t", 1, 1)));
        b.ballParticle = root.CreateChild("Ball").AddComponent<ParticleEffect>();
        b.ballUpgradeText = root.CreateChild("UpText");
        b.ballUpgradeText.transform.localPosition = new Vector3(0f, 2f, 0f);
        var burstObj = root.CreateChild("UpParticle");
        var burst = burstObj.AddComponent<ParticleEffect>();
        // Each burst emits 4 pieces that live for 10 s, longer than any test here runs. The number
        // alive divided by 4 is therefore the number of bursts so far.
        burst.count = 4;
        burst.lifetime = 10f;
        burst.gravity = 0f;
        b.ballUpgradeParticle = burstObj;
        b.cannonMainAnim = root.CreateChild("CannonModel").transform;
        // A position other than zero shows whether the shake puts the cannon back where it stood
        // and not at the origin.
        b.cannonMainAnim.localPosition = new Vector3(1f, 0f, 0f);
        b.fillBarCanvas = root.CreateChild("Panel").transform;
        w.EndBuild();
        return (w, b, burst);
    }

    private static void Run(World w, float seconds) => TestTime.Step(w, seconds);

    [Fact]
    public void Levels_rise_with_power_and_the_last_one_shows_the_max_mark()
    {
        // Each entry is the total power at which the level of that index begins, so level 1 starts
        // at 10 and level 2 at 30.
        var (w, b, burst) = Build(0, 10, 30);
        Assert.Same(b, BallManager.In(w));
        Assert.Equal(0, b.currentNumber);
        Assert.Equal("1", b.keyLevelTexts[0].text);
        Assert.Equal("2", b.keyLevelTexts[1].text);
        Assert.Equal(0f, b.fillRenderer!.fillAmount);
        Assert.False(b.once);
        Assert.Equal(0, Alive(burst));
        Assert.False(b.onAnim);
        Assert.Same(b.ballSprites[0], b.ballImages[0].sprite);
        Assert.Same(b.ballSprites[1], b.ballImages[1].sprite);
        Assert.Equal(Color.Red, b.ballParticle!.color);

        b.AddPower(5f);
        Run(w, 0.2f);
        // Halfway from 0 to 10 gives 0.5.
        Assert.Equal(0.5f, b.fillRenderer.fillAmount, 4);
        Assert.Equal(0, b.currentNumber);

        // The total is now exactly 10, and meeting a threshold is enough to level up.
        b.AddPower(5f);
        Assert.Equal(1, b.currentNumber);
        Assert.Equal(4, Alive(burst));
        Assert.True(b.onAnim);
        Assert.Equal("2", b.keyLevelTexts[0].text);
        Assert.Equal("3", b.keyLevelTexts[1].text);
        Assert.Equal(Color.Green, b.ballParticle.color);
        Run(w, 1.2f);
        Assert.False(b.onAnim);
        Assert.Equal(Vector3.One, b.cannonMainAnim!.localScale);

        // A total of 30 reaches the last threshold. With no level left to aim for, the bar stays
        // full and the next level's text and image go blank or inactive.
        b.AddPower(20f);
        Run(w, 0.2f);
        Assert.Equal(2, b.currentNumber);
        Assert.True(b.maxText!.activeSelf);
        Assert.Equal(1f, b.fillRenderer.fillAmount, 4);
        Assert.Equal("3", b.keyLevelTexts[0].text);
        Assert.Equal("", b.keyLevelTexts[1].text);
        Assert.False(b.ballImages[1].sceneObject.activeSelf);
        Assert.Same(b.ballSprites[2], b.ballImages[0].sprite);
    }

    [Fact]
    public void Crossing_two_thresholds_at_once_is_one_level_up_with_one_set_of_effects()
    {
        var (w, b, burst) = Build(0, 10, 30, 60);
        // 35 passes both 10 and 30, so the level goes from 0 straight to 2 with a single burst of
        // 4 pieces.
        b.AddPower(35f);
        Assert.Equal(2, b.currentNumber);
        Assert.Equal(2, b.currenMaterialNumber);
        Assert.Equal(4, Alive(burst));
        Run(w, 0.15f);
        Assert.True(b.ballUpgradeText!.transform.localScale.X > 0f);
        // The bar counts from the current level's own threshold: 5 of the 30 between 30 and 60,
        // about 0.17.
        Assert.Equal((35f - 30f) / 30f, b.fillRenderer!.fillAmount, 2);
    }

    [Fact]
    public void Two_level_ups_close_together_pop_twice_but_shake_the_cannon_once()
    {
        var (w, b, burst) = Build(0, 10, 20, 40);
        b.AddPower(10f);
        Run(w, 0.1f);
        // The third argument is a tolerance and not a number of decimals, so any height from 1.1
        // to 2.9 passes.
        Assert.Equal(2f, b.ballUpgradeText!.transform.localPosition.Y, 0.9f); // rising from its start
        b.AddPower(10f);
        Assert.Equal(2, b.currentNumber);
        Assert.Equal(8, Alive(burst));
        // The second pop starts again from the text's start place and from nothing.
        Assert.Equal(new Vector3(0f, 2f, 0f), b.ballUpgradeText.transform.localPosition);
        Assert.Equal(Vector3.Zero, b.ballUpgradeText.transform.localScale);
        // One shake: it ends 0.4 s after the first level-up, not 0.4 s after the second.
        Run(w, 0.35f);
        // By now 0.45 s have passed since the first level-up but only 0.35 s since the second, so
        // a shake restarted by the second would still be running.
        Assert.False(b.onAnim);
        Assert.Equal(Vector3.One, b.cannonMainAnim!.localScale);
        Assert.Equal(new Vector3(1f, 0f, 0f), b.cannonMainAnim.localPosition);
    }
}

public class BallPanelRunTests
{
    [Fact]
    public void A_completed_level_reports_its_final_fire_values_once()
    {
        var tw = TestWorld.WithScenes(w =>
        {
            TestWorld.BuildLevel(w, groundSegments: 3);
            TestWorld.Spawn(w, "CannonPanel", Vector3.Zero);
        });
        tw.LoadScene(0);
        Assert.NotNull(BallManager.In(tw.World));
        tw.TapButton("StartButton");
        tw.StepSeconds(0.5f);
        var values = ShootingValues.In(tw.World)!;
        // Changes the fire rate during play, so the report has to carry the value at the end of
        // the level.
        values.FireRateUpgrade(10f);
        GameManager.In(tw.World)!.WinGame();
        tw.StepSeconds(0.5f);
        var series = tw.Services.Counters.Series;
        // Comparing with a list of one element checks the count as well as the value: a second
        // report would fail here.
        Assert.Equal(new[] { (double)values.fireRate }, series["finalFireRate"]);
        Assert.Equal(new[] { (double)values.shootVector.Z }, series["finalFireRange"]);
        Assert.Equal(new[] { (double)values.power }, series["finalFirePower"]);
        Assert.Empty(tw.World.Errors);
    }
}
