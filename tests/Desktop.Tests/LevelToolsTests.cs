/*
 * Exercises what a level designer works with: the guide, the scene checker and the watcher that
 * reloads edited content. The checker and --watch are run as a separate program and judged by exit
 * code, output and files. The watcher is also driven directly, on a world built from a copy of the
 * shipped content, so that edits leave the shipped files alone. Those tests load scene 1 and step
 * the world, then edit a file, call CheckNow and step again before they look up the level, because
 * a fresh lookup shows whether it was replaced.
 */
namespace VolleyRun.Desktop.Tests;

public class LevelToolsTests
{
    private static string ShippedScene(string file) => Path.Combine(GameSetup.ContentDirectory, "Scenes", file);

    /// <summary>A copy of the shipped content folder to edit.</summary>
    private static string CopyContent(string dir)
    {
        var dest = Path.Combine(dir, "Content");
        // Only JSON files are taken, with their subfolders kept, so the copy can stand in for the
        // content folder. File.Copy refuses to overwrite, so the folder passed in must not hold an
        // earlier copy.
        foreach (var f in Directory.GetFiles(GameSetup.ContentDirectory, "*.json", SearchOption.AllDirectories))
        {
            var to = Path.Combine(dest, Path.GetRelativePath(GameSetup.ContentDirectory, f));
            // Does nothing when the folder already exists, so it may run for each file.
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        return dest;
    }

    private static string LevelsDoc => File.ReadAllText(Path.Combine(Directory.GetParent(FixturePaths.Root)!.Parent!.FullName, "docs", "levels.md"));

    [Fact]
    public void The_level_guide_names_every_template_and_its_example_scene_loads()
    {
        var doc = LevelsDoc;
        var templates = GameSetup.Register(new TemplateRegistry());
        // A template counts as documented only when its name fills a table cell, in backticks
        // between two bars; a mention in running text is not enough. The names come from the
        // registry the game fills, so a newly registered template fails here until the guide has a
        // row for it.
        var missing = templates.Names.Where(n => !doc.Contains($"| `{n}` |", StringComparison.Ordinal)).ToList();
        Assert.True(missing.Count == 0, "docs/levels.md lacks the templates " + string.Join(", ", missing));
        // Skips the 8 characters of the opening fence, line feed included, and cuts at the next
        // fence.
        int start = doc.IndexOf("```json\n", StringComparison.Ordinal) + 8;
        var example = doc[start..doc.IndexOf("```", start, StringComparison.Ordinal)];
        // No level rules are passed, so this asks only whether the example loads as a scene; a
        // single text makes a source with one scene.
        var source = SceneFileSource.FromText("example.json", example, templates);
        Assert.Equal(1, source.Count);
    }

    [Fact]
    public void The_checker_names_every_error_of_a_folder_of_scene_files_and_exits_1()
    {
        var dir = ProgramProcess.TempDir();
        try
        {
            var text = File.ReadAllText(ShippedScene("Level1.json"));
            File.WriteAllText(Path.Combine(dir, "Good.json"), text);
            // Each bad file carries a fault of another kind: an unknown template, an unknown field
            // and broken JSON. Good.json is the unchanged level and must not turn up among the
            // errors.
            File.WriteAllText(Path.Combine(dir, "BadTemplate.json"), text.Replace("\"template\": \"Squad\"", "\"template\": \"Sqaud\""));
            File.WriteAllText(Path.Combine(dir, "BadField.json"), text.Replace("\"canvasFollowerObject\"", "\"canvasFolowerObject\""));
            File.WriteAllText(Path.Combine(dir, "NotJson.json"), "{ \"name\": \"x\", ");
            var r = ProgramProcess.Run(new[] { "--check-scenes", dir }, timeoutSeconds: 120);
            Assert.Equal(1, r.ExitCode);
            Assert.Contains("Sqaud", r.StdErr);
            Assert.Contains("BadTemplate.json", r.StdErr);
            Assert.Contains("object 'squad'", r.StdErr);
            Assert.Contains("BadField.json", r.StdErr);
            Assert.Contains("canvasFolowerObject", r.StdErr);
            Assert.Contains("NotJson.json", r.StdErr);
            Assert.DoesNotContain("Good.json", r.StdErr);
            // The misspelt squad is also a level without a squad, which the game itself refuses: the checker says so too.
            Assert.Contains("BadTemplate.json: no object is made from the template 'Squad'", r.StdErr);
            // Four from three bad files: the misspelt template, the squad missing because of it,
            // the misspelt field and the unreadable JSON.
            Assert.Contains("4 problems", r.StdErr);
            Assert.DoesNotContain("won", r.StdOut); // nothing is played while a file is broken
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_checker_plays_each_scene_from_an_empty_and_a_strong_save_and_prints_the_table()
    {
        var dir = ProgramProcess.TempDir();
        try
        {
            File.Copy(ShippedScene("Level1.json"), Path.Combine(dir, "Level1.json"));
            // The program looks for the strong save above its working folder, as it does in the repository.
            var r = ProgramProcess.Run(new[] { "--check-scenes", dir }, timeoutSeconds: 180);
            Assert.True(r.ExitCode == 0, r.StdErr + r.StdOut);
            var rows = r.StdOut.Split('\n').Where(l => l.Contains("Level1.json")).ToList();
            // The scene is played once from each save, and the rows come in a fixed order, empty
            // before strong.
            Assert.Equal(2, rows.Count);
            Assert.StartsWith("empty", rows[0]);
            Assert.StartsWith("strong", rows[1]);
            Assert.All(rows, row => Assert.Contains(" yes ", row));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_watched_scene_broken_keeps_the_old_level_and_its_errors_until_mended_then_restarts_it()
    {
        var dir = ProgramProcess.TempDir();
        try
        {
            var content = CopyContent(dir);
            var settings = new MemorySettingsStore();
            // A known level and coin count are put in the settings; the coins are read again at
            // the end to show that a restart leaves the save's values alone.
            settings.SetInt("LevelPref", 1);
            settings.SetInt("Coin", 321);
            var log = new MemoryLog();
            var world = ServiceFrameEnd.AddTo(GameSetup.CreateWorld(new Services { Settings = settings, Log = log }, content));
            world.InputSource = new ManualInput();
            var watcher = new SceneWatcher(new HeadlessHost(), content, world.Templates, log);
            var shown = new List<IReadOnlyList<string>>();
            // Keeps each list the watcher reports, so shown[^1] is what a player would see at that
            // moment.
            watcher.ProblemsChanged = shown.Add;
            world.LoadScene(1);
            for (int i = 0; i < 10; i++) world.Step(1f / 60f);
            // This object stands for the loaded level: getting the same one later means the level
            // was kept, a different one means it was rebuilt.
            var level = GameManager.In(world);
            Assert.False(watcher.CheckNow(world)); // nothing changed

            var file = Path.Combine(content, "Scenes", "Level1.json");
            var good = File.ReadAllText(file);
            // Two mistakes are written at once, to show that the watcher lists them together
            // instead of stopping at the first.
            File.WriteAllText(file, good.Replace("\"template\": \"Squad\"", "\"template\": \"Sqaud\"").Replace("\"canvasFollowerObject\"", "\"canvasFolowerObject\""));
            Assert.False(watcher.CheckNow(world));
            for (int i = 0; i < 10; i++) world.Step(1f / 60f);
            Assert.Same(level, GameManager.In(world));
            // The game's own load rules apply too: without the squad the level could never be played.
            Assert.Equal(3, watcher.Problems.Count);
            Assert.Contains(watcher.Problems, p => p.Contains("Level1.json") && p.Contains("'squad'") && p.Contains("Sqaud"));
            Assert.Contains(watcher.Problems, p => p.Contains("Level1.json") && p.Contains("no object is made from the template 'Squad'"));
            Assert.Contains(watcher.Problems, p => p.Contains("Level1.json") && p.Contains("canvasFolowerObject"));
            // The callback is handed the very list that Problems returns, not merely an equal one.
            Assert.Same(watcher.Problems, shown[^1]);

            // A broken document is caught too, and the scene's own errors stay listed with it.
            var doc = Path.Combine(content, "Documents", GameDocuments.UpgradePricesFile);
            var goodDoc = File.ReadAllText(doc);
            File.WriteAllText(doc, "{ \"ratePrices\": [1, 2,");
            Assert.False(watcher.CheckNow(world));
            // The three problems of the scene, which is still broken, plus one for the document.
            Assert.Equal(4, watcher.Problems.Count);
            Assert.Contains(watcher.Problems, p => p.StartsWith("Documents/UpgradePrices.json"));

            File.WriteAllText(doc, goodDoc);
            // The extra line feed makes the mended file differ in bytes from the one loaded at the
            // start, though its JSON means the same.
            File.WriteAllText(file, good + "\n");
            Assert.True(watcher.CheckNow(world));
            // The world is stepped once after the accepted reload, before the new level is looked
            // up.
            world.Step(1f / 60f);
            Assert.Empty(watcher.Problems);
            Assert.Empty(shown[^1]);
            Assert.NotSame(level, GameManager.In(world));
            Assert.Equal(1, world.ActiveSceneIndex);
            Assert.Equal(321, settings.GetInt("Coin"));
            // Only the accepted change counts; the two refused checks leave the counter alone.
            Assert.Equal(1, watcher.Reloads);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_watcher_reads_only_the_files_the_game_uses_and_only_when_their_stamp_moves()
    {
        var dir = ProgramProcess.TempDir();
        try
        {
            var content = CopyContent(dir);
            var log = new MemoryLog();
            var world = ServiceFrameEnd.AddTo(GameSetup.CreateWorld(new Services { Settings = new MemorySettingsStore(), Log = log }, content));
            world.InputSource = new ManualInput();
            // A stray file the scene list does not name (a large export, a backup copy).
            var stray = Path.Combine(content, "Scenes", "export-backup.json");
            // Valid JSON but no scene, and large: reading it would show in the hash count, and
            // treating it as a scene would show as a problem.
            File.WriteAllText(stray, "[" + string.Join(",", Enumerable.Range(0, 100_000)) + "]");
            var watcher = new SceneWatcher(new HeadlessHost(), content, world.Templates, log);
            world.LoadScene(1);
            world.Step(1f / 60f);
            int atStart = watcher.FilesHashed;
            // The folder count includes the stray file, hence the minus one. With a list and ten
            // scenes there would be 12 files, and 12 - 1 + 3 = 14 to hash.
            int watched = Directory.GetFiles(Path.Combine(content, "Scenes")).Length - 1 + 3; // the list, its scenes, three documents

            Assert.Equal(watched, atStart);
            for (int i = 0; i < 5; i++) Assert.False(watcher.CheckNow(world));
            Assert.Equal(atStart, watcher.FilesHashed); // nothing moved: nothing read

            File.AppendAllText(stray, " ");
            // The stamp is set a minute ahead so that it surely differs, however coarse the file
            // system's clock is.
            File.SetLastWriteTimeUtc(stray, DateTime.UtcNow.AddMinutes(1));
            Assert.False(watcher.CheckNow(world));
            Assert.Equal(atStart, watcher.FilesHashed); // not the game's: not looked at

            // A stamp that moved without a change of bytes is read once and changes nothing.
            var level = Path.Combine(content, "Scenes", "Level2.json");
            File.SetLastWriteTimeUtc(level, DateTime.UtcNow.AddMinutes(2));
            // Two stages are told apart: a moved stamp leads to one read, and equal bytes then end
            // the matter without a reload.
            Assert.False(watcher.CheckNow(world));
            Assert.Equal(atStart + 1, watcher.FilesHashed);

            // Appending sets the write time back to now, earlier than the stamp two minutes ahead,
            // so a test for later times alone would miss this change. Level2.json is not the scene
            // being played, yet a change to it counts too.
            File.AppendAllText(level, "\n");
            Assert.True(watcher.CheckNow(world));
            Assert.Equal(atStart + 2, watcher.FilesHashed);
            Assert.Equal(1, watcher.Reloads);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Watch_plays_on_a_copy_of_the_save_and_leaves_settings_json_byte_for_byte_as_it_was()
    {
        var dir = ProgramProcess.TempDir();
        try
        {
            var content = CopyContent(dir);
            var data = Path.Combine(dir, "data");
            Directory.CreateDirectory(data);
            var save = Path.Combine(data, "settings.json");
            File.Copy(Path.Combine(FixturePaths.StrongSave, "settings.json"), save);
            var before = File.ReadAllBytes(save);
            // The time is kept besides the bytes because a rewrite with equal content would pass
            // the byte comparison.
            var stamp = File.GetLastWriteTimeUtc(save);
            // Levels played, won and moved on from, coins earned: all of it would be saved without --watch.
            var r = ProgramProcess.Run(new[] { "--watch", "--content", content, "--headless", "--autoplay", "--seconds", "40", "--scene", "1", "--data-dir", data }, timeoutSeconds: 180);
            Assert.True(r.ExitCode == 0, r.StdErr);
            Assert.Equal(before, File.ReadAllBytes(save));
            Assert.Equal(stamp, File.GetLastWriteTimeUtc(save));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Watch_starts_the_squad_at_start_z_and_restarts_a_changed_level_where_the_squad_had_come_to()
    {
        var dir = ProgramProcess.TempDir();
        try
        {
            var content = CopyContent(dir);
            var settings = new MemorySettingsStore();
            settings.SetInt("LevelPref", 1);
            var log = new MemoryLog();
            var world = ServiceFrameEnd.AddTo(GameSetup.CreateWorld(new Services { Settings = settings, Log = log }, content));
            world.InputSource = new ManualInput();
            var watcher = new SceneWatcher(new HeadlessHost(), content, world.Templates, log) { StartZ = 20f };
            world.LoadScene(1);
            world.Step(1f / 60f);
            Assert.False(watcher.CheckNow(world));
            // CheckNow returned false, since no file changed, and yet the squad stands exactly at
            // StartZ: the return value speaks of reloads only.
            Assert.Equal(20f, PlayerMovement.In(world)!.transform.position.Z);

            GameManager.In(world)!.StartGame();
            // 120 steps of 1/60 are 2 game seconds. Passing z = 24 puts the squad clearly beyond
            // its start at 20, so the two places cannot be confused below.
            for (int i = 0; i < 120; i++) world.Step(1f / 60f);
            float reached = PlayerMovement.In(world)!.transform.position.Z;
            Assert.True(reached > 24f, $"the squad ran to z = {reached}");

            File.AppendAllText(Path.Combine(content, "Scenes", "Level1.json"), "\n");
            var before = PlayerMovement.In(world);
            Assert.True(watcher.CheckNow(world));
            world.Step(1f / 60f);
            // Load, step, check: the same order as after the first load. Only then is the place
            // compared, and it must be the one reached, not StartZ.
            watcher.CheckNow(world);
            Assert.NotSame(before, PlayerMovement.In(world));
            Assert.Equal(reached, PlayerMovement.In(world)!.transform.position.Z);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Watch_keeps_the_old_level_while_an_edit_breaks_a_level_rule()
    {
        var dir = ProgramProcess.TempDir();
        try
        {
            var content = CopyContent(dir);
            var settings = new MemorySettingsStore();
            settings.SetInt("LevelPref", 1);
            var log = new MemoryLog();
            var world = ServiceFrameEnd.AddTo(GameSetup.CreateWorld(new Services { Settings = settings, Log = log }, content));
            world.InputSource = new ManualInput();
            var watcher = new SceneWatcher(new HeadlessHost(), content, world.Templates, log);
            world.LoadScene(1);
            world.Step(1f / 60f);
            var level = GameManager.In(world);
            var file = Path.Combine(content, "Scenes", "Level1.json");
            var lines = File.ReadAllLines(file);
            // Drops one piece of ground, which leaves the JSON and its names readable, so only a
            // rule about the whole level can object. The error names the next piece, g5, and the
            // last one before the hole, g3.
            File.WriteAllLines(file, lines.Where(l => !l.Contains("\"id\": \"g4\"", StringComparison.Ordinal)));
            Assert.False(watcher.CheckNow(world));
            world.Step(1f / 60f);
            // The world was stepped after the refused check, so a reload put off to the next frame
            // would show here as a different object.
            Assert.Same(level, GameManager.In(world));
            Assert.Equal("Level1.json: object 'g5': field 'position': a gap in the ground from z = 20 to z = 30 (after 'g3'); the squad would run on air there", Assert.Single(watcher.Problems));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
