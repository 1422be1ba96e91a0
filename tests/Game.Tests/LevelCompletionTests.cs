using System.Text.Json;

namespace Game.Tests;

/// <summary>
/// Every level of the shipped scene list can be won by a player who only steers at random and taps
/// the screens' buttons: from an empty save (the start gun, no upgrades) and from a strong save (the
/// best start gun and a high fire rate, after about a hundred levels of play).
/// </summary>
public class LevelCompletionTests
{
    /// <summary>Game time a level may take at most before the test calls it stuck.</summary>
    private const float MaxSecondsPerLevel = 240f;

    [Fact]
    public void Every_level_is_won_from_an_empty_save() => PlayEveryLevel(new Dictionary<string, object>());

    [Fact]
    public void Every_level_is_won_from_a_strong_save() => PlayEveryLevel(StrongSave());

    private static void PlayEveryLevel(Dictionary<string, object> save)
    {
        var tw = TestWorld.Shipped(seed: 4);
        tw.World.InputSource = new SweepPlayer(8);
        int n = tw.World.SceneCount;
        Assert.True(n >= 11, $"{n} scenes");
        var seconds = new List<string>();
        for (int scene = 1; scene < n; scene++)
        {
            foreach (var kv in save)
            {
                if (kv.Value is int i) tw.Settings.SetInt(kv.Key, i);
                else tw.Settings.SetFloat(kv.Key, (float)kv.Value);
            }
            tw.Settings.SetInt("LevelPref", scene);
            int before = tw.Count("level_completed");
            tw.LoadScene(scene);
            Assert.Equal(scene, tw.World.ActiveSceneIndex);
            const float dt = 1f / 30f;
            float t = 0f;
            while (t < MaxSecondsPerLevel && tw.Count("level_completed") == before)
            {
                tw.World.Step(dt);
                t += dt;
            }
            seconds.Add($"{scene}: {t:0} s");
            Assert.True(tw.Count("level_completed") > before, $"scene {scene} was not won in {MaxSecondsPerLevel} s ({string.Join(", ", seconds)})");
            Assert.Equal(scene, tw.World.ActiveSceneIndex);
            tw.AssertNoErrors();
            Assert.Empty(tw.Log.Warnings);
        }
    }

    /// <summary>The strong save of the test fixtures, as the store's keys and values.</summary>
    private static Dictionary<string, object> StrongSave()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "tests", "Fixtures", "strong-save", "settings.json"))) dir = dir.Parent;
        Assert.True(dir != null, "tests/Fixtures/strong-save/settings.json was not found above " + AppContext.BaseDirectory);
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir!.FullName, "tests", "Fixtures", "strong-save", "settings.json")));
        var save = new Dictionary<string, object>();
        foreach (var p in doc.RootElement.GetProperty("ints").EnumerateObject()) save[p.Name] = p.Value.GetInt32();
        foreach (var p in doc.RootElement.GetProperty("floats").EnumerateObject()) save[p.Name] = p.Value.GetSingle();
        Assert.True((int)save["MainWeaponStartLevel"] > 0, "the strong save starts with a better gun than level 0");
        return save;
    }
}
