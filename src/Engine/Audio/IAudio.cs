namespace VolleyRun.Engine;

/// <summary>
/// The game's sound: named cues, one music channel, the player's volumes and mute. The game only asks
/// for cues by name; what they sound like, how many may overlap and how often they may repeat is
/// decided where the cues are defined.
/// </summary>
public interface IAudio
{
    /// <summary>
    /// Plays a cue once. <paramref name="pitch"/> multiplies its playback rate (2 = an octave up);
    /// <paramref name="pan"/> places it from −1 (left) to 1 (right), where its source is on the screen.
    /// </summary>
    void Play(string cue, float pitch = 1f, float gain = 1f, float pan = 0f);

    /// <summary>
    /// Switches the music to the named loop (a crossfade); the same loop again changes nothing. With
    /// <paramref name="inStep"/> a loop of the same length takes over at the playing one's position
    /// (a layer added to the same bars).
    /// </summary>
    void PlayMusic(string track, bool inStep = false);

    /// <summary>Fades the music out.</summary>
    void StopMusic();

    /// <summary>The choices in force (read from the settings store at the end of each frame).</summary>
    AudioPrefs Prefs { get; }

    /// <summary>
    /// Called at the end of every frame of a game world (<see cref="ServiceFrameEnd"/>): game time for
    /// throttles, and the player's choices picked up from the store (the pause screen and the M key
    /// change them while running).
    /// </summary>
    void EndFrame(float dt, ISettingsStore settings);
}
