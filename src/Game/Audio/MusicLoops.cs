using static VolleyRun.Engine.Synth;

/// <summary>
/// The music, sequenced here note by note and rendered at start-up into seamless stereo loops: a
/// theme for the start screen (where the shop is), a calm loop under the win and fail cards, and
/// three run tracks that differ in tempo, key and instruments. Each run track also comes as a
/// "build" arrangement: the same bars with a layer added (a denser beat and a higher line), of
/// exactly the same length, so the game can crossfade to it in step for the last stretch before
/// the finish.
/// </summary>
public static class MusicLoops
{
    /// <summary>Loudest sample of a rendered loop (the music volume scales it further).</summary>
    public const float LoopPeak = 0.6f;

    /// <summary>The three notes (MIDI) of a triad on <paramref name="root"/>, minor or major.</summary>
    private static int[] Triad(int root, bool minor) => new[] { root, root + (minor ? 3 : 4), root + 7 };

    /// <summary>A run track: its plain loop and the loop with the build layer, the same length.</summary>
    public readonly record struct Arrangement(SoundSample Plain, SoundSample Build);

    /// <summary>
    /// The start screen's theme: 88 beats a minute in C major (C, A minor, F, G, twice with a turn to
    /// E minor): a music-box melody of FM bells over a warm pad, a soft shaker and a round bass.
    /// No drums, so it never sounds like a run.
    /// </summary>
    public static SoundSample Menu()
    {
        const float beat = 60f / 88f, bar = beat * 4, length = bar * 8;
        int[] roots = { 48, 45, 41, 43, 48, 45, 52, 43 };
        bool[] minor = { false, true, false, false, false, true, true, false };
        int[] melody = { 76, 79, 81, 79, 76, 72, 74, 76, 77, 76, 74, 72, 74, 71, 67, 71,
                         76, 79, 84, 83, 81, 79, 76, 79, 79, 76, 74, 72, 74, 79, 71, 74 };
        var pad = Buffer(length + 2f);
        var bells = Buffer(length + 2f);
        var bass = Buffer(length + 2f);
        var shaker = Buffer(length + 2f);
        for (int b = 0; b < 8; b++)
        {
            float t0 = b * bar;
            foreach (int n in Triad(roots[b] + 12, minor[b]))
                Tone(pad, t0, bar + 0.5f, Wave.Triangle, Note(n), Note(n), 0.14f, new Env(0.4f, bar - 0.6f, 0.45f), vibratoHz: 4f, vibratoDepth: 0.003f);
            Tone(bass, t0, bar * 0.9f, Wave.Sine, Note(roots[b] - 12), Note(roots[b] - 12), 0.5f, new Env(0.02f, bar * 0.5f, 0.4f));
            for (int q = 0; q < 4; q++)
            {
                int n = melody[b * 4 + q];
                Bell(bells, t0 + q * beat, 0.9f, Note(n), 3.5f, 1.2f, 0.28f, Env.Pluck(0.35f));
                Noise(shaker, t0 + q * beat + beat * 0.5f, 0.08f, 9000, 6000, 0.12f, new Env(0.01f, 0f, 0.03f), seed: 300 + b * 4 + q);
            }
        }
        LowPass(pad, 1800);
        HighPass(shaker, 4000);
        Echo(bells, beat * 1.5f, 0.3f);
        return Render(length, (pad, 0f), (bass, 0f), (bells, 0.3f), (shaker, -0.4f));
    }

