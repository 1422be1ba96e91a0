/*
 * Checks which clock and which input follow from the command line, without starting the program:
 * each case is parsed by CommandLine and handed to RunSession.
 */
namespace VolleyRun.Desktop.Tests;

public class RunSessionTests
{
    [Theory]
    [InlineData("", false)]                                  // play in a window: wall-clock frames
    [InlineData("--autoplay", false)]
    [InlineData("--headless --frames 5", true)]
    [InlineData("--fixed-dt 0.02", true)]                    // a window that asks for fixed frames
    [InlineData("--screenshot x.png --frames 5", true)]
    [InlineData("--bench-render", true)]
    public void Only_plain_window_play_takes_its_frame_times_from_the_wall_clock(string args, bool fixedFrames)
    {
        // Dropping empty entries turns "" into no arguments at all instead of one empty argument.
        var o = CommandLine.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        var clock = RunSession.ChooseClock(o);
        Assert.Equal(fixedFrames, clock is FixedClock);
        // Without --fixed-dt a fixed clock steps 1/60 second; with 0.02 it must step 0.02.
        if (clock is FixedClock f) Assert.Equal(o.FixedDt ?? 1f / 60f, f.Dt);
    }

    [Theory]
    [InlineData("--headless --frames 5", typeof(ManualInput))]
    [InlineData("--headless --frames 5 --autoplay", typeof(Autoplay))]
    public void Without_a_window_the_input_is_the_built_in_player_or_nothing(string args, Type expected)
    {
        var o = CommandLine.Parse(args.Split(' '));
        Assert.IsType(expected, RunSession.ChooseInput(o, window: null));
    }
}
