/*
 * Covers the direct controls and the pause screen. The first class checks the steering value made
 * from keys and stick, then goes through the game's own scenes with one key that taps whichever
 * main button shows. The second feeds made-up PauseInput values to a PauseScreen, which reads
 * settings from a store and issues host commands for its changes; Sink writes those commands back
 * to the same store, so later reads see them. The last test applies host commands to a whole
 * running world.
 */
using Raylib_cs;
namespace VolleyRun.Desktop.Tests;

public class ControlsTests
{
    /// <summary>
    /// Two pressed keys cancel out, and NaN counts as a stick at rest. The row from -0.6 to -0.5
    /// fits a dead zone of 0.2 with the rest stretched to the full range: (0.6 - 0.2) / (1 - 0.2) =
    /// 0.5. A key and the stick together stop at 1.
    /// </summary>
    [Theory]
    // left, right, stick x, steering
    [InlineData(false, false, 0f, 0f)]
    [InlineData(true, false, 0f, -1f)]
    [InlineData(false, true, 0f, 1f)]
    [InlineData(true, true, 0f, 0f)]
    [InlineData(false, false, 0.15f, 0f)]   // inside the dead zone
    [InlineData(false, false, -0.6f, -0.5f)]
    [InlineData(false, false, 1f, 1f)]
    [InlineData(false, true, 0.9f, 1f)]     // never past full
    [InlineData(false, false, float.NaN, 0f)]
    public void Keys_and_stick_make_one_steering_value(bool left, bool right, float stick, float expected)
    {
        Assert.Equal(expected, PlayerControls.Steer(left, right, stick), 4);
    }

    /// <summary>Presses the activate key (Enter, Space, pad A) on chosen frames, nothing else.</summary>
    private sealed class ActivateKey : IInputSource
    {
        /// <summary>
        /// One object serves each poll, so whatever it keeps from frame to frame lasts through a
        /// tap.
        /// </summary>
        private readonly PlayerControls _controls = new();
        /// <summary>
        /// Works once: the next Poll uses it and clears it, so setting it gives a press in a single
        /// frame.
        /// </summary>
        public bool PressNow;
        public void Poll(InputState state, World world)
        {
            // These values describe an idle pointer. MainButtonTap gets them by reference and
            // changes them when it has a tap to make, so the key reaches the game as a pointer
            // press on the button.
            bool down = false, held = false, up = false;
            var at = Vector2.Zero;
            _controls.MainButtonTap(PressNow, world, ref down, ref held, ref up, ref at);
            PressNow = false;
            state.Set(down, held, up, at);
            state.ClearKeys();
        }
    }

    private static void Step(World w, float seconds)
    {
        // Whole frames only: 0.5 seconds make 30 steps and 0.1 seconds make 6.
        for (int i = 0; i < (int)(seconds * 60); i++) w.Step(1f / 60f);
    }

    [Fact]
    public void The_activate_key_taps_play_then_next_then_retry()
    {
        // The store is kept by the test because it outlives the scenes: the level number is read
        // from it before and after each reload.
        var settings = new MemorySettingsStore();
        var world = ServiceFrameEnd.AddTo(GameSetup.CreateWorld(new Services { Settings = settings }));
        var keys = new ActivateKey();
        world.InputSource = keys;
        world.LoadScene(0);
        Step(world, 0.5f);
        var gm = GameManager.In(world)!;
        Assert.False(gm.started);
        Assert.Equal("StartButton", MainButton.Find(world)?.sceneObject.name);

        keys.PressNow = true;
        Step(world, 0.1f);
        Assert.True(gm.started, "Enter taps TAP TO PLAY");

        // The win is forced, so no level has to be played; the button that follows is looked for
        // only after 90 steps, as it need not show at once.
        gm.WinGame();
        Step(world, 1.5f);
        Assert.Equal("NextButton", MainButton.Find(world)?.sceneObject.name);
        // Read after the win and just before the tap, so that the difference of one belongs to the
        // Next button alone.
        int level = settings.GetInt("Level");
        keys.PressNow = true;
        Step(world, 0.5f);
        Assert.Equal(level + 1, settings.GetInt("Level"));

        // The tap loaded a scene with a new manager. The old reference no longer belongs to the
        // game in play, so it has to be fetched again before the level is failed.
        var next = GameManager.In(world)!;
        Assert.NotSame(gm, next);
        next.StartGame();
        next.FailGame();
        Step(world, 1.5f);
        Assert.Equal("RetryButton", MainButton.Find(world)?.sceneObject.name);
        keys.PressNow = true;
        Step(world, 0.5f);
        Assert.NotSame(next, GameManager.In(world));
        Assert.False(GameManager.In(world)!.started);
        // Retry gives a fresh, unstarted manager like Next does, but it must leave the level
        // number where it was.
        Assert.Equal(level + 1, settings.GetInt("Level"));
    }

