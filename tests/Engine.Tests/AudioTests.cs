/*
 * Tests sound at two levels: the Mixer alone, and the MixerAudio service that game code asks for
 * cues and tracks by name. Mixer tests play generated samples and read back the blocks that Mix
 * fills; mixing is also what moves the voices on, so a block's length is the time that passes.
 * Blocks are interleaved stereo at 48,000 frames a second, so 960 floats are 480 frames or 10 ms.
 * Service tests look at counters, logged warnings and the mixer's state instead, and pass time
 * with EndFrame.
 */
namespace Engine.Tests;

public class MixerTests
{
    /// <summary>A constant-level mono sound of <paramref name="seconds"/>.</summary>
    private static SoundSample Flat(float level, float seconds = 1f)
    {
        var d = new float[(int)(seconds * Mixer.SampleRate)];
        Array.Fill(d, level);
        return new SoundSample(d);
    }

    /// <summary>
    /// The product is already a float when it is divided by the sample rate, so the phase does not
    /// suffer from integer division.
    /// </summary>
    private static SoundSample Sine(float amp, float hz, float seconds = 1f)
    {
        var d = new float[(int)(seconds * Mixer.SampleRate)];
        for (int i = 0; i < d.Length; i++) d[i] = amp * MathF.Sin(2f * MathF.PI * hz * i / Mixer.SampleRate);
        return new SoundSample(d);
    }

    /// <summary>
    /// Play gives back the number of the voice it used, or -1 when it got none. That the third ask
    /// gets the first one's number shows which voice was taken over.
    /// </summary>
    [Fact]
    public void A_cue_beyond_its_budget_takes_over_its_own_oldest_voice_and_never_another_cues()
    {
        const int A = 1, B = 2;
        var mixer = new Mixer(voices: 4);
        var block = new float[960];
        int first = mixer.Play(Flat(0.1f), A, budget: 2);
        // Mixing between the plays gives the two voices different ages; without it neither would
        // be the older one.
        mixer.Mix(block);
        int second = mixer.Play(Flat(0.1f), A, budget: 2);
        mixer.Mix(block);
        int third = mixer.Play(Flat(0.1f), A, budget: 2);
        Assert.Equal(first, third);
        Assert.NotEqual(second, third);
        Assert.Equal(2, mixer.VoicesOf(A));
        Assert.Equal(1, mixer.Stolen);
        // The taken-over voice starts its sound afresh.
        Assert.Equal(0f, mixer.ProgressOfNewest(A));

        // B fills the two free voices; a third B within its budget finds none and is dropped, A keeps its voices.
        Assert.True(mixer.Play(Flat(0.1f), B, budget: 4) >= 0);
        Assert.True(mixer.Play(Flat(0.1f), B, budget: 4) >= 0);
        // Two voices of A and two of B fill all four. B is still within its budget of 4, so it has
        // no claim on a voice of its own, and the ask counts as dropped.
        Assert.Equal(-1, mixer.Play(Flat(0.1f), B, budget: 4));
        Assert.Equal(1, mixer.Dropped);
        Assert.Equal(2, mixer.VoicesOf(A));
        Assert.Equal(2, mixer.VoicesOf(B));
    }

    [Fact]
    public void Voices_end_with_their_sound_and_free_their_slot()
    {
        var mixer = new Mixer(voices: 2);
        mixer.Play(Flat(0.5f, 0.01f), 1, budget: 2);            // 480 frames
        mixer.Play(Flat(0.5f, 0.01f), 1, budget: 2, pitch: 2f); // twice as fast: 240 frames
        // 300 frames a block: the first mix outlasts the 240-frame voice and leaves 180 frames of
        // the other, which end within the second.
        var block = new float[2 * 300];
        mixer.Mix(block);
        Assert.Equal(1, mixer.ActiveVoices);
        mixer.Mix(block);
        Assert.Equal(0, mixer.ActiveVoices);
        // The array is used again, so this mix has to overwrite with silence what the second one
        // left in it.
        mixer.Mix(block);
        Assert.All(block, x => Assert.Equal(0f, x));
    }

