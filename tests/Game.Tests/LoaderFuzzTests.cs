/*
 * Feeds randomly damaged files to the settings store, the remote settings with their tuning
 * documents, and the scene loader. Mutated picks a real or realistic text and Apply runs one to
 * six edits on it. Each test hands the result to its loader, and an unexpected exception or a
 * failed assert fails the sample. The two file-based tests give each case a folder of its own
 * below a temporary root, which is deleted at the end.
 */
using CsCheck;
using Xunit.Abstractions;

namespace Game.Tests;

/// <summary>
/// Fuzzing of everything the game reads from outside: the settings file, the remote settings document
/// (and the tuning documents inside it) and the scene files. Cases are the real files with random
/// edits (tokens put in, cut out, swapped, truncated), so most get past the first parse. No exception
/// may escape a loader but the scene loader's own <see cref="SceneFileException"/>. VOLLEYRUN_FUZZ
/// scales the number of cases (a long run); the suite runs a few thousand.
/// </summary>
public class LoaderFuzzTests
{
    /// <summary>
    /// Takes the case counts, so a run shows how much it covered.
    /// </summary>
    private readonly ITestOutputHelper _out;
    public LoaderFuzzTests(ITestOutputHelper output) { _out = output; }

    /// <summary>
    /// Without the variable, or when it is not a whole number, the normal count is used. A scale of
    /// 10 turns 1500 cases into 15000.
    /// </summary>
    private static long Cases(long normal) =>
        long.TryParse(Environment.GetEnvironmentVariable("VOLLEYRUN_FUZZ"), out var scale) ? normal * scale : normal;

    /// <summary>
    /// Pieces chosen to break parsers in different ways: stray brackets and quotes, numbers past
    /// the range of int, float or double, half a surrogate pair, comments, deep nesting, and the
    /// files' own keys, which can land where another kind of value belongs.
    /// </summary>
    private static readonly string[] Tokens =
    {
        "{", "}", "[", "]", ",", ":", "\"", "null", "true", "false", "-1", "0", "1e400", "-1e400", "2147483648", "-2147483649",
        "1.5", "NaN", "\"\"", "\"ints\"", "\"floats\"", "\"version\"", "\"Level\"", "\"Coin\"", "\"Speed\"", "\"objects\"",
        "\"template\"", "\"Squad\"", "\"position\"", "[1e39, 0, 0]", "[0, 0]", "{\"ref\": \"squad\"}", "\"components\"",
        "\"children\"", "\"parent\"", "\"id\"", "\"UpgradePrices\"", "\\u0000", "\\ud800", "\uFFFF", "\u00e9", " ", "\n",
        "/*", "//", "{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{\"a\":{}}}}}}}}}}}",
    };

    /// <summary>One edit: kind (insert a token, delete a span, duplicate a span, swap a character, truncate), where, and with what.</summary>
    private static readonly Gen<(int kind, double at, double len, int token, char c)> Edit =
        Gen.Select(Gen.Int[0, 4], Gen.Double[0, 1], Gen.Double[0, 0.2], Gen.Int[0, Tokens.Length - 1], Gen.Char);

    /// <summary>
    /// One seed text per case, with one to six edits applied in order.
    /// </summary>
    private static Gen<string> Mutated(IReadOnlyList<string> seeds) =>
        Gen.Select(Gen.Int[0, seeds.Count - 1], Edit.Array[1, 6], (i, edits) => Apply(seeds[i], edits));

