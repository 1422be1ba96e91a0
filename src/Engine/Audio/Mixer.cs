namespace VolleyRun.Engine;

/// <summary>
/// Mixes sounds into stereo blocks at 48 kHz, in plain C#, with no device behind it: whoever owns the
/// output (a sound card, a WAV file, a test) asks for blocks. A fixed set of voices plays short
/// samples at a pitch and gain; two music slots play loops and crossfade when the loop changes. Sound
/// and music each have a volume, ramped over each block so changes never click; a
/// <see cref="SoftLimiter"/> keeps the sum below full scale. Nothing allocates after construction.
/// </summary>
public sealed class Mixer
{
    public const int SampleRate = 48000;
    /// <summary>Longest run mixed in one pass; longer requests are cut into runs of this size.</summary>
    public const int MaxRun = 1024;
    /// <summary>Length of a music crossfade.</summary>
    public const float MusicFadeSeconds = 0.5f;

    private struct Voice
    {
        public SoundSample? Sample;
        public double Position;
        public float Rate, Left, Right;
        public int Cue;
        public long Order;
    }

    private struct MusicSlot
    {
        public SoundSample? Sample;
        public long Position;
        public float Gain, Target;
    }

    private readonly Voice[] _voices;
    private readonly MusicSlot[] _music = new MusicSlot[2];
    private readonly float[] _sfx = new float[MaxRun * 2];
    private readonly float[] _mus = new float[MaxRun * 2];
    private readonly SoftLimiter _limiter = new();
    private readonly float _fadeStep = 1f / (MusicFadeSeconds * SampleRate);
    private long _order;
    private float _soundGain, _musicGain;
    /// <summary>Until the first block the volumes are taken as set, not ramped to.</summary>
    private bool _mixed;

    /// <summary>Target volume of the sound voices (0 … 1); reached over the next block.</summary>
    public float SoundVolume { get; set; } = 1f;
    /// <summary>Target volume of the music (0 … 1).</summary>
    public float MusicVolume { get; set; } = 1f;
    /// <summary>Sounds that found no voice (all busy with cues within their budgets).</summary>
    public long Dropped { get; private set; }
    /// <summary>Voices taken from an older sound of the same cue.</summary>
    public long Stolen { get; private set; }
    public int VoiceCount => _voices.Length;

    public Mixer(int voices = 32)
    {
        if (voices < 1) throw new ArgumentOutOfRangeException(nameof(voices));
        _voices = new Voice[voices];
    }

    /// <summary>Voices playing now.</summary>
    public int ActiveVoices
    {
        get { int n = 0; foreach (ref readonly var v in _voices.AsSpan()) if (v.Sample != null) n++; return n; }
    }

    /// <summary>Voices playing <paramref name="cue"/> now.</summary>
    public int VoicesOf(int cue)
    {
        int n = 0;
        foreach (ref readonly var v in _voices.AsSpan()) if (v.Sample != null && v.Cue == cue) n++;
        return n;
    }

    /// <summary>How far (0 … 1) the voice playing <paramref name="cue"/> that started last has got, or −1.</summary>
    public float ProgressOfNewest(int cue)
    {
        long best = -1; float p = -1f;
        foreach (ref readonly var v in _voices.AsSpan())
            if (v.Sample != null && v.Cue == cue && v.Order > best) { best = v.Order; p = (float)(v.Position / v.Sample.Frames); }
        return p;
    }

