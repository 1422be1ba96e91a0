/*
 * Breaks the example level of docs/levels.md by text replacement and passes the results through
 * the checker, the loader, a simulated play and the map writer. BrokenLevels yields edited copies,
 * using Line to cut out or extend whole objects, and Check runs each one from a folder of its own.
 * Listed instead puts a level second in a scene list, so the play and map tests address it as
 * scene 1. Replace returns its text unchanged when the searched words are absent, so these edits
 * depend on the exact spelling and spacing of the example in the guide.
 */
namespace VolleyRun.Desktop.Tests;

/// <summary>
/// The checker tells a good level from a broken one: the level of docs/levels.md passes with no
/// warning, and each way of breaking it is refused with its own message, naming the file and object.
/// </summary>
public class LevelRulesTests
{
    /// <summary>
    /// Two folders above the fixtures; the fixture root must therefore lie at least that deep, or
    /// the missing parent ends in a null reference.
    /// </summary>
    private static string RepoRoot => Directory.GetParent(FixturePaths.Root)!.Parent!.FullName;

    /// <summary>The example level of docs/levels.md, as the designer reads it.</summary>
    public static string Example
    {
        get
        {
            var doc = File.ReadAllText(Path.Combine(RepoRoot, "docs", "levels.md"));
            // The 8 is the length of the opening fence: three backticks, the word json and one
            // line feed. Start is thus the first character of the JSON, and the next fence after
            // it ends the cut, so only the first such block of the guide is read.
            int start = doc.IndexOf("```json\n", StringComparison.Ordinal) + 8;
            return doc[start..doc.IndexOf("```", start, StringComparison.Ordinal)];
        }
    }

    /// <summary>The lines of the example's object <paramref name="id"/> (an object may run over several lines).</summary>
    private static string Line(string id)
    {
        var lines = Example.Split('\n');
        // The quotes around the id are part of the search, so asking for g2 does not find fg2. An
        // unknown id gives -1, and the read of lines[i] below then throws instead of returning a
        // wrong piece.
        int i = Array.FindIndex(lines, l => l.Contains($"\"id\": \"{id}\"", StringComparison.Ordinal));
        var text = "";
        int open = 0;
        // Lines are taken until the braces opened so far are closed again. A line with three
        // opening and two closing braces leaves open at 1, so the next line is added too; an
        // object on one line ends at 0 after a single pass. Braces inside strings are counted as
        // well, so they must balance.
        do
        {
            text += lines[i] + "\n";
            open += lines[i].Count(c => c == '{') - lines[i].Count(c => c == '}');
            i++;
        } while (open > 0);
        // Each line keeps its line feed, so the result matches the example character for character
        // and can be passed to Replace, either to remove the object or to put another one after
        // it.
        return text;
    }