    /// <summary>
    /// Under the win and fail cards: 76 beats a minute in F major (F, D minor, B flat, C), a slow
    /// plucked arpeggio with echoes over a soft pad; calm, so the card's own sounds stand out.
    /// </summary>
    public static SoundSample Card()
    {
        const float beat = 60f / 76f, bar = beat * 4, length = bar * 4;
        int[] roots = { 53, 50, 46, 48 };
        bool[] minor = { false, true, false, false };
        var pad = Buffer(length + 2f);
        var arp = Buffer(length + 2f);
        var bass = Buffer(length + 2f);
        for (int b = 0; b < 4; b++)
        {
            float t0 = b * bar;
            var chord = Triad(roots[b] + 12, minor[b]);
            foreach (int n in chord)
                Tone(pad, t0, bar + 0.6f, Wave.Sine, Note(n), Note(n), 0.16f, new Env(0.5f, bar - 0.8f, 0.5f), vibratoHz: 5f, vibratoDepth: 0.002f);
            Tone(bass, t0, bar, Wave.Triangle, Note(roots[b] - 12), Note(roots[b] - 12), 0.4f, new Env(0.05f, bar * 0.6f, 0.3f));
            for (int s = 0; s < 8; s++)
            {
                int n = chord[s % 3] + 12 + (s >= 6 ? 12 : 0);
                Tone(arp, t0 + s * beat * 0.5f, 0.6f, Wave.Triangle, Note(n), Note(n), 0.2f, Env.Pluck(0.15f));
            }
        }
        LowPass(pad, 1500);
        LowPass(arp, 3500);
        Echo(arp, beat * 0.75f, 0.4f);
        return Render(length, (pad, 0f), (bass, 0f), (arp, -0.3f));
    }

    /// <summary>
    /// "Drive": 124 beats a minute in A minor (A minor, F, C, G, then F, G, E minor, A minor): kick,
    /// clap and hats, an eighth-note saw bass, a bright triangle arpeggio. Build layer: sixteenth
    /// hats, a snare roll into each fourth bar and a square lead an octave up.
    /// </summary>
    public static Arrangement Drive()
    {
        const float beat = 60f / 124f, bar = beat * 4, length = bar * 8;
        int[] roots = { 57, 53, 48, 55, 53, 55, 52, 57 };
        bool[] minor = { true, false, false, false, false, false, true, true };
        var drums = Buffer(length + 1f);
        var hats = Buffer(length + 1f);
        var bass = Buffer(length + 1f);
        var arp = Buffer(length + 1f);
        var layerHats = Buffer(length + 1f);
        var layerLead = Buffer(length + 1f);
        var layerRoll = Buffer(length + 1f);
        int[] pattern = { 0, 1, 2, 1, 2, 0, 1, 2, 0, 1, 2, 1, 2, 1, 0, 2 };
        for (int b = 0; b < 8; b++)
        {
            float t0 = b * bar;
            var chord = Triad(roots[b] + 12, minor[b]);
            for (int q = 0; q < 4; q++)
            {
                float t = t0 + q * beat;
                Tone(drums, t, 0.25f, Wave.Sine, 150, 45, 0.9f, Env.Pluck(0.07f));
                if (q % 2 == 1) Noise(drums, t, 0.15f, 3500, 1200, 0.45f, Env.Pluck(0.045f), seed: 100 + b * 4 + q);
                Noise(hats, t + beat * 0.5f, 0.05f, 12000, 8000, 0.3f, Env.Pluck(0.012f), seed: 200 + b * 4 + q);
            }
            for (int e = 0; e < 8; e++)
            {
                int n = roots[b] - 12 + (e % 2 == 1 ? 12 : 0);
                Tone(bass, t0 + e * beat * 0.5f, beat * 0.45f, Wave.Saw, Note(n), Note(n), 0.4f, new Env(0.005f, 0.08f, 0.08f));
            }
            for (int s = 0; s < 16; s++)
            {
                int n = chord[pattern[s]] + 12;
                Tone(arp, t0 + s * beat * 0.25f, 0.14f, Wave.Triangle, Note(n), Note(n), 0.16f, new Env(0.004f, 0f, 0.05f));
                Noise(layerHats, t0 + s * beat * 0.25f, 0.04f, 13000, 9000, s % 4 == 2 ? 0.3f : 0.18f, Env.Pluck(0.01f), seed: 400 + b * 16 + s);
            }
            // The lead walks the chord's notes, an octave above the arpeggio.
            for (int h = 0; h < 4; h++)
            {
                int n = chord[(h + b) % 3] + 24;
                Tone(layerLead, t0 + h * beat, beat * 0.9f, Wave.Square, Note(n), Note(n), 0.12f, new Env(0.01f, beat * 0.4f, 0.15f), vibratoHz: 6f, vibratoDepth: 0.004f);
            }
            if (b % 4 == 3)
                for (int r = 0; r < 8; r++)
                    Noise(layerRoll, t0 + bar * 0.5f + r * beat * 0.25f, 0.08f, 5000, 1500, 0.2f + 0.05f * r, Env.Pluck(0.03f), seed: 500 + b * 8 + r);
        }
        LowPass(bass, 700);
        LowPass(arp, 3200);
        HighPass(hats, 5000);
        HighPass(layerHats, 6000);
        LowPass(layerLead, 2600);
        var plain = new[] { (drums, 0f), (bass, 0f), (hats, 0.25f), (arp, -0.3f) };
        return Arrange(length, plain, (layerHats, -0.2f), (layerLead, 0.35f), (layerRoll, 0f));
    }