    /// <summary>
    /// Starts a sound. When <paramref name="cue"/> already has <paramref name="budget"/> voices, the
    /// oldest of them is taken over; otherwise a free voice is used; when none is free the sound is
    /// dropped. Returns the voice used, or −1.
    /// </summary>
    /// <param name="pan">−1 left … 1 right (equal-power).</param>
    public int Play(SoundSample sample, int cue, int budget, float gain = 1f, float pitch = 1f, float pan = 0f)
    {
        int free = -1, same = 0, oldest = -1;
        for (int i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (v.Sample == null) { if (free < 0) free = i; continue; }
            if (v.Cue != cue) continue;
            same++;
            if (oldest < 0 || v.Order < _voices[oldest].Order) oldest = i;
        }
        int slot;
        if (budget > 0 && same >= budget) { slot = oldest; Stolen++; }
        else if (free >= 0) slot = free;
        else { Dropped++; return -1; }

        float a = (Math.Clamp(pan, -1f, 1f) + 1f) * (MathF.PI / 4f);
        ref var s = ref _voices[slot];
        s.Sample = sample;
        s.Position = 0;
        s.Rate = float.IsFinite(pitch) && pitch > 0f ? Math.Clamp(pitch, 0.125f, 8f) : 1f;
        s.Left = gain * MathF.Cos(a);
        s.Right = gain * MathF.Sin(a);
        s.Cue = cue;
        s.Order = ++_order;
        return slot;
    }

    /// <summary>Stops every sound voice (the music goes on).</summary>
    public void StopAll()
    {
        for (int i = 0; i < _voices.Length; i++) _voices[i].Sample = null;
    }

    /// <summary>
    /// Crossfades to a music loop; asking for the loop already playing changes nothing. With
    /// <paramref name="inStep"/>, a loop of the same length as the one playing starts where that one
    /// is, so a second arrangement of the same bars (an added layer) fades in on the beat.
    /// </summary>
    public void PlayMusic(SoundSample loop, bool inStep = false)
    {
        for (int i = 0; i < 2; i++)
            if (_music[i].Sample == loop && _music[i].Target > 0f) return;
        // The quieter slot takes the new loop; the other fades out.
        int slot = _music[0].Gain <= _music[1].Gain ? 0 : 1;
        ref var old = ref _music[1 - slot];
        old.Target = 0f;
        ref var m = ref _music[slot];
        if (m.Sample != loop)
        {
            bool follow = inStep && old.Sample != null && old.Sample.Frames == loop.Frames;
            m.Sample = loop; m.Position = follow ? old.Position : 0; m.Gain = 0f;
        }
        m.Target = 1f;
    }

    /// <summary>Frames into the loop that is playing or fading in (−1 without music): for checks that layers stay in step.</summary>
    public long MusicPosition => _music[0].Target > 0f && _music[0].Sample != null ? _music[0].Position : _music[1].Target > 0f && _music[1].Sample != null ? _music[1].Position : -1;

    public void StopMusic()
    {
        _music[0].Target = 0f;
        _music[1].Target = 0f;
    }

    /// <summary>The loop that is playing or fading in, or null.</summary>
    public SoundSample? Music => _music[0].Target > 0f ? _music[0].Sample : _music[1].Target > 0f ? _music[1].Sample : null;

    /// <summary>Fills <paramref name="stereo"/> (interleaved left, right) with the next frames of the mix.</summary>
    public void Mix(Span<float> stereo)
    {
        while (stereo.Length >= 2)
        {
            int frames = Math.Min(stereo.Length / 2, MaxRun);
            MixRun(stereo.Slice(0, frames * 2), frames);
            stereo = stereo.Slice(frames * 2);
        }
    }

    /// <summary>Moves every voice and loop on by <paramref name="frames"/> without producing sound (runs that nobody hears).</summary>
    public void Skip(long frames)
    {
        for (int i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (v.Sample == null) continue;
            v.Position += v.Rate * (double)frames;
            if (v.Position >= v.Sample.Frames - 1) v.Sample = null;
        }
        for (int i = 0; i < 2; i++)
        {
            ref var m = ref _music[i];
            if (m.Sample == null) continue;
            m.Position = (m.Position + frames) % m.Sample.Frames;
            float move = _fadeStep * frames;
            m.Gain = m.Gain < m.Target ? MathF.Min(m.Target, m.Gain + move) : MathF.Max(m.Target, m.Gain - move);
            if (m.Gain <= 0f && m.Target <= 0f) m.Sample = null;
        }
        _soundGain = Math.Clamp(SoundVolume, 0f, 1f);
        _musicGain = Math.Clamp(MusicVolume, 0f, 1f);
        _mixed = true;
    }

