/*
 * Checks the sound mix in two ways. The loudness and loop tests read samples from one shared
 * MixerAudio with the game's sound bank installed and compare decibels, lengths and peaks. The
 * track-change test plays silent samples on a mixer of its own and reads the play position and
 * counters. The remaining tests run a level and ask its CountingAudio which music, cues and pans
 * were requested.
 */
namespace Game.Tests;

/// <summary>
/// The mix as measured: cue loudness balanced, the volley over the music, the run tracks distinct and
/// their build layers in step, the music following the level, the new cues where their moments are.
/// </summary>
public class SoundBalanceTests
{
    /// <summary>
    /// Built on first use and then shared, so the bank is installed once for this class. Tests that
    /// use it only read from it; a test that plays music needs its own mixer, or its position and
    /// counters would carry over.
    /// </summary>
    private static readonly Lazy<MixerAudio> Bank = new(() =>
    {
        var audio = new MixerAudio(new Counters(), new MemoryLog());
        GameSetup.NewSoundBank().Install(audio);
        return audio;
    });

    /// <summary>
    /// A cue counts as loud as its loudest variation, with the gain of the cue's style applied, so
    /// one loud variation is enough to put it out of balance.
    /// </summary>
    private static float LoudnessOf(MixerAudio audio, string cue)
        => audio.VariationsOf(cue).Max(s => Loudness.CueDb(s, audio.StyleOf(cue)!.Value.Gain));

    [Fact]
    public void Every_gameplay_cue_sits_within_6_dB_of_the_median_and_the_volley_is_heard_over_every_run_track()
    {
        var audio = Bank.Value;
        var levels = audio.CueNames.Where(Sounds.IsGameplay).ToDictionary(c => c, c => LoudnessOf(audio, c));
        var sorted = levels.Values.OrderBy(v => v).ToArray();
        // For an even count the two middle values are averaged, for an odd one both indexes meet:
        // 4 levels use indexes 1 and 2, 5 levels use index 2 twice.
        float median = (sorted[(sorted.Length - 1) / 2] + sorted[sorted.Length / 2]) / 2f;
        // Lists the levels from quietest to loudest, so a failure shows the whole mix and not just
        // the cue that strayed.
        var report = string.Join(", ", levels.OrderBy(kv => kv.Value).Select(kv => $"{kv.Key} {kv.Value:0.0}"));
        foreach (var (cue, db) in levels)
            Assert.True(MathF.Abs(db - median) <= 6f, $"{cue} at {db:0.0} dB, median {median:0.0} dB: {report}");

        // Music at the default music volume (the sound volume's default is full).
        float musicGain = AudioPrefs.DefaultMusicVolume;
        float volley = levels[Sounds.Volley];
        foreach (var track in Sounds.RunTracks.Concat(Sounds.BuildTracks))
        {
            float music = Loudness.LoopDb(audio.TrackLoop(track)!, musicGain);
            // 6 dB is about twice the amplitude. The build layers are checked too, since they are
            // louder than the plain loops.
            Assert.True(volley >= music + 6f, $"volley {volley:0.0} dB over {track} {music:0.0} dB");
        }
    }

    [Fact]
    public void The_run_tracks_differ_and_each_build_arrangement_matches_its_plain_loop_in_length()
    {
        var audio = Bank.Value;
        var plain = Sounds.RunTracks.Select(t => audio.TrackLoop(t)!).ToArray();
        // Different tempi make loops of different lengths (eight bars each).
        Assert.Equal(plain.Length, plain.Select(p => p.Frames).Distinct().Count());
        // The two lists are paired by index: BuildTracks[i] must be the arrangement of
        // RunTracks[i], so reordering one means reordering the other.
        for (int i = 0; i < plain.Length; i++)
        {
            var build = audio.TrackLoop(Sounds.BuildTracks[i])!;
            // Equal length is what lets the build layer take over in step; a loop of another
            // length starts from its top.
            Assert.Equal(plain[i].Frames, build.Frames);
            // The layer adds loudness; it does not push the rest down.
            Assert.True(Loudness.LoopDb(build) > Loudness.LoopDb(plain[i]) + 1f, $"{Sounds.BuildTracks[i]} {Loudness.LoopDb(build):0.0} dB, plain {Loudness.LoopDb(plain[i]):0.0} dB");
            // The factor 1.001 leaves room for float rounding at the peak limit.
            Assert.True(plain[i].Data.All(float.IsFinite) && build.Data.Max(MathF.Abs) <= MusicLoops.LoopPeak * 1.001f);
        }
        var menu = audio.TrackLoop(Sounds.MenuMusic)!;
        Assert.DoesNotContain(menu.Frames, plain.Select(p => p.Frames));
    }

