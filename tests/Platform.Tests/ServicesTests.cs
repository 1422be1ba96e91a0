/*
 * Tests the file-backed settings store, remote settings and analytics on real temporary folders.
 * Saving and event writing finish later than the calls that request them, so tests call WaitSaved,
 * WaitIdle or Dispose before looking at the disk. Persistence is checked by opening a second store
 * on the same folder, and failures are checked through the warnings in a MemoryLog. TempDir
 * supplies the folder and removes it at the end.
 */
namespace Platform.Tests;

public sealed class TempDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("volleyrun-").FullName;
    /// <summary>
    /// Only joins the path and creates nothing. The Path property hides the class of that name
    /// here, hence the full name.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);
    /// <summary>
    /// Failures to delete are swallowed so that cleanup cannot replace the test's own result.
    /// </summary>
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { } }
}

public class SettingsStoreTests
{
    [Fact]
    public void Changes_of_a_frame_are_written_once_and_read_back_with_their_kinds()
    {
        using var dir = new TempDir();
        var log = new MemoryLog();
        using var store = new FileSettingsStore(dir.Path, log);
        Assert.Equal(0, store.GetInt("Level"));
        store.SetInt("Level", 3);
        store.SetFloat("FireRate", 1.25f);
        store.SetInt("Coin", 40);
        store.Flush();
        // Nothing has changed since the first flush, so this one must not cause a write; Writes
        // stays at 1.
        store.Flush();
        Assert.True(store.WaitSaved(TimeSpan.FromSeconds(10)));
        Assert.Equal(1, store.Writes);
        using var again = new FileSettingsStore(dir.Path, log);
        Assert.Equal(3, again.GetInt("Level"));
        Assert.Equal(1.25f, again.GetFloat("FireRate"));
        // A whole number must come back as an int, not as a float of equal value.
        Assert.IsType<int>(again.Snapshot()["Coin"]);
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void A_corrupt_file_is_moved_aside_and_the_backup_is_used()
    {
        using var dir = new TempDir();
        var log = new MemoryLog();
        using (var store = new FileSettingsStore(dir.Path, log))
        {
            // Waiting after each change forces two separate saves. Without the first wait both
            // could be merged into one, and no backup holding 10 would exist.
            store.SetInt("Coin", 10); store.WaitSaved(TimeSpan.FromSeconds(10));
            store.SetInt("Coin", 20); store.WaitSaved(TimeSpan.FromSeconds(10));   // the backup now holds 10
        }
        System.IO.File.WriteAllText(dir.File("settings.json"), "{ \"ints\": { \"Coin\": ");
        using var restored = new FileSettingsStore(dir.Path, log);
        // The result is 10, not 20: restoring the backup loses the latest save.
        Assert.Equal(10, restored.GetInt("Coin"));
        var warning = Assert.Single(log.Warnings);
        Assert.Contains("settings.json.corrupt-", warning);
        Assert.Contains("settings.json.bak", warning);
        Assert.Single(Directory.GetFiles(dir.Path, "settings.json.corrupt-*"));
    }

    [Fact]
    public void Unreadable_save_and_backup_are_kept_and_never_overwritten_by_defaults()
    {
        using var dir = new TempDir();
        System.IO.File.WriteAllText(dir.File("settings.json"), "not json");
        System.IO.File.WriteAllText(dir.File("settings.json.bak"), "also not json");
        var log = new MemoryLog();
        using (var store = new FileSettingsStore(dir.Path, log))
        {
            // Flushing a store with no changes must not create settings.json, which is checked
            // below.
            store.Flush();
            Assert.Equal(0, store.GetInt("Level"));
        }
        Assert.Equal("also not json", System.IO.File.ReadAllText(Assert.Single(Directory.GetFiles(dir.Path, "settings.json.bak.corrupt-*"))));
        // This pattern does not match the set-aside backup, whose name has ".bak" before
        // ".corrupt-", so each search finds one file.
        Assert.Equal("not json", System.IO.File.ReadAllText(Assert.Single(Directory.GetFiles(dir.Path, "settings.json.corrupt-*"))));
        Assert.False(System.IO.File.Exists(dir.File("settings.json")));
        Assert.Contains("settings.json.bak", Assert.Single(log.Warnings));
    }

    [Fact]
    public void A_store_that_cannot_be_written_warns_once_and_plays_on_in_memory()
    {
        using var dir = new TempDir();
        var log = new MemoryLog();
        // Opened before the folder is put in the way, because a store that finds a folder there at
        // startup moves it aside. The 30-second retry delay is longer than either 10-second wait
        // below.
        using var store = new FileSettingsStore(dir.Path, log, retryDelay: TimeSpan.FromSeconds(30));
        // A folder where the save file should be: every replace fails, whoever runs the test.
        Directory.CreateDirectory(dir.File("settings.json"));
        store.SetInt("Level", 2); store.WaitSaved(TimeSpan.FromSeconds(10));
        store.SetInt("Level", 3); store.WaitSaved(TimeSpan.FromSeconds(10));
        Assert.Equal(3, store.GetInt("Level"));
        Assert.Contains("kept in memory", Assert.Single(log.Warnings));
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp", SearchOption.AllDirectories));
    }
}

/// <summary>
/// Shares its collection with AnalyticsTests; xUnit does not run classes of one collection in
/// parallel with each other.
/// </summary>
[Collection(Allocations.Alone)]
public class SettingsStoreAllocationTests
{
    [Fact]
    public void Keys_saved_for_the_first_time_during_play_allocate_nothing()
    {
        using var dir = new TempDir();
        using var store = new FileSettingsStore(dir.Path, new MemoryLog());
        // A save as play has it: a few keys, written once, so the writer's buffers exist.
        store.SetInt("Coin", 40); store.SetInt("Level", 2); store.SetFloat("FireRate", 1f);
        store.Flush();
        Assert.True(store.WaitSaved(TimeSpan.FromSeconds(10)));

        // The names are built before measuring, since joining strings allocates.
        var keys = new string[20];
        for (int i = 0; i < keys.Length; i++) keys[i] = "Upgrade" + i;
        // This counter covers the calling thread only, so what other threads allocate is not
        // measured.
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var k in keys)
        {
            store.SetInt(k, 1); // a first purchase of each kind
            store.Flush();
        }
        // Taken before WaitSaved, so that waiting is not charged to the saves.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(store.WaitSaved(TimeSpan.FromSeconds(10)));
        Assert.Equal(0, bytes);
        using var again = new FileSettingsStore(dir.Path, new MemoryLog());
        Assert.Equal(1, again.GetInt("Upgrade19"));
    }
}

