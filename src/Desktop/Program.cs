namespace VolleyRun.Desktop;

/// <summary>The program the player runs: parses the command line and hands over to the runner.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // Compile the engine, the game and the program while the first scene loads, not in the middle of
        // play; what the start itself runs first, so its threads find that code compiled.
        WarmupThreads.Start(StartTypes, typeof(World).Assembly, typeof(WarmupThreads).Assembly, typeof(GameSetup).Assembly, typeof(Program).Assembly);
        // Meanwhile the game's sounds are made and the shipped scene files read, each on threads of its
        // own: the audio service and the world take them once the command line is read and the save opened.
        var head = HeadStart.Begin();
        // And the code of the run's report (compiled at first use: at the end of the run otherwise).
        RunStats.WarmUp();
        return Run(args, Console.Out, Console.Error, head);
    }

    /// <summary>
    /// The types the start of a run meets: first the shipped content's (the prefetch's thread reads the
    /// scene files, the longer of the two reads), then this thread's (the command line, the data folder
    /// and the services over it).
    /// </summary>
    private static IEnumerable<Type> StartTypes() =>
        GameSetup.ReadTypes().Concat(new[]
        {
            typeof(CommandLine), typeof(Options), typeof(Runner), typeof(ReportPath), typeof(DataDirectory), typeof(DataFolderLock),
            typeof(DurableFile), typeof(RunSession), typeof(FileLog), typeof(ValueRanges), typeof(SettingRanges),
            typeof(FileRemoteSettings), typeof(FileSettingsStore), typeof(BackgroundWriter), typeof(FileAnalytics),
            typeof(ContentFolders), typeof(RunTape), typeof(RunRecording), typeof(CountingAnalytics), typeof(NudgeHaptics),
            typeof(MixerAudio), typeof(Mixer), typeof(AudioOutput), typeof(GameLoop),
        });

    /// <summary>
    /// The whole program for one command line: 0 when the run went well, 1 when anything went wrong,
    /// 2 for a command line that cannot be run (the problem and the usage text go to <paramref name="stderr"/>).
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, HeadStart? head = null)
    {
        try
        {
            if (CommandLine.WantsHelp(args)) { stdout.Write(CommandLine.Usage); return 0; }
            var options = CommandLine.Parse(args);
            return Runner.Run(options, stderr, head);
        }
        catch (UsageException ex) { return BadUsage(ex.Message, stderr); }
        catch (RecordingException ex)
        {
            // A recording that cannot be played (broken, another version): the problem, not the usage text.
            stderr.WriteLine($"error: {ex.Message}");
            return 2;
        }
        catch (Exception ex)
        {
            // The player gets one clear line, not a stack trace; the log keeps the details.
            stderr.WriteLine($"Volley Run stopped: {ex.Message}");
            return 1;
        }
    }

    public static int BadUsage(string message, TextWriter stderr)
    {
        stderr.WriteLine($"error: {message}");
        stderr.WriteLine();
        stderr.Write(CommandLine.Usage);
        return 2;
    }
}