    [Fact]
    public void The_activate_key_does_nothing_while_no_main_button_shows()
    {
        var world = ServiceFrameEnd.AddTo(GameSetup.CreateWorld(new Services()));
        var keys = new ActivateKey();
        world.InputSource = keys;
        world.LoadScene(0);
        Step(world, 0.5f);
        // Starting the game directly takes the start button away, which leaves the key without a
        // target.
        GameManager.In(world)!.StartGame();
        Step(world, 0.1f);
        Assert.Null(MainButton.Find(world));
        keys.PressNow = true;
        // A single step, because the press would show in the input of this very frame and a later
        // poll would overwrite it.
        world.Step(1f / 60f);
        Assert.False(world.Input.rawPointerDown);
    }
}

public class PauseScreenTests
{
    /// <summary>
    /// Plays the part of the host: it records each command and writes the number commands to the
    /// store that the screen reads from. Other kinds of command are recorded without any effect.
    /// </summary>
    private sealed class Sink
    {
        public readonly MemorySettingsStore Settings = new();
        public readonly List<HostCommand> Issued = new();
        public PauseScreen Screen;
        public Sink()
        {
            Screen = new PauseScreen(Settings, c =>
            {
                Issued.Add(c);
                // Value carries both kinds of number, so the command's kind decides which cast and
                // which setter apply.
                if (c.Kind == HostCommandKind.SetInt) Settings.SetInt(c.Key, (int)c.Value);
                if (c.Kind == HostCommandKind.SetFloat) Settings.SetFloat(c.Key, (float)c.Value);
            });
            // Has to come before any input, as when the game is paused; the tests rely on Resume
            // being selected afterwards.
            Screen.Opened();
        }
        /// <summary>
        /// Presses at the middle of a row, moved sideways by dx, within a single Update. The
        /// outcome is returned by that same call, so a press counts at once and needs no release.
        /// </summary>
        public PauseOutcome Click(PauseItem item, float dx = 0f) =>
            Screen.Update(new PauseInput { PointerPressed = true, PointerHeld = true, Pointer = PauseScreen.CentreOf(item) + new Vector2(dx, 0) });
    }

    [Fact]
    public void Absent_settings_read_as_their_defaults()
    {
        var s = new Sink();
        Assert.Equal(1.0f, s.Screen.SoundVolume);
        Assert.Equal(0.6f, s.Screen.MusicVolume);
        Assert.True(s.Screen.CameraShake);
        Assert.False(s.Screen.Fullscreen);
        // A stored zero must differ from an absent key: volume 0 reads as 0 and not as the default
        // of 1.
        s.Settings.SetFloat("SoundVolume", 0f);
        s.Settings.SetInt("CameraShake", 0);
        Assert.Equal(0f, s.Screen.SoundVolume);
        Assert.False(s.Screen.CameraShake);
    }

    [Theory]
    [InlineData(PauseItem.Resume, PauseOutcome.Resume)]
    [InlineData(PauseItem.Restart, PauseOutcome.Restart)]
    [InlineData(PauseItem.Quit, PauseOutcome.Quit)]
    [InlineData(PauseItem.CameraShake, PauseOutcome.Stay)]
    [InlineData(PauseItem.Sound, PauseOutcome.Stay)]
    [InlineData(PauseItem.Challenge, PauseOutcome.Stay)]
    public void Clicking_a_row_does_what_it_says(PauseItem item, PauseOutcome expected)
    {
        var s = new Sink();
        Assert.Equal(expected, s.Click(item));
        // A settings row issues exactly one command. Resume, Restart and Quit issue none, because
        // the returned outcome tells the caller what to do.
        Assert.Equal(IsSetting(item) ? 1 : 0, s.Issued.Count);
    }

    private static bool IsSetting(PauseItem item) => !PauseScreen.IsButton(item);