    [Fact]
    public void Thirty_two_loud_voices_at_once_stay_below_full_scale_while_a_quiet_sound_passes_unchanged()
    {
        var loud = new Mixer(voices: 32);
        // Each voice has a cue of its own, so a budget of 1 lets all 32 play. The pan runs through
        // -1, -0.5, 0, 0.5 and 1, which loads both channels.
        for (int i = 0; i < 32; i++) loud.Play(Sine(0.8f, 110f + 37f * i), cue: i, budget: 1, pan: (i % 5 - 2) / 2f);
        var block = new float[2 * Mixer.SampleRate / 2];
        loud.Mix(block);
        float peak = block.Max(MathF.Abs);
        // The amplitudes add up to 32 * 0.8 = 25.6, far above full scale. A peak between knee and
        // ceiling shows that the limiter is at work and still lets sound through.
        Assert.True(peak < SoftLimiter.Ceiling, $"peak {peak}");
        Assert.True(peak > SoftLimiter.Knee, $"the limiter squeezes, it does not silence: peak {peak}");

        var quiet = new Mixer(voices: 4);
        var sine = Sine(0.3f, 440f);
        quiet.Play(sine, cue: 1, budget: 1);
        var q = new float[2 * 4800];
        quiet.Mix(q);
        // A centred voice reaches each channel at cos(45°), about 0.707, so a peak of 0.3 arrives
        // as about 0.21, and the limiter must leave that as it is.
        float centre = MathF.Cos(MathF.PI / 4f);
        for (int f = 0; f < 4800; f++)
        {
            Assert.Equal(sine.Data[f] * centre, q[2 * f], 5);
            Assert.Equal(sine.Data[f] * centre, q[2 * f + 1], 5);
        }
    }

    [Fact]
    public void A_new_music_loop_crossfades_in_and_the_old_one_fades_out()
    {
        var mixer = new Mixer();
        // The two loops sound in opposite channels, so each one's level can be read on its own
        // while both play. They last 0.1 s, so the one-second blocks also go round them several
        // times.
        var a = new SoundSample(Synth.Stereo(new float[4800], Enumerable.Repeat(0.4f, 4800).ToArray()), 2); // right channel only
        var b = new SoundSample(Synth.Stereo(Enumerable.Repeat(0.4f, 4800).ToArray(), new float[4800]), 2); // left channel only
        mixer.PlayMusic(a);
        var block = new float[2 * Mixer.SampleRate];
        mixer.Mix(block);
        // In an interleaved block [^1] is the last right sample and [^2] the last left one.
        Assert.Equal(0.4f, block[^1], 4);
        mixer.PlayMusic(b);
        mixer.PlayMusic(b); // asking again changes nothing
        // Half the fade, rounded down to whole frames before doubling so that the block keeps its
        // left-right pairs. Both loops should then stand near 0.4 / 2 = 0.2.
        var fade = new float[2 * (int)(Mixer.MusicFadeSeconds * Mixer.SampleRate / 2)];
        mixer.Mix(fade);
        Assert.InRange(fade[^2], 0.15f, 0.25f);   // half-way in
        Assert.InRange(fade[^1], 0.15f, 0.25f);   // half-way out
        mixer.Mix(block);
        Assert.Equal(0.4f, block[^2], 4);
        Assert.Equal(0f, block[^1]);
        Assert.Same(b, mixer.Music);
        mixer.StopMusic();
        mixer.Mix(block);
        Assert.Equal(0f, block[^2]);
        Assert.Null(mixer.Music);
    }
}

public class AudioServiceTests
{
    /// <summary>
    /// The cue is a second of silence: these tests look at what was asked for and counted, not at
    /// samples.
    /// </summary>
    private static (MixerAudio audio, Counters counters, MemoryLog log) Service(CueStyle style)
    {
        var counters = new Counters();
        var log = new MemoryLog();
        var audio = new MixerAudio(counters, log);
        audio.DefineCue("shot", style, new SoundSample(new float[Mixer.SampleRate]));
        return (audio, counters, log);
    }

