using System.Diagnostics;
using System.Text.Json;
using Xunit.Abstractions;

namespace VolleyRun.Desktop.Tests;

/// <summary>
/// Kills the game (SIGKILL, no chance to clean up) at random moments of autoplay, again and again on one
/// data folder, and checks what a player would find at the next start. VOLLEYRUN_KILLS sets the number
/// of kills (a long trial); the suite runs a few.
/// </summary>
public class KillTests
{
    private readonly ITestOutputHelper _out;
    public KillTests(ITestOutputHelper output) { _out = output; }

    [Fact]
    public void Kills_at_random_moments_never_tear_the_save_nor_lose_more_than_the_last_second()
    {
        int kills = int.TryParse(Environment.GetEnvironmentVariable("VOLLEYRUN_KILLS"), out var k) ? k : 8;
        var dir = ProgramProcess.TempDir();
        var rng = new Random(16);
        int tempsSeen = 0, levelChecks = 0;
        bool everSaved = false;
        var leftovers = new List<string>();
        try
        {
            for (int i = 0; i < kills; i++)
            {
                string save = Path.Combine(dir, "settings.json");
                DateTime savedBefore = File.Exists(save) ? File.GetLastWriteTimeUtc(save) : DateTime.MinValue;
                DateTime started = DateTime.UtcNow;
                var p = ProgramProcess.StartLongAutoplay(dir, "--seed", i.ToString());
                // Every other kill is aimed at a save in progress: it comes the moment a temporary file shows.
                bool aimed = i % 2 == 1;
                var until = DateTime.UtcNow + TimeSpan.FromSeconds(0.4 + rng.NextDouble() * 4.0);
                if (aimed)
                {
                    var known = new HashSet<string>(leftovers);
                    while (DateTime.UtcNow < until + TimeSpan.FromSeconds(4) && !Directory.EnumerateFiles(dir, ".*.tmp").Any(f => !known.Contains(f))) Thread.SpinWait(100);
                }
                else Thread.Sleep(until - DateTime.UtcNow);
                DateTime killed = DateTime.UtcNow;
                p.Kill();
                p.WaitForExit();
                // The temporary files the previous kill left are gone once this run has started (it has
                // saved, so its store is open).
                if (File.Exists(save) && File.GetLastWriteTimeUtc(save) > savedBefore)
                    foreach (var t in leftovers) Assert.False(File.Exists(t), $"kill {i}: {Path.GetFileName(t)} is still there after the next start");

                leftovers = Directory.GetFiles(dir, ".*.tmp").ToList();
                tempsSeen += leftovers.Count;

                // Before the first save there is nothing to find; from then on a whole file is always there.
                if (!everSaved && !File.Exists(save)) continue;
                everSaved = true;
                Assert.True(File.Exists(save), $"kill {i}: no settings.json");
                var ints = new Dictionary<string, int>(); var floats = new Dictionary<string, float>(); var refused = new List<string>();
                string? problem = FileSettingsStore.Parse(File.ReadAllBytes(save), ValueRanges.None, ints, floats, refused);
                Assert.True(problem == null, $"kill {i}: settings.json {problem}");

                // Every level this run began more than a second before the kill is in the save. (A level the
                // previous run began in its last second may be lost with that kill; this run has to reach
                // it again before it counts.)
                int begun = LevelsBegunBefore(dir, killed - TimeSpan.FromSeconds(1), after: started);
                if (begun > 0) levelChecks++;
                Assert.True(ints.GetValueOrDefault("Level") >= begun, $"kill {i}: the save has level {ints.GetValueOrDefault("Level")}, level {begun} had begun more than a second before the kill");

            }
            var last = ProgramProcess.Run(new[] { "--headless", "--frames", "2", "--data-dir", dir });
            Assert.Equal(0, last.ExitCode);
            Assert.Empty(Directory.GetFiles(dir, ".*.tmp"));
            Assert.DoesNotContain("could not be read", File.ReadAllText(Path.Combine(dir, "log.txt")));
            _out.WriteLine($"{kills} kills; {tempsSeen} left a temporary file (a kill during a save); {levelChecks} checked a level reached; final level {LevelsBegunBefore(dir, DateTime.MaxValue)}");
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>The highest level the analytics log says had begun by <paramref name="before"/>, and after <paramref name="after"/> (a line cut by a kill is skipped).</summary>
    private static int LevelsBegunBefore(string dir, DateTime before, DateTime? after = null)
    {
        var path = Path.Combine(dir, "analytics.jsonl");
        if (!File.Exists(path)) return 0;
        int best = 0;
        foreach (var line in File.ReadAllLines(path))
        {
            try
            {
                using var doc = JsonDocument.Parse(line);
                var r = doc.RootElement;
                if (r.GetProperty("event").GetString() != "level_started") continue;
                var time = DateTime.Parse(r.GetProperty("time").GetString()!, null, System.Globalization.DateTimeStyles.RoundtripKind);
                if (time > before || (after is { } a && time < a)) continue;
                best = Math.Max(best, r.GetProperty("level").GetInt32());
            }
            catch (JsonException) { }
        }
        return best;
    }
}