    /// <summary>
    /// "Bounce": 140 beats a minute in D major (D, A, B minor, G, then G, A, B minor, A): a chiptune
    /// square melody, an octave-pumping pulse bass, four-on-the-floor kick, snare on two and four and
    /// open hats off the beat. Build layer: an FM-bell arpeggio in sixteenths and a rising noise sweep.
    /// </summary>
    public static Arrangement Bounce()
    {
        const float beat = 60f / 140f, bar = beat * 4, length = bar * 8;
        int[] roots = { 50, 45, 47, 43, 43, 45, 47, 45 };
        bool[] minor = { false, false, true, false, false, false, true, false };
        int[] melody = { 74, 76, 78, 81, 76, 73, 76, 69, 78, 74, 71, 74, 71, 74, 79, 78,
                         79, 78, 76, 74, 76, 78, 76, 73, 71, 74, 78, 83, 81, 78, 76, 73 };
        var drums = Buffer(length + 1f);
        var hats = Buffer(length + 1f);
        var bass = Buffer(length + 1f);
        var lead = Buffer(length + 1f);
        var layerBells = Buffer(length + 1f);
        var layerSweep = Buffer(length + 1f);
        for (int b = 0; b < 8; b++)
        {
            float t0 = b * bar;
            var chord = Triad(roots[b] + 24, minor[b]);
            for (int q = 0; q < 4; q++)
            {
                float t = t0 + q * beat;
                Tone(drums, t, 0.2f, Wave.Sine, 170, 50, 0.9f, Env.Pluck(0.06f));
                if (q % 2 == 1)
                {
                    Noise(drums, t, 0.18f, 6000, 1800, 0.4f, Env.Pluck(0.06f), seed: 600 + b * 4 + q);
                    Tone(drums, t, 0.08f, Wave.Triangle, 240, 180, 0.3f, Env.Pluck(0.03f));
                }
                Noise(hats, t + beat * 0.5f, 0.12f, 11000, 7000, 0.28f, Env.Pluck(0.04f), seed: 700 + b * 4 + q);
                Tone(lead, t, beat * 0.8f, Wave.Square, Note(melody[b * 4 + q]), Note(melody[b * 4 + q]), 0.16f, new Env(0.005f, beat * 0.3f, 0.12f), vibratoHz: 7f, vibratoDepth: 0.005f);
            }
            for (int e = 0; e < 8; e++)
            {
                int n = roots[b] - 12 + (e % 2 == 1 ? 12 : 0);
                Tone(bass, t0 + e * beat * 0.5f, beat * 0.4f, Wave.Square, Note(n), Note(n), 0.4f, new Env(0.003f, 0.05f, 0.06f));
            }
            for (int s = 0; s < 16; s++)
                Bell(layerBells, t0 + s * beat * 0.25f, 0.25f, Note(chord[s % 3] + (s / 8) * 12), 2f, 1.5f, 0.14f, Env.Pluck(0.06f));
            if (b % 2 == 1) Noise(layerSweep, t0, bar, 400, 9000, 0.18f, new Env(bar * 0.9f, 0f, 0.05f), seed: 800 + b);
        }
        LowPass(bass, 900);
        LowPass(lead, 4000);
        HighPass(hats, 6000);
        HighPass(layerSweep, 300);
        var plain = new[] { (drums, 0f), (bass, 0f), (hats, -0.3f), (lead, 0.2f) };
        return Arrange(length, plain, (layerBells, -0.4f), (layerSweep, 0.3f));
    }

