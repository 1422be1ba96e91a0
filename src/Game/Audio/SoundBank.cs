using static VolleyRun.Engine.Synth;

/// <summary>How one cue sounds: its style (voices, shortest repeat, detune), what makes its sound (one or several variations, played in turn) and its level in the mix relative to the common loudness, in dB.</summary>
public sealed record SoundRecipe(string Name, CueStyle Style, Func<SoundSample[]> Make, float LevelDb = 0f);

/// <summary>
/// Every sound of the game, made in code from short recipes: oscillators with pitch sweeps, filtered
/// noise, FM bells, envelopes. Each recipe says what it should sound like; its <see cref="CueStyle"/>
/// says how many may overlap and how often it may repeat. How loud it sits in the mix is measured, not
/// guessed (<see cref="BalancedGain"/>). The music loops are sequenced in <see cref="MusicLoops"/>.
/// <para>The recipes are one mix, balanced against each other (one loudness, offsets kept within a few
/// dB, distinct noise seeds), so they stay together here, in <see cref="SharedRecipes"/>; which folder
/// plays which cue is said by the folders themselves (<see cref="GameFeature.RegisterCues"/>). A bank
/// makes the cues and loops the folders own, once, and shares them with every mixer it installs them
/// on (a sample is never changed once made).</para>
/// </summary>
public sealed class SoundBank
{
    private readonly Lazy<(string name, CueStyle style, SoundSample[] sounds)[]> _cues;
    private readonly Lazy<(string name, SoundSample loop)[]> _music;
    private readonly string[] _trackNames;
    private bool _prepared;

    /// <summary>A bank of the cues and loops in <paramref name="owned"/>: the shared recipes of the cues named there, in the shared order, then the folders' own.</summary>
    public SoundBank(CueList owned)
    {
        var shared = SharedRecipes();
        var names = new HashSet<string>(owned.Owned.Select(o => o.Name), StringComparer.Ordinal);
        foreach (var o in owned.Owned)
            if (!shared.Any(r => r.Name == o.Name))
                throw new InvalidOperationException($"cue '{o.Name}' of {o.Owner.GetType().Name} has no recipe");
        Recipes = shared.Where(r => names.Contains(r.Name)).Concat(owned.Recipes.Select(r => r.Recipe)).ToArray();
        var tracks = owned.Tracks.Select(t => t.Name).ToHashSet(StringComparer.Ordinal);
        _trackNames = tracks.ToArray();
        _cues = new(MakeCues);
        _music = new(() => MakeMusic(tracks));
    }

    /// <summary>The recipes of this bank's cues, in the order they are defined on a mixer.</summary>
    public IReadOnlyList<SoundRecipe> Recipes { get; }

    /// <summary>
    /// Defines every cue and every music loop on <paramref name="audio"/>. Each cue's level in the mix
    /// is set by measurement: its loudest variation is measured (<see cref="Loudness.CueDb"/>) and its
    /// gain brings it to <see cref="CueLoudnessDb"/> plus its own offset.
    /// </summary>
    public void Install(MixerAudio audio)
    {
        InstallCues(audio);
        InstallMusic(audio);
    }

    /// <summary>Defines every cue on <paramref name="audio"/> (waiting for them to be made: they take a few tens of milliseconds).</summary>
    public void InstallCues(MixerAudio audio)
    {
        foreach (var (name, style, sounds) in _cues.Value) audio.DefineCue(name, style, sounds);
    }

    /// <summary>Defines every music loop on <paramref name="audio"/>, waiting for them to be made.</summary>
    public void InstallMusic(MixerAudio audio)
    {
        foreach (var (name, loop) in _music.Value) audio.DefineTrack(name, loop);
    }

    /// <summary>
    /// Names every music track on <paramref name="audio"/> without waiting for the loops (a few hundred
    /// milliseconds of work at start-up): the run starts at once, and <see cref="TryInstallMusic"/> brings
    /// the loops in once they are made.
    /// </summary>
    public void DeclareMusic(MixerAudio audio)
    {
        foreach (var name in _trackNames) audio.DeclareTrack(name);
        if (!_prepared) Prepare();
    }

