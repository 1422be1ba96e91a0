namespace VolleyRun.Engine;

/// <summary>
/// The player's sound choices as the settings store keeps them. Absent keys mean the defaults; values
/// outside 0 … 1 (or not numbers) are read as the nearest sensible value.
/// </summary>
public readonly record struct AudioPrefs(bool Muted, float SoundVolume, float MusicVolume)
{
    public const string MutedKey = "Muted";
    public const string SoundVolumeKey = "SoundVolume";
    public const string MusicVolumeKey = "MusicVolume";
    public const float DefaultSoundVolume = 1.0f;
    public const float DefaultMusicVolume = 0.6f;

    /// <summary>Reads the three keys; cheap and allocation-free, so it can run every frame.</summary>
    public static AudioPrefs Read(ISettingsStore store) => new(
        store.GetInt(MutedKey) != 0,
        Volume(store, SoundVolumeKey, DefaultSoundVolume),
        Volume(store, MusicVolumeKey, DefaultMusicVolume));

    private static float Volume(ISettingsStore store, string key, float fallback)
    {
        if (!store.HasKey(key)) return fallback;
        float v = store.GetFloat(key, fallback);
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : fallback;
    }
}