    /// <summary>
    /// "Dusk": 104 beats a minute in E minor (E minor, C, D, B minor, then E minor, C, A minor, B):
    /// a half-time beat, a held sine sub bass, a low saw pad and a triangle lead. Build layer:
    /// eighth-note kicks, a tambourine and a sine counter-line an octave up with echoes.
    /// </summary>
    public static Arrangement Dusk()
    {
        const float beat = 60f / 104f, bar = beat * 4, length = bar * 8;
        int[] roots = { 52, 48, 50, 47, 52, 48, 45, 47 };
        bool[] minor = { true, false, false, true, true, false, true, false };
        int[] melody = { 71, 74, 76, 74, 72, 71, 67, 72, 74, 78, 76, 74, 71, 74, 78, 71,
                         79, 78, 76, 74, 76, 72, 71, 67, 69, 72, 76, 72, 71, 75, 78, 75 };
        var drums = Buffer(length + 2f);
        var bass = Buffer(length + 2f);
        var pad = Buffer(length + 2f);
        var lead = Buffer(length + 2f);
        var layerKick = Buffer(length + 2f);
        var layerTamb = Buffer(length + 2f);
        var layerLine = Buffer(length + 2f);
        for (int b = 0; b < 8; b++)
        {
            float t0 = b * bar;
            var chord = Triad(roots[b], minor[b]);
            // Half time: kick on one and the "and" of three, snare on three.
            Tone(drums, t0, 0.35f, Wave.Sine, 120, 40, 1f, Env.Pluck(0.1f));
            Tone(drums, t0 + beat * 2.5f, 0.35f, Wave.Sine, 120, 40, 0.8f, Env.Pluck(0.1f));
            Noise(drums, t0 + beat * 2f, 0.3f, 4500, 900, 0.55f, Env.Pluck(0.08f), seed: 900 + b);
            for (int q = 0; q < 4; q++) Noise(drums, t0 + q * beat, 0.04f, 10000, 7000, 0.12f, Env.Pluck(0.01f), seed: 950 + b * 4 + q);
            Tone(bass, t0, bar * 0.95f, Wave.Sine, Note(roots[b] - 12), Note(roots[b] - 12), 0.6f, new Env(0.02f, bar * 0.6f, 0.3f));
            foreach (int n in chord)
                Tone(pad, t0, bar + 0.4f, Wave.Saw, Note(n), Note(n), 0.08f, new Env(0.3f, bar - 0.5f, 0.4f), vibratoHz: 3f, vibratoDepth: 0.004f);
            for (int q = 0; q < 4; q++)
            {
                int n = melody[b * 4 + q];
                Tone(lead, t0 + q * beat, beat * 0.95f, Wave.Triangle, Note(n), Note(n), 0.22f, new Env(0.02f, beat * 0.3f, 0.2f), vibratoHz: 5f, vibratoDepth: 0.006f);
                Tone(layerLine, t0 + q * beat + beat * 0.5f, beat * 0.45f, Wave.Sine, Note(chord[(q + b) % 3] + 36), Note(chord[(q + b) % 3] + 36), 0.12f, Env.Pluck(0.12f));
            }
            for (int e = 0; e < 8; e++)
            {
                Tone(layerKick, t0 + e * beat * 0.5f, 0.15f, Wave.Sine, 140, 50, e % 2 == 0 ? 0.5f : 0.3f, Env.Pluck(0.05f));
                Noise(layerTamb, t0 + e * beat * 0.5f + beat * 0.25f, 0.1f, 9000, 6000, 0.22f, Env.Pluck(0.035f), seed: 1000 + b * 8 + e);
            }
        }
        LowPass(pad, 1200);
        LowPass(lead, 3000);
        HighPass(layerTamb, 5000);
        Echo(layerLine, beat * 0.75f, 0.35f);
        var plain = new[] { (drums, 0f), (bass, 0f), (pad, 0f), (lead, -0.25f) };
        return Arrange(length, plain, (layerKick, 0f), (layerTamb, 0.35f), (layerLine, -0.35f));
    }