    /// <summary>Defines the music loops on <paramref name="audio"/> if they are made by now; false while they are still being made.</summary>
    public bool TryInstallMusic(MixerAudio audio)
    {
        if (!_music.IsValueCreated) return false;
        InstallMusic(audio);
        return true;
    }

    /// <summary>
    /// Starts making every sound in the background. The program calls it first thing: making them takes
    /// a second or so, which then passes while the command line is read, the save opened and the scene
    /// files parsed, instead of holding the start up. The sounds are the same either way.
    /// </summary>
    public SoundBank Prepare()
    {
        _prepared = true;
        Task.Run(() => _ = _cues.Value);
        Task.Run(() => _ = _music.Value);
        return this;
    }

    /// <summary>Every cue with its measured level; recipes depend on nothing but themselves, so they are made side by side.</summary>
    private (string name, CueStyle style, SoundSample[] sounds)[] MakeCues()
    {
        var recipes = Recipes;
        var made = new (string, CueStyle, SoundSample[])[recipes.Count];
        Parallel.For(0, recipes.Count, i =>
        {
            var r = recipes[i];
            var sounds = r.Make();
            made[i] = (r.Name, r.Style with { Gain = BalancedGain(r, sounds) }, sounds);
        });
        return made;
    }

    /// <summary>
    /// Every music loop asked for, by track name (about a second of work and 50 MB of samples; each loop
    /// depends on nothing but itself, so they are rendered side by side).
    /// </summary>
    private static (string name, SoundSample loop)[] MakeMusic(HashSet<string> tracks)
    {
        SoundSample menu = null!, card = null!;
        var runs = new MusicLoops.Arrangement[3];
        Parallel.Invoke(
            () => menu = MusicLoops.Menu(), () => card = MusicLoops.Card(),
            () => runs[0] = MusicLoops.Drive(), () => runs[1] = MusicLoops.Bounce(), () => runs[2] = MusicLoops.Dusk());
        var list = new List<(string, SoundSample)> { (Sounds.MenuMusic, menu), (Sounds.CardMusic, card) };
        for (int i = 0; i < runs.Length; i++)
        {
            list.Add((Sounds.RunTracks[i], runs[i].Plain));
            list.Add((Sounds.BuildTracks[i], runs[i].Build));
        }
        foreach (var t in tracks)
            if (!list.Any(l => l.Item1 == t)) throw new InvalidOperationException($"music loop '{t}' has no arrangement");
        return list.Where(l => tracks.Contains(l.Item1)).ToArray();
    }