    private void MixRun(Span<float> output, int frames)
    {
        var sfx = _sfx.AsSpan(0, frames * 2);
        var mus = _mus.AsSpan(0, frames * 2);
        sfx.Clear();
        mus.Clear();
        for (int i = 0; i < _voices.Length; i++)
            if (_voices[i].Sample != null) MixVoice(ref _voices[i], sfx, frames);
        for (int i = 0; i < 2; i++)
            if (_music[i].Sample != null) MixMusic(ref _music[i], mus, frames);

        // Volumes ramp across the run, so a slider or the mute key never clicks.
        if (!_mixed) { _soundGain = Math.Clamp(SoundVolume, 0f, 1f); _musicGain = Math.Clamp(MusicVolume, 0f, 1f); _mixed = true; }
        float s0 = _soundGain, s1 = Math.Clamp(SoundVolume, 0f, 1f);
        float m0 = _musicGain, m1 = Math.Clamp(MusicVolume, 0f, 1f);
        float ds = (s1 - s0) / frames, dm = (m1 - m0) / frames;
        for (int f = 0; f < frames; f++)
        {
            float sg = s0 + ds * f, mg = m0 + dm * f;
            int j = f * 2;
            output[j] = sfx[j] * sg + mus[j] * mg;
            output[j + 1] = sfx[j + 1] * sg + mus[j + 1] * mg;
        }
        _soundGain = s1;
        _musicGain = m1;
        _limiter.Process(output);
    }

    private static void MixVoice(ref Voice v, Span<float> into, int frames)
    {
        var s = v.Sample!;
        var d = s.Data;
        int last = s.Frames - 1;
        double pos = v.Position;
        float rate = v.Rate, gl = v.Left, gr = v.Right;
        int f = 0;
        if (s.Channels == 1)
        {
            for (; f < frames; f++)
            {
                int i0 = (int)pos;
                if (i0 >= last) break;
                float t = (float)(pos - i0);
                float x = d[i0] + (d[i0 + 1] - d[i0]) * t;
                into[2 * f] += x * gl;
                into[2 * f + 1] += x * gr;
                pos += rate;
            }
        }
        else
        {
            for (; f < frames; f++)
            {
                int i0 = (int)pos;
                if (i0 >= last) break;
                float t = (float)(pos - i0);
                int k = i0 * 2;
                into[2 * f] += (d[k] + (d[k + 2] - d[k]) * t) * gl;
                into[2 * f + 1] += (d[k + 1] + (d[k + 3] - d[k + 1]) * t) * gr;
                pos += rate;
            }
        }
        v.Position = pos;
        if (f < frames) v.Sample = null;
    }

    private void MixMusic(ref MusicSlot m, Span<float> into, int frames)
    {
        var s = m.Sample!;
        var d = s.Data;
        int n = s.Frames;
        long pos = m.Position;
        float g = m.Gain, target = m.Target, step = _fadeStep;
        bool stereo = s.Channels == 2;
        for (int f = 0; f < frames; f++)
        {
            if (g < target) g = MathF.Min(target, g + step);
            else if (g > target) g = MathF.Max(target, g - step);
            if (stereo)
            {
                into[2 * f] += d[pos * 2] * g;
                into[2 * f + 1] += d[pos * 2 + 1] * g;
            }
            else
            {
                float x = d[pos] * g * 0.70710677f;
                into[2 * f] += x;
                into[2 * f + 1] += x;
            }
            if (++pos == n) pos = 0;
        }
        m.Position = pos;
        m.Gain = g;
        if (g <= 0f && target <= 0f) m.Sample = null;
    }
}
