/*
 * Plays the squad's movement through simulated touches, held steering and frames, and reads back
 * its position. The helper builds a level with remote values already in place, loads it and
 * usually presses start, so a test begins with the squad running. Sideways motion is the drag in
 * screen widths times the sensitivity, limited by a clamp, and forward motion is speed times the
 * forward vector. Those values live in a list of entries that are copied onto the mover when it
 * switches between runner and mini-game, so changing an entry has no effect until the copy is
 * made.
 */
namespace Game.Tests;

public class PlayerMovementTests
{
    /// <summary>A level with a long track, started; the remote values given are set before the scene loads.</summary>
    private static TestWorld Running(float? sensitivity = null, float? speed = null, bool start = true)
    {
        // The same level is built for index 0 and index 1 so that scene 1, the one loaded below,
        // exists.
        var tw = TestWorld.WithScenes(w => TestWorld.BuildLevel(w, 30), w => TestWorld.BuildLevel(w, 30));
        // The invariant culture keeps the decimal separator a point on any machine. These values
        // must be stored before the load, because the mover picks them up as the level starts.
        if (sensitivity.HasValue) tw.Remote.Values["Sensitivity5"] = sensitivity.Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (speed.HasValue) tw.Remote.Values["Speed"] = speed.Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        tw.Settings.SetInt("LevelPref", 1);
        tw.LoadScene(1);
        if (start) tw.TapButton("StartButton");
        return tw;
    }

    /// <summary>
    /// The screen is 1080 wide, so sensitivity 5 and a drag of 540 give 5 × 540 / 1080 = 2.5. In
    /// the fourth row a full width would give 5 but stops at 3, and dragging back 540 then gives 3
    /// − 2.5 = 0.5: the part beyond the clamp is dropped, not stored up. The sixth row is 10 × 54 /
    /// 1080 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(5f, -3f, 3f, new[] { 0f, 540f }, 2.5f)]
    [InlineData(5f, -3f, 3f, new[] { 0f, 540f, 1080f }, 3f)]
    [InlineData(5f, -3f, 3f, new[] { 1080f, 0f }, -3f)]
    [InlineData(5f, -3f, 3f, new[] { 0f, 1080f, 540f }, 0.5f)]
    [InlineData(2f, -3f, 3f, new[] { 540f, 1080f }, 1f)]
    [InlineData(10f, -1f, 1f, new[] { 540f, 594f }, 0.5f)]
    [InlineData(10f, -1f, 1f, new[] { 540f, 0f }, -1f)]
    public void Drag_moves_the_squad_by_sensitivity_per_screen_width_within_the_clamp(float sensitivity, float min, float max, float[] xs, float expected)
    {
        var tw = Running(sensitivity);
        var mover = tw.Mover;
        mover._movementList[0].clamp = new Vector2(min, max);
        // Copies the clamp just written to entry 0 onto the mover. The sensitivity must come
        // through this second copy unchanged, which shows that entry 0 holds the remote value as
        // well.
        mover.SetRunnerGameValues();
        Assert.Equal(sensitivity, mover.sensitivity);
        tw.Press(xs[0]);
        for (int i = 1; i < xs.Length; i++) tw.Drag(xs[i]);
        Assert.Equal(expected, mover.transform.position.X, 4);
        tw.Release();
        Assert.False(mover.clicked);
        tw.Step(10);
        Assert.Equal(expected, mover.transform.position.X, 4); // no return to the centre
    }

    /// <summary>
    /// The first row is 12 / 60 = 0.2 s × 1.5 widths × 5 = 1.5. Half steering for twice as long
    /// reaches the same place, and two seconds would give 15 but stop at the clamp of 3.
    /// </summary>
    [Theory]
    // steer, frames of 1/60 s, sensitivity, expected x: full steering is a drag of 1.5 screen widths a second.
    [InlineData(1f, 12, 5f, 1.5f)]
    [InlineData(-1f, 12, 5f, -1.5f)]
    [InlineData(0.5f, 24, 5f, 1.5f)]
    [InlineData(1f, 12, 2f, 0.6f)]
    [InlineData(1f, 120, 5f, 3f)]
    [InlineData(-1f, 120, 5f, -3f)]
    public void Held_steering_moves_like_a_steady_drag_within_the_clamp(float steer, int frames, float sensitivity, float expected)
    {
        var tw = Running(sensitivity);
        tw.Input.steer = steer;
        tw.Step(frames);
        Assert.Equal(expected, tw.Mover.transform.position.X, 3);
        Assert.True(tw.Mover.HasSteered);
        tw.Input.steer = 0f;
        tw.Step(10);
        Assert.Equal(expected, tw.Mover.transform.position.X, 3);
    }