    /// <summary>The recipes of the game's cues (style, then the sound or several variations), in the order their cues are defined.</summary>
    public static SoundRecipe[] SharedRecipes() => new SoundRecipe[]
    {
        // The squad running into a barrier: a dull thud with a metal rattle and a short low groan.
        new(Sounds.ObstacleBump, new CueStyle(Budget: 2, MinGap: 0.2f), () => One(0.4f, b =>
        {
            Tone(b, 0, 0.18f, Wave.Sine, 120, 45, 1f, Env.Pluck(0.06f));
            Noise(b, 0, 0.12f, 1800, 300, 0.7f, Env.Pluck(0.03f), seed: 21);
            Bell(b, 0.02f, 0.3f, 210, 2.7f, 2.5f, 0.3f, Env.Pluck(0.08f));
            Tone(b, 0.08f, 0.25f, Wave.Saw, Note(40), Note(36), 0.25f, new Env(0.01f, 0.1f, 0.1f));
            LowPass(b, 2400);
        })),

        // A soft, punchy "thup" for a whole volley; the squad's best gun raises its pitch. Repeats
        // closer than 120 ms are let go: at the top rate of ten volleys a second every other one is heard,
        // so a full squad patters instead of roaring.
        new(Sounds.Volley, new CueStyle(Budget: 3, MinGap: 0.12f, PitchJitter: 0.03f), () => One(0.16f, b =>
        {
            Tone(b, 0, 0.10f, Wave.Sine, 190, 60, 0.9f, Env.Pluck(0.035f));
            Noise(b, 0, 0.07f, 4000, 500, 0.5f, Env.Pluck(0.015f), seed: 3);
            Tone(b, 0, 0.012f, Wave.Triangle, 1800, 900, 0.25f, Env.Pluck(0.004f));
        })),

        // A gentle tick where a bullet lands; three slightly different ones in turn.
        new(Sounds.BulletHit, new CueStyle(Budget: 4, MinGap: 0.045f, PitchJitter: 0.08f), () => Several(3, 0.08f, (b, k) =>
        {
            Tone(b, 0, 0.05f, Wave.Sine, 950 + 120 * k, 520, 0.8f, Env.Pluck(0.014f));
            Noise(b, 0, 0.03f, 3500, 1500, 0.35f, Env.Pluck(0.008f), seed: 11 + k);
        })),

        // A bright blip as a gate counts up (or its lock takes a hit, played lower).
        new(Sounds.GateHit, new CueStyle(Budget: 3, MinGap: 0.04f, PitchJitter: 0.02f), () => One(0.09f, b =>
        {
            Tone(b, 0, 0.07f, Wave.Square, 880, 990, 0.45f, Env.Pluck(0.025f));
            Tone(b, 0, 0.07f, Wave.Sine, 1760, 1980, 0.3f, Env.Pluck(0.02f));
        })),

        // A padlock snapping: a metallic clank over a short crunch.
        new(Sounds.LockBreak, new CueStyle(Budget: 2), () => One(0.45f, b =>
        {
            Bell(b, 0, 0.4f, 520, 1.41f, 3f, 0.6f, Env.Pluck(0.12f));
            Bell(b, 0.03f, 0.35f, 780, 2.1f, 2f, 0.35f, Env.Pluck(0.09f));
            Noise(b, 0, 0.25f, 7000, 700, 0.6f, Env.Pluck(0.05f), seed: 5);
        })),

        // A good gate: a quick rising major arpeggio with a sparkle on top.
        new(Sounds.GateGood, new CueStyle(Budget: 2, MinGap: 0.15f), () => One(0.5f, b =>
        {
            float[] notes = { 72, 76, 79, 84 };
            for (int i = 0; i < notes.Length; i++)
                Tone(b, i * 0.06f, 0.25f, Wave.Triangle, Note(notes[i]), Note(notes[i]), 0.6f, Env.Pluck(0.09f));
            Bell(b, 0.18f, 0.3f, Note(96), 2f, 1.2f, 0.18f, Env.Pluck(0.08f));
        })),

        // A bad gate: two low, buzzy notes sliding down.
        new(Sounds.GateBad, new CueStyle(Budget: 2, MinGap: 0.15f), () => One(0.5f, b =>
        {
            Tone(b, 0, 0.16f, Wave.Saw, Note(55), Note(54), 0.6f, new Env(0.005f, 0.08f, 0.05f));
            Tone(b, 0.17f, 0.3f, Wave.Saw, Note(50), Note(46), 0.6f, new Env(0.005f, 0.1f, 0.08f));
            LowPass(b, 1800);
        })),

        // A capsule cell flying off: a small bubbly pop, rising.
        new(Sounds.CapsuleCell, new CueStyle(Budget: 3, MinGap: 0.03f, PitchJitter: 0.1f), () => One(0.08f, b =>
        {
            Tone(b, 0, 0.06f, Wave.Sine, 520, 1250, 0.8f, new Env(0.002f, 0.02f, 0.015f));
        })),

        // A gun joining the squad: a mechanical "ka-chunk" with a rising glint.
        new(Sounds.GunJoin, new CueStyle(Budget: 2, MinGap: 0.05f), () => One(0.35f, b =>
        {
            Noise(b, 0, 0.03f, 6000, 2000, 0.6f, Env.Pluck(0.008f), seed: 7);
            Noise(b, 0.06f, 0.05f, 2500, 600, 0.7f, Env.Pluck(0.015f), seed: 8);
            Bell(b, 0.06f, 0.25f, 330, 2f, 1.5f, 0.5f, Env.Pluck(0.07f));
            Tone(b, 0.08f, 0.2f, Wave.Triangle, 600, 1200, 0.3f, Env.Pluck(0.06f));
        })),

        // Two guns becoming one: an upward whoosh landing on a chime.
        new(Sounds.Merge, new CueStyle(Budget: 2), () => One(0.75f, b =>
        {
            Noise(b, 0, 0.32f, 300, 6000, 0.35f, new Env(0.25f, 0f, 0.03f), seed: 9);
            Tone(b, 0, 0.3f, Wave.Sine, 300, 900, 0.35f, new Env(0.2f, 0f, 0.05f));
            Tone(b, 0, 0.3f, Wave.Sine, 450, 1350, 0.25f, new Env(0.2f, 0f, 0.05f));
            Bell(b, 0.28f, 0.45f, Note(84), 3.01f, 1.5f, 0.5f, Env.Pluck(0.15f));
            Bell(b, 0.28f, 0.45f, Note(91), 2f, 1f, 0.3f, Env.Pluck(0.12f));
        })),

        // A gun knocked out: a low "bonk" falling away.
        new(Sounds.GunOut, new CueStyle(Budget: 3, MinGap: 0.04f, PitchJitter: 0.05f), () => One(0.35f, b =>
        {
            Tone(b, 0, 0.28f, Wave.Square, 320, 80, 0.5f, Env.Pluck(0.09f));
            Noise(b, 0, 0.08f, 1200, 200, 0.6f, Env.Pluck(0.03f), seed: 13);
            LowPass(b, 2500);
        })),

        // A coin: the two-note chime everyone knows from arcades, our own take.
        new(Sounds.Coin, new CueStyle(Budget: 3, MinGap: 0.05f), () => One(0.35f, b =>
        {
            Tone(b, 0, 0.07f, Wave.Square, Note(83), Note(83), 0.4f, new Env(0.001f, 0.05f, 0.02f));
            Tone(b, 0.07f, 0.26f, Wave.Square, Note(88), Note(88), 0.4f, Env.Pluck(0.09f));
            LowPass(b, 6000);
        })),

        // Money picked up on the course: a short, bright "ching".
        new(Sounds.Money, new CueStyle(Budget: 3, MinGap: 0.05f, PitchJitter: 0.04f), () => One(0.3f, b =>
        {
            Bell(b, 0, 0.28f, 1760, 1.5f, 1.2f, 0.6f, Env.Pluck(0.07f));
            Bell(b, 0.02f, 0.25f, 2640, 1.5f, 0.8f, 0.3f, Env.Pluck(0.05f));
            Noise(b, 0, 0.04f, 9000, 5000, 0.25f, Env.Pluck(0.01f), seed: 17);
        })),

        // Glass breaking: a crash of high noise with scattered glassy pings.
        new(Sounds.GlassBreak, new CueStyle(Budget: 2, MinGap: 0.06f, PitchJitter: 0.05f), () => One(0.7f, b =>
        {
            Noise(b, 0, 0.5f, 9000, 2500, 0.55f, Env.Pluck(0.09f), seed: 19);
            float[] pings = { 2900, 4100, 3500, 5200, 4700, 3100 };
            for (int i = 0; i < pings.Length; i++)
                Bell(b, 0.015f + i * 0.045f, 0.25f, pings[i], 2.76f, 0.8f, 0.22f, Env.Pluck(0.05f));
            HighPass(b, 900);
        })),

        // Bricks falling: a rumble with a few heavy thumps.
        new(Sounds.BricksFall, new CueStyle(Budget: 2, MinGap: 0.08f), () => One(0.7f, b =>
        {
            Noise(b, 0, 0.55f, 900, 150, 0.5f, new Env(0.01f, 0.05f, 0.15f), seed: 23);
            for (int i = 0; i < 4; i++)
                Tone(b, 0.02f + i * 0.11f, 0.15f, Wave.Sine, 140 - 12 * i, 50, 0.55f, Env.Pluck(0.05f));
        })),

        // A cube bursting into little cubes: a quick cluster of pops.
        new(Sounds.CubeBurst, new CueStyle(Budget: 3, MinGap: 0.06f, PitchJitter: 0.08f), () => One(0.2f, b =>
        {
            for (int i = 0; i < 3; i++)
            {
                Noise(b, i * 0.035f, 0.04f, 3000, 900, 0.5f, Env.Pluck(0.01f), seed: 29 + i);
                Tone(b, i * 0.035f, 0.05f, Wave.Sine, 620 - 60 * i, 260, 0.5f, Env.Pluck(0.015f));
            }
        })),

        // A barrel bursting: a deep, round boom.
        new(Sounds.BarrelBurst, new CueStyle(Budget: 2, MinGap: 0.06f, PitchJitter: 0.05f), () => One(0.8f, b =>
        {
            Noise(b, 0, 0.7f, 2600, 90, 0.7f, Env.Pluck(0.16f), seed: 31);
            Tone(b, 0, 0.5f, Wave.Sine, 95, 38, 0.9f, Env.Pluck(0.14f));
        })),

        // An enemy falling over: a cartoon "ooh" sliding down, then a thud.
        new(Sounds.EnemyFall, new CueStyle(Budget: 2, MinGap: 0.08f, PitchJitter: 0.06f), () => One(0.55f, b =>
        {
            Tone(b, 0, 0.32f, Wave.Triangle, 520, 160, 0.6f, new Env(0.01f, 0.15f, 0.08f), vibratoHz: 11, vibratoDepth: 0.03f);
            Tone(b, 0.33f, 0.18f, Wave.Sine, 110, 45, 0.8f, Env.Pluck(0.05f));
            Noise(b, 0.33f, 0.1f, 1000, 200, 0.4f, Env.Pluck(0.03f), seed: 37);
        })),

        // A safe opening: two latch clicks, then a shimmering chime.
        new(Sounds.SafeOpen, new CueStyle(Budget: 1), () => One(1.0f, b =>
        {
            Noise(b, 0, 0.02f, 7000, 3000, 0.7f, Env.Pluck(0.005f), seed: 41);
            Noise(b, 0.09f, 0.02f, 6000, 2500, 0.7f, Env.Pluck(0.005f), seed: 43);
            float[] notes = { 79, 83, 86, 91 };
            for (int i = 0; i < notes.Length; i++)
                Bell(b, 0.18f + i * 0.07f, 0.6f, Note(notes[i]), 2.76f, 1.1f, 0.4f, Env.Pluck(0.18f));
        })),

        // The cannon levelling up: a rising, wobbling power-up with a ding at the top.
        new(Sounds.CannonUp, new CueStyle(Budget: 2, MinGap: 0.1f), () => One(0.6f, b =>
        {
            Tone(b, 0, 0.36f, Wave.Square, 220, 880, 0.35f, new Env(0.01f, 0.3f, 0.03f), vibratoHz: 14, vibratoDepth: 0.04f);
            LowPass(b, 4000);
            Bell(b, 0.34f, 0.25f, Note(93), 2f, 1f, 0.4f, Env.Pluck(0.07f));
        })),

        // A new best: a short bright flourish.
        new(Sounds.NewBest, new CueStyle(Budget: 1), () => One(0.9f, b =>
        {
            float[] notes = { 79, 84, 88, 91 };
            for (int i = 0; i < notes.Length; i++)
                Tone(b, i * 0.08f, i == 3 ? 0.55f : 0.16f, Wave.Triangle, Note(notes[i]), Note(notes[i]), 0.55f, Env.Pluck(i == 3 ? 0.2f : 0.06f));
            Bell(b, 0.24f, 0.6f, Note(103), 2f, 1f, 0.2f, Env.Pluck(0.15f));
        })),

        // The win fanfare: a climbing major phrase ending on a held chord.
        new(Sounds.Win, new CueStyle(Budget: 1), () => One(1.9f, b =>
        {
            float[] lead = { 72, 76, 79, 84 };
            for (int i = 0; i < 3; i++)
                Tone(b, i * 0.13f, 0.14f, Wave.Square, Note(lead[i]), Note(lead[i]), 0.3f, new Env(0.004f, 0.08f, 0.03f));
            foreach (float n in new float[] { 72, 76, 79, 84 })
                Tone(b, 0.39f, 1.4f, Wave.Triangle, Note(n), Note(n), 0.35f, new Env(0.01f, 0.5f, 0.35f), vibratoHz: 5, vibratoDepth: 0.004f);
            Tone(b, 0.39f, 1.4f, Wave.Square, Note(lead[3]), Note(lead[3]), 0.22f, new Env(0.01f, 0.5f, 0.35f), vibratoHz: 5, vibratoDepth: 0.006f);
            LowPass(b, 5000);
            LowPass(b, 5000);
        })),

        // The fail sting: four sagging steps down, the last one wobbling.
        new(Sounds.Fail, new CueStyle(Budget: 1), () => One(1.6f, b =>
        {
            float[] notes = { 67, 66, 65 };
            for (int i = 0; i < notes.Length; i++)
                Tone(b, i * 0.26f, 0.24f, Wave.Saw, Note(notes[i]), Note(notes[i] - 0.3f), 0.45f, new Env(0.01f, 0.12f, 0.06f));
            Tone(b, 0.78f, 0.8f, Wave.Saw, Note(64), Note(63), 0.45f, new Env(0.01f, 0.35f, 0.2f), vibratoHz: 6, vibratoDepth: 0.02f);
            LowPass(b, 1400);
            LowPass(b, 2800);
        })),

        // Running onto a speed pad: a quick rising whoosh with a bright glint at its top.
        new(Sounds.SpeedUp, new CueStyle(Budget: 1, MinGap: 0.3f), () => One(0.45f, b =>
        {
            Noise(b, 0, 0.3f, 500, 7000, 0.4f, new Env(0.2f, 0f, 0.05f), seed: 61);
            Tone(b, 0, 0.3f, Wave.Triangle, 350, 1400, 0.45f, new Env(0.15f, 0.05f, 0.06f));
            Bell(b, 0.22f, 0.2f, Note(93), 2f, 1f, 0.3f, Env.Pluck(0.06f));
        })),

        // Running into a slow zone: a sagging "wah" down, like brakes on sand.
        new(Sounds.SlowZone, new CueStyle(Budget: 1, MinGap: 0.3f), () => One(0.5f, b =>
        {
            Tone(b, 0, 0.42f, Wave.Saw, 330, 110, 0.55f, new Env(0.01f, 0.15f, 0.12f), vibratoHz: 9, vibratoDepth: 0.02f);
            Noise(b, 0, 0.35f, 3000, 300, 0.35f, new Env(0.02f, 0.05f, 0.1f), seed: 63);
            LowPass(b, 1600);
        })),

        // Crossing the finish line: a bright three-note chime over a short cymbal splash.
        new(Sounds.FinishLine, new CueStyle(Budget: 1, MinGap: 0.5f), () => One(0.9f, b =>
        {
            Noise(b, 0, 0.5f, 12000, 4000, 0.35f, Env.Pluck(0.12f), seed: 65);
            float[] notes = { 84, 88, 91 };
            for (int i = 0; i < notes.Length; i++)
                Bell(b, i * 0.07f, 0.7f, Note(notes[i]), 2f, 1.2f, 0.4f, Env.Pluck(0.2f));
            HighPass(b, 300);
        })),

        // A bullet striking a gate's padlock: a short metallic tick, lower and harder than a gate blip.
        new(Sounds.LockHit, new CueStyle(Budget: 3, MinGap: 0.04f, PitchJitter: 0.04f), () => One(0.12f, b =>
        {
            Bell(b, 0, 0.1f, 1150, 1.41f, 2.5f, 0.6f, Env.Pluck(0.025f));
            Noise(b, 0, 0.02f, 6000, 2500, 0.4f, Env.Pluck(0.005f), seed: 67);
        })),

        // The squad reaching the next barrel row past the finish: a round "bop", pitched up per row.
        new(Sounds.RowReached, new CueStyle(Budget: 2, MinGap: 0.08f), () => One(0.3f, b =>
        {
            Tone(b, 0, 0.2f, Wave.Triangle, Note(72), Note(72), 0.6f, Env.Pluck(0.07f));
            Tone(b, 0, 0.05f, Wave.Sine, 300, 150, 0.5f, Env.Pluck(0.02f));
            Bell(b, 0.01f, 0.2f, Note(84), 2f, 0.8f, 0.2f, Env.Pluck(0.05f));
        })),

        // A button tap: a tiny soft click.
        new(Sounds.UiTap, new CueStyle(Budget: 2, MinGap: 0.03f), () => One(0.05f, b =>
        {
            Tone(b, 0, 0.03f, Wave.Sine, 1400, 900, 0.7f, Env.Pluck(0.008f));
            Noise(b, 0, 0.012f, 5000, 3000, 0.3f, Env.Pluck(0.003f), seed: 47);
        })),

        // A purchase: a till's "ka-ching".
        new(Sounds.Purchase, new CueStyle(Budget: 2, MinGap: 0.05f), () => One(0.6f, b =>
        {
            Noise(b, 0, 0.05f, 4000, 1500, 0.5f, Env.Pluck(0.015f), seed: 53);
            Bell(b, 0.07f, 0.5f, 1568, 2f, 1.5f, 0.5f, Env.Pluck(0.14f));
            Bell(b, 0.07f, 0.5f, 2093, 2f, 1f, 0.35f, Env.Pluck(0.12f));
        })),

        // A purchase refused: a low double buzz.
        new(Sounds.Refused, new CueStyle(Budget: 1, MinGap: 0.1f), () => One(0.3f, b =>
        {
            Tone(b, 0, 0.09f, Wave.Square, 150, 140, 0.5f, new Env(0.003f, 0.06f, 0.02f));
            Tone(b, 0.12f, 0.12f, Wave.Square, 140, 125, 0.5f, new Env(0.003f, 0.08f, 0.02f));
            LowPass(b, 1500);
        })),
    }.Select(r => r with { LevelDb = LevelDbOf(r.Name) }).ToArray();

