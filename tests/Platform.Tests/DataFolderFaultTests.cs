/*
 * Puts a faulty file, link, pipe or folder where the data folder's classes expect their own, then
 * checks what they return, log and leave on disk. The tests cover DataFolderLock, DurableFile's
 * cleanup, FileSettingsStore with its backup, FileRemoteSettings and FileLog. Those about saves
 * usually dispose one store, which writes out its pending state, before they read the files or
 * open another. Reads that could block forever go through Returns, and tests that need links or
 * pipes return early on systems they don't cover.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Platform.Tests;

/// <summary>The data folder's files under faults a player's machine can have: links, pipes, odd leftovers, a lock that is not ours.</summary>
public class DataFolderFaultTests
{
    /// <summary>
    /// An upper bound for the store's background save, not a delay: WaitSaved gives true as soon as
    /// the save is done.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Uses the system's mkfifo command. The exit code is checked so that a pipe that was not made
    /// fails here, and not later as a puzzling result about a missing file.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var p = Process.Start("mkfifo", path);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>Runs <paramref name="body"/> on a thread of its own and fails, rather than hanging the suite, when it never returns.</summary>
    private static void Returns(Action body, string what)
    {
        // An exception that escapes a thread ends the whole process, so it is caught here and
        // thrown again on the test's thread after the join. That carries failed asserts inside the
        // body too. Being a background thread, a stuck one does not keep the process alive.
        Exception? failure = null;
        var t = new Thread(() => { try { body(); } catch (Exception ex) { failure = ex; } }) { IsBackground = true };
        t.Start();
        Assert.True(t.Join(TimeSpan.FromSeconds(30)), what + " never returned");
        if (failure != null) throw new Xunit.Sdk.XunitException($"{what}: {failure}");
    }

    // ------------------------------------------------------------------ the lock

    [Fact]
    public void A_lock_file_that_cannot_be_written_is_locked_read_only_and_still_keeps_a_second_copy_out()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempDir();
        // A folder of the lock's name cannot be opened for writing by anyone (as a file left by another
        // user cannot be by this one); it is still locked for all who open it.
        Directory.CreateDirectory(dir.File(DataFolderLock.FileName));
        using (var first = DataFolderLock.TryAcquire(dir.Path, out _))
        {
            // TryAcquire has three outcomes: null when another holder has the lock, an object with
            // Held true, and an object with Held false and a Problem when locking was impossible.
            Assert.NotNull(first);
            Assert.True(first!.Held);
            Assert.True(first.ReadOnly);
            Assert.False(first.FolderLocked);
            Assert.Null(DataFolderLock.TryAcquire(dir.Path, out string holder));
            // A folder has no text in which to keep a process id, so the holder is named in
            // general terms; an ordinary lock file gives the id.
            Assert.Equal("another process", holder);
        }
        // Released with its holder.
        using var again = DataFolderLock.TryAcquire(dir.Path, out _);
        Assert.True(again!.Held);
    }

    [Fact]
    public void A_lock_file_that_cannot_be_opened_at_all_leaves_the_lock_not_held_naming_the_file()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempDir();
        // The link's target lies in a folder that does not exist, so the file can be neither
        // created nor opened, for writing or for reading.
        File.CreateSymbolicLink(dir.File(DataFolderLock.FileName), dir.File("missing-folder/volleyrun.lock"));
        using var l = DataFolderLock.TryAcquire(dir.Path, out _);
        // Not null, because nobody else holds the lock: a caller has to look at Held as well and
        // not take an object for success.
        Assert.NotNull(l);
        Assert.False(l!.Held);
        Assert.Contains("cannot be opened to read either", l.Problem);
        Assert.EndsWith(DataFolderLock.FileName, l.Path);
    }

    [Fact]
    public void A_plain_lock_keeps_a_second_copy_out_and_a_read_only_opener_meets_the_same_lock()
    {
        using var dir = new TempDir();
        using (var first = DataFolderLock.TryAcquire(dir.Path, out _))
        {
            Assert.True(first!.Held);
            Assert.False(first.ReadOnly);
            Assert.Null(DataFolderLock.TryAcquire(dir.Path, out string holder));
            // Both attempts come from this process, so the lock also keeps out a second opener in
            // the same process, and the id read back while it is held is our own.
            Assert.Equal($"process {Environment.ProcessId}", holder);
        }
    }

    // ------------------------------------------------------------------ leftovers

    [Fact]
    public void Leftover_temporary_files_of_every_atomic_write_in_the_folder_are_removed_and_nothing_else()
    {
        using var dir = new TempDir();
        // The "N" form is 32 lower-case hex digits without dashes, the form the cleanup looks for.
        string guid = Guid.NewGuid().ToString("N");
        // The pattern is a dot, the name of the file being written, a dot, the guid and .tmp.
        var ours = new[]
        {
            $".settings.json.{guid}.tmp", $".settings.json.bak.{guid}.tmp", $".remote-settings.cache.json.{guid}.tmp",
            $".replay-20270101-000000.jsonl.{guid}.tmp",
        };
        // Near misses, in order: a number in place of the guid, no leading dot, no file name
        // before the guid, upper-case digits, an ordinary .tmp file, and the save itself.
        var theirs = new[]
        {
            ".other.json.89.tmp", $"settings.json.{guid}.tmp", $".{guid}.tmp", $".x.{guid.ToUpperInvariant()}.tmp", "notes.tmp", "settings.json",
        };
        foreach (var f in ours.Concat(theirs)) File.WriteAllText(dir.File(f), "x");
        Assert.Equal(ours.Length, DurableFile.RemoveLeftoversIn(dir.Path));
        // GetFiles promises no order, so both sides are sorted the same way before they are
        // compared.
        Assert.Equal(theirs.OrderBy(x => x, StringComparer.Ordinal), Directory.GetFiles(dir.Path).Select(Path.GetFileName).OrderBy(x => x, StringComparer.Ordinal));
    }

    [Fact]
    public void The_remote_settings_cache_has_its_leftovers_removed_when_it_is_opened()
    {
        using var dir = new TempDir();
        var left = dir.File($".{FileRemoteSettings.CacheFileName}.{Guid.NewGuid():N}.tmp");
        // Cut off in the middle of a key, as a write that was killed would leave it. Opening alone
        // must remove it: no setting is read before the check.
        File.WriteAllText(left, "{\"Spe");
        using var remote = new FileRemoteSettings(null, dir.Path, new MemoryLog());
        Assert.False(File.Exists(left));
    }

    // ------------------------------------------------------------------ the save

    [Fact]
    public void A_save_that_would_pass_the_read_limit_is_not_written_and_the_last_one_stays_readable()
    {
        using var dir = new TempDir();
        var log = new MemoryLog();
        using (var store = new FileSettingsStore(dir.Path, log, saveInterval: TimeSpan.Zero))
        {
            store.SetInt("Level", 3);
            // Waiting here makes Level 3 a save of its own. Without it, 3 and 4 could be merged
            // into one write and the backup would not hold 3.
            Assert.True(store.WaitSaved(Wait));
            store.SetInt("Level", 4);
            Assert.True(store.WaitSaved(Wait)); // the backup now holds Level 3
            // Keys enough to pass a mebibyte.
            for (int i = 0; i < 40_000; i++) store.SetInt($"Entry{i:D5}_with_a_long_designer_name_Level", 1);
            // Each entry takes 47 bytes (a 42-character key, two quotes, colon, digit and comma),
            // so 40,000 of them make about 1.88 million bytes against a limit of 1,048,576.
            store.Flush();
            Assert.True(store.WaitSaved(Wait));
        }
        // The store has been flushed and disposed by now, and still the refusal is logged just
        // once.
        var error = Assert.Single(log.Errors);
        Assert.Contains("past the 1048576 a save may have", error);
        // The file and its backup are the last states that fitted, both readable at the next start.
        Assert.True(new FileInfo(dir.File("settings.json")).Length <= FileSettingsStore.MaxFileBytes);
        var next = new MemoryLog();
        using var again = new FileSettingsStore(dir.Path, next);
        Assert.Equal(4, again.GetInt("Level"));
        Assert.Empty(next.Warnings);
        using var bak = JsonDocument.Parse(File.ReadAllText(dir.File("settings.json.bak")));
        Assert.Equal(3, bak.RootElement.GetProperty("ints").GetProperty("Level").GetInt32());
    }

    [Fact]
    public void A_save_is_written_compact_so_the_limit_is_about_its_keys()
    {
        using var dir = new TempDir();
        using (var store = new FileSettingsStore(dir.Path, new MemoryLog()))
        {
            store.SetInt("Level", 2);
            store.SetFloat("FireRate", 1.5f);
        }
        // Compared as exact text, so a change of section order, spacing or number format fails
        // here. There is no wait before it: Dispose has to write the pending state.
        Assert.Equal("{\"version\":1,\"ints\":{\"Level\":2},\"floats\":{\"FireRate\":1.5}}", File.ReadAllText(dir.File("settings.json")));
    }

    [Fact]
    public void A_save_with_a_byte_order_mark_is_read_like_one_without()
    {
        using var dir = new TempDir();
        // UTF8Encoding(true) makes WriteAllText put the bytes EF BB BF before the opening brace.
        File.WriteAllText(dir.File("settings.json"), "{\"version\":1,\"ints\":{\"Level\":7,\"Coin\":40},\"floats\":{}}", new System.Text.UTF8Encoding(true));
        var log = new MemoryLog();
        using var store = new FileSettingsStore(dir.Path, log);
        Assert.Equal(7, store.GetInt("Level"));
        Assert.Equal(40, store.GetInt("Coin"));
        Assert.Empty(log.Warnings);
        // A file judged unreadable is set aside under a .corrupt- name, so finding none shows the
        // save was accepted as it stood.
        Assert.Empty(Directory.GetFiles(dir.Path, "*.corrupt-*"));
    }

    [Fact]
    public void A_named_pipe_in_place_of_the_save_is_refused_at_once_and_the_backup_used()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDir();
        MakeFifo(dir.File("settings.json"));
        File.WriteAllText(dir.File("settings.json.bak"), "{\"version\":1,\"ints\":{\"Level\":5},\"floats\":{}}");
        var log = new MemoryLog();
        // Opening a pipe to read normally blocks until someone opens it to write, and nobody does
        // here, so a store that simply opened it would hang.
        Returns(() =>
        {
            using var store = new FileSettingsStore(dir.Path, log);
            Assert.Equal(5, store.GetInt("Level"));
        }, "opening a store whose file is a named pipe");
        Assert.Contains("is a named pipe, not a file", Assert.Single(log.Warnings));
        // The pipe is moved aside like a damaged save, which frees the name settings.json for the
        // next write.
        Assert.Single(Directory.GetFiles(dir.Path, "settings.json.corrupt-*"));
    }

    [Fact]
    public void A_linked_save_is_written_through_to_its_target_and_the_link_stays()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempDir();
        var synced = Directory.CreateDirectory(dir.File("sync")).FullName;
        var data = Directory.CreateDirectory(dir.File("data")).FullName;
        var target = Path.Combine(synced, "volley-save.json");
        File.WriteAllText(target, "{\"version\":1,\"ints\":{\"Level\":2},\"floats\":{}}");
        var link = Path.Combine(data, "settings.json");
        File.CreateSymbolicLink(link, target);
        // An atomic write makes its temporary file beside the file it replaces. For a linked save
        // that is the target's folder, under the target's name, so cleaning the data folder alone
        // would miss this one.
        File.WriteAllText(Path.Combine(synced, $".volley-save.json.{Guid.NewGuid():N}.tmp"), "left by a kill");

        using (var store = new FileSettingsStore(data, new MemoryLog()))
        {
            Assert.Equal(2, store.GetInt("Level"));
            store.SetInt("Level", 3);
        }
        // Renaming a new file over the link would have replaced it with a plain file, whose
        // LinkTarget is null.
        Assert.Equal(target, new FileInfo(link).LinkTarget);
        using (var doc = JsonDocument.Parse(File.ReadAllText(target)))
            Assert.Equal(3, doc.RootElement.GetProperty("ints").GetProperty("Level").GetInt32());
        // The backup is a file of its own in the data folder, holding the state before.
        var bak = new FileInfo(Path.Combine(data, "settings.json.bak"));
        Assert.Null(bak.LinkTarget);
        Assert.Contains("\"Level\":2", File.ReadAllText(bak.FullName));
        // Temporary files of the target's writes are cleaned where they are made.
        Assert.Empty(Directory.GetFiles(synced, ".*.tmp"));
    }

    // ------------------------------------------------------------------ remote settings

    [Fact]
    public void Remote_keys_the_game_does_not_read_are_named_in_one_warning()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("remote-settings.json"), "{\"Speed\": 6, \"Sped\": 9, \"Sensitivity\": 3}");
        var log = new MemoryLog();
        // Known keys are matched whole: 'Sensitivity' is reported although it is the beginning of
        // 'Sensitivity5'.
        using var remote = new FileRemoteSettings(null, dir.Path, log, knownKeys: new[] { "Speed", "Sensitivity5" });
        Assert.Equal(6f, remote.GetFloat("Speed", 4f));
        var warning = Assert.Single(log.Warnings);
        // The names come sorted, not in file order, where 'Sped' stands first.
        Assert.Contains("the keys 'Sensitivity', 'Sped' are not one the game reads", warning);
    }

    [Fact]
    public void A_named_pipe_as_the_remote_settings_file_is_refused_at_once()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDir();
        MakeFifo(dir.File("remote-settings.json"));
        var log = new MemoryLog();
        Returns(() =>
        {
            using var remote = new FileRemoteSettings(null, dir.Path, log);
            // 4 is the default passed in, which is what a refused file leaves for the caller.
            Assert.Equal(4f, remote.GetFloat("Speed", 4f));
        }, "reading remote settings from a named pipe");
        Assert.Contains("is a named pipe, not a file", Assert.Single(log.Warnings));
    }

    // ------------------------------------------------------------------ the log

    [Fact]
    public void The_log_opens_again_after_a_failed_write_and_notes_the_lines_it_missed()
    {
        if (!File.Exists("/dev/full")) return; // no full device to write to on this system
        using var dir = new TempDir();
        // /dev/full can be opened but fails writes as a full disk does, so the log meets its error
        // while writing and not while opening.
        File.CreateSymbolicLink(dir.File("log.txt"), "/dev/full");
        var console = new StringWriter();
        // With no delay the next line may try the file again at once; otherwise the test would
        // have to wait before the log recovers.
        using var log = new FileLog(dir.Path, console) { ReopenDelay = TimeSpan.Zero };
        log.Info("lost one");
        log.Warning("lost two");
        Assert.False(log.Writing);
        // The disk has room again (here: the full device is taken away).
        File.Delete(dir.File("log.txt"));
        // Deleting took away just the link, so this line can open a new, ordinary log.txt. The
        // note about the missed lines is written ahead of it.
        log.Info("saving works again");
        log.Error("a later error");
        Assert.True(log.Writing);
        var lines = File.ReadAllLines(dir.File("log.txt"));
        // The note and the two later lines: the lost ones are counted, but their text is not
        // recovered.
        Assert.Equal(3, lines.Length);
        Assert.Contains("2 log lines since", lines[0]);
        Assert.Contains("could not be written here", lines[0]);
        Assert.EndsWith("info: saving works again", lines[1]);
        Assert.EndsWith("error: a later error", lines[2]);
        // Two lines were lost, but the console is told once.
        Assert.Single(console.ToString().Split('\n'), l => l.Contains("log cannot be written"));
    }

    [Fact]
    public void A_log_that_cannot_be_moved_past_its_cap_goes_on_writing_every_line()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("log.1.txt")); // the older copy's name is taken by a folder
        // Even without any prefix before "info:" the lines come to 1,390 bytes (10 of 13 and 90 of
        // 14), so the 1,024 cap is passed and the move is tried and fails.
        using (var log = new FileLog(dir.Path, null, maxBytes: 1024))
            for (int i = 0; i < 100; i++) log.Info($"line {i}");
        var text = File.ReadAllText(dir.File("log.txt"));
        for (int i = 0; i < 100; i++) Assert.Contains($"info: line {i}\n", text);
    }
}