    private static string Apply(string text, (int kind, double at, double len, int token, char c)[] edits)
    {
        var s = new System.Text.StringBuilder(text);
        // Each edit works on the text the earlier ones left, so places and lengths are fractions
        // of the current length and fit whatever size it has.
        foreach (var (kind, at, len, token, c) in edits)
        {
            // With 100 characters, at 0.5 and len 0.1 give position 50 and a span of 11. The added
            // 1 makes the span at least one character, and the minimum keeps it inside the text.
            // At the very end, or in empty text, the span is 0.
            int pos = (int)(at * s.Length);
            int span = Math.Min(s.Length - pos, (int)(len * s.Length) + 1);
            switch (kind)
            {
                case 0: s.Insert(pos, Tokens[token]); break;
                // The checks on span and pos skip edits that have nothing to act on at the end of
                // the text; inserting is valid there too.
                case 1: if (span > 0) s.Remove(pos, span); break;
                case 2: if (span > 0) s.Insert(pos, s.ToString(pos, span)); break;
                case 3: if (pos < s.Length) s[pos] = c; break;
                // Truncates at the position, like a file that was only partly written.
                default: s.Length = pos; break;
            }
        }
        return s.ToString();
    }

    private static string Content(params string[] parts) => Path.Combine(new[] { AppContext.BaseDirectory, "Content" }.Concat(parts).ToArray());

    [Fact]
    public void The_settings_store_takes_any_file_without_an_exception()
    {
        var seeds = new[]
        {
            "{\n  \"version\": 1,\n  \"ints\": {\n    \"Coin\": 300,\n    \"FireRateUpgradeLevel\": 7,\n    \"HighScore\": 8,\n    \"Level\": 19,\n    \"LevelPref\": 5,\n    \"StartLevelUpgradeAmount\": 1\n  },\n  \"floats\": {\n    \"FirePower\": 1,\n    \"FireRate\": 1.6100003,\n    \"SoundVolume\": 0.5\n  }\n}",
            "{\"ints\":{\"Level\":3},\"floats\":{}}",
        };
        long cases = 0;
        var root = Directory.CreateTempSubdirectory("volleyrun-fuzz-").FullName;
        try
        {
            // The main file and its backup are damaged independently, and the backup is present in
            // only some cases, so a bad main file is met both with and without something to fall
            // back on.
            Gen.Select(Mutated(seeds), Mutated(seeds), Gen.Bool).Sample((main, backup, withBackup) =>
            {
                // A fresh name per case, because two threads run cases at the same time.
                var dir = Path.Combine(root, Guid.NewGuid().ToString("N"));
                Directory.CreateDirectory(dir);
                File.WriteAllText(Path.Combine(dir, "settings.json"), main);
                if (withBackup) File.WriteAllText(Path.Combine(dir, "settings.json.bak"), backup);
                var log = new MemoryLog();
                using (var store = new FileSettingsStore(dir, log, SettingRanges.Stored, saveInterval: TimeSpan.Zero))
                {
                    // Each key is read both as an int and as a float, so every stored value is
                    // also asked for as the other type.
                    foreach (var key in store.Snapshot().Keys) { store.GetInt(key); store.GetFloat(key); }
                    store.SetInt(SaveKeys.Coin, store.GetInt(SaveKeys.Coin) + 1);
                }
                // Whatever was read, the files it could not use are kept, and what it wrote reads back.
                using (var again = new FileSettingsStore(dir, new MemoryLog(), SettingRanges.Stored)) Assert.True(again.HasKey(SaveKeys.Coin));
                Directory.Delete(dir, true);
                // The counter is shared by both threads, and a plain increment could lose counts.
                Interlocked.Increment(ref cases);
            }, iter: Cases(1500), threads: 2);
        }
        finally { Directory.Delete(root, true); }
        _out.WriteLine($"settings file: {cases} cases");
    }