    /// <summary>Loudest sample of every recipe before its cue's gain.</summary>
    public const float RecipePeak = 0.9f;

    /// <summary>
    /// Loudness every cue is brought to (its loudest 50 ms, weighted, per output channel). The run
    /// music at the default music volume sits about 10 dB below it on average, so a hit is heard over it.
    /// </summary>
    public const float CueLoudnessDb = -17f;

    /// <summary>
    /// Cues placed above or below the common loudness, in dB; a cue not listed sits on it. Kept
    /// within ±4 dB so every cue of the run stays within 6 dB of the others' median. The volley,
    /// the game's main action, sits a little above; the many small hits and pops a little below.
    /// </summary>
    public static float LevelDbOf(string cue) => cue switch
    {
        Sounds.Volley => 1.5f,
        Sounds.BulletHit => -3f,
        Sounds.GateHit => -2f,
        Sounds.LockHit => -2f,
        Sounds.CapsuleCell => -3f,
        Sounds.CubeBurst => -3f,
        Sounds.Money => -1f,
        Sounds.Coin => -1f,
        Sounds.RowReached => -1f,
        Sounds.Win => 1f,
        Sounds.UiTap => -6f,
        Sounds.Refused => -3f,
        _ => 0f,
    };

    /// <summary>Highest gain a cue is given, so a quiet recipe cannot be pushed into the limiter.</summary>
    public const float MaxGain = 1f;