    /// <summary>
    /// The three run tracks repeat by level: (scene - 1) % 3 picks the track, so 1, 4 and 10 give
    /// index 0 and 9 gives index 2.
    /// </summary>
    [Theory]
    [InlineData(1, Sounds.DriveMusic)]
    [InlineData(2, Sounds.BounceMusic)]
    [InlineData(3, Sounds.DuskMusic)]
    [InlineData(4, Sounds.DriveMusic)]
    [InlineData(9, Sounds.DuskMusic)]
    [InlineData(10, Sounds.DriveMusic)]
    public void Each_level_plays_its_run_track_and_its_build_layer_in_the_last_quarter(int scene, string track)
    {
        // One level is built for each index from 0 to scene, so that LoadScene(scene) has an entry
        // to load. With the finish at 40, the last quarter begins at Z = 30.
        var builders = Enumerable.Repeat<Action<World>>(w => TestWorld.BuildLevel(w, groundSegments: 6, finishZ: 40f), scene + 1).ToArray();
        var tw = TestWorld.WithScenes(builders);
        tw.Settings.SetInt(SaveKeys.LevelPref, scene);
        tw.LoadScene(scene);
        var heard = (CountingAudio)tw.World.Services.Audio;
        Assert.True(tw.TapButton("StartButton"));
        Assert.Equal(track, heard.Music);
        // 0.7 * 40 = 28 lies short of the last quarter, so the plain track must still be playing;
        // 0.76 * 40 = 30.4 below lies just inside it.
        Assert.True(tw.StepUntil(() => tw.Mover.transform.position.Z > 0.7f * 40f, 30f));
        Assert.Equal(track, heard.Music);
        Assert.True(tw.StepUntil(() => tw.Mover.transform.position.Z > 0.76f * 40f, 5f));
        tw.Step();
        Assert.Equal(track + "Build", heard.Music);
        // The full history shows that neither change was requested twice and that no other track
        // came between.
        Assert.Equal(new[] { Sounds.MenuMusic, track, track + "Build" }, heard.MusicHistory);
        tw.AssertNoErrors();
    }

    [Fact]
    public void A_build_layer_takes_over_in_step_and_each_change_of_track_is_counted()
    {
        var counters = new Counters();
        var audio = new MixerAudio(counters, new MemoryLog());
        // Two channels share each array, so a and b hold 48000 frames each and the third sample
        // 30000. Only the first two can be swapped in step.
        var a = new SoundSample(new float[2 * 48000], 2);
        var b = new SoundSample(new float[2 * 48000], 2);
        var other = new SoundSample(new float[2 * 30000], 2);
        audio.DefineTrack("a", a);
        audio.DefineTrack("b", b);
        audio.DefineTrack("c", other);
        audio.PlayMusic("a");
        // Asking for the track already playing must neither restart nor count it. The final count
        // of 2 for "a" comes from the first call and the one after StopMusic.
        audio.PlayMusic("a");
        // 1000 stereo frames a block, mixed seven times, put the play position at 7000, which the
        // switch to "b" must keep.
        var block = new float[2 * 1000];
        for (int i = 0; i < 7; i++) audio.Mixer.Mix(block);
        audio.PlayMusic("b", inStep: true);
        Assert.Equal(7000, audio.Mixer.MusicPosition);
        audio.PlayMusic("c", inStep: true); // another length starts from its top
        Assert.Equal(0, audio.Mixer.MusicPosition);
        audio.StopMusic();
        audio.PlayMusic("a");
        Assert.Equal(2, counters.Get("music.a"));
        Assert.Equal(1, counters.Get("music.b"));
        Assert.Equal(1, counters.Get("music.c"));
    }

    /// <summary>
    /// A null counter means that only the cue is checked for that zone.
    /// </summary>
    [Theory]
    [InlineData("SpeedUp", Sounds.SpeedUp, "speedUps")]
    [InlineData("BackSpeeder", Sounds.SlowZone, "slowZones")]
    [InlineData("FinishLine", Sounds.FinishLine, null)]
    public void Running_through_a_zone_plays_its_cue_once(string template, string cue, string? counter)
    {
        var tw = TestWorld.WithScenes(w =>
        {
            TestWorld.BuildLevel(w, groundSegments: 4);
            TestWorld.Spawn(w, template, new Vector3(0f, 0f, 6f));
        });
        tw.LoadScene(0);
        var heard = (CountingAudio)tw.World.Services.Audio;
        Assert.True(tw.TapButton("StartButton"));
        tw.StepSeconds(4f);
        Assert.Equal(1, heard.Count(cue));
        if (counter != null) Assert.Equal(1, tw.World.Services.Counters.Get(counter));
        tw.AssertNoErrors();
    }

    /// <summary>
    /// The gate and the bullet share the same x, so the hit lands at that x; the sign of the pan
    /// must match the side, with 0 for the middle.
    /// </summary>
    [Theory]
    [InlineData(-2f, -1)]
    [InlineData(0f, 0)]
    [InlineData(2f, 1)]
    public void A_hit_is_panned_to_its_side_of_the_screen(float x, int side)
    {
        var tw = TestWorld.WithScenes(w =>
        {
            TestWorld.BuildLevel(w, groundSegments: 3);
            TestWorld.Spawn(w, "GateRate", new Vector3(x, 0f, 10f));
        });
        tw.LoadScene(0);
        var heard = (CountingAudio)tw.World.Services.Audio;
        TestWorld.FlyingBullet(tw.World, new Vector3(x, 1f, 6f), 1f);
        tw.StepSeconds(1f);
        Assert.Equal(1, heard.Count(Sounds.GateHit));
        float pan = heard.LastPan(Sounds.GateHit);
        // The middle may stray by 0.05, while a side hit must exceed 0.1, so the two results
        // cannot be confused.
        if (side == 0) Assert.InRange(pan, -0.05f, 0.05f);
        else Assert.True(MathF.Sign(pan) == side && MathF.Abs(pan) > 0.1f && MathF.Abs(pan) <= ScreenPan.Width, $"pan {pan}");
    }
}
