namespace Platform.Tests;

public class FileLogTests
{
    [Theory]
    [InlineData(false, "warning: careful|error: broken")]
    [InlineData(true, "info: detail|warning: careful|error: broken")]
    public void Every_line_goes_to_the_file_and_the_console_shows_warnings_and_errors_unless_verbose(bool verbose, string shown)
    {
        using var dir = new TempDir();
        var console = new StringWriter();
        using (var log = new FileLog(dir.Path, console, verbose))
        {
            log.Info("detail");
            log.Warning("careful");
            log.Error("broken");
            Assert.Equal(new[] { "careful" }, log.Warnings);
            Assert.Equal(new[] { "broken" }, log.Errors);
        }
        Assert.Equal(shown.Split('|'), console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        var lines = File.ReadAllLines(dir.File("log.txt"));
        Assert.Equal(new[] { "info: detail", "warning: careful", "error: broken" }, lines.Select(l => l[(l.IndexOf(' ') + 1)..]));
        // Each line starts with a UTC time stamp.
        Assert.All(lines, l => Assert.True(DateTime.TryParse(l[..l.IndexOf(' ')], out _), l));
    }

    [Fact]
    public void The_log_is_capped_and_keeps_one_older_file()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("log.txt"), new string('x', 1500) + "\n"); // left by an earlier run
        const int max = 4096;
        using (var log = new FileLog(dir.Path, null, maxBytes: max))
            for (int i = 0; i < 400; i++)
            {
                // Both ways of handing a line over (a string, or a span of the caller's buffer).
                if (i % 2 == 0) log.Info("line " + i);
                else log.Info(("line " + i).AsSpan());
            }
        var current = File.ReadAllLines(dir.File("log.txt"));
        var older = File.ReadAllLines(dir.File("log.1.txt"));
        Assert.True(new FileInfo(dir.File("log.txt")).Length <= max);
        Assert.True(new FileInfo(dir.File("log.1.txt")).Length <= max);
        Assert.Equal(new[] { "log.1.txt", "log.txt" }, Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order());
        // The two files hold the newest lines, in order, with nothing lost between them.
        var numbers = older.Concat(current).Select(l => int.Parse(l[(l.LastIndexOf(' ') + 1)..])).ToList();
        Assert.Equal(399, numbers[^1]);
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Count), numbers);
    }

    [Fact]
    public void A_log_moved_at_safe_points_waits_for_one_and_still_keeps_a_hard_cap()
    {
        using var dir = new TempDir();
        const int max = 4096;
        using var log = new FileLog(dir.Path, null, maxBytes: max) { RotateAtSafePoints = true };
        int n = 0;
        while (new FileInfo(dir.File("log.txt")).Length <= max + 512) log.Info("line " + n++);
        Assert.False(File.Exists(dir.File("log.1.txt"))); // past the cap, but no safe point yet

        log.RotateIfDue();
        Assert.True(File.Exists(dir.File("log.1.txt")));
        Assert.Equal(0, new FileInfo(dir.File("log.txt")).Length);
        log.RotateIfDue(); // nothing due: the new file stays
        log.Info("after");
        Assert.Single(File.ReadAllLines(dir.File("log.txt")));

        // Without a safe point the file still moves at twice the cap.
        for (int i = 0; i < 600; i++) log.Info("more " + i);
        Assert.True(new FileInfo(dir.File("log.txt")).Length <= 2 * max);
        var last = File.ReadAllLines(dir.File("log.txt"))[^1];
        Assert.EndsWith("more 599", last);
    }

    [Theory]
    [InlineData("folder")]   // log.txt is a folder: it cannot even be opened
    [InlineData("full")]     // a full disk: every write fails
    public void A_log_that_cannot_be_written_warns_once_and_never_throws(string how)
    {
        using var dir = new TempDir();
        if (how == "folder") Directory.CreateDirectory(dir.File("log.txt"));
        else
        {
            if (!File.Exists("/dev/full")) return; // no full device to write to on this system
            File.CreateSymbolicLink(dir.File("log.txt"), "/dev/full");
        }
        var console = new StringWriter();
        using (var log = new FileLog(dir.Path, console))
        {
            for (int i = 0; i < 50; i++) { log.Info("detail " + i); log.Warning("careful"); }
            log.Error("broken");
            Assert.False(log.Writing);
            Assert.Single(log.Errors);
            Assert.Contains(log.Warnings, w => w.Contains("log cannot be written"));
        }
        var text = console.ToString();
        Assert.Single(text.Split('\n'), l => l.Contains("log cannot be written"));
        Assert.Contains("error: broken", text);
    }
}