    [Fact]
    public void A_drag_in_progress_wins_over_held_steering_and_keys_do_nothing_before_the_start()
    {
        var tw = Running(start: false);
        tw.Input.steer = 1f;
        // Half a second of full steering would move the squad well off centre if it counted before
        // the start.
        tw.Step(30);
        Assert.Equal(0f, tw.Mover.transform.position.X, 5);
        tw.Input.steer = 0f;
        tw.TapButton("StartButton");
        tw.Press(540f);
        tw.Input.steer = 1f;
        tw.Drag(432f); // -0.5 by the drag alone
        // Repeating the same x adds no drag, so this step exposes any steering that leaks in: one
        // steered frame would add 5 × 1.5 / 60 = 0.125.
        tw.Drag(432f);
        Assert.Equal(-0.5f, tw.Mover.transform.position.X, 4);
    }

    [Fact]
    public void Vertical_drag_does_not_steer()
    {
        var tw = Running();
        tw.Press(540f, 300f);
        tw.Drag(540f, 1500f);
        Assert.Equal(0f, tw.Mover.transform.position.X, 5);
    }

    [Fact]
    public void Pressing_again_anchors_at_the_current_x_without_a_jump_back()
    {
        var tw = Running();
        var mover = tw.Mover;
        tw.Press(0f); tw.Drag(216f); tw.Release(); // +1
        Assert.Equal(1f, mover.transform.position.X, 4);
        // Pressing at a new place and not moving must add nothing; only the distance from this
        // press counts, so the following drag of 108 to the left gives −0.5 from the current 1.
        tw.Press(864f); tw.Drag(864f);
        Assert.Equal(1f, mover.transform.position.X, 4);
        tw.Drag(756f); // −0.5
        Assert.Equal(0.5f, mover.transform.position.X, 4);
    }

    [Fact]
    public void A_press_that_began_before_the_start_does_not_steer_until_pressed_again()
    {
        var tw = Running(start: false);
        var mover = tw.Mover;
        tw.Press(100f);
        // StartGame is called directly so that the finger stays down across the start. The drag
        // from 100 to 900 would otherwise carry the squad to the clamp.
        tw.Game.StartGame();
        tw.Drag(600f);
        tw.Drag(900f);
        Assert.Equal(0f, mover.transform.position.X, 5);
        Assert.False(mover.clicked);
        tw.Release();
        // A fresh press steers as usual: 216 / 1080 × 5 = 1.
        tw.Press(540f); tw.Drag(756f);
        Assert.Equal(1f, mover.transform.position.X, 4);
    }

    [Fact]
    public void Nothing_moves_before_the_start_or_after_the_level_ended()
    {
        var tw = Running(start: false);
        var mover = tw.Mover;
        tw.StepSeconds(1f);
        Assert.Equal(0f, mover.transform.position.Z, 5);
        tw.Game.StartGame();
        tw.StepSeconds(1f);
        float z = mover.transform.position.Z;
        // One second at the default speed of 4 covers about 4 units; the lower bound leaves room
        // for the first frames.
        Assert.True(z > 3.5f);
        tw.Game.FailGame();
        tw.StepSeconds(1f);
        Assert.Equal(z, mover.transform.position.Z, 5);
    }

    [Theory]
    [InlineData(null, null, 4f, 5f)]
    [InlineData(6f, 2f, 6f, 2f)]
    public void Speed_and_sensitivity_come_from_remote_settings_with_defaults_4_and_5(float? speed, float? sensitivity, float expectedSpeed, float expectedSensitivity)
    {
        var tw = Running(sensitivity, speed);
        var mover = tw.Mover;
        Assert.Equal(expectedSpeed, mover.forwardMovementSpeed);
        Assert.Equal(expectedSensitivity, mover.sensitivity);
        // The remote speed is written into entry 0 too, so returning to the runner values later
        // does not lose it.
        Assert.Equal(expectedSpeed, mover._movementList[0].Speed);
        float z0 = mover.transform.position.Z;
        tw.StepSeconds(2f);
        Assert.Equal(z0 + 2f * expectedSpeed, mover.transform.position.Z, 1);
    }