    [Fact]
    public void Toggles_flip_and_are_written_as_whole_numbers()
    {
        var s = new Sink();
        s.Click(PauseItem.CameraShake);
        s.Click(PauseItem.Fullscreen);
        s.Click(PauseItem.Sound);
        s.Click(PauseItem.Challenge);
        // Camera shake is on by default, so its first click writes 0, while fullscreen is off and
        // becomes 1. The Sound row writes the Muted key, so switching the sound off stores 1.
        Assert.Equal(0, s.Settings.GetInt("CameraShake"));
        Assert.Equal(1, s.Settings.GetInt("Fullscreen"));
        Assert.Equal(1, s.Settings.GetInt(ChallengeMode.Key));
        Assert.True(s.Screen.Challenge);
        Assert.Equal(1, s.Settings.GetInt("Muted"));
        Assert.True(s.Screen.Muted);
        s.Click(PauseItem.Sound);
        Assert.Equal(0, s.Settings.GetInt("Muted"));
        s.Click(PauseItem.CameraShake);
        Assert.Equal(1, s.Settings.GetInt("CameraShake"));
        // Reduced motion: no camera kick, whatever the camera shake switch says.
        var nudge = new NudgeHaptics(new CountingHaptics(), enabled: true, seed: 1) { Settings = s.Settings };
        // Camera shake was switched on again just above, so this starts out true and the later
        // change can come from reduced motion alone.
        Assert.True(nudge.Shakes);
        // The reduced motion row is on the second page, so that page has to be opened first.
        s.Click(PauseItem.More);
        s.Click(PauseItem.ReducedMotion);
        Assert.Equal(1, s.Settings.GetInt("ReducedMotion"));
        // The two switches are stored apart: reduced motion overrides camera shake without
        // changing its saved value.
        Assert.True(s.Screen.CameraShake);
        Assert.False(nudge.Shakes);
        Assert.All(s.Issued, c => Assert.Equal(HostCommandKind.SetInt, c.Kind));
    }

    [Fact]
    public void A_slider_follows_the_pointer_along_its_track_while_held_and_stops_at_its_ends()
    {
        var s = new Sink();
        var row = PauseScreen.CentreOf(PauseItem.MusicVolume);
        // The value is the pointer's distance from the left end divided by the track's width, so a
        // quarter of the way along gives 0.25.
        s.Screen.Update(new PauseInput { PointerPressed = true, PointerHeld = true, Pointer = new Vector2(PauseScreen.TrackLeft + PauseScreen.TrackWidth * 0.25f, row.Y) });
        Assert.Equal(0.25f, s.Settings.GetFloat("MusicVolume"), 3);
        // The drag goes on even when the pointer leaves the row, and clamps.
        s.Screen.Update(new PauseInput { PointerHeld = true, Pointer = new Vector2(5000f, 10f) });
        Assert.Equal(1f, s.Settings.GetFloat("MusicVolume"), 3);
        s.Screen.Update(new PauseInput { PointerHeld = true, Pointer = new Vector2(-5000f, 10f) });
        Assert.Equal(0f, s.Settings.GetFloat("MusicVolume"), 3);
        // Released: moving does nothing.
        s.Screen.Update(new PauseInput { Pointer = new Vector2(PauseScreen.TrackLeft + PauseScreen.TrackWidth, row.Y) });
        Assert.Equal(0f, s.Settings.GetFloat("MusicVolume"), 3);
        // The drag belongs to the row where it began, so the other slider must not have been
        // written at all.
        Assert.False(s.Settings.HasKey("SoundVolume"));
    }

    [Fact]
    public void Keys_choose_rows_step_sliders_and_activate()
    {
        var s = new Sink();
        Assert.Equal(PauseItem.Resume, s.Screen.Selected);
        s.Screen.Update(new PauseInput { Up = true });
        Assert.Equal(PauseItem.More, s.Screen.Selected); // wraps
        // One step up has already wrapped from the first row to the last, and five more lead from
        // there to the sound volume.
        for (int i = 0; i < 5; i++) s.Screen.Update(new PauseInput { Up = true });
        Assert.Equal(PauseItem.SoundVolume, s.Screen.Selected);
        s.Screen.Update(new PauseInput { Left = true });
        s.Screen.Update(new PauseInput { Left = true });
        // Each key press moves the slider by 0.1, so two presses take the default of 1 down to
        // 0.8. Five presses to the right would make 1.3 and stop at 1.
        Assert.Equal(0.8f, s.Settings.GetFloat("SoundVolume"), 3);
        for (int i = 0; i < 5; i++) s.Screen.Update(new PauseInput { Right = true });
        Assert.Equal(1f, s.Settings.GetFloat("SoundVolume"), 3);
        s.Screen.Update(new PauseInput { Down = true });
        s.Screen.Update(new PauseInput { Down = true });
        Assert.Equal(PauseItem.CameraShake, s.Screen.Selected);
        // On a switch, the right key flips the value just as a click does.
        s.Screen.Update(new PauseInput { Right = true });
        Assert.False(s.Screen.CameraShake);
        // Camera shake lies two rows below the sound volume, so four steps up end two rows above
        // it, at Quit.
        for (int i = 0; i < 4; i++) s.Screen.Update(new PauseInput { Up = true });
        Assert.Equal(PauseOutcome.Quit, s.Screen.Update(new PauseInput { Activate = true }));
        // Back resumes play from the main page whichever row is selected; here that is still Quit.
        Assert.Equal(PauseOutcome.Resume, s.Screen.Update(new PauseInput { Back = true }));
    }

