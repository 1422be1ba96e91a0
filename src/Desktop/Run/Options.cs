/*
 * Turns the command line into one Options object, or throws a UsageException with the reason.
 * CommandLine.Parse runs the arguments through a System.CommandLine root built on first use,
 * copies the flag values into an Options, and then refuses combinations that cannot work together.
 * Flags that take numbers, sizes or on/off words are declared as strings, so the private helpers
 * below decide what is accepted and word the errors. Parse does nothing special for a help flag:
 * callers ask WantsHelp for that and get the text from Usage.
 */
using System.CommandLine;
using System.Globalization;

namespace VolleyRun.Desktop;

/// <summary>What the player (or a script) asked for on the command line.</summary>
public sealed class Options
{
    /// <summary>
    /// The initial values in this class are what a run gets when a flag is not given. Nullable
    /// fields use null for "not given", and the combination checks in Parse depend on that, so
    /// giving one of them a default here would change which command lines are refused.
    /// </summary>
    public bool Headless;
    public string? DataDir;
    /// <summary>
    /// Null (start in the launch scene) is different from 0, which is a scene number Parse accepts.
    /// </summary>
    public int? Scene;
    public bool Autoplay;
    /// <summary>
    /// Counts only while Autoplay is true. Expert stays in force when --autoplay is given without a
    /// style.
    /// </summary>
    public AutoplayStyle AutoplayStyle = AutoplayStyle.Expert;
    /// <summary>Challenge mode for this run only (the saved choice is left as it is).</summary>
    public bool Challenge;
    public int? Frames;
    public double? Seconds;
    /// <summary>
    /// Parse keeps this between MinFixedDt and 1 second. FrameDt turns null into 1/60, so code that
    /// must know whether the flag was given has to read this field and not FrameDt.
    /// </summary>
    public float? FixedDt;
    /// <summary>
    /// Has a default and no null, so this field cannot tell whether --seed was given; the --replay
    /// check asks the parse result instead.
    /// </summary>
    public int Seed = 1;
    public string? Report;
    public string? Screenshot;
    public string? RemoteSettings;
    public bool NoHaptics;
    public bool BenchRender;
    public string? Record;
    public string? Replay;
    public string? Content;
    public bool Watch;
    /// <summary>With --watch: the squad starts at this distance along the course.</summary>
    public float? StartZ;
    public bool CheckScenes;
    /// <summary>
    /// Null while CheckScenes is true means the scene list is checked instead of a folder.
    /// </summary>
    public string? CheckScenesDir;
    /// <summary>With --check-scenes: a folder for one top-down PNG per level.</summary>
    public string? MapDir;
    public string? AudioOut;
    public bool Mute;
    public bool Verbose;
    /// <summary>Folder for the pictures of <see cref="ShotFrames"/>, taken in one window run.</summary>
    public string? ShotsDir;
    /// <summary>
    /// Empty, not null, when the flag is absent, because Parse reads its Length. When given, the
    /// numbers are distinct and ascending, so the last element is the largest.
    /// </summary>
    public int[] ShotFrames = Array.Empty<int>();
    public Window.MultisampleMode Msaa = Window.MultisampleMode.Auto;
    /// <summary>The window waits for the screen's refresh (off: frames as fast as they come, for measuring).</summary>
    public bool Vsync = true;
    /// <summary>The development keys (N, R, F, B, G, Shift+A) reach the game.</summary>
    public bool Dev;
    /// <summary>The window's size for this run (width, height), in place of the saved or fitted one.</summary>
    public (int W, int H)? WindowSize;
    /// <summary>For checking the watchdogs: this frame never ends.</summary>
    public int? StallAtFrame;

    /// <summary>Frame time in headless runs (and in window runs that ask for a fixed one).</summary>
    public float FrameDt => FixedDt ?? 1f / 60f;
}

/// <summary>A command line that cannot be run: the message names the flag and the problem.</summary>
public sealed class UsageException : Exception
{
    public UsageException(string message) : base(message) { }
}