public class RemoteSettingsTests
{
    /// <summary>
    /// A missing key gives the default silently, while a wrong type, a number too large for a float
    /// or a broken document also warns.
    /// </summary>
    [Theory]
    [InlineData("{\"speed\": 7.5}", 7.5f, false)]
    [InlineData("{\"speed\": \"fast\"}", 3f, true)]
    [InlineData("{\"speed\": 1e400}", 3f, true)]
    [InlineData("{\"other\": 1}", 3f, false)]
    [InlineData("[1, 2]", 3f, true)]
    [InlineData("{ broken", 3f, true)]
    public void Bad_values_fall_back_to_the_default_with_a_warning(string json, float expected, bool warns)
    {
        using var dir = new TempDir();
        System.IO.File.WriteAllText(dir.File("remote-settings.json"), json);
        var log = new MemoryLog();
        // With a null source the values come from remote-settings.json in the folder.
        var remote = new FileRemoteSettings(null, dir.Path, log);
        Assert.Equal(expected, remote.GetFloat("speed", 3f));
        Assert.Equal(warns, log.Warnings.Count > 0);
        // Only problems with a single value have to name the key; a document that fails as a whole
        // has no key to blame.
        if (warns && json.StartsWith("{\"speed\"")) Assert.Contains("'speed'", log.Warnings[0]);
    }