    [Fact]
    public void A_key_row_waits_for_the_next_key_and_keeps_it_with_the_progress()
    {
        var s = new Sink();
        s.Click(PauseItem.More);
        Assert.True(s.Screen.OnMorePage);
        Assert.Equal(PauseItem.TextSize, s.Screen.Selected);
        // The second page opens with its first row selected, and the first key row is three below
        // it.
        for (int i = 0; i < 3; i++) s.Screen.Update(new PauseInput { Down = true });
        Assert.Equal(PauseItem.BindSteerLeft, s.Screen.Selected);
        s.Screen.Update(new PauseInput { Activate = true });
        Assert.Equal(KeyAction.SteerLeft, s.Screen.Choosing);
        // While it waits, keys are keys, not moves through the rows.
        s.Screen.Update(new PauseInput { Key = (int)KeyboardKey.J, Down = true, Back = true });
        Assert.Null(s.Screen.Choosing);
        // The key is saved as its Raylib number under a name made for the action, and KeyBindings
        // reads it back from there.
        Assert.Equal((int)KeyboardKey.J, s.Settings.GetInt("KeySteerLeft"));
        Assert.Equal(KeyboardKey.J, KeyBindings.Get(s.Settings, KeyAction.SteerLeft));
        Assert.Equal("Steer left: J", s.Screen.Label(PauseItem.BindSteerLeft));
        // Down arrived together with the key and would have moved the selection had it been read
        // as a move.
        Assert.Equal(PauseItem.BindSteerLeft, s.Screen.Selected);
        // Escape while waiting keeps the old key.
        s.Screen.Update(new PauseInput { Activate = true });
        s.Screen.Update(new PauseInput { Key = (int)KeyboardKey.Escape });
        Assert.Null(s.Screen.Choosing);
        Assert.Equal(KeyboardKey.J, KeyBindings.Get(s.Settings, KeyAction.SteerLeft));
        // The reset row puts every default back; back (the pause key) returns to the main page, not to play.
        s.Click(PauseItem.ResetKeys);
        // Only the left key was changed, but each action is compared, so a reset that disturbed
        // another one would fail as well.
        foreach (var a in KeyBindings.Actions) Assert.Equal(KeyBindings.Default(a), KeyBindings.Get(s.Settings, a));
        Assert.Equal(PauseOutcome.Stay, s.Screen.Update(new PauseInput { Back = true }));
        Assert.False(s.Screen.OnMorePage);
        // The selection goes back to the row that opened the page, not to the top.
        Assert.Equal(PauseItem.More, s.Screen.Selected);
        Assert.Equal(PauseOutcome.Resume, s.Screen.Update(new PauseInput { Back = true }));
    }