/// <summary>Parses the program's command line and writes its usage text.</summary>
public static class CommandLine
{
    /// <summary>
    /// Each of these objects is both the definition added to Root and the key Parse reads the value
    /// back with, so a flag must have exactly one instance shared by both.
    /// </summary>
    private static readonly Option<bool> HeadlessOpt = new("--headless") { Description = "Run without a window (same loop, no drawing)." };
    private static readonly Option<string> DataDirOpt = new("--data-dir") { Description = "Folder for the save, log and analytics (default: the user-data folder).", HelpName = "DIR" };
    private static readonly Option<string> SceneOpt = new("--scene") { Description = "Start in scene N of the scene list instead of the launch scene.", HelpName = "N" };
    /// <summary>
    /// The ZeroOrOne arity lets --autoplay stand alone. Its value is then null, just as when the
    /// flag is missing, so Parse has to look for the flag itself and not only for its value.
    /// </summary>
    private static readonly Option<string> AutoplayOpt = new("--autoplay") { Description = "A built-in player taps the buttons and steers in STYLE: expert (default: reads the course, buys upgrades), idle, left, right or random.", HelpName = "STYLE", Arity = ArgumentArity.ZeroOrOne };
    private static readonly Option<bool> ChallengeOpt = new("--challenge") { Description = "Challenge mode for this run: a gun that runs into a barrier, enemy or barrel is lost, and losing the last one fails the level." };
    private static readonly Option<string> FramesOpt = new("--frames") { Description = "Stop after N frames.", HelpName = "N" };
    private static readonly Option<string> SecondsOpt = new("--seconds") { Description = "Stop after S seconds of game time.", HelpName = "S" };
    private static readonly Option<string> FixedDtOpt = new("--fixed-dt") { Description = "Frame time in seconds (headless default 1/60; in a window it replaces the real frame time).", HelpName = "S" };
    private static readonly Option<string> SeedOpt = new("--seed") { Description = "Seed for the game's random numbers and the autoplay player.", HelpName = "N" };
    private static readonly Option<string> ReportOpt = new("--report") { Description = "Write a JSON summary of the run to FILE.", HelpName = "FILE" };
    private static readonly Option<string> ScreenshotOpt = new("--screenshot") { Description = "With --frames N in a window: save a PNG after N frames and exit.", HelpName = "FILE" };
    private static readonly Option<string> RemoteOpt = new("--remote-settings") { Description = "Remote settings from a JSON file or an http(s) address.", HelpName = "PATH" };
    private static readonly Option<bool> NoHapticsOpt = new("--no-haptics") { Description = "No camera nudge for haptic pulses." };
    private static readonly Option<string> RecordOpt = new("--record") { Description = "Write the run's recording (start state, input, frame times) to FILE.", HelpName = "FILE" };
    private static readonly Option<string> ReplayOpt = new("--replay") { Description = "Play a recording back frame for frame (in the window, or with --headless).", HelpName = "FILE" };
    private static readonly Option<string> ContentOpt = new("--content") { Description = "Read scene files and documents from DIR (a copy of Content) instead of those beside the program.", HelpName = "DIR" };
    private static readonly Option<bool> WatchOpt = new("--watch") { Description = "Restart the level when a scene file or document changes on disk; show the errors of a broken one." };
    private static readonly Option<string> StartZOpt = new("--start-z") { Description = "With --watch: the squad starts at distance Z along the course (a restart after an edit keeps the distance reached).", HelpName = "Z" };
    private static readonly Option<string> MapOpt = new("--map") { Description = "With --check-scenes: write a top-down picture of each level (LevelN.png) into DIR.", HelpName = "DIR" };
    /// <summary>
    /// The folder is optional here too, so the flag's presence and its value are read separately in
    /// Parse.
    /// </summary>
    private static readonly Option<string> CheckScenesOpt = new("--check-scenes") { Description = "Validate every scene (of the list, or of DIR), then play each headless with autoplay and print a table.", HelpName = "DIR", Arity = ArgumentArity.ZeroOrOne };
    private static readonly Option<string> AudioOutOpt = new("--audio-out") { Description = "Also write the game's sound to a WAV file (48 kHz stereo), with a window or headless.", HelpName = "FILE" };
    private static readonly Option<bool> MuteOpt = new("--mute") { Description = "No sound this run (the saved mute choice is left as it is)." };
    private static readonly Option<bool> BenchRenderOpt = new("--bench-render") { Description = "Draw a heavy test scene and report frame times and draw calls." };
    private static readonly Option<bool> VerboseOpt = new("--verbose") { Description = "Show every log line on the console (normally only warnings and errors; log.txt has them all)." };
    private static readonly Option<string> ShotsOpt = new("--shots") { Description = "With --shot-frames in a window: save a PNG into DIR at each of those frames (frame-00120.png ...).", HelpName = "DIR" };
    private static readonly Option<string> VsyncOpt = new("--vsync") { Description = "Wait for the screen's refresh (on, the default) or not (off: for measuring frame times).", HelpName = "on|off" };
    private static readonly Option<string> MsaaOpt = new("--msaa") { Description = "4x multisampling of the 3D view: auto (on a GPU driver, not on a software one), on, or off.", HelpName = "auto|on|off" };
    private static readonly Option<string> ShotFramesOpt = new("--shot-frames") { Description = "Frames for --shots, comma-separated (e.g. 120,900,1700); the run stops after the last unless --frames says more.", HelpName = "N,N,..." };

