/*
 * Puts FileSettingsStore through damaged files, refused values, interrupted saves and failing
 * disks. Most tests plant files in a temporary folder, open a store, and check both its values and
 * what it logged or moved aside. The store keeps settings.json and a backup, settings.json.bak,
 * which holds the state one save earlier; many expected numbers follow from that. Disposing a
 * store writes outstanding changes, so a test closes one store before opening another on the same
 * folder to see what really reached the disk.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Platform.Tests;

public class SettingsStoreFaultTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);
    /// <summary>
    /// Level 4 and Coin 50 appear in no damaged file below, so reading them proves that this
    /// content was used.
    /// </summary>
    private const string GoodBackup = "{\"version\":1,\"ints\":{\"Level\":4,\"Coin\":50},\"floats\":{}}";

    public static TheoryData<string, string> BadFiles => new()
    {
        { "{\"Level\": 11, \"Coin\": 300}", "unexpected top-level key 'Level'" },
        { "{\"ints\": [1, 2], \"floats\": {}}", "'ints' is a list" },
        { "{\"ints\": {\"Level\": 3, \"Level\": 9}}", "the key 'Level' appears twice" },
        { "{\"ints\": {\"Level\": 3}, \"floats\": {\"Level\": 3.5}}", "both in 'ints' and in 'floats'" },
        { "{\"version\": 2, \"ints\": {\"Level\": 3}}", "another version" },
        { "[1, 2, 3]", "the top level is a list" },
        { "{}", "neither 'ints' nor 'floats'" },
        { "{ \"ints\": { \"Coin\": ", "not valid JSON" },
        { "\uFEFF\u0000garbage", "not valid JSON" },
        { "{\"ints\": {\"\\ud800\": 1}}", "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_is_not_a_settings_file_is_moved_aside_and_the_backup_restored(string content, string problem)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("settings.json"), content);
        File.WriteAllText(dir.File("settings.json.bak"), GoodBackup);
        var log = new MemoryLog();
        using (var store = new FileSettingsStore(dir.Path, log))
        {
            Assert.Equal(4, store.GetInt("Level"));
            Assert.Equal(50, store.GetInt("Coin"));
            var warning = Assert.Single(log.Warnings);
            Assert.Contains(problem, warning);
            Assert.Contains("settings.json.corrupt-", warning);
            Assert.Contains("restored the backup", warning);
            // No flush or wait follows, so leaving the block has to save this change.
            store.SetInt("Coin", 60);
        }
        // The unreadable file survives untouched under its new name; the restored state is the main file again.
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(content), File.ReadAllBytes(Assert.Single(Directory.GetFiles(dir.Path, "settings.json.corrupt-*"))));
        using var again = new FileSettingsStore(dir.Path, log);
        Assert.Equal(60, again.GetInt("Coin"));
        // Coin 60 comes from the change and Level 4 from the backup, so the restored values were
        // saved along with the new one.
        Assert.Equal(4, again.GetInt("Level"));
    }

    [Fact]
    public void A_folder_in_place_of_the_file_is_reported_as_a_folder_and_moved_aside()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("settings.json"));
        // A file inside shows that the folder is moved with its contents, not emptied or deleted.
        File.WriteAllText(dir.File("settings.json/keep.txt"), "x");
        var log = new MemoryLog();
        using (var store = new FileSettingsStore(dir.Path, log))
        {
            Assert.Contains("is a folder", Assert.Single(log.Warnings));
            store.SetInt("Level", 2);
        }
        Assert.True(File.Exists(Path.Combine(Assert.Single(Directory.GetDirectories(dir.Path, "settings.json.corrupt-*")), "keep.txt")));
        using var again = new FileSettingsStore(dir.Path, log);
        Assert.Equal(2, again.GetInt("Level"));
    }

    [Fact]
    public void A_bad_backup_beside_a_good_file_is_moved_aside_before_a_save_replaces_it()
    {
        using var dir = new TempDir();
        // Here the main file is good, so its values are used and only the backup is reported.
        File.WriteAllText(dir.File("settings.json"), GoodBackup);
        File.WriteAllText(dir.File("settings.json.bak"), "{\"Level\": 99}");
        var log = new MemoryLog();
        using (var store = new FileSettingsStore(dir.Path, log))
        {
            Assert.Contains("settings.json.bak", Assert.Single(log.Warnings));
            store.SetInt("Coin", 70);
        }
        Assert.Equal("{\"Level\": 99}", File.ReadAllText(Assert.Single(Directory.GetFiles(dir.Path, "settings.json.bak.corrupt-*"))));
        // The backup is now the state before the save.
        using var doc = JsonDocument.Parse(File.ReadAllText(dir.File("settings.json.bak")));
        // The save wrote 70 to the main file, and the previous main state, with Coin 50, became
        // the backup.
        Assert.Equal(50, doc.RootElement.GetProperty("ints").GetProperty("Coin").GetInt32());
    }

    [Fact]
    public void A_missing_file_with_a_corrupt_backup_warns_and_keeps_the_backup_aside()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("settings.json.bak"), "{ broken");
        var log = new MemoryLog();
        using var store = new FileSettingsStore(dir.Path, log);
        var warning = Assert.Single(log.Warnings);
        // The warning has to mention both the missing main file and the unusable backup, in one
        // message.
        Assert.Contains("missing", warning);
        Assert.Contains("settings.json.bak", warning);
        Assert.Equal("{ broken", File.ReadAllText(Assert.Single(Directory.GetFiles(dir.Path, "settings.json.bak.corrupt-*"))));
    }

    /// <summary>
    /// Builds a new object on each use, so tests share no state through it.
    /// </summary>
    private static ValueRanges Ranges => new ValueRanges().Add("Coin", 0, 1_000_000_000).Add("Level", 1, 1_000_000).Add("FireRate", 0.01, 1000);

    /// <summary>
    /// The rows cover a value below its minimum, one that fits an int but exceeds the maximum of
    /// 1,000,000, a number too large for a float, a text, and a fraction among the ints.
    /// </summary>
    [Theory]
    [InlineData("{\"ints\":{\"Coin\":-760,\"Level\":3}}", "Coin")]
    [InlineData("{\"ints\":{\"Level\":2147483646,\"Coin\":5}}", "Level")]
    [InlineData("{\"ints\":{\"Level\":3},\"floats\":{\"FireRate\":1e400}}", "FireRate")]
    [InlineData("{\"ints\":{\"Level\":3,\"Coin\":\"lots\"}}", "Coin")]
    [InlineData("{\"ints\":{\"Level\":3,\"Coin\":2.5}}", "Coin")]
    public void A_value_outside_its_range_is_refused_by_name_and_the_file_kept_as_it_was(string content, string key)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("settings.json"), content);
        var log = new MemoryLog();
        using var store = new FileSettingsStore(dir.Path, log, Ranges);
        Assert.False(store.HasKey(key));
        // Picks a valid key present in the same file: Coin when Level is the refused one,
        // otherwise Level.
        Assert.True(store.HasKey(key == "Level" ? "Coin" : "Level")); // the rest of the file is used
        var warning = Assert.Single(log.Warnings);
        Assert.Contains($"'{key}'", warning);
        Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(dir.Path, "settings.json.refused-*"))));
    }

    [Fact]
    public void A_value_set_outside_its_range_is_refused_once_by_name_and_the_old_value_stays()
    {
        using var dir = new TempDir();
        var log = new MemoryLog();
        using var store = new FileSettingsStore(dir.Path, log, Ranges);
        store.SetInt("Level", 7);
        // One above the maximum. Together with -3 this makes two refusals for Level but only one
        // warning; the second warning counted below belongs to FireRate.
        store.SetInt("Level", 1_000_001);
        store.SetInt("Level", -3);
        store.SetFloat("FireRate", float.NaN);
        Assert.Equal(7, store.GetInt("Level"));
        Assert.False(store.HasKey("FireRate"));
        Assert.Equal(2, log.Warnings.Count);
        Assert.Contains("'Level'", log.Warnings[0]);
        Assert.Contains("'FireRate'", log.Warnings[1]);
    }

    [Fact]
    public void The_file_exists_whole_at_every_moment_of_a_save()
    {
        using var dir = new TempDir();
        var log = new MemoryLog();
        // With no interval between saves, each change in the loop can be written at once.
        using var store = new FileSettingsStore(dir.Path, log, saveInterval: TimeSpan.Zero);
        // Saved before the reader starts, so a missing file seen later can only be a gap left by a
        // save.
        store.SetInt("Coin", 0);
        Assert.True(store.WaitSaved(Wait));
        int reads = 0, missing = 0, torn = 0, last = 0;
        var done = false;
        // Reads the file over and over while the main thread saves. Coin only grows, so a smaller
        // value than the last one means an older state reappeared and counts as torn, as does text
        // that does not parse. The counters are written by this thread alone and read after Join.
        var reader = new Thread(() =>
        {
            while (!Volatile.Read(ref done))
            {
                try
                {
                    using var doc = JsonDocument.Parse(File.ReadAllBytes(dir.File("settings.json")));
                    int coin = doc.RootElement.GetProperty("ints").GetProperty("Coin").GetInt32();
                    if (coin < last) torn++;
                    last = coin;
                    reads++;
                }
                catch (FileNotFoundException) { missing++; }
                catch (JsonException) { torn++; }
            }
        });
        reader.Start();
        // Waiting after each change gives each number a save of its own, which is why the backup
        // ends at 299 when the file holds 300.
        for (int i = 1; i <= 300; i++) { store.SetInt("Coin", i); Assert.True(store.WaitSaved(Wait)); }
        Volatile.Write(ref done, true);
        reader.Join();
        // Without at least one successful read, the zero counts below would prove nothing.
        Assert.True(reads > 0);
        Assert.Equal(0, missing);
        Assert.Equal(0, torn);
        // The backup is the state one save back, by another name.
        using var bak = JsonDocument.Parse(File.ReadAllText(dir.File("settings.json.bak")));
        Assert.Equal(299, bak.RootElement.GetProperty("ints").GetProperty("Coin").GetInt32());
    }

    [Fact]
    public void Changes_faster_than_the_interval_are_written_together_without_waiting_for_the_disk()
    {
        using var dir = new TempDir();
        using var store = new FileSettingsStore(dir.Path, new MemoryLog(), saveInterval: TimeSpan.FromSeconds(30));
        store.SetInt("Coin", 1); store.Flush();
        // The first save is not held back by the 30-second interval, since this wait allows only
        // ten seconds.
        Assert.True(store.WaitSaved(Wait));
        for (int i = 2; i <= 100; i++) { store.SetInt("Coin", i); store.Flush(); }
        Assert.Equal(1, store.Writes); // the interval holds the rest back
        store.SaveNow();               // a level ended: written without waiting for the interval
        Assert.True(store.WaitSaved(Wait));
        // One hundred changes end in two writes: the first value, then the latest one.
        Assert.Equal(2, store.Writes);
        Assert.Contains("100", File.ReadAllText(dir.File("settings.json")));
    }

    [Fact]
    public void Temporary_files_left_by_a_killed_save_are_removed_at_the_next_start()
    {
        using var dir = new TempDir();
        // Cut off in the middle of a key, as an interrupted write would leave it.
        File.WriteAllText(dir.File(".settings.json.0123abcd.tmp"), "{\"ints\":{\"Le");
        File.WriteAllText(dir.File(".settings.json.bak.4567.tmp"), "{}");
        // Belongs to another file name, so the cleanup must leave it alone.
        File.WriteAllText(dir.File(".other.json.89.tmp"), "not ours");
        using var store = new FileSettingsStore(dir.Path, new MemoryLog());
        Assert.Equal(new[] { ".other.json.89.tmp" }, Directory.GetFiles(dir.Path, "*.tmp").Select(Path.GetFileName));
    }

    [Fact]
    public void Saving_resumes_by_itself_when_a_failing_write_works_again()
    {
        using var dir = new TempDir();
        var log = new MemoryLog();
        // Declared without using because the test must dispose it at a chosen point, before the
        // second store opens.
        var store = new FileSettingsStore(dir.Path, log, saveInterval: TimeSpan.Zero, retryDelay: TimeSpan.FromMilliseconds(50));
        // A folder where the file should be makes every replace fail; taking it away ends the fault.
        Directory.CreateDirectory(dir.File("settings.json"));
        for (int i = 1; i <= 7; i++) { store.SetInt("Level", i); store.Flush(); }
        // False tells that the changes are not on disk, though the store still holds them in
        // memory.
        Assert.False(store.WaitSaved(Wait));
        Directory.Delete(dir.File("settings.json"));
        // Limits the polling below to ten seconds; it ends earlier once no failure is counted or
        // the file is back.
        var sw = Stopwatch.StartNew();
        while (store.FailedWrites > 0 && !File.Exists(dir.File("settings.json")) && sw.Elapsed < Wait) Thread.Sleep(10);
        // Whether or not a retry has already saved Level 7, the final state to reach the disk must
        // be 8.
        store.SetInt("Level", 8);
        store.Dispose();
        using var again = new FileSettingsStore(dir.Path, log);
        Assert.Equal(8, again.GetInt("Level"));
        Assert.Contains(log.Warnings, w => w.Contains("could not be saved"));
        Assert.Contains(log.Infos, i => i.Contains("saving works again"));
        Assert.Empty(log.Errors);
    }

    [SmallDiskFact]
    public void A_full_disk_holds_saving_back_until_space_is_freed_and_the_last_state_reaches_the_disk()
    {
        using var disk = SmallDisk.Mount(256);
        var log = new MemoryLog();
        var store = new FileSettingsStore(disk.Path, log, saveInterval: TimeSpan.Zero, retryDelay: TimeSpan.FromMilliseconds(50));
        store.SetInt("Level", 4);
        Assert.True(store.WaitSaved(Wait));
        var filler = disk.Fill();
        // The pauses leave time for write attempts between changes, so the store fails repeatedly
        // and not just once.
        for (int level = 5; level <= 11; level++) { store.SetInt("Level", level); store.Flush(); Thread.Sleep(20); }
        Assert.False(store.WaitSaved(TimeSpan.FromSeconds(1)));
        Assert.True(store.FailedWrites > 0);
        // What is on disk is still a whole file: the last state that fitted.
        Assert.Matches("\"Level\": ?4[,}]", File.ReadAllText(Path.Combine(disk.Path, "settings.json")));
        // Space is freed before the last change and Dispose, so the closing save can succeed. It
        // must carry both Level 11, set while the disk was full, and Coin 123.
        File.Delete(filler);
        store.SetInt("Coin", 123);
        store.Dispose();
        using var again = new FileSettingsStore(disk.Path, new MemoryLog());
        Assert.Equal(11, again.GetInt("Level"));
        Assert.Equal(123, again.GetInt("Coin"));
        Assert.Empty(Directory.GetFiles(disk.Path, "*.tmp"));
        // Failures that were recovered from may warn, but must not be logged as errors.
        Assert.Empty(log.Errors);
    }

    [SmallDiskFact]
    public void A_disk_still_full_at_exit_gives_one_error_and_keeps_the_last_whole_file()
    {
        using var disk = SmallDisk.Mount(256);
        var log = new MemoryLog();
        var store = new FileSettingsStore(disk.Path, log, saveInterval: TimeSpan.Zero, retryDelay: TimeSpan.FromMilliseconds(50));
        store.SetInt("Level", 4);
        Assert.True(store.WaitSaved(Wait));
        // This filler stays in place, so the save made on closing fails as well.
        disk.Fill();
        store.SetInt("Level", 5);
        // Dispose must return without throwing; the lost change is reported through the log as a
        // single error.
        store.Dispose();
        Assert.Contains("could not be saved before closing", Assert.Single(log.Errors));
        using var again = new FileSettingsStore(disk.Path, new MemoryLog());
        // Level 5 never reached the disk, and the failed attempts left the earlier file with 4
        // intact.
        Assert.Equal(4, again.GetInt("Level"));
    }
}
