using static VolleyRun.Engine.Synth;

/// <summary>
/// The two music loops, sequenced here note by note and rendered at start-up into seamless stereo
/// loops: a calm one for the start and end screens, a driving one while the squad runs. Both walk the
/// same four chords (A minor, F, C, G), so switching between them never jars.
/// </summary>
public static class MusicLoops
{
    /// <summary>Root notes (MIDI) of the four bars, and the three notes of each chord.</summary>
    private static readonly int[] Roots = { 57, 53, 48, 55 };
    private static readonly int[][] Chords = { new[] { 69, 72, 76 }, new[] { 65, 69, 72 }, new[] { 67, 72, 76 }, new[] { 67, 71, 74 } };

    /// <summary>Loudest sample of a rendered loop (the music volume scales it further).</summary>
    public const float LoopPeak = 0.6f;

    /// <summary>92 beats a minute, four bars: a soft pad, a plucked arpeggio with echoes, a round bass.</summary>
    public static SoundSample Menu()
    {
        const float beat = 60f / 92f, bar = beat * 4, length = bar * 4;
        var pad = Buffer(length + 2f);
        var arp = Buffer(length + 2f);
        var bass = Buffer(length + 2f);
        // Each part is its own buffer, written in the same order whichever part is made first, so the
        // parts are made side by side (the loop is the longest sound to make at start-up).
        Parallel.Invoke(
            () =>
            {
                for (int b = 0; b < 4; b++)
                    foreach (int n in Chords[b])
                        Tone(pad, b * bar, bar + 0.6f, Wave.Triangle, Note(n), Note(n), 0.16f, new Env(0.35f, bar - 0.5f, 0.4f), vibratoHz: 4.5f, vibratoDepth: 0.003f);
                LowPass(pad, 2200);
            },
            () =>
            {
                for (int b = 0; b < 4; b++)
                {
                    float t0 = b * bar;
                    Tone(bass, t0, bar * 0.5f, Wave.Sine, Note(Roots[b] - 12), Note(Roots[b] - 12), 0.45f, new Env(0.01f, 0.4f, 0.5f));
                    Tone(bass, t0 + bar * 0.5f, bar * 0.5f, Wave.Sine, Note(Roots[b] - 12), Note(Roots[b] - 12), 0.35f, new Env(0.01f, 0.3f, 0.5f));
                }
            },
            () =>
            {
                int[] up = { 0, 1, 2, 1, 0, 1, 2, 1 };
                for (int b = 0; b < 4; b++)
                    for (int s = 0; s < 8; s++)
                    {
                        int n = Chords[b][up[s]] + (s >= 4 ? 12 : 0);
                        Tone(arp, b * bar + s * beat * 0.5f, 0.5f, Wave.Sine, Note(n), Note(n), 0.22f, Env.Pluck(0.12f));
                    }
                Echo(arp, beat * 0.75f, 0.35f);
            });
        return Render(length, (pad, 0f), (bass, 0f), (arp, 0.35f));
    }

    /// <summary>124 beats a minute, four bars: kick, clap and hats, an eighth-note bass, a bright sixteenth arpeggio.</summary>
    public static SoundSample Run()
    {
        const float beat = 60f / 124f, bar = beat * 4, length = bar * 4;
        var drums = Buffer(length + 1f);
        var hats = Buffer(length + 1f);
        var bass = Buffer(length + 1f);
        var lead = Buffer(length + 1f);
        // As in the menu loop: each part in its own buffer, made side by side.
        Parallel.Invoke(
            () =>
            {
                for (int b = 0; b < 4; b++)
                    for (int q = 0; q < 4; q++)
                    {
                        float t = b * bar + q * beat;
                        Tone(drums, t, 0.25f, Wave.Sine, 150, 45, 0.9f, Env.Pluck(0.07f));
                        if (q % 2 == 1) Noise(drums, t, 0.15f, 3500, 1200, 0.45f, Env.Pluck(0.045f), seed: 100 + b * 4 + q);
                    }
            },
            () =>
            {
                for (int b = 0; b < 4; b++)
                    for (int q = 0; q < 4; q++)
                        Noise(hats, b * bar + q * beat + beat * 0.5f, 0.05f, 12000, 8000, 0.3f, Env.Pluck(0.012f), seed: 200 + b * 4 + q);
                HighPass(hats, 5000);
            },
            () =>
            {
                for (int b = 0; b < 4; b++)
                    for (int e = 0; e < 8; e++)
                    {
                        int n = Roots[b] - 12 + (e % 2 == 1 ? 12 : 0);
                        Tone(bass, b * bar + e * beat * 0.5f, beat * 0.45f, Wave.Saw, Note(n), Note(n), 0.4f, new Env(0.005f, 0.08f, 0.08f));
                    }
                LowPass(bass, 700);
            },
            () =>
            {
                int[] pattern = { 0, 1, 2, 1, 2, 0, 1, 2, 0, 1, 2, 1, 2, 1, 0, 2 };
                for (int b = 0; b < 4; b++)
                    for (int s = 0; s < 16; s++)
                    {
                        int n = Chords[b][pattern[s]] + 12;
                        Tone(lead, b * bar + s * beat * 0.25f, 0.14f, Wave.Triangle, Note(n), Note(n), 0.16f, new Env(0.004f, 0f, 0.05f));
                    }
                LowPass(lead, 3200);
            });
        return Render(length, (drums, 0f), (bass, 0f), (hats, 0.25f), (lead, -0.3f));
    }

    /// <summary>Mixes the parts into stereo at their pans (−1 left … 1 right), folds the tails into a seamless loop, levels it.</summary>
    private static SoundSample Render(float length, params (float[] part, float pan)[] parts)
    {
        int n = parts[0].part.Length;
        var left = new float[n];
        var right = new float[n];
        foreach (var (part, pan) in parts)
        {
            float a = (pan + 1f) * MathF.PI / 4f, gl = MathF.Cos(a) * 1.41421356f, gr = MathF.Sin(a) * 1.41421356f;
            for (int i = 0; i < n; i++) { left[i] += part[i] * gl; right[i] += part[i] * gr; }
        }
        var stereo = Stereo(Loop(left, length), Loop(right, length));
        return new SoundSample(Normalize(stereo, LoopPeak), 2);
    }
}