    [Fact]
    public void A_track_asked_for_before_its_loop_is_made_counts_at_once_and_starts_when_the_loop_comes()
    {
        var (audio, counters, log) = Service(new CueStyle());
        var menu = new SoundSample(new float[Mixer.SampleRate]);
        var run = new SoundSample(new float[Mixer.SampleRate]);
        audio.DeclareTrack("menu");
        audio.DeclareTrack("run");
        audio.PlayMusic("menu");
        Assert.Null(audio.Mixer.Music);
        // The ask is counted when it is made, not when the loop starts.
        Assert.Equal(1, counters.Get("music.menu"));

        // Asked for, then left for another track before any loop came: only the current one starts.
        audio.PlayMusic("run");
        audio.DefineTrack("menu", menu);
        Assert.Null(audio.Mixer.Music);
        audio.DefineTrack("run", run);
        Assert.Same(run, audio.Mixer.Music);
        Assert.Equal(1, counters.Get("music.run"));

        // Stopped while waiting: the loop's coming does not start it.
        var (late, _, _) = Service(new CueStyle());
        late.DeclareTrack("menu");
        late.PlayMusic("menu");
        late.StopMusic();
        late.DefineTrack("menu", menu);
        Assert.Null(late.Mixer.Music);
        // Asking for a track that is declared but has no loop yet is a normal state and logs no
        // warning.
        Assert.Empty(log.Warnings);
    }

    [Theory]
    [InlineData(0.1f, 60, 10)]   // asked every frame for a second: one play per 0.1 s
    [InlineData(0.0f, 30, 30)]   // no gap: every ask is heard
    [InlineData(0.5f, 60, 2)]
    public void Asks_closer_than_the_cues_gap_are_let_go(float gap, int frames, int heard)
    {
        // A budget of 64 is more than the 30 plays any case expects, so that only the gap holds
        // asks back.
        var (audio, counters, _) = Service(new CueStyle(Budget: 64, MinGap: gap));
        var store = new MemorySettingsStore();
        for (int f = 0; f < frames; f++)
        {
            audio.Play("shot");
            audio.EndFrame(1f / 60f, store);
        }
        // One fewer is allowed because steps of 1/60 s do not add up exactly: a gap of 0.1 s may
        // end after six frames or after seven, giving 10 or 9 plays in 60 frames.
        Assert.InRange(counters.Get("sound.shot"), heard - 1, heard);
        // An ask is either played or counted as throttled, so the two add up to the number of
        // frames.
        Assert.Equal(frames - counters.Get("sound.shot"), counters.Get("soundsThrottled"));
    }

    [Fact]
    public void An_unknown_cue_warns_once_and_plays_nothing()
    {
        var (audio, counters, log) = Service(new CueStyle());
        audio.Play("nope");
        audio.Play("nope");
        Assert.Single(log.Warnings);
        Assert.Contains("nope", log.Warnings[0]);
        Assert.Equal(0, audio.Mixer.ActiveVoices);
        Assert.Equal(0, counters.Get("sound.nope"));
    }

    [Theory]
    [InlineData(null, null, null, false, 1.0f, 0.6f)]
    [InlineData(1, 0.25f, 0.4f, true, 0.25f, 0.4f)]
    [InlineData(0, 3f, -1f, false, 1.0f, 0.0f)]
    [InlineData(0, float.NaN, 0.5f, false, 1.0f, 0.5f)]
    public void The_players_choices_are_read_from_the_store_with_defaults_for_absent_keys(int? muted, float? sound, float? music, bool isMuted, float soundVol, float musicVol)
    {
        var store = new MemorySettingsStore();
        // A null leaves its key unset, which is how the defaults are reached: not muted, sound
        // 1.0, music 0.6. Stored volumes are brought into 0 to 1, so 3 reads as 1 and -1 as 0, and
        // a NaN sound volume reads as 1.
        if (muted is int m) store.SetInt(AudioPrefs.MutedKey, m);
        if (sound is float s) store.SetFloat(AudioPrefs.SoundVolumeKey, s);
        if (music is float u) store.SetFloat(AudioPrefs.MusicVolumeKey, u);
        Assert.Equal(new AudioPrefs(isMuted, soundVol, musicVol), AudioPrefs.Read(store));
    }

    [Fact]
    public void The_run_flag_mutes_without_touching_the_saved_choice()
    {
        var (audio, _, _) = Service(new CueStyle());
        audio.ForceMute = true;
        var store = new MemorySettingsStore();
        // The flag reaches the mixer's volume at the end of the frame, and the store must come out
        // without a muted key, or one muted run would silence later ones.
        audio.EndFrame(1f / 60f, store);
        Assert.Equal(0f, audio.Mixer.SoundVolume);
        Assert.False(store.HasKey(AudioPrefs.MutedKey));
    }
}