    [Fact]
    public void Values_change_only_between_scenes_and_a_bad_value_keeps_the_last_good_one()
    {
        using var dir = new TempDir();
        var path = dir.File("r.json");
        System.IO.File.WriteAllText(path, "{\"speed\": 5, \"Doc\": {\"a\": [1,2]}}");
        var remote = new FileRemoteSettings(path, dir.Path, new MemoryLog());
        Assert.Equal(5f, remote.GetFloat("speed", 1f));
        // An object is returned as its raw JSON text, with the spacing of the file.
        Assert.Equal("{\"a\": [1,2]}", remote.GetString("Doc", ""));
        System.IO.File.WriteAllText(path, "{\"speed\": \"NaN\"}");
        // Two quick writes can carry the same time stamp; moving this one five seconds ahead makes
        // the change visible by time.
        System.IO.File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(5));
        Assert.Equal(5f, remote.GetFloat("speed", 1f));
        remote.ApplyPending();
        // The new document is applied now, but its text value is refused, so 5 stays instead of
        // the default 1.
        Assert.Equal(5f, remote.GetFloat("speed", 1f));
    }
}

[Collection(Allocations.Alone)]
public class AnalyticsTests
{
    [Fact]
    public void Events_are_appended_as_json_lines()
    {
        using var dir = new TempDir();
        using var a = new FileAnalytics(dir.Path, new MemoryLog());
        a.LevelStarted(1); a.LevelCompleted(1);
        Assert.True(a.WaitIdle(TimeSpan.FromSeconds(10)));
        var lines = System.IO.File.ReadAllLines(dir.File("analytics.jsonl"));
        Assert.Equal(2, lines.Length);
        using var doc = System.Text.Json.JsonDocument.Parse(lines[1]);
        Assert.Equal("level_completed", doc.RootElement.GetProperty("event").GetString());
        Assert.Equal(1, doc.RootElement.GetProperty("level").GetInt32());
        Assert.True(doc.RootElement.TryGetProperty("time", out _));
        // Events handed in as the writer closes are all in the file, in order.
        for (int i = 2; i <= 50; i++) a.LevelStarted(i);
        // Closes without WaitIdle, so Dispose itself must write what is queued: 49 events here
        // plus the 2 above make 51 lines. The using declaration disposes again at the end, so a
        // second call must be harmless.
        a.Dispose();
        lines = System.IO.File.ReadAllLines(dir.File("analytics.jsonl"));
        Assert.Equal(51, lines.Length);
        using var last = System.Text.Json.JsonDocument.Parse(lines[^1]);
        Assert.Equal(50, last.RootElement.GetProperty("level").GetInt32());
    }

    [Fact]
    public void An_event_allocates_nothing_and_a_folder_that_cannot_be_written_is_reported_once()
    {
        using var dir = new TempDir();
        var log = new MemoryLog();
        using (var a = new FileAnalytics(dir.Path, log))
        {
            // The first event and its write happen outside the measurement, so one-time setup is
            // not counted.
            a.LevelStarted(1);
            a.WaitIdle(TimeSpan.FromSeconds(10));
            Assert.Equal(0, Allocations.Of(() => { a.LevelStarted(2); a.LevelCompleted(2); }));
        }
        // The test does not create this folder, so writing into it fails.
        var gone = System.IO.Path.Combine(dir.Path, "gone");
        using var b = new FileAnalytics(gone, log);
        b.LevelStarted(1);
        Assert.False(b.WaitIdle(TimeSpan.FromSeconds(10)));
        // Events after the failure must be accepted quietly, without a second warning.
        b.LevelStarted(2); b.LevelCompleted(2);
        b.Dispose();
        Assert.Single(log.Warnings, w => w.Contains("analytics cannot be written"));
    }
}