    [Fact]
    public void Without_remote_values_the_scene_entry_0_speed_and_sensitivity_are_replaced_by_4_and_5_but_its_clamp_stays()
    {
        void Build(World w)
        {
            var squad = TestWorld.BuildLevel(w, 30);
            // The scene's own values, set before creation runs at the end of the build.
            var entry = squad.GetComponent<PlayerMovement>()!._movementList[0];
            // All three values differ from what a plain level yields (4, 5 and ±3), so the asserts
            // can tell a replaced value from a kept one.
            entry.Speed = 9f; entry.Sensitivity = 1f; entry.clamp = new Vector2(-2f, 1.5f);
        }
        var tw = TestWorld.WithScenes(Build, Build);
        tw.Settings.SetInt("LevelPref", 1);
        tw.LoadScene(1);
        var mover = tw.Mover;
        Assert.Equal(4f, mover.forwardMovementSpeed);
        Assert.Equal(5f, mover.sensitivity);
        Assert.Equal(new Vector2(-2f, 1.5f), mover.xClamp);
    }

    [Fact]
    public void Mini_game_values_come_from_entry_1_and_runner_values_from_entry_0()
    {
        var tw = Running();
        var mover = tw.Mover;
        // Switching to entry 1 and back proves the runner values are copied again from entry 0,
        // not left over from the start.
        mover.SetMiniGameValues();
        Assert.Equal(mover._movementList[1].Speed, mover.forwardMovementSpeed);
        Assert.Equal(mover._movementList[1].clamp, mover.xClamp);
        mover.SetRunnerGameValues();
        Assert.Equal(4f, mover.forwardMovementSpeed);
        Assert.Equal(new Vector2(-3f, 3f), mover.xClamp);
    }

    [Fact]
    public void Forward_vector_scales_and_directs_the_run()
    {
        var tw = Running();
        var mover = tw.Mover;
        mover.forwardVector = new Vector3(0f, 0f, 0.6f);
        float z0 = mover.transform.position.Z;
        tw.StepSeconds(1f);
        // The default speed of 4 times 0.6 gives 2.4 units in one second.
        Assert.Equal(z0 + 2.4f, mover.transform.position.Z, 1);
    }

    [Fact]
    public void The_hop_rises_one_unit_and_goes_three_back_then_lands_and_clears_jumping()
    {
        var tw = Running();
        var mover = tw.Mover;
        tw.StepSeconds(1f);
        var p0 = mover.transform.position;
        // The flag is set by the caller before Jump, and holds back forward movement until the hop
        // ends and clears it.
        mover.jumping = true;
        mover.Jump();
        float top = p0.Y;
        // 27 frames are 0.45 s, the length of the hop. Height is sampled once a frame, so the peak
        // may fall between two samples, hence the lower bound of 0.93 instead of 1.
        for (int i = 0; i < 27; i++) { tw.Step(); top = MathF.Max(top, mover.transform.position.Y); Assert.Equal(0f, mover.transform.position.X, 5); }
        Assert.InRange(top, p0.Y + 0.93f, p0.Y + 1.0001f);
        Assert.Equal(p0.Y, mover.transform.position.Y, 4);
        Assert.Equal(p0.Z - 3f, mover.transform.position.Z, 3); // forward movement waits while jumping
        // One more frame is allowed for the flag to clear. Z is not compared again, since forward
        // movement may resume here.
        tw.Step();
        Assert.Equal(p0.Y, mover.transform.position.Y, 4);
        Assert.False(mover.jumping);
    }

    [Fact]
    public void Repeated_hops_do_not_sink_the_squad()
    {
        var tw = Running();
        var mover = tw.Mover;
        for (int i = 0; i < 5; i++)
        {
            mover.jumping = true;
            mover.Jump();
            // The 0.6 s wait outlasts the 0.45 s hop, so each hop starts from the ground and any
            // height error would add up over five.
            tw.StepSeconds(0.6f);
        }
        Assert.Equal(0f, mover.transform.position.Y, 4);
    }
}