    [Fact]
    public void Remote_settings_and_their_documents_take_any_text_without_an_exception()
    {
        var docs = new[] { GameDocuments.UpgradePricesFile, GameDocuments.MiniGamePowersFile, GameDocuments.VarilPowersFile }
            .Select(f => File.ReadAllText(Content("Documents", f))).ToArray();
        var seeds = new List<string>
        {
            "{\"Speed\": 5, \"Sensitivity5\": 4.5, \"RateIncAmount\": 0.03, \"RangeIncAmount\": 0.06}",
            $"{{\"Speed\": 4, \"UpgradePrices\": {docs[0]}, \"MiniGamePowers\": {docs[1]}, \"VarilPowers\": {docs[2]}}}",
        };
        // The tuning documents are seeds by themselves too, so damaged ones also reach the direct
        // parse below instead of only sitting inside a settings file.
        seeds.AddRange(docs);
        long cases = 0;
        var root = Directory.CreateTempSubdirectory("volleyrun-fuzz-").FullName;
        try
        {
            Mutated(seeds).Sample(text =>
            {
                var dir = Path.Combine(root, Guid.NewGuid().ToString("N"));
                Directory.CreateDirectory(dir);
                File.WriteAllText(Path.Combine(dir, FileRemoteSettings.LocalFileName), text);
                using var remote = new FileRemoteSettings(null, dir, new MemoryLog(), SettingRanges.Remote);
                foreach (var key in new[] { RemoteKeys.Speed, RemoteKeys.Sensitivity5, RemoteKeys.RateIncAmount, RemoteKeys.RangeIncAmount })
                {
                    float v = remote.GetFloat(key, 1f);
                    // A value is either inside the key's range or the fallback of 1 passed above.
                    // The fallback is accepted separately, as it need not lie in the range.
                    Assert.True(SettingRanges.Remote.Allows(key, v) || v == 1f, $"{key} = {v}");
                }
                // The tuning documents as the game reads them (remote text, else the built-in one), and the
                // fuzzed text itself as a document.
                var services = new Services { Remote = remote, Log = new MemoryLog() };
                // The results are dropped on purpose: the point here is that reading does not
                // throw, whatever the text.
                GameDocuments.Read<UpgradePrices>(services, RemoteKeys.UpgradePrices, GameDocuments.UpgradePricesFile);
                GameDocuments.Read<PowersNeeded>(services, RemoteKeys.MiniGamePowers, GameDocuments.MiniGamePowersFile);
                GameDocuments.Read<FinalVarilPowers>(services, RemoteKeys.VarilPowers, GameDocuments.VarilPowersFile);
                // The same text is tried as each of the three document types, so two of them at
                // least meet a document not meant for them. Failure must come back as a result,
                // not as an exception.
                new GameDocuments().TryParse<UpgradePrices>(text, out _, out _);
                new GameDocuments().TryParse<PowersNeeded>(text, out _, out _);
                new GameDocuments().TryParse<FinalVarilPowers>(text, out _, out _);
                Directory.Delete(dir, true);
                Interlocked.Increment(ref cases);
            }, iter: Cases(3000), threads: 2);
        }
        finally { Directory.Delete(root, true); }
        _out.WriteLine($"remote document: {cases} cases");
    }

    [Fact]
    public void The_scene_loader_reports_any_broken_scene_as_a_scene_file_problem()
    {
        // Registered once and used for all cases.
        var templates = GameSetup.Register(new TemplateRegistry());
        var seeds = Directory.GetFiles(Content("Scenes"), "*.json").Select(File.ReadAllText).ToArray();
        long cases = 0, loaded = 0;
        // One thread: template builders share the registry's scratch objects.
        Mutated(seeds).Sample(text =>
        {
            // Only SceneFileException is caught, so any other exception type fails the test. Each
            // problem it lists must start with the file name given here, so that a report points
            // to its file.
            try { SceneFileSource.FromText("Fuzzed.json", text, templates, GameSetup.Rules); Interlocked.Increment(ref loaded); }
            catch (SceneFileException ex) { Assert.All(ex.Problems, p => Assert.StartsWith("Fuzzed.json", p)); }
            Interlocked.Increment(ref cases);
        }, iter: Cases(3000), threads: 1);
        // The second number tells how many edited scenes still loaded, and so how often the edits
        // got past every check.
        _out.WriteLine($"scene files: {cases} cases, {loaded} still valid scenes");
    }
}