    /// <summary>
    /// Each row names an action, a key it may not have and a part of the message expected. A null
    /// reason marks the case where the key ends the choosing without a message.
    /// </summary>
    [Theory]
    [InlineData(KeyAction.SteerLeft, KeyboardKey.D, "D already steers right")]
    [InlineData(KeyAction.Pause, KeyboardKey.Enter, "Enter already confirms")]
    [InlineData(KeyAction.Confirm, KeyboardKey.Left, "kept for steering")]
    [InlineData(KeyAction.Pause, KeyboardKey.Space, "Space always confirms")]
    [InlineData(KeyAction.Confirm, KeyboardKey.Escape, null)]      // Escape while choosing: the old key stays
    [InlineData(KeyAction.SteerRight, KeyboardKey.M, "muting")]
    [InlineData(KeyAction.Confirm, KeyboardKey.N, "development")]
    [InlineData(KeyAction.SteerLeft, KeyboardKey.W, "pause screen")]
    [InlineData(KeyAction.Pause, KeyboardKey.LeftShift, "alone")]
    public void A_key_that_cannot_do_the_action_is_refused_with_the_reason(KeyAction action, KeyboardKey key, string? reason)
    {
        var s = new Sink();
        s.Click(PauseItem.More);
        // The row is found by adding the action's number to the first key row, so the key rows of
        // PauseItem must stand in the order of KeyAction, with SteerLeft as 0.
        s.Click(PauseItem.BindSteerLeft + (int)action);
        Assert.Equal(action, s.Screen.Choosing);
        s.Screen.Update(new PauseInput { Key = (int)key });
        // A refused key issues no command, so the store still holds nothing and the default
        // applies.
        Assert.Empty(s.Issued);
        Assert.Equal(KeyBindings.Default(action), KeyBindings.Get(s.Settings, action));
        if (reason == null) { Assert.Null(s.Screen.Choosing); return; }
        Assert.Contains(reason, s.Screen.Message);
        // Still waiting for a key that can be used.
        Assert.Equal(action, s.Screen.Choosing);
        // K has no other use, and it is taken without clicking the row again, which shows that the
        // wait went on.
        s.Screen.Update(new PauseInput { Key = (int)KeyboardKey.K });
        Assert.Equal(KeyboardKey.K, KeyBindings.Get(s.Settings, action));
    }

    [Fact]
    public void The_text_size_row_steps_through_its_sizes_and_an_odd_saved_size_reads_as_100()
    {
        var s = new Sink();
        s.Click(PauseItem.More);
        var sizes = new List<int>();
        // With nothing saved the size is 100, so four clicks give 125, 150, 100 and 125: three
        // sizes in a ring.
        for (int i = 0; i < 4; i++) { s.Click(PauseItem.TextSize); sizes.Add(s.Screen.TextSize); }
        Assert.Equal(new[] { 125, 150, 100, 125 }, sizes);
        s.Settings.SetInt("TextSize", 130);
        // 130 is not among the three sizes, so it reads as 100 and is not rounded to a neighbour.
        Assert.Equal(100, s.Screen.TextSize);
        // The hints row forgets which first-time hints were shown.
        s.Settings.SetInt(HintCoach.SeenKey, 0b1011);
        s.Click(PauseItem.ShowHints);
        // Three bits were set, so a zero shows that the whole mask is cleared and not just one
        // hint.
        Assert.Equal(0, s.Settings.GetInt(HintCoach.SeenKey));
    }

    [Fact]
    public void A_saved_key_that_keeps_another_meaning_reads_as_the_default()
    {
        var settings = new MemorySettingsStore();
        // Saved keys are checked when read, not only when chosen. Space has a fixed meaning, so
        // confirm falls back to Enter, while Q is free and comes back as saved.
        settings.SetInt("KeyConfirm", (int)KeyboardKey.Space);
        settings.SetInt("KeyPause", (int)KeyboardKey.Q);
        Assert.Equal(KeyboardKey.Enter, KeyBindings.Get(settings, KeyAction.Confirm));
        Assert.Equal(KeyboardKey.Q, KeyBindings.Get(settings, KeyAction.Pause));
    }

    [Fact]
    public void Host_commands_write_settings_and_restart_the_running_level()
    {
        var settings = new MemorySettingsStore();
        var world = ServiceFrameEnd.AddTo(GameSetup.CreateWorld(new Services { Settings = settings }));
        world.InputSource = new ManualInput();
        world.LoadScene(0);
        for (int i = 0; i < 30; i++) world.Step(1f / 60f);
        var gm = GameManager.In(world)!;
        // The level has to be running first, as otherwise the unstarted manager at the end would
        // prove nothing.
        gm.StartGame();
        int scene = world.ActiveSceneIndex;
        // Written before the restart, so that the last check also shows the setting outliving the
        // reloaded scene.
        HostCommands.Apply(world, HostCommand.SetFloat("SoundVolume", 0.3f));
        HostCommands.Apply(world, HostCommand.Restart);
        // The restart is looked for after one more step: the scene index is the same, but the
        // manager is a new one that has not started.
        world.Step(1f / 60f);
        Assert.Equal(scene, world.ActiveSceneIndex);
        Assert.NotSame(gm, GameManager.In(world));
        Assert.False(GameManager.In(world)!.started);
        Assert.Equal(0.3f, settings.GetFloat("SoundVolume"));
    }
}