    private static readonly Option<bool> DevOpt = new("--dev") { Description = "Development keys: N next level, R reload, F finish camera, B add a gun, G hit capsules, Shift+A hit glass." };
    private static readonly Option<string> StallAtFrameOpt = new("--stall-at-frame") { Description = "A tool for checking the watchdogs: frame N never ends, so only a stop request (Ctrl+C, SIGTERM, SIGHUP) or the window's connection closing ends the run.", HelpName = "N" };
    private static readonly Option<string> WindowSizeOpt = new("--window-size") { Description = "Open the window at this size for this run (e.g. 1280x720); the saved size is left as it is.", HelpName = "WxH" };

    /// <summary>
    /// Null until Root is first read, then kept, since both Parse and Usage go through the same
    /// command tree.
    /// </summary>
    private static RootCommand? _root;

    private static RootCommand Root
    {
        get
        {
            if (_root != null) return _root;
            var root = new RootCommand("Volley Run: a 3D lane-runner shooter.");
            // A new flag must be added to this list as well as declared above, or the parser
            // reports it as unknown. The --help option is not listed because RootCommand brings
            // its own, and that is the one Usage invokes.
            foreach (var o in new Option[] { HeadlessOpt, DataDirOpt, SceneOpt, AutoplayOpt, ChallengeOpt, FramesOpt, SecondsOpt, FixedDtOpt, SeedOpt,
                         ReportOpt, ScreenshotOpt, RemoteOpt, NoHapticsOpt, BenchRenderOpt, ShotsOpt, ShotFramesOpt, MsaaOpt, VsyncOpt, AudioOutOpt, MuteOpt, VerboseOpt,
                         RecordOpt, ReplayOpt, ContentOpt, WatchOpt, StartZOpt, CheckScenesOpt, MapOpt, DevOpt, WindowSizeOpt, StallAtFrameOpt })
                root.Options.Add(o);
            return _root = root;
        }
    }

    /// <summary>The usage text (flags and what they do).</summary>
    public static string Usage
    {
        get
        {
            var w = new StringWriter();
            // Runs the library's own help action with both writers pointed at the string, so the
            // text is returned to the caller and nothing reaches the console.
            Root.Parse(new[] { "--help" }).Invoke(new InvocationConfiguration { Output = w, Error = w });
            return w.ToString();
        }
    }

    /// <summary>True when the player asked for help (the caller prints the usage and exits 0).</summary>
    public static bool WantsHelp(IReadOnlyList<string> args) =>
        args.Any(a => a is "-h" or "--help" or "-?" or "/?" or "/h");