    /// <summary>The gain that brings the loudest of <paramref name="sounds"/> to the level of <paramref name="recipe"/>'s cue.</summary>
    public static float BalancedGain(SoundRecipe recipe, SoundSample[] sounds)
    {
        float loudest = float.NegativeInfinity;
        foreach (var s in sounds) loudest = MathF.Max(loudest, Loudness.CueDb(s));
        float target = CueLoudnessDb + recipe.LevelDb;
        return MathF.Min(MaxGain, Loudness.Gain(loudest, target));
    }

    /// <summary>One sound of <paramref name="seconds"/>, written by <paramref name="recipe"/> and brought to the recipes' peak.</summary>
    public static SoundSample[] One(float seconds, Action<float[]> recipe)
    {
        var b = Buffer(seconds);
        recipe(b);
        return new[] { Sample(Normalize(b, RecipePeak)) };
    }

    /// <summary><paramref name="count"/> variations of one sound, the <c>k</c>-th written by <paramref name="recipe"/>(buffer, k).</summary>
    public static SoundSample[] Several(int count, float seconds, Action<float[], int> recipe)
    {
        var all = new SoundSample[count];
        for (int k = 0; k < count; k++)
        {
            var b = Buffer(seconds);
            recipe(b, k);
            all[k] = Sample(Normalize(b, RecipePeak));
        }
        return all;
    }
}