    /// <summary>Runs the checker on a folder holding one scene file; returns its exit code and output.</summary>
    private static (int code, string stdout, string stderr) Check(string fileText, string fileName = "Level11.json")
    {
        var dir = ProgramProcess.TempDir();
        try
        {
            File.WriteAllText(Path.Combine(dir, fileName), fileText);
            // Goes through the real option parser and the checker's own entry point, but inside
            // the test process; the two writers take the place of the console so that errors and
            // table can be judged apart.
            var o = CommandLine.Parse(new[] { "--check-scenes", dir });
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            int code = SceneCheck.Run(o, stdout, stderr);
            return (code, stdout.ToString(), stderr.ToString());
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Filled with Replace rather than string.Format, which would try to read the JSON's own braces
    /// as placeholders. The closing comma and line feed let the text stand between two objects of
    /// the list.
    /// </summary>
    private const string Barrier = "    {\"id\": \"b{0}\", \"template\": \"Engel\", \"position\": [{1}, 0, 31]},\n";

    /// <summary>Each broken kind: how the example is changed, and the words its error must carry.</summary>
    public static IEnumerable<object[]> BrokenLevels()
    {
        var ex = Example;
        // The words stay one array in the third place, so they reach the theory as its single
        // string[] argument.
        object[] Case(string name, string text, params string[] words) => new object[] { name, text, words };
        yield return Case("no squad", ex.Replace(Line("squad"), ""), "no object is made from the template 'Squad'");
        yield return Case("no finish", ex.Replace(Line("finish"), ""), "no FinishLine");
        // The squad starts at z = 0, so a finish at -3 lies behind it.
        yield return Case("finish before the start", ex.Replace("\"FinishLine\", \"position\": [0, 0, 40]", "\"FinishLine\", \"position\": [0, 0, -3]"), "object 'finish'", "is not after the start");
        yield return Case("winning zone before the finish", ex.Replace("\"WinnerZone\", \"position\": [0, 0, 64]", "\"WinnerZone\", \"position\": [0, 0, 30]"), "object 'win'", "the winning zone (z = 30) is not after the finish line");
        yield return Case("no ending", ex.Replace(Line("rows"), "").Replace(Line("win"), ""), "no ending");
        // The message names the piece after the hole: without g2 the ground stops at z = 10 and g3
        // takes up again at z = 20.
        yield return Case("a gap in the ground", ex.Replace(Line("g2"), ""), "object 'g3'", "a gap in the ground from z = 10 to z = 20");
        yield return Case("ground ending before the ending", ex.Replace(Line("fg2"), ""), "object 'fg1'", "the ground ends at z = 60");
        yield return Case("a gate far off the track", ex.Replace("\"GateRate\", \"position\": [-2, 0, 18]", "\"GateRate\", \"position\": [-12, 0, 18]"), "object 'gateL'", "x = -12 is off the track");
        yield return Case("a gate without its partner", ex.Replace("\"GatePower\", \"position\": [2, 0, 18]", "\"GatePower\", \"position\": [2, 0, 18.5]"), "a gate without a partner", "partners need exactly the same z");
        // Three barriers at x = -2.5, 0 and 2.5, all at z = 31, are needed for this rule to speak;
        // the error has to name all three.
        yield return Case("a row of barriers across", ex.Replace(Line("wall"), Line("wall") + string.Concat(new[] { "-2.5", "0", "2.5" }.Select((x, i) => Barrier.Replace("{0}", i.ToString()).Replace("{1}", x)))),
            "'b0', 'b1', 'b2'", "close the whole width");
        yield return Case("two objects in one place", ex.Replace("\"Money\", \"position\": [-2.2, 0, 9.4]", "\"Money\", \"position\": [-2.2, 0, 8]"), "object 'money2'", "stands in the same place as 'money1'");
        // The rows object still asks for 3 rows through zetAmount, so two powers leave one row
        // without a value.
        yield return Case("too few barrel powers", ex.Replace("[6, 12, 20]", "[6, 12]"), "FinalBoxParentNew.varilPowersTextAsset", "holds 2 barrel powers for 3 rows");
        yield return Case("a 5 km level", ex.Replace("\"WinnerZone\", \"position\": [0, 0, 64]", "\"WinnerZone\", \"position\": [0, 0, 5000]"), "object 'win'", "outside the level's length limit");
        // Template and component are swapped together, so that the new row count belongs to a
        // component of the new template. The many backslashes match a JSON document held as a
        // string inside the JSON.
        yield return Case("100,000 rows of final targets", ex.Replace("\"template\": \"BarrelLine\"", "\"template\": \"FinalTargets\"").Replace("\"FinalBoxParentNew\": {\"zetAmount\": 3, \"varilPowersTextAsset\": \"{\\\"varilPowers\\\": [6, 12, 20]}\"}", "\"FinalDizilim\": {\"zetAmount\": 100000}"),
            "object 'rows'", "FinalDizilim.zetAmount", "100000 rows is outside 0 to 30");
        yield return Case("a pyramid of 50 layers", ex.Replace(Line("wall"), Line("wall") + "    {\"id\": \"cubes\", \"template\": \"CubeBlock\", \"position\": [0, 0, 33], \"components\": {\"PyramidCreator\": {\"yAmount\": 50}}},\n"),
            "object 'cubes'", "50 layers is outside 0 to 10");
        // MaxObjects coins come on top of the example's own objects, so the total is over the
        // limit. They are set 0.06 apart in z, from 1.00 to 60.94 for 1000 coins, so no two of
        // them share a place.
        yield return Case("too many objects", ex.Replace(Line("wall"), Line("wall") + string.Concat(Enumerable.Range(0, LevelBounds.MaxObjects).Select(i => $"    {{\"id\": \"m{i}\", \"template\": \"Money\", \"position\": [0, 0, {1 + i * 0.06:0.00}]}},\n"))),
            "more than the limit of 1000");
    }

    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void Each_broken_kind_of_level_is_refused_with_its_own_message(string kind, string text, string[] words)
    {
        var (code, stdout, stderr) = Check(text);
        Assert.True(code == 1, $"{kind}: exit {code}\n{stderr}\n{stdout}");
        var lines = stderr.Split('\n').Where(l => l.StartsWith("error: ", StringComparison.Ordinal)).ToList();
        // One single error line must hold the file name and all the words. Words spread over two
        // errors do not count, while further errors caused by the same edit are allowed.
        Assert.True(lines.Any(l => l.Contains("Level11.json") && words.All(w => l.Contains(w, StringComparison.Ordinal))),
            $"{kind}: no error with {string.Join(" + ", words)} in\n{stderr}");
        Assert.DoesNotContain("won", stdout); // nothing is played while a rule is broken
    }

    [Fact]
    public void The_docs_example_level_passes_the_checker_with_no_warning()
    {
        var (code, stdout, stderr) = Check(Example);
        Assert.True(code == 0, stderr + stdout);
        Assert.DoesNotContain("warning:", stderr + stdout);
        Assert.DoesNotContain("warning (", stderr + stdout);
        var rows = stdout.Split('\n').Where(l => l.Contains("Level11.json")).ToList();
        // One row for the play from the empty save and one for the strong save; both must report a
        // win.
        Assert.Equal(2, rows.Count);
        Assert.All(rows, r => Assert.Contains(" yes ", r));
    }

    [Fact]
    public void Fields_that_do_nothing_and_unlisted_scene_files_are_warned_of()
    {
        var templates = GameSetup.Register(new TemplateRegistry());
        var r = LevelRules.Check("Level11.json", Example.Replace("\"lockPower\": 6", "\"lockPower\": 6, \"locked\": true"), templates);
        Assert.Empty(r.Errors);
        // Single also proves that the edit causes no second warning. The message starts with file,
        // object and field, which is what a designer needs to find the spot.
        Assert.Equal("Level11.json: object 'gateR': field 'SingleDoorScript.locked': does nothing: a gate is locked when its lockPower is above 0 (set lockPower instead)", Assert.Single(r.Warnings));

        var dir = ProgramProcess.TempDir();
        try
        {
            File.WriteAllText(Path.Combine(dir, "scenes.json"), "{\"scenes\": [\"Level11.json\"]}");
            File.WriteAllText(Path.Combine(dir, "Level11.json"), Example);
            File.WriteAllText(Path.Combine(dir, "Level12.json"), Example);
            // Both files hold the same valid level, so the only thing that sets Level12.json apart
            // is its absence from the list.
            var w = Assert.Single(SceneCheck.UnlistedFiles(new Options(), Path.Combine(dir, "scenes.json"), ownList: false));
            Assert.StartsWith("Level12.json: a scene file", w);
            Assert.Contains("does not name", w);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_bound_passed_is_refused_when_the_game_loads_its_scenes()
    {
        var templates = GameSetup.Register(new TemplateRegistry());
        var text = Example.Replace("\"zetAmount\": 3", "\"zetAmount\": 100000");
        // The rules passed in make the loader itself refuse the level; the checker is not involved
        // here.
        var ex = Assert.Throws<SceneFileException>(() => SceneFileSource.FromText("Level11.json", text, templates, GameSetup.Rules));
        Assert.Equal("Level11.json: object 'rows': field 'FinalBoxParentNew.zetAmount': 100000 rows is outside 0 to 30", Assert.Single(ex.Problems));
    }

    [Theory]
    [InlineData("{\"id\": \"squad\", \"template\": \"Sqaud\"", "unknown template 'Sqaud' (did you mean 'Squad'?)")]
    [InlineData("\"SingleDoorScript\": {\"amount\": 3}", "SingleDoorScript has no public field or settable property 'amuont' (did you mean 'amount'?)", "\"SingleDoorScript\": {\"amuont\": 3}")]
    [InlineData("\"SingleDoorScript\": {\"amount\": 3}", "unknown component type 'SingleDorScript' (did you mean 'SingleDoorScript'?)", "\"SingleDorScript\": {\"amount\": 3}")]
    public void Unknown_names_get_the_nearest_known_ones(string find, string message, string? replace = null)
    {
        var templates = GameSetup.Register(new TemplateRegistry());
        // With no replace given, find is not searched for: it is the new text for the opening of
        // the squad object. Otherwise find is looked up and replaced. The problems are compared by
        // their endings, since they begin with the place of the error.
        var text = replace == null ? Example.Replace("{\"id\": \"squad\", \"template\": \"Squad\"", find) : Example.Replace(find, replace);
        var ex = Assert.Throws<SceneFileException>(() => SceneFileSource.FromText("Level11.json", text, templates, GameSetup.Rules));
        Assert.Contains(ex.Problems, p => p.EndsWith(message, StringComparison.Ordinal));
    }

    /// <summary>The example as a level of a scene list after the launch scene, with no level rules applied (the play is judged alone).</summary>
    private static (SceneFileSource source, TemplateRegistry templates, string dir) Listed(string text)
    {
        var dir = ProgramProcess.TempDir();
        File.WriteAllText(Path.Combine(dir, "Level11.json"), text);
        // The launch scene is named by its full path and the level by a name relative to the list.
        // The order gives the level index 1. The caller owns the returned folder and deletes it.
        File.WriteAllText(Path.Combine(dir, "scenes.json"),
            System.Text.Json.JsonSerializer.Serialize(new { scenes = new[] { Path.Combine(GameSetup.ContentDirectory, "Scenes", "Launch.json"), "Level11.json" } }));
        var templates = GameSetup.Register(new TemplateRegistry());
        return (SceneFolder.Load(Path.Combine(dir, "scenes.json"), templates, GameSetup.Rules), templates, dir);
    }

    [Fact]
    public void A_level_that_stands_still_is_a_soft_lock_naming_the_distance_and_the_object_in_the_way()
    {
        // A slow zone across the track whose speed is 0: the squad stops inside it for good.
        var text = Example.Replace("{\"id\": \"squad\", \"template\": \"Squad\", \"position\": [0, 0, 0]}",
                "{\"id\": \"squad\", \"template\": \"Squad\", \"position\": [0, 0, 0], \"components\": {\"PlayerMovement\": {\"runnerSpeedSlow\": 0}}}")
            .Replace(Line("wall"), Line("wall") + "    {\"id\": \"slow\", \"template\": \"BackSpeeder\", \"position\": [0, 0, 24], \"scale\": [3, 1, 1]},\n");
        var (source, templates, dir) = Listed(text);
        try
        {
            var row = SceneCheck.Play(source, templates, 1, "empty", new Dictionary<string, object>(), 1);
            Assert.False(row.Won);
            Assert.NotNull(row.Verdict);
            // The text breaks off after the first digit, so a stop at any z written with a leading
            // 2 passes, as one in the zone around z = 24 does.
            Assert.StartsWith("soft-lock: the squad made no forward progress for 10 game s at z = 2", row.Verdict);
            Assert.Contains("units from the start", row.Verdict);
            Assert.Contains("in the way: 'slow' (BackSpeeder)", row.Verdict);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_level_that_runs_out_of_time_says_time_cap_not_only_not_won()
    {
        var (source, templates, dir) = Listed(Example);
        try
        {
            var capped = SceneCheck.Play(source, templates, 1, "empty", new Dictionary<string, object>(), 1, cap: 4);
            Assert.False(capped.Won);
            Assert.StartsWith("time cap 4 s: the level did not end within 4 game s", capped.Verdict);
            // The same level under the default cap is won, which shows that the cap of 4 game
            // seconds alone caused the verdict above.
            var played = SceneCheck.Play(source, templates, 1, "empty", new Dictionary<string, object>(), 1);
            Assert.True(played.Won);
            Assert.Null(played.Verdict);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_map_of_a_level_shows_each_object_by_kind_where_it_stands()
    {
        var (source, templates, dir) = Listed(Example);
        try
        {
            var settings = new MemorySettingsStore();
            settings.SetInt("LevelPref", 1);
            var world = ServiceFrameEnd.AddTo(new World(new Services { Settings = settings }, templates) { Scenes = source });
            world.LoadScene(1);
            for (int i = 0; i < 3; i++) world.Step(1f / 60f);
            var path = Path.Combine(dir, "Level11.png");
            var frame = LevelMap.Write(world, path);
            var png = Png.Read(path);
            // The frame turns world places into pixels of the picture it describes, so the sizes
            // must agree before its results may index the file read back.
            Assert.Equal((frame.Width, frame.Height), (png.Width, png.Height));
            (int, int, int) Colour(float x, float z)
            {
                var (px, py) = frame.At(x, z);
                // Pixels lie row by row with four bytes each: in a picture 100 wide, px = 3 and py
                // = 2 give (200 + 3) * 4 = 812. The fourth byte, alpha, is not compared.
                int i = (py * png.Width + px) * 4;
                return (png.Rgba[i], png.Rgba[i + 1], png.Rgba[i + 2]);
            }
            // The places are given in world x and z and sit beside an object's middle where
            // something may be written there: the gate at x = -2 is probed at -2.9.
            Assert.Equal((232, 54, 46), Colour(2.3f, 28f));      // the barrier
            Assert.Equal((53, 199, 89), Colour(-2.9f, 18f));     // the good gate (its value is written in its middle)
            Assert.Equal((120, 120, 140), Colour(2.9f, 18f));    // the locked gate
            Assert.Equal((225, 80, 20), Colour(-2.7f, 50f));     // a barrel of the second row
            Assert.Equal((250, 250, 250), Colour(0f, 40f));      // the finish line
            Assert.Equal((255, 230, 120), Colour(1.5f, 64f));    // the winning zone
            Assert.Equal((140, 147, 184), Colour(0f, 25f));      // bare ground
            Assert.Equal((232, 176, 74), Colour(0f, 60f));       // ground past the finish
            Assert.Equal((30, 32, 52), Colour(-5.5f, 25f));      // off the track
        }
        finally { Directory.Delete(dir, true); }
    }
}
