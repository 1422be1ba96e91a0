/*
 * Plays the first level in the full game world with the steering styles of Autoplay, checks the
 * path the squad took, and then checks how the command line names a style. Play does the work: it
 * builds a world from a seed, steps it at a sixtieth of a second and returns one x per frame of
 * play together with the world, so that a test can also read the level results and the saved
 * coins. Runs are compared value for value, which needs the same seed for the world and for the
 * player.
 */
namespace VolleyRun.Desktop.Tests;

/// <summary>How each style of the built-in player steers through the first shipped level.</summary>
public class AutoplayStyleTests
{
    /// <summary>Plays scene 1 from an empty save with a style for some seconds; the squad's x in each frame of play.</summary>
    private static (List<float> xs, World world) Play(AutoplayStyle style, float seconds, int seed = 1, Autoplay? lookingAhead = null)
    {
        var services = new Services { Random = new GameRandom(seed) };
        services.Settings.SetInt(SaveKeys.LevelPref, 1);
        var world = ServiceFrameEnd.AddTo(GameSetup.CreateWorld(services));
        // A player passed in is used as it is and style then has no effect, so the caller must
        // build it with the style and seed it wants to compare.
        world.InputSource = lookingAhead ?? new Autoplay(seed, style);
        world.LoadScene(1);
        var xs = new List<float>();
        // 12 seconds make 720 steps, but frames before the start add no x, so the list can be
        // shorter than that.
        for (int i = 0; i < (int)(seconds * 60); i++)
        {
            // As the program's loop does, outside the timed step.
            lookingAhead?.LookAhead(world, 1f / 60f);
            world.Step(1f / 60f);
            var gm = GameManager.In(world);
            var runner = PlayerMovement.In(world);
            if (gm != null && gm.started && runner != null) xs.Add(runner.transform.position.X);
        }
        return (xs, world);
    }

    [Fact]
    public void The_idle_player_starts_the_level_and_never_steers()
    {
        var (xs, _) = Play(AutoplayStyle.Idle, 12f);
        Assert.NotEmpty(xs);
        Assert.All(xs, x => Assert.Equal(0f, x));
    }

    [Theory]
    [InlineData(AutoplayStyle.Left, -3f)]
    [InlineData(AutoplayStyle.Right, 3f)]
    public void A_side_player_ends_at_that_side_of_the_track(AutoplayStyle style, float clamp)
    {
        var (xs, _) = Play(style, 12f);
        // Just the last x has to reach the clamp, to three decimals; on the way there the squad
        // may be anywhere from -3 to 3.
        Assert.Equal(clamp, xs[^1], 3);
        Assert.All(xs, x => Assert.InRange(x, -3f, 3f));
    }

    [Fact]
    public void The_expert_steers_across_the_track_and_wins_the_level_with_more_than_one_star()
    {
        var (xs, world) = Play(AutoplayStyle.Expert, 40f);
        Assert.True(xs.Max() - xs.Min() > 2f, "the expert changes lanes");
        var results = world.Services.Resource<LevelJournal>().Results;
        Assert.NotEmpty(results);
        Assert.True(results[0].Won);
        Assert.True(results[0].Stars >= 2, $"stars {results[0].Stars}");
    }

    [Fact]
    public void The_expert_reading_the_course_before_the_step_plays_exactly_as_reading_it_in_the_step()
    {
        var (plain, plainWorld) = Play(AutoplayStyle.Expert, 40f);
        // Seed 1 is also the default seed of Play, so the two runs differ only in when the course
        // is read.
        var player = new Autoplay(1, AutoplayStyle.Expert);
        var (ahead, aheadWorld) = Play(AutoplayStyle.Expert, 40f, lookingAhead: player);
        // The looks taken before the step were the ones the steering used (the walk left the step).
        Assert.True(player.LooksTakenAhead >= 20, $"{player.LooksTakenAhead} looks taken ahead");
        Assert.Equal(plain, ahead);
        var a = plainWorld.Services.Resource<LevelJournal>().Results;
        var b = aheadWorld.Services.Resource<LevelJournal>().Results;
        Assert.Equal(a.Select(r => (r.Scene, r.Won, r.Stars)), b.Select(r => (r.Scene, r.Won, r.Stars)));
        Assert.Equal(plainWorld.Services.Settings.GetInt(SaveKeys.Coin), aheadWorld.Services.Settings.GetInt(SaveKeys.Coin));
    }

    [Fact]
    public void Each_style_plays_the_same_for_the_same_seed()
    {
        // Walking the enum covers a style added later without a change here; each comparison plays
        // two fresh worlds of 480 steps.
        foreach (var style in Enum.GetValues<AutoplayStyle>())
            Assert.Equal(Play(style, 8f, seed: 4).xs, Play(style, 8f, seed: 4).xs);
    }

    [Theory]
    [InlineData("expert", AutoplayStyle.Expert)]
    [InlineData("IDLE", AutoplayStyle.Idle)]
    [InlineData(" random ", AutoplayStyle.Random)]
    public void A_style_is_named_on_the_command_line(string text, AutoplayStyle style)
    {
        // The rows need a parser that ignores case and the blanks around a name.
        var o = CommandLine.Parse(new[] { "--headless", "--frames", "5", "--autoplay", text });
        Assert.True(o.Autoplay);
        Assert.Equal(style, o.AutoplayStyle);
    }

    [Fact]
    public void An_unknown_style_is_refused_naming_the_styles()
    {
        var ex = Assert.Throws<UsageException>(() => CommandLine.Parse(new[] { "--autoplay", "sideways" }));
        Assert.Contains("expert, idle, left, right, random", ex.Message);
    }
}
