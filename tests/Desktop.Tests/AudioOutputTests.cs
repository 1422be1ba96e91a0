/*
 * Checks that `AudioOutput` keeps sound moving with game time whether the device works, is missing
 * or stops midway, and that the finished program records what it played. The first two tests drive
 * an `AudioOutput` in-process through `FakeDevice`, calling `Pump` once per simulated frame and
 * reading the meter, the log and the device's counts. The last two start the program as a separate
 * process and judge it by exit code, JSON report, error output and WAV file. Tests that write
 * files do so in a temporary folder, deleted in `finally`.
 */
using System.Text.Json;

namespace VolleyRun.Desktop.Tests;

/// <summary>A sound card stand-in: it may refuse to open, and may stop taking blocks after a while.</summary>
internal sealed class FakeDevice : IAudioDevice
{
    public bool Opens = true;
    /// <summary>
    /// Once `Blocks` reaches this number, `FramesWanted` returns 0 and `IsLost` returns true. The
    /// default is out of reach, so such a device keeps asking for more.
    /// </summary>
    public int LoseAfterBlocks = int.MaxValue;
    public int Blocks, Closed;
    /// <summary>
    /// Frames per block, equal to one 1/60 s pump. A frame holds a left and a right sample, so
    /// `Write` expects 1600 floats.
    /// </summary>
    public const int Block = 800;
    public bool TryOpen(out string problem) { problem = Opens ? "" : "no card in this machine"; return Opens; }
    public int FramesWanted() => Blocks < LoseAfterBlocks ? Block : 0;
    public void Write(ReadOnlySpan<float> stereo) { Assert.Equal(2 * Block, stereo.Length); Blocks++; }
    public bool IsLost(out string reason) { reason = "unplugged"; return Blocks >= LoseAfterBlocks; }
    public void Close() => Closed++;
}

public class AudioOutputTests
{
    /// <summary>
    /// The ten-second tone outlasts the two seconds pumped below, so the peak check has a signal to
    /// measure; its amplitude of 0.3 leaves room above the 0.1 limit.
    /// </summary>
    private static (Mixer mixer, MemoryLog log) Playing()
    {
        var mixer = new Mixer();
        var tone = new float[Mixer.SampleRate * 10];
        for (int i = 0; i < tone.Length; i++) tone[i] = 0.3f * MathF.Sin(i * 0.05f);
        mixer.Play(new SoundSample(tone), cue: 1, budget: 1);
        return (mixer, new MemoryLog());
    }

