using System.Diagnostics;

namespace VolleyRun.Desktop.Tests;

/// <summary>Runs the built program as a child process, so that a native crash cannot take the test host down.</summary>
public static class ProgramProcess
{
    public sealed record Result(int ExitCode, string StdOut, string StdErr);

    public static string ProgramDll => Path.Combine(AppContext.BaseDirectory, "VolleyRun.dll");

    public static Result Run(IEnumerable<string> args, int timeoutSeconds = 120, IDictionary<string, string?>? env = null)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        var psi = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        if (env != null) foreach (var kv in env) psi.Environment[kv.Key] = kv.Value;
        psi.ArgumentList.Add(ProgramDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the program did not finish within {timeoutSeconds} s: {string.Join(' ', args)}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Starts an endless headless autoplay on <paramref name="dir"/> and leaves it running, for tests that
    /// kill it, signal it or start a second copy beside it. Its output is read and dropped so it never blocks.
    /// </summary>
    /// <summary>True where <c>env --default-signal</c> can start a program with the signals a terminal gives (GNU coreutils 8.31 on).</summary>
    private static bool ResetsSignals => _resetsSignals.Value;
    private static readonly Lazy<bool> _resetsSignals = new(() =>
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/env")) return false;
        try
        {
            using var p = Process.Start(new ProcessStartInfo("/usr/bin/env", "--default-signal=INT true") { UseShellExecute = false, RedirectStandardError = true })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (Exception) { return false; }
    });

    public static Process StartLongAutoplay(string dir, params string[] extra) =>
        Start(new[] { "--headless", "--autoplay", "--seconds", "100000", "--data-dir", dir }.Concat(extra));

    /// <summary>
    /// Starts the program with <paramref name="args"/> and leaves it running. Its standard error goes to
    /// <paramref name="stderr"/> (when given, under its own lock) for the test's messages; the rest is read and dropped so it never blocks.
    /// </summary>
    /// <summary>
    /// Waits up to <paramref name="milliseconds"/> for a program from <see cref="Start"/> to end, then for
    /// its last lines of output: a timed wait returns at the exit, before the output read in the
    /// background is all in (the program's last warning could still be on its way).
    /// </summary>
    public static bool Ended(Process p, int milliseconds)
    {
        if (!p.WaitForExit(milliseconds)) return false;
        p.WaitForExit();
        return true;
    }

    public static Process Start(IEnumerable<string> args, System.Text.StringBuilder? stderr = null)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        // A test host started in the background or under nohup hands ignored Ctrl+C and hang-up signals
        // on to its children, and a program started with a signal ignored rightly keeps ignoring it; the
        // tests that signal the program want it started as from a terminal, so the signals are reset.
        var psi = new ProcessStartInfo(ResetsSignals ? "/usr/bin/env" : dotnet) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        if (ResetsSignals)
        {
            psi.ArgumentList.Add("--default-signal=HUP,INT,TERM");
            psi.ArgumentList.Add(dotnet);
        }
        psi.ArgumentList.Add(ProgramDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, e) => { if (stderr != null && e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        return p;
    }

    /// <summary>A fresh folder for a run's data (save, log, report), removed by the caller.</summary>
    public static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "volleyrun-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }
}