    /// <summary>Parses <paramref name="args"/>; a bad flag or value throws <see cref="UsageException"/>.</summary>
    public static Options Parse(IReadOnlyList<string> args)
    {
        var result = Root.Parse(args);
        // Unknown flags and missing values end up here. Only the first error is reported, and no
        // value is read from a parse that failed.
        if (result.Errors.Count > 0) throw new UsageException(result.Errors[0].Message);
        // These values need no range check and no other flag. An absent switch reads as false and
        // an absent string as null, which NonEmpty lets through, while a blank string such as
        // --report "" is refused.
        var o = new Options
        {
            Headless = result.GetValue(HeadlessOpt),
            Challenge = result.GetValue(ChallengeOpt),
            NoHaptics = result.GetValue(NoHapticsOpt),
            BenchRender = result.GetValue(BenchRenderOpt),
            Mute = result.GetValue(MuteOpt),
            AudioOut = NonEmpty(result.GetValue(AudioOutOpt), "--audio-out"),
            Verbose = result.GetValue(VerboseOpt),
            DataDir = NonEmpty(result.GetValue(DataDirOpt), "--data-dir"),
            Report = NonEmpty(result.GetValue(ReportOpt), "--report"),
            Screenshot = NonEmpty(result.GetValue(ScreenshotOpt), "--screenshot"),
            RemoteSettings = NonEmpty(result.GetValue(RemoteOpt), "--remote-settings"),
            Record = NonEmpty(result.GetValue(RecordOpt), "--record"),
            Replay = NonEmpty(result.GetValue(ReplayOpt), "--replay"),
            Content = NonEmpty(result.GetValue(ContentOpt), "--content"),
            Watch = result.GetValue(WatchOpt),
            ShotsDir = NonEmpty(result.GetValue(ShotsOpt), "--shots"),
        };
        // The result object exists only when the flag is on the command line, which separates a
        // bare --autoplay (expert) from no --autoplay at all (no built-in player).
        if (result.GetResult(AutoplayOpt) != null)
        {
            o.Autoplay = true;
            var style = result.GetValue(AutoplayOpt);
            // A blank style counts as none and leaves Expert in place. ParseStyle returns null for
            // a word it does not know, and that becomes the usage error.
            if (!string.IsNullOrWhiteSpace(style))
                o.AutoplayStyle = global::VolleyRun.Desktop.Autoplay.ParseStyle(style) ?? throw new UsageException($"--autoplay: '{style}' is not one of expert, idle, left, right, random");
        }
        if (result.GetResult(CheckScenesOpt) != null)
        {
            o.CheckScenes = true;
            var dir = result.GetValue(CheckScenesOpt);
            // A blank folder becomes null and so means the scene list; it is not refused the way
            // NonEmpty refuses blank values.
            o.CheckScenesDir = string.IsNullOrWhiteSpace(dir) ? null : dir;
        }
        // An absent flag gives null and leaves the field's default alone. Case and outer spaces do
        // not matter, so "ON" is read as "on", but the error quotes the text as typed.
        if (result.GetValue(MsaaOpt) is { } msaa)
            o.Msaa = msaa.Trim().ToLowerInvariant() switch
            {
                "auto" => Window.MultisampleMode.Auto,
                "on" => Window.MultisampleMode.On,
                "off" => Window.MultisampleMode.Off,
                _ => throw new UsageException($"--msaa: '{msaa}' is not one of auto, on, off"),
            };
        if (result.GetValue(VsyncOpt) is { } vsync)
            o.Vsync = vsync.Trim().ToLowerInvariant() switch
            {
                "on" => true,
                "off" => false,
                _ => throw new UsageException($"--vsync: '{vsync}' is not one of on, off"),
            };
        o.Dev = result.GetValue(DevOpt);
        if (result.GetValue(WindowSizeOpt) is { } windowSize) o.WindowSize = ParseSize(windowSize, "--window-size");
        if (result.GetValue(ShotFramesOpt) is { } shotFrames) o.ShotFrames = ParseFrameList(shotFrames, "--shot-frames");
        if (result.GetValue(SceneOpt) is { } scene) o.Scene = ParseInt(scene, "--scene", 0, int.MaxValue);
        if (result.GetValue(StallAtFrameOpt) is { } stall) o.StallAtFrame = ParseInt(stall, "--stall-at-frame", 1, int.MaxValue);
        if (result.GetValue(FramesOpt) is { } frames) o.Frames = ParseInt(frames, "--frames", 1, int.MaxValue);
        // The lower bound is exclusive: 0 is refused, while 0.001 passes, and so does 1e9 exactly.
        if (result.GetValue(SecondsOpt) is { } secs) o.Seconds = ParseDouble(secs, "--seconds", 0, 1e9, minExclusive: true);
        // Below a tenth of a millisecond a frame time is no frame at all (and as a float it may become 0,
        // so a --seconds run would never end).
        if (result.GetValue(FixedDtOpt) is { } dt) o.FixedDt = (float)ParseDouble(dt, "--fixed-dt", MinFixedDt, 1, minExclusive: false);
        if (result.GetValue(SeedOpt) is { } seed) o.Seed = ParseInt(seed, "--seed", int.MinValue, int.MaxValue);
        o.MapDir = NonEmpty(result.GetValue(MapOpt), "--map");
        // Has to stay below the --check-scenes block, which sets the field tested here.
        if (o.MapDir != null && !o.CheckScenes) throw new UsageException("--map needs --check-scenes (it draws the levels the checker builds)");
        if (result.GetValue(StartZOpt) is { } startZ)
        {
            // Tested before the number is parsed, so --start-z abc without --watch complains about
            // the missing --watch and not about the number.
            if (!o.Watch) throw new UsageException("--start-z needs --watch (it places the squad of a watched level)");
            o.StartZ = (float)ParseDouble(startZ, "--start-z", 0, LevelBounds.MaxLength, minExclusive: false);
        }

        // From here on only combinations are checked, once the fields they read are filled in. The
        // first failing rule is the one reported: --screenshot with --headless and no --frames
        // names --headless.
        if (o.Screenshot != null && o.Headless) throw new UsageException("--screenshot needs a window; it cannot be used with --headless");
        if (o.Screenshot != null && o.Frames == null) throw new UsageException("--screenshot needs --frames N (the frame after which the picture is taken)");
        if (o.Replay != null)
        {
            if (o.Autoplay) throw new UsageException("--replay takes its input from the recording; it cannot be used with --autoplay");
            // The seed is looked up in the parse result because its field is 1 either way; an
            // explicit --seed 1 is refused along with the others. --frames and --seconds are not
            // in the list, so a replay can still be cut short.
            if (o.Scene != null || result.GetValue(SeedOpt) != null || o.RemoteSettings != null || o.FixedDt != null || o.Watch || o.Challenge)
                throw new UsageException("--replay: the recording fixes the scene, seed, remote values, frame times and challenge mode; --scene, --seed, --remote-settings, --fixed-dt, --challenge and --watch cannot be used with it");
        }
        // HeadlessHost.BeginFrame always returns true, so without a limit the game loop would go
        // on until a stop request. A replay and a scene check are let through without one.
        if (o.Headless && o.Frames == null && o.Seconds == null && o.Replay == null && !o.CheckScenes) throw new UsageException("--headless needs --frames N or --seconds S (otherwise it would never stop)");
        if (o.ShotsDir != null && o.Headless) throw new UsageException("--shots needs a window; it cannot be used with --headless");
        // True when exactly one of the two flags was given. Testing the length is enough to see
        // --shot-frames, because ParseFrameList throws on an empty entry and so never returns an
        // empty array.
        if ((o.ShotsDir != null) != (o.ShotFrames.Length > 0))
            throw new UsageException(o.ShotsDir != null ? "--shots needs --shot-frames N,N,... (the frames to take)" : "--shot-frames needs --shots DIR (where the pictures go)");
        if (o.WindowSize != null && o.Headless) throw new UsageException("--window-size needs a window; it cannot be used with --headless");
        if (o.BenchRender && o.Headless) throw new UsageException("--bench-render draws in a window; it cannot be used with --headless");
        return o;
    }

