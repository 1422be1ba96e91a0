/// <summary>
/// Writes every cue of the game one after another (at its level in the mix, half a second apart), then
/// eight seconds of each music loop, through the real mixer into a WAV file to listen to or measure.
/// Run with `dotnet run -c Release --project bench/Bench -- sounds out.wav`.
/// </summary>
public static class SoundAudition
{
    public static int Run(string[] args)
    {
        if (args.Length < 2) { Console.Error.WriteLine("usage: sounds FILE.wav"); return 2; }
        var counters = new Counters();
        var audio = new MixerAudio(counters, new MemoryLog());
        var sounds = GameSetup.NewSoundBank();
        sounds.Install(audio);
        var store = new MemorySettingsStore();
        var meter = new AudioMeter();
        var block = new float[2 * 800];
        using var wav = new WavWriter(args[1]);
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                audio.EndFrame(1f / 60f, store);
                audio.Mixer.Mix(block);
                meter.Add(block);
                wav.Write(block);
            }
        }
        double t = 0;
        foreach (var name in sounds.Recipes.Select(r => r.Name))
        {
            Console.WriteLine($"{t,6:0.00} s  {name}");
            audio.Play(name);
            int frames = name is Sounds.Win or Sounds.Fail or Sounds.SafeOpen ? 120 : 45;
            Frames(frames);
            t += frames / 60.0;
        }
        foreach (var track in new[] { Sounds.MenuMusic, Sounds.CardMusic }.Concat(Sounds.RunTracks).Concat(Sounds.BuildTracks))
        {
            Console.WriteLine($"{t,6:0.00} s  music: {track}");
            audio.PlayMusic(track);
            Frames(8 * 60);
            t += 8;
        }
        audio.StopMusic();
        Frames(60);
        Console.WriteLine($"{meter.Seconds:0.0} s written to {wav.Path}; peak {meter.Peak:0.000} ({AudioMeter.Dbfs(meter.Peak):0.0} dBFS)");
        return 0;
    }
}