    /// <summary>
    /// The plain mix and the mix with the layer added, levelled alike: the build loop is normalised to
    /// the peak and the plain one gets the same scale, so the layer adds loudness instead of pushing
    /// the rest down.
    /// </summary>
    /// <summary>How much the build layer's parts are raised over their written level, so the rise is plain to hear.</summary>
    private const float LayerGain = 2f;

    private static Arrangement Arrange(float length, (float[] part, float pan)[] plain, params (float[] part, float pan)[] layer)
    {
        var all = new (float[] part, float pan)[plain.Length + layer.Length];
        plain.CopyTo(all, 0);
        for (int k = 0; k < layer.Length; k++)
        {
            var part = layer[k].part;
            for (int i = 0; i < part.Length; i++) part[i] *= LayerGain;
            all[plain.Length + k] = layer[k];
        }
        var build = Mix(length, all);
        var flat = Mix(length, plain);
        float scale = LevelScale(build);
        for (int i = 0; i < build.Length; i++) build[i] *= scale;
        for (int i = 0; i < flat.Length; i++) flat[i] *= scale;
        return new Arrangement(new SoundSample(flat, 2), new SoundSample(build, 2));
    }

    /// <summary>
    /// Loudest a loop may be on average (<see cref="Loudness.LoopDb"/> at full music volume): the
    /// calm loops, whose peaks are low for their loudness, are brought down to the run tracks' level,
    /// so the music does not jump when the screen changes.
    /// </summary>
    public const float MusicLoudnessDb = -25f;

    /// <summary>Mixes the parts into stereo at their pans (−1 left … 1 right), folds the tails into a seamless loop, levels it.</summary>
    private static SoundSample Render(float length, params (float[] part, float pan)[] parts)
    {
        var stereo = Mix(length, parts);
        float scale = LevelScale(stereo);
        for (int i = 0; i < stereo.Length; i++) stereo[i] *= scale;
        return new SoundSample(stereo, 2);
    }

    /// <summary>The factor that puts the loop's peak at <see cref="LoopPeak"/>, or lower when that would be louder than <see cref="MusicLoudnessDb"/>.</summary>
    private static float LevelScale(float[] stereo)
    {
        float peak = 0f;
        foreach (var x in stereo) peak = MathF.Max(peak, MathF.Abs(x));
        if (peak <= 0f) return 1f;
        float scale = LoopPeak / peak;
        float loud = Loudness.LoopDb(new SoundSample(stereo, 2), scale);
        return loud > MusicLoudnessDb ? scale * Loudness.Gain(loud, MusicLoudnessDb) : scale;
    }

    private static float[] Mix(float length, (float[] part, float pan)[] parts)
    {
        int n = parts[0].part.Length;
        var left = new float[n];
        var right = new float[n];
        foreach (var (part, pan) in parts)
        {
            float a = (pan + 1f) * MathF.PI / 4f, gl = MathF.Cos(a) * 1.41421356f, gr = MathF.Sin(a) * 1.41421356f;
            for (int i = 0; i < n; i++) { left[i] += part[i] * gl; right[i] += part[i] * gr; }
        }
        return Stereo(Loop(left, length), Loop(right, length));
    }
}