    private static string? NonEmpty(string? value, string flag)
    {
        // Null means the flag was absent and passes through. Other text is returned untrimmed, so
        // spaces around a path are kept.
        if (value == null) return null;
        if (value.Trim().Length == 0) throw new UsageException($"{flag} needs a value");
        return value;
    }

    /// <summary>
    /// In seconds, and itself an accepted value: it allows at most 10,000 frames per second of game
    /// time. The comparison is made on the double, before the cast to float.
    /// </summary>
    public const double MinFixedDt = 1e-4;

    /// <summary>Smallest and largest window side --window-size accepts, in pixels.</summary>
    public const int MinWindowSide = 180, MaxWindowSide = 16384;

    /// <summary>A size written WxH (1280x720), each side within the window's limits.</summary>
    private static (int, int) ParseSize(string text, string flag)
    {
        // Lower-casing first makes 1280X720 work as well. "1280x720" splits into "1280" and "720";
        // "1280x" leaves an empty second part and "1x2x3" gives three parts, and both are refused.
        var parts = text.Trim().ToLowerInvariant().Split('x');
        if (parts.Length != 2 || parts[0].Length == 0 || parts[1].Length == 0)
            throw new UsageException($"{flag}: '{text}' is not a size written WIDTHxHEIGHT (e.g. 1280x720)");
        // The side is added to the flag's name so the message says which one is wrong, as in
        // "--window-size width: 100 is out of range (at least 180)".
        int w = ParseInt(parts[0], flag + " width", MinWindowSide, MaxWindowSide);
        int h = ParseInt(parts[1], flag + " height", MinWindowSide, MaxWindowSide);
        return (w, h);
    }

