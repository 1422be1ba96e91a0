namespace VolleyRun.Engine;

/// <summary>How a cue behaves when asked for often: its voice budget, its shortest repeat, its level.</summary>
/// <param name="Budget">At most this many voices play the cue at once; one more takes over the oldest.</param>
/// <param name="MinGap">Asks closer together than this (game seconds) are let go unheard.</param>
/// <param name="Gain">Level of the cue in the mix.</param>
/// <param name="PitchJitter">Each play is detuned at random by up to this fraction, so repeats do not drone.</param>
public readonly record struct CueStyle(int Budget = 3, float MinGap = 0f, float Gain = 1f, float PitchJitter = 0f);

/// <summary>
/// The audio service over a <see cref="Mixer"/>: cues defined by name (one or more variations each),
/// music loops by name, the player's choices applied to the mixer's volumes. Counts every cue played
/// as <c>sound.&lt;cue&gt;</c>, every change of music as <c>music.&lt;track&gt;</c>, and <c>soundsDropped</c> / <c>soundsThrottled</c>. The mixer itself is
/// driven by whoever owns the output; this service only starts and stops sounds.
/// </summary>
public sealed class MixerAudio : IAudio
{
    private sealed class Cue
    {
        public required int Id;
        public required SoundSample[] Variations;
        public required CueStyle Style;
        public required string CounterName;
        public int Next;
        public double LastPlayed = double.NegativeInfinity;
    }

    private readonly Dictionary<string, Cue> _cues = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (SoundSample? loop, string counter)> _tracks = new(StringComparer.Ordinal);
    /// <summary>The track asked for last (null once stopped): a change of track is counted once.</summary>
    private string? _track;
    // The current track was asked for before its loop was made (see DeclareTrack).
    private bool _waitingForLoop;
    private readonly HashSet<string> _unknown = new(StringComparer.Ordinal);
    private readonly Counters _counters;
    private readonly ILog _log;
    private double _time;
    private uint _rng = 0x9E3779B9u;

    public Mixer Mixer { get; }
    /// <summary>Silence for this run whatever the saved choice (the <c>--mute</c> flag).</summary>
    public bool ForceMute { get; set; }
    public AudioPrefs Prefs { get; private set; } = new(false, AudioPrefs.DefaultSoundVolume, AudioPrefs.DefaultMusicVolume);

    public MixerAudio(Counters counters, ILog log, Mixer? mixer = null)
    {
        _counters = counters; _log = log;
        Mixer = mixer ?? new Mixer();
        // Present in every report, so a run with no dropped sound says so.
        _counters.Add("soundsDropped", 0);
        Apply();
    }

    public IEnumerable<string> CueNames => _cues.Keys;
    public IEnumerable<string> TrackNames => _tracks.Keys;
    public bool HasCue(string name) => _cues.ContainsKey(name);

    /// <summary>Defines (or replaces) a cue; each play takes the next variation in turn.</summary>
    public void DefineCue(string name, CueStyle style, params SoundSample[] variations)
    {
        if (variations.Length == 0) throw new ArgumentException($"cue '{name}' needs at least one sound", nameof(variations));
        int id = _cues.TryGetValue(name, out var old) ? old.Id : _cues.Count + 1;
        _cues[name] = new Cue { Id = id, Variations = variations, Style = style, CounterName = "sound." + name };
    }

    /// <summary>Defines (or replaces) a music loop; each change to it is counted as <c>music.&lt;name&gt;</c>.</summary>
    public void DefineTrack(string name, SoundSample loop)
    {
        // A declared track keeps its counter's name, so a loop that arrives in play builds no string.
        _tracks[name] = (loop, _tracks.TryGetValue(name, out var known) ? known.counter : "music." + name);
        // A track asked for while its loop was still being made starts now, from its beginning.
        if (_waitingForLoop && _track == name)
        {
            _waitingForLoop = false;
            Mixer.PlayMusic(loop);
        }
    }

    /// <summary>
    /// Names a track whose loop comes later (<see cref="DefineTrack"/>, once made in the background):
    /// asking for it meanwhile counts as playing it and makes it the current track, which starts when its
    /// loop arrives, so the game does not wait for its music and behaves the same either way.
    /// </summary>
    public void DeclareTrack(string name)
    {
        if (!_tracks.ContainsKey(name)) _tracks[name] = (null, "music." + name);
    }

    /// <summary>The loop of a defined track (for checks and auditions), or null.</summary>
    public SoundSample? TrackLoop(string name) => _tracks.TryGetValue(name, out var t) ? t.loop : null;

    /// <summary>How a defined cue behaves (its gain as installed), or null.</summary>
    public CueStyle? StyleOf(string name) => _cues.TryGetValue(name, out var c) ? c.Style : null;
    /// <summary>The sounds of a defined cue, played in turn (empty when there is no such cue).</summary>
    public IReadOnlyList<SoundSample> VariationsOf(string name) => _cues.TryGetValue(name, out var c) ? c.Variations : Array.Empty<SoundSample>();

    /// <summary>The mixer's cue number for <paramref name="name"/> (for checks on its voices), or −1.</summary>
    public int CueId(string name) => _cues.TryGetValue(name, out var c) ? c.Id : -1;

    public void Play(string cue, float pitch = 1f, float gain = 1f, float pan = 0f)
    {
        if (!_cues.TryGetValue(cue, out var c))
        {
            if (_unknown.Add(cue)) _log.Warning($"sound: no cue named '{cue}'");
            return;
        }
        var st = c.Style;
        if (_time - c.LastPlayed < st.MinGap)
        {
            _counters.Add("soundsThrottled");
            return;
        }
        c.LastPlayed = _time;
        var sample = c.Variations[c.Next];
        c.Next = (c.Next + 1) % c.Variations.Length;
        if (st.PitchJitter > 0f) pitch *= 1f + st.PitchJitter * (NextUnit() * 2f - 1f);
        if (Mixer.Play(sample, c.Id, st.Budget, st.Gain * gain, pitch, pan) < 0)
        {
            _counters.Add("soundsDropped");
            return;
        }
        _counters.Add(c.CounterName);
    }

    public void PlayMusic(string track, bool inStep = false)
    {
        if (_tracks.TryGetValue(track, out var t))
        {
            if (_track != track) _counters.Add(t.counter);
            _track = track;
            _waitingForLoop = t.loop == null;
            if (t.loop != null) Mixer.PlayMusic(t.loop, inStep);
            else Mixer.StopMusic();
        }
        else if (_unknown.Add(track)) _log.Warning($"sound: no music named '{track}'");
    }

    public void StopMusic() { _track = null; _waitingForLoop = false; Mixer.StopMusic(); }

    public void EndFrame(float dt, ISettingsStore settings)
    {
        if (dt > 0f && float.IsFinite(dt)) _time += dt;
        Prefs = AudioPrefs.Read(settings);
        Apply();
    }

    private void Apply()
    {
        bool silent = ForceMute || Prefs.Muted;
        Mixer.SoundVolume = silent ? 0f : Prefs.SoundVolume;
        Mixer.MusicVolume = silent ? 0f : Prefs.MusicVolume;
    }

    /// <summary>Own random numbers (xorshift), so sound never disturbs the game's seeded sequence.</summary>
    private float NextUnit()
    {
        _rng ^= _rng << 13; _rng ^= _rng >> 17; _rng ^= _rng << 5;
        return (_rng >> 8) * (1f / 16777216f);
    }
}
