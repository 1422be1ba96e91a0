namespace VolleyRun.Desktop.Tests;

/// <summary>
/// The guard of the game as a whole against new garbage: the shipped levels played headless by the
/// built-in player through the program's frame loop and the program's own services (file save, log,
/// analytics, the sound mixer), from an empty save and from the strong save. Every steady frame (the
/// frames the report's allocation figures count) must allocate nothing, so a string built in a hit
/// handler or a list grown in play fails here even where no test of that component looks.
/// </summary>
[Collection(Allocations.Alone)]
public class WholeGameAllocationTests
{
    /// <summary>
    /// Game time each save is played: long enough for every level, their finishes, the late guns and a
    /// second round of levels (a mini-game played late ran out of ready guns only after ten minutes).
    /// </summary>
    private const double Seconds = 900;
    private const int Seed = 1;

    [Theory]
    [InlineData("empty save")]
    [InlineData("strong save")]
    public void Steady_frames_of_a_whole_game_allocate_nothing(string save)
    {
        var dir = ProgramProcess.TempDir();
        try
        {
            if (save == "strong save") File.Copy(Path.Combine(FixturePaths.StrongSave, "settings.json"), Path.Combine(dir, "settings.json"));
            var (stats, allocating, levelsCompleted, errors) = Play(dir);

            Assert.Empty(errors);
            Assert.True(stats.GameSeconds >= Seconds - 1e-6, $"the run stopped after {stats.GameSeconds:0.0} s");
            // The guard means something only if play went through levels and their finishes.
            Assert.True(levelsCompleted >= 3, $"{levelsCompleted} levels completed in {Seconds} s");
            Assert.True(stats.SteadyBytes == 0,
                $"{stats.SteadyBytes} bytes allocated in steady frames ({save}); first frames: {string.Join(", ", allocating)}");
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>Runs the game on <paramref name="dir"/> as the program's headless autoplay does, and says which steady frames allocated.</summary>
    private static (RunStats stats, List<string> allocating, int levelsCompleted, List<string> errors) Play(string dir)
    {
        // As the program does first thing: compile the code and make the statics before play.
        WarmupThreads.Start(typeof(World).Assembly, typeof(WarmupThreads).Assembly, typeof(GameSetup).Assembly, typeof(GameLoop).Assembly);
        using var log = new FileLog(dir, TextWriter.Null) { RotateAtSafePoints = true };
        using var store = new FileSettingsStore(dir, log, SettingRanges.Stored);
        using var files = new FileAnalytics(dir, log);
        var analytics = new CountingAnalytics(files);
        var services = new Services { Log = log, Settings = store, Analytics = analytics, Random = new GameRandom(Seed) };
        var audio = new MixerAudio(services.Counters, log);
        GameSetup.NewSoundBank().Install(audio);
        audio.EndFrame(0f, store);
        services.Audio = audio;

        var world = ServiceFrameEnd.AddTo(GameSetup.CreateWorld(services));
        world.SceneLoaded += _ => store.SaveNow();
        world.SceneLoaded += _ => log.RotateIfDue();
        var player = new Autoplay(Seed);
        world.InputSource = player;
        var probe = new AllocationProbe(world);
        var loop = new GameLoop(world, new HeadlessHost(), new FixedClock(1f / 60f)) { MaxSeconds = Seconds, Observer = probe, Player = player };
        probe.Stats = loop.Stats;
        world.LoadScene(0);
        loop.Run();
        return (loop.Stats, probe.Allocating, analytics.Completed, world.Errors.Concat(log.Errors).ToList());
    }

    /// <summary>Names the first steady frames whose bytes the loop counted (frame, scene, bytes), for the failure message.</summary>
    private sealed class AllocationProbe : IFrameObserver
    {
        private readonly World _world;
        private long _counted;
        public RunStats Stats = null!;
        public readonly List<string> Allocating = new();

        public AllocationProbe(World world) { _world = world; }

        public void BeforeStep(float dt) { }

        public void AfterStep()
        {
            long bytes = Stats.SteadyBytes - _counted;
            if (bytes == 0) return;
            _counted += bytes;
            if (Allocating.Count < 10) Allocating.Add($"frame {Stats.Frames} (scene {_world.ActiveSceneIndex}, frame {Stats.FramesInScene} of it): {bytes} B");
        }
    }
}
