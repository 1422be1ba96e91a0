using System.Diagnostics;

/// <summary>
/// Cost and allocation of mixing: blocks of 10 ms (480 frames, stereo) with 32 voices playing the
/// game's own sounds at varied pitches (each restarted as soon as it ends) over the run music, through
/// the volume ramps and the soft limiter. Run with `dotnet run -c Release --project bench/Bench -- mix`.
/// </summary>
public static class MixBench
{
    private const int Voices = 32;
    private const int BlockFrames = Mixer.SampleRate / 100;
    private const int Blocks = 30000; // five minutes of sound

    public static int Run()
    {
        var clock = Stopwatch.StartNew();
        var bank = new MixerAudio(new Counters(), new MemoryLog());
        var made = GameSetup.NewSoundBank();
        made.Install(bank);
        Console.WriteLine($"start-up: {made.Recipes.Count} cues and {bank.TrackNames.Count()} music loops synthesised in {clock.Elapsed.TotalMilliseconds:0} ms");
        var sounds = made.Recipes.SelectMany(r => r.Make()).ToArray();
        var music = MusicLoops.Drive().Plain;
        Measure(sounds, music, Blocks / 10, print: false); // warm-up: the JIT settles
        Measure(sounds, music, Blocks, print: true);
        return 0;
    }

    private static void Measure(SoundSample[] sounds, SoundSample music, int blocks, bool print)
    {
        var mixer = new Mixer(Voices) { MusicVolume = 0.6f };
        mixer.PlayMusic(music);
        var block = new float[BlockFrames * 2];
        var times = new double[blocks];
        int next = 0, minActive = Voices;
        double tick = 1000.0 / Stopwatch.Frequency;
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        for (int b = 0; b < blocks; b++)
        {
            while (mixer.ActiveVoices < Voices)
            {
                var s = sounds[next % sounds.Length];
                mixer.Play(s, cue: next % Voices, budget: 1, gain: 0.5f, pitch: 0.75f + 0.05f * (next % 11), pan: (next % 5 - 2) * 0.4f);
                next++;
            }
            long t0 = Stopwatch.GetTimestamp();
            mixer.Mix(block);
            times[b] = (Stopwatch.GetTimestamp() - t0) * tick;
            minActive = Math.Min(minActive, mixer.ActiveVoices);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
        if (!print) return;
        Array.Sort(times);
        double mean = times.Average();
        Console.WriteLine($"mix: {blocks} blocks of 10 ms ({BlockFrames} stereo frames), {Voices} voices active at the start of every block, run music on");
        Console.WriteLine($"  time per block: mean {mean * 1000:0.0} µs, p50 {times[blocks / 2] * 1000:0.0} µs, p99 {times[(int)(blocks * 0.99)] * 1000:0.0} µs, max {times[^1] * 1000:0.0} µs ({mean / 10.0 * 100:0.00} % of the block's own 10 ms)");
        Console.WriteLine($"  managed bytes allocated while mixing: {bytes} ({(double)bytes / blocks:0.0} per block); sounds started: {next}");
    }
}