    [Theory]
    [InlineData(false, int.MaxValue, "no audio device (no card in this machine)")]
    [InlineData(true, 5, "the audio device stopped (unplugged)")]
    public void A_missing_or_lost_device_gives_one_warning_and_play_goes_on_by_game_time(bool opens, int loseAfter, string warning)
    {
        var dir = ProgramProcess.TempDir();
        try
        {
            var (mixer, log) = Playing();
            var device = new FakeDevice { Opens = opens, LoseAfterBlocks = loseAfter };
            var wav = Path.Combine(dir, "out.wav");
            long framesAtLoss = 0;
            // The inner scope disposes the output before the WAV is read and its folder deleted.
            using (var output = new AudioOutput(mixer, log, device, wav))
            {
                for (int f = 0; f < 120; f++)
                {
                    output.Pump(1f / 60f);
                    // The first pass is measured, not assumed, because a device that opens may
                    // take several blocks in it. The remaining 119 passes must add exactly 800
                    // frames each, 95,200 in all.
                    if (f == 0) framesAtLoss = output.Meter.Frames;
                }
                Assert.False(output.DeviceOpen);
                Assert.Equal(framesAtLoss + 119 * 800, output.Meter.Frames);
                Assert.True(output.Meter.Peak > 0.1f);
            }
            var warned = Assert.Single(log.Warnings);
            Assert.StartsWith(warning, warned);
            Assert.EndsWith("the game plays on silent", warned);
            // A device that refused to open must not be closed; one that was lost is closed once,
            // even though the output is disposed afterwards.
            Assert.Equal(opens ? 1 : 0, device.Closed);
            Assert.Equal(2 * (framesAtLoss + 119 * 800), WavWriter.ReadStereo(wav).Length);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_working_device_is_fed_what_it_asks_for_and_nobody_listening_still_moves_the_voices_on()
    {
        var (mixer, log) = Playing();
        var device = new FakeDevice { LoseAfterBlocks = 3 };
        using (var output = new AudioOutput(mixer, log, device, null))
        {
            output.Pump(1f / 60f);
            Assert.Equal(3, device.Blocks);
            // `IsLost` already returns true after the third block, yet this single pass must leave
            // the device open and log nothing.
            Assert.True(output.DeviceOpen);
            Assert.Equal(3 * 800, output.Meter.Frames);
        }
        Assert.Empty(log.Warnings);

        // A device that drains faster than it plays gets a few blocks a pass, and the frame goes on.
        var greedy = new FakeDevice();
        using (var output = new AudioOutput(mixer, log, greedy, null))
        {
            output.Pump(1f / 60f);
            // This device never stops asking, so the per-pass cap is what ends the loop.
            Assert.Equal(AudioOutput.MaxBlocksPerPass, greedy.Blocks);
        }

        // Headless, no file: no sound is made, but a one-second sound ends after a second of play.
        var quiet = new Mixer();
        quiet.Play(new SoundSample(new float[Mixer.SampleRate]), cue: 1, budget: 1);
        using var headless = new AudioOutput(quiet, log, null, null);
        // 59 passes cover 47,200 of the sound's 48,000 frames, so its voice is still active. Two
        // more carry it past the end, while the meter stays at 0 because nothing is mixed.
        for (int f = 0; f < 59; f++) headless.Pump(1f / 60f);
        Assert.Equal(1, quiet.ActiveVoices);
        headless.Pump(1f / 60f);
        headless.Pump(1f / 60f);
        Assert.Equal(0, quiet.ActiveVoices);
        Assert.Equal(0, headless.Meter.Frames);
    }

    [Fact]
    public void A_headless_autoplay_with_audio_out_records_the_cues_it_played_below_full_scale()
    {
        var dir = ProgramProcess.TempDir();
        try
        {
            var wav = Path.Combine(dir, "run.wav");
            var reportPath = Path.Combine(dir, "report.json");
            var r = ProgramProcess.Run(new[] { "--headless", "--autoplay", "--seconds", "6", "--seed", "3", "--data-dir", dir, "--report", reportPath, "--audio-out", wav });
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}; stderr: {r.StdErr}");
            using var doc = JsonDocument.Parse(File.ReadAllText(reportPath));
            var rep = doc.RootElement;
            var audio = rep.GetProperty("audio");
            Assert.False(audio.GetProperty("device").GetBoolean());
            Assert.Equal(6.0, audio.GetProperty("seconds").GetDouble(), 2);
            var rms = audio.GetProperty("rmsPerSecond").EnumerateArray().Select(e => e.GetDouble()).ToArray();
            Assert.Equal(6, rms.Length);
            Assert.All(rms, x => Assert.True(x > 0.005, $"a silent second: {string.Join(", ", rms)}"));
            double peak = audio.GetProperty("peak").GetDouble();
            Assert.InRange(peak, 0.05, SoftLimiter.Ceiling);

            var samples = WavWriter.ReadStereo(wav);
            Assert.Equal(6 * Mixer.SampleRate * 2, samples.Length);
            // The reported peak must match the loudest sample in the file, within a small
            // tolerance.
            Assert.Equal(peak, samples.Max(MathF.Abs), tolerance: 1e-3);

            var counters = rep.GetProperty("counters");
            Assert.True(counters.GetProperty("sound.volley").GetInt64() > 0);
            Assert.True(counters.GetProperty("sound.uiTap").GetInt64() > 0);
            Assert.Equal(0, counters.GetProperty("soundsDropped").GetInt64());
            // Running headless without a device is intended, so it must not produce the
            // missing-device warning.
            Assert.DoesNotContain("audio device", r.StdErr);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_mute_flag_records_silence_and_a_bad_audio_out_path_is_a_usage_error()
    {
        var dir = ProgramProcess.TempDir();
        try
        {
            var wav = Path.Combine(dir, "muted.wav");
            var r = ProgramProcess.Run(new[] { "--headless", "--autoplay", "--seconds", "3", "--data-dir", dir, "--audio-out", wav, "--mute" });
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}; stderr: {r.StdErr}");
            Assert.All(WavWriter.ReadStereo(wav), x => Assert.Equal(0f, x));

            // An ordinary file stands where the path needs a folder, so the WAV cannot be created
            // there.
            var blocked = Path.Combine(dir, "file-not-folder");
            File.WriteAllText(blocked, "x");
            var bad = ProgramProcess.Run(new[] { "--headless", "--frames", "5", "--data-dir", dir, "--audio-out", Path.Combine(blocked, "x.wav") });
            Assert.Equal(2, bad.ExitCode);
            Assert.Contains("--audio-out", bad.StdErr);
        }
        finally { Directory.Delete(dir, true); }
    }
}
