using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace VolleyRun.Desktop.Tests;

/// <summary>
/// A test that drives another program's window with the X tools (xwininfo, xprop, xkill); skipped, with
/// the reason, without an X display or without the tools.
/// </summary>
public sealed class XToolsFactAttribute : FactAttribute
{
    public XToolsFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "X11 only";
        else if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no X display: run the tests under a virtual X screen (xvfb-run -a dotnet test)";
        else if (new[] { "xwininfo", "xprop", "xkill" }.FirstOrDefault(t => !XWindowTools.OnPath(t)) is { } missing)
            Skip = $"{missing} is not installed (the X11 utilities)";
    }
}

/// <summary>The game's window in another process, found and force-quit the way a desktop does it.</summary>
public static class XWindowTools
{
    public static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));

    /// <summary>
    /// The X id of <paramref name="program"/>'s window, waiting for it to open. Other tests' windows of
    /// the same title may be on the screen: the one whose _NET_WM_PID is the program's is taken.
    /// </summary>
    public static nuint WindowOf(Process program, StringBuilder stderr)
    {
        var sw = Stopwatch.StartNew();
        var titled = new Regex("^\\s*(0x[0-9a-f]+) \"" + Regex.Escape(Window.WindowHost.Title) + "\":", RegexOptions.Multiline);
        while (sw.Elapsed < TimeSpan.FromSeconds(120))
        {
            if (program.HasExited) throw new InvalidOperationException($"the program ended (exit {program.ExitCode}) before its window was found: {Text(stderr)}");
            foreach (Match m in titled.Matches(Tool("xwininfo", "-root", "-tree")))
            {
                string id = m.Groups[1].Value;
                if (Tool("xprop", "-id", id, "_NET_WM_PID").Trim().EndsWith("= " + program.Id, StringComparison.Ordinal))
                    return (nuint)Convert.ToUInt64(id, 16);
            }
            Thread.Sleep(50);
        }
        throw new TimeoutException("the program's window did not show: " + Text(stderr));
    }

    /// <summary>What a force-quit does: the X server closes the connection of the window's client.</summary>
    public static void Kill(nuint window) => Tool("xkill", "-id", $"0x{window:x}");

    public static string Text(StringBuilder sb) { lock (sb) return sb.ToString(); }

    private static string Tool(string name, params string[] args)
    {
        var psi = new ProcessStartInfo(name) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        _ = err.Result;
        return output;
    }
}