    /// <summary>A comma-separated list of frame numbers, each at least 1, returned in ascending order without repeats.</summary>
    private static int[] ParseFrameList(string text, string flag)
    {
        // Empty entries are kept by the split so that "120,,900" is refused below instead of
        // quietly losing an entry. Spaces around a number are fine: "900, 120,900" comes back as
        // 120, 900.
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        var frames = new SortedSet<int>();
        foreach (var part in parts)
        {
            if (part.Length == 0) throw new UsageException($"{flag}: '{text}' has an empty entry");
            frames.Add(ParseInt(part, flag, 1, int.MaxValue));
        }
        return frames.ToArray();
    }

    /// <summary>
    /// Both bounds are inclusive. A leading sign and outer spaces are allowed, and the result does
    /// not depend on the machine's language settings.
    /// </summary>
    private static int ParseInt(string text, string flag, int min, int max)
    {
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
        {
            // Separates a number too big for an int from text that is no number. For --frames,
            // 99999999999 fails the int parse but succeeds here, so the message says "at most
            // 2147483647" and not "not a whole number".
            if (System.Numerics.BigInteger.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var big))
                throw new UsageException($"{flag}: {text} is out of range ({(big < min ? $"at least {min}" : $"at most {max}")})");
            throw new UsageException($"{flag}: '{text}' is not a whole number");
        }
        if (v < min || v > max) throw new UsageException($"{flag}: {v} is out of range ({(v < min ? $"at least {min}" : $"at most {max}")})");
        return v;
    }

    /// <summary>
    /// The upper bound is always inclusive; minExclusive decides only whether min itself is
    /// accepted. The decimal sign is a point in every locale, and exponents such as 1e-3 are
    /// allowed.
    /// </summary>
    private static double ParseDouble(string text, string flag, double min, double max, bool minExclusive)
    {
        // The finite test matters because "NaN" parses as a double and would pass the range check
        // below, where every comparison with it is false.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v))
            throw new UsageException($"{flag}: '{text}' is not a number");
        if ((minExclusive ? v <= min : v < min) || v > max)
            throw new UsageException($"{flag}: {text} is out of range ({(minExclusive ? "above" : "at least")} {min.ToString(CultureInfo.InvariantCulture)}, at most {max.ToString(CultureInfo.InvariantCulture)})");
        return v;
    }
}
