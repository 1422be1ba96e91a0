namespace VolleyRun.Engine;

/// <summary>An audio service that plays nothing and remembers what was asked (tests, and runs without sound).</summary>
public sealed class CountingAudio : IAudio
{
    private readonly Dictionary<string, int> _plays = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _lastPitch = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _lastPan = new(StringComparer.Ordinal);

    /// <summary>The music loop asked for last (null when stopped or never started).</summary>
    public string? Music { get; private set; }
    public AudioPrefs Prefs { get; private set; } = new(false, AudioPrefs.DefaultSoundVolume, AudioPrefs.DefaultMusicVolume);
    public event Action<string>? Played;

    public int Count(string cue) => _plays.TryGetValue(cue, out var n) ? n : 0;
    public float LastPitch(string cue) => _lastPitch.TryGetValue(cue, out var p) ? p : float.NaN;
    public float LastPan(string cue) => _lastPan.TryGetValue(cue, out var p) ? p : float.NaN;
    /// <summary>Every music change asked for, in order (a track asked for while playing is not repeated).</summary>
    public List<string> MusicHistory { get; } = new();
    public IReadOnlyDictionary<string, int> Plays => _plays;
    public void Clear() { _plays.Clear(); _lastPitch.Clear(); _lastPan.Clear(); MusicHistory.Clear(); }

    public void Play(string cue, float pitch = 1f, float gain = 1f, float pan = 0f)
    {
        _plays[cue] = Count(cue) + 1;
        _lastPitch[cue] = pitch;
        _lastPan[cue] = pan;
        Played?.Invoke(cue);
    }

    public void PlayMusic(string track, bool inStep = false)
    {
        if (Music == track) return;
        Music = track;
        MusicHistory.Add(track);
    }
    public void StopMusic() => Music = null;
    public void EndFrame(float dt, ISettingsStore settings) => Prefs = AudioPrefs.Read(settings);
}
