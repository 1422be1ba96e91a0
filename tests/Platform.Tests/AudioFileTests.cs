/*
 * Runs real stores, mixers and wav files in temporary folders, checking what ends up in force and
 * on disk. The settings half writes mute and volumes with one store, disposes it, and lets a
 * second store feed a fresh MixerAudio through EndFrame. The wav half sends interleaved stereo
 * blocks to WavWriter, then checks them through ReadStereo, AudioMeter or the raw header. A frame
 * is one left and one right sample, four bytes on disk, and that factor underlies the size checks.
 */
namespace Platform.Tests;

public class SavedSoundChoicesTests
{
    private static MixerAudio Service()
    {
        var audio = new MixerAudio(new Counters(), new MemoryLog());
        audio.DefineCue("shot", new CueStyle(), new SoundSample(new float[Mixer.SampleRate]));
        return audio;
    }

    [Fact]
    public void Mute_and_volumes_saved_in_one_run_are_in_force_at_the_next_start_and_changes_are_picked_up_while_running()
    {
        using var dir = new TempDir();
        var log = new MemoryLog();
        var first = new FileSettingsStore(dir.Path, log);
        first.SetInt(AudioPrefs.MutedKey, 1);
        first.SetFloat(AudioPrefs.SoundVolumeKey, 0.25f);
        first.SetFloat(AudioPrefs.MusicVolumeKey, 0.4f);
        first.Dispose(); // the run ends: its last state is on disk

        using var store = new FileSettingsStore(dir.Path, log);
        var audio = Service();
        audio.EndFrame(1f / 60f, store);
        Assert.Equal(new AudioPrefs(true, 0.25f, 0.4f), audio.Prefs);
        // Mute forces both mixer volumes to 0 while Prefs keeps the saved 0.25 and 0.4, so
        // unmuting has levels to go back to.
        Assert.Equal(0f, audio.Mixer.SoundVolume);
        Assert.Equal(0f, audio.Mixer.MusicVolume);
        audio.Play("shot");
        var block = new float[2 * 4800];
        audio.Mixer.Mix(block);
        audio.Mixer.Mix(block);
        Assert.All(block, x => Assert.Equal(0f, x));

        // The pause screen's slider and the M key write the store; the next frame's end applies them.
        store.SetInt(AudioPrefs.MutedKey, 0);
        store.SetFloat(AudioPrefs.SoundVolumeKey, 0.5f);
        audio.EndFrame(1f / 60f, store);
        Assert.Equal(0.5f, audio.Mixer.SoundVolume);
        // Music was not written again: its 0.4 returns just because the mute is gone.
        Assert.Equal(0.4f, audio.Mixer.MusicVolume);
        Assert.Empty(log.Warnings);
    }
}

public class AudioFileTests
{
    [Fact]
    public void A_written_wav_reads_back_and_the_meter_gives_its_level_per_second()
    {
        using var dir = new TempDir();
        var path = dir.File("out.wav");
        var meter = new AudioMeter();
        var block = new float[2 * 1000];
        using (var wav = new WavWriter(path))
        {
            for (int b = 0; b < 96; b++) // 2 s: the first at amplitude 0.5, the second silent
            {
                for (int f = 0; f < 1000; f++)
                {
                    // Counting frames across blocks keeps the sine unbroken. At 48,000 frames a
                    // second a 300 Hz cycle takes 160 frames, so frame 40 hits the full 0.5 and
                    // the first second holds whole cycles, with an RMS of 0.5/√2.
                    int n = b * 1000 + f;
                    float x = n < Mixer.SampleRate ? 0.5f * MathF.Sin(2f * MathF.PI * 300f * n / Mixer.SampleRate) : 0f;
                    // The right channel is the left one negated, so a meter that summed the
                    // channels before squaring would read 0.
                    block[2 * f] = x; block[2 * f + 1] = -x;
                }
                wav.Write(block);
                meter.Add(block);
            }
        }
        var back = WavWriter.ReadStereo(path);
        Assert.Equal(2 * 96000, back.Length);
        Assert.Equal(0.5f, back.Max(), 3);
        Assert.Equal(2, meter.RmsPerSecond.Length);
        Assert.Equal(0.5 / Math.Sqrt(2), meter.RmsPerSecond[0], 3);
        Assert.Equal(0.0, meter.RmsPerSecond[1], 6);
        Assert.Equal(0.5f, meter.Peak, 3);
        Assert.Equal(2.0, meter.Seconds, 6);
    }

    private static uint DataSizeOnDisk(string path)
    {
        // The writer may still have the file open, so the share mode has to allow its writing.
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var h = new byte[44];
        fs.ReadExactly(h);
        // The data size is the little-endian 32-bit number at byte 40, the last field of the
        // 44-byte header.
        return System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(h.AsSpan(40));
    }

    [Fact]
    public void The_header_on_disk_follows_the_sound_while_the_file_is_still_open()
    {
        using var dir = new TempDir();
        var path = dir.File("long.wav");
        var second = new float[2 * Mixer.SampleRate];
        var wav = new WavWriter(path);
        for (int s = 0; s < 5; s++) wav.Write(second);
        // A kill now (the file never closed) leaves a header that covers the sound up to the last rewrite.
        uint onDisk = DataSizeOnDisk(path);
        Assert.Equal(4L * Mixer.SampleRate * 4, onDisk); // rewritten at 2 s and 4 s
        // The header may lag behind the sound but must not promise more than the file holds.
        Assert.True(new FileInfo(path).Length >= 44 + onDisk);
        wav.Dispose();
        Assert.Equal(5L * Mixer.SampleRate * 4, DataSizeOnDisk(path));
    }

    [Fact]
    public void Sound_past_the_size_a_wav_can_describe_is_not_written()
    {
        using var dir = new TempDir();
        var path = dir.File("full.wav");
        var block = new float[2 * 1000];
        Array.Fill(block, 0.25f);
        using (var wav = new WavWriter(path) { MaxDataBytes = 10_000 })
        {
            // A block is 4,000 bytes: two fit whole, the third is cut to 500 frames, and the last
            // two add nothing, which gives 2,500 frames.
            for (int i = 0; i < 5; i++) wav.Write(block); // 20,000 bytes offered
            Assert.True(wav.Full);
            Assert.Equal(2_500, wav.Frames);
        }
        Assert.Equal(10_000u, DataSizeOnDisk(path));
        Assert.Equal(44 + 10_000, new FileInfo(path).Length);
        Assert.Equal(5_000, WavWriter.ReadStereo(path).Length);
        // The size field also counts 36 header bytes: 0xFFFFFFFF - 36 = 0xFFFFFFDB, rounded down
        // to a multiple of 4.
        Assert.Equal(0xFFFFFFD8L, WavWriter.LargestData); // the 32-bit size less the header, in whole frames
    }

    [Fact]
    public void A_file_that_is_not_our_wav_is_refused_with_its_name()
    {
        using var dir = new TempDir();
        var path = dir.File("not.wav");
        // These 66 bytes outlast a 44-byte header, so the refusal has to come from the content and
        // not from the length.
        File.WriteAllText(path, "hello, this is text and not sound at all, long enough for a header");
        var ex = Assert.Throws<InvalidDataException>(() => WavWriter.ReadStereo(path));
        Assert.Contains("not.wav", ex.Message);
    }
}
