/*
 * Checks the built-in barrel powers and upgrade prices, and the scenes that use the powers.
 * FinishDocumentTests parses the built-in texts afresh in each test and reads the scene files as
 * plain JSON, so its row check needs no running scene. FinishSceneTests instead loads the scenes
 * one after another into a single world and looks at the barrels after one frame.
 */
using System.Text.Json;

namespace Game.Tests;

/// <summary>The shipped documents against what their consumers need.</summary>
public class FinishDocumentTests
{
    /// <summary>
    /// A parse failure fails the calling test here with the parser's own error text, so callers get
    /// a usable document.
    /// </summary>
    private static FinalVarilPowers ShippedPowers()
    {
        Assert.True(new GameDocuments().TryParse<FinalVarilPowers>(new GameDocuments().BuiltInText(GameDocuments.VarilPowersFile), out var doc, out var error), error);
        return doc;
    }

    private static UpgradePrices ShippedPrices()
    {
        Assert.True(new GameDocuments().TryParse<UpgradePrices>(new GameDocuments().BuiltInText(GameDocuments.UpgradePricesFile), out var doc, out var error), error);
        return doc;
    }

    [Fact]
    public void Barrel_powers_rise_row_by_row()
    {
        var powers = ShippedPowers().varilPowers;
        Assert.True(powers.Count >= 8, $"only {powers.Count} rows");
        Assert.True(powers[0] > 0);
        // Equal neighbours fail too; with the first power above zero, a strict rise makes the
        // whole list positive.
        for (int i = 1; i < powers.Count; i++) Assert.True(powers[i] > powers[i - 1], $"row {i} ({powers[i]}) is not above row {i - 1} ({powers[i - 1]})");
    }

    [Fact]
    public void Every_barrel_line_of_the_shipped_scenes_has_a_power_for_each_of_its_rows()
    {
        var powers = ShippedPowers().varilPowers;
        int defaultRows = FinalBoxParentNew.RowsFor(NewLineDefaults().zetAmount);
        int lines = 0;
        foreach (var (scene, rows) in BarrelLinesOfShippedScenes(defaultRows))
        {
            lines++;
            Assert.True(powers.Count >= rows, $"{scene}: a line of {rows} rows, but \"VarilPowers\" holds {powers.Count} powers");
        }
        // Without this floor, a scan that found no barrel line would pass, as the loop above would
        // check nothing.
        Assert.True(lines >= 3, $"only {lines} scenes end in barrel rows");
    }

    [Fact]
    public void The_shipped_prices_serve_both_shop_entries()
    {
        var prices = ShippedPrices();
        Assert.True(UpgradeManager.Usable(prices, 2, 0));
        AssertNotFalling(prices.rangePrices, "rangePrices");
        AssertNotFalling(prices.ratePrices, "ratePrices");
        // The first purchase takes element 1, so the list needs at least two entries to mean what it says.
        Assert.True(prices.rateEffectAmount.Count >= 2);
        Assert.All(prices.rateEffectAmount, e => Assert.InRange(e, 0.01f, 0.5f));
    }

    /// <summary>
    /// Equal neighbours are allowed, unlike in the barrel powers: 100, 100, 150 passes, while 100,
    /// 90 fails at index 1.
    /// </summary>
    private static void AssertNotFalling(List<int> list, string name)
    {
        Assert.NotEmpty(list);
        Assert.True(list[0] > 0, $"{name} starts free");
        for (int i = 1; i < list.Count; i++) Assert.True(list[i] >= list[i - 1], $"{name}[{i}] is cheaper than the one before");
    }

    /// <summary>
    /// Reads the row setting off a freshly instantiated template, so the expected default follows
    /// the template when it changes.
    /// </summary>
    private static FinalBoxParentNew NewLineDefaults()
    {
        var world = new World(new Services(), GameSetup.Register(new TemplateRegistry()));
        return world.Instantiate("BarrelLine", Vector3.Zero, Quaternion.Identity).GetComponent<FinalBoxParentNew>()!;
    }

    /// <summary>Every "BarrelLine" object of the scene list, with its row count (its own "zetAmount", or the template's).</summary>
    private static IEnumerable<(string scene, int rows)> BarrelLinesOfShippedScenes(int defaultRows)
    {
        // The list names its scene files relative to its own folder.
        var dir = Path.GetDirectoryName(GameSetup.SceneListPath)!;
        using var list = JsonDocument.Parse(File.ReadAllText(GameSetup.SceneListPath));
        foreach (var name in list.RootElement.GetProperty("scenes").EnumerateArray())
        {
            var file = name.GetString()!;
            using var scene = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, file)));
            foreach (var obj in scene.RootElement.GetProperty("objects").EnumerateArray())
            {
                if (!obj.TryGetProperty("template", out var t) || t.GetString() != "BarrelLine") continue;
                // Set anew for each object, so one line's own "zetAmount" does not carry over to
                // the next.
                int rows = defaultRows;
                if (obj.TryGetProperty("components", out var comps) && comps.TryGetProperty("FinalBoxParentNew", out var line) &&
                    line.TryGetProperty("zetAmount", out var z))
                    rows = FinalBoxParentNew.RowsFor(z.GetSingle());
                // The iterator runs lazily and keeps both JSON documents open between items; the
                // file name and row count are plain values that outlive them.
                yield return (file, rows);
            }
        }
    }
}

public class FinishSceneTests
{
    [Fact]
    public void Barrels_on_the_course_show_the_power_their_scene_gives_them()
    {
        var templates = GameSetup.Register(new TemplateRegistry());
        var world = new World(new Services(), templates) { Scenes = SceneFolder.Load(GameSetup.SceneListPath, templates) };
        int courseBarrels = 0, weaponBarrels = 0, lines = 0;
        // Index 0 is left out; the saved level is set to the same index as the scene loaded.
        for (int i = 1; i < world.SceneCount; i++)
        {
            world.Services.Settings.SetInt("LevelPref", i);
            world.LoadScene(i);
            // One frame lets the scene start before its labels are read.
            world.Step(1f / 60f);
            Assert.Empty(world.Errors);
            Assert.NotNull(Vask.FinishManager.In(world));
            Assert.Same(world, Vask.FinishManager.In(world)!.world);
            foreach (var barrel in world.FindObjectsOfType<FinalObject>())
            {
                Assert.Equal(NumberText.Power(barrel.power), barrel.powerText!.text);
                Assert.True(barrel.power > 0f);
                if (barrel.inGameVaril) courseBarrels++;
                if (barrel.weaponVaril) weaponBarrels++;
            }
            // Counts scenes that hold a line, not the lines themselves.
            if (world.FindObjectOfType<FinalBoxParentNew>() != null) lines++;
        }
        // These minimums keep the loop from passing on scenes without barrels.
        Assert.True(lines >= 3);
        Assert.True(courseBarrels >= 2);
        Assert.True(weaponBarrels >= 1);
    }
}
