using System.Globalization;

namespace VolleyRun.Desktop;

/// <summary>The rows of the pause screen, top to bottom.</summary>
public enum PauseItem { Resume, Restart, Quit, Sound, SoundVolume, MusicVolume, CameraShake, Fullscreen }

/// <summary>What the pause screen asks the program to do after a frame.</summary>
public enum PauseOutcome { Stay, Resume, Restart, Quit }

/// <summary>One frame of input as the pause screen reads it (pointer on the reference screen).</summary>
public struct PauseInput
{
    public bool Up, Down, Left, Right, Activate, Back;
    public bool PointerPressed, PointerHeld;
    public Vector2 Pointer;
}

/// <summary>
/// The pause screen's behaviour, apart from its drawing: three buttons (resume, restart the level,
/// quit) and the settings kept with the progress (sound on or muted, sound volume, music volume,
/// camera shake, fullscreen). The mouse clicks buttons and toggles and drags sliders; Up and Down choose a row,
/// Left and Right move a slider or flip a toggle, Enter (or Space, or a gamepad's A) activates it,
/// and P, Escape or Start resume. Settings are written through host commands, so a recording of the
/// session carries them.
/// </summary>
public sealed class PauseScreen
{
    public const string SoundVolumeKey = AudioPrefs.SoundVolumeKey, MusicVolumeKey = AudioPrefs.MusicVolumeKey;
    public const string CameraShakeKey = NudgeHaptics.CameraShakeKey;
    public const string FullscreenKey = Window.WindowHost.FullscreenKey;
    public const string MutedKey = AudioPrefs.MutedKey;
    /// <summary>One Left or Right press moves a slider by this much.</summary>
    public const float VolumeStep = 0.1f;

    public static readonly PauseItem[] Items = Enum.GetValues<PauseItem>();

    // Rows on the 1080 × 1920 reference screen (origin bottom-left).
    public static readonly Vector2 ButtonSize = new(640f, 130f), RowSize = new(800f, 110f);
    public const float TrackLeft = 560f, TrackWidth = 340f;

    private readonly ISettingsStore _settings;
    private readonly Action<HostCommand> _issue;
    private PauseItem? _dragging;

    public PauseItem Selected { get; private set; }

    public PauseScreen(ISettingsStore settings, Action<HostCommand> issue)
    {
        _settings = settings; _issue = issue;
    }

    public float SoundVolume => AudioPrefs.Read(_settings).SoundVolume;
    public float MusicVolume => AudioPrefs.Read(_settings).MusicVolume;
    public bool CameraShake => NudgeHaptics.ShakeOn(_settings);
    public bool Fullscreen => _settings.GetInt(FullscreenKey) == 1;
    /// <summary>The saved mute choice (the M key flips it too).</summary>
    public bool Muted => _settings.GetInt(MutedKey) != 0;

    /// <summary>Centre of a row on the reference screen.</summary>
    public static Vector2 CentreOf(PauseItem item) => new(540f, item switch
    {
        PauseItem.Resume => 1340f,
        PauseItem.Restart => 1190f,
        PauseItem.Quit => 1040f,
        PauseItem.Sound => 880f,
        PauseItem.SoundVolume => 760f,
        PauseItem.MusicVolume => 640f,
        PauseItem.CameraShake => 520f,
        _ => 400f,
    });

    public static bool IsButton(PauseItem item) => item <= PauseItem.Quit;
    public static bool IsSlider(PauseItem item) => item is PauseItem.SoundVolume or PauseItem.MusicVolume;

    public static Vector2 SizeOf(PauseItem item) => IsButton(item) ? ButtonSize : RowSize;

    /// <summary>The row under a reference-screen point, if any.</summary>
    public static PauseItem? ItemAt(Vector2 p)
    {
        foreach (var item in Items)
        {
            var c = CentreOf(item); var half = SizeOf(item) * 0.5f;
            if (MathF.Abs(p.X - c.X) <= half.X && MathF.Abs(p.Y - c.Y) <= half.Y) return item;
        }
        return null;
    }

    /// <summary>The text shown on a row.</summary>
    public string Label(PauseItem item) => item switch
    {
        PauseItem.Resume => "RESUME",
        PauseItem.Restart => "RESTART LEVEL",
        PauseItem.Quit => "QUIT",
        PauseItem.SoundVolume => "Sound",
        PauseItem.MusicVolume => "Music",
        PauseItem.Sound => "Mute (M): " + (Muted ? "on" : "off"),
        PauseItem.CameraShake => "Camera shake: " + (CameraShake ? "on" : "off"),
        _ => "Fullscreen: " + (Fullscreen ? "on" : "off"),
    };

    /// <summary>A slider's value as a percentage text.</summary>
    public string Percent(PauseItem item) =>
        ((int)MathF.Round(SliderValue(item) * 100f)).ToString(CultureInfo.InvariantCulture) + "%";

    public float SliderValue(PauseItem item) => item == PauseItem.SoundVolume ? SoundVolume : MusicVolume;

    /// <summary>Called when the screen opens: the first row is chosen and no drag is held.</summary>
    public void Opened() { Selected = PauseItem.Resume; _dragging = null; }

    public PauseOutcome Update(in PauseInput input)
    {
        if (input.Back) return PauseOutcome.Resume;
        if (!input.PointerHeld) _dragging = null;
        if (_dragging is { } dragged) { SetSlider(dragged, TrackValue(input.Pointer.X)); return PauseOutcome.Stay; }
        if (input.PointerPressed && ItemAt(input.Pointer) is { } hit)
        {
            Selected = hit;
            if (IsSlider(hit))
            {
                _dragging = hit;
                SetSlider(hit, TrackValue(input.Pointer.X));
                return PauseOutcome.Stay;
            }
            return Activate(hit);
        }

        int n = Items.Length;
        if (input.Up) Selected = (PauseItem)(((int)Selected + n - 1) % n);
        if (input.Down) Selected = (PauseItem)(((int)Selected + 1) % n);
        if (input.Left || input.Right)
        {
            if (IsSlider(Selected)) SetSlider(Selected, SliderValue(Selected) + (input.Right ? VolumeStep : -VolumeStep));
            else if (!IsButton(Selected)) Activate(Selected);
        }
        return input.Activate ? Activate(Selected) : PauseOutcome.Stay;
    }

    private PauseOutcome Activate(PauseItem item)
    {
        switch (item)
        {
            case PauseItem.Resume: return PauseOutcome.Resume;
            case PauseItem.Restart: return PauseOutcome.Restart;
            case PauseItem.Quit: return PauseOutcome.Quit;
            case PauseItem.Sound: _issue(HostCommand.SetInt(MutedKey, Muted ? 0 : 1)); break;
            case PauseItem.CameraShake: _issue(HostCommand.SetInt(CameraShakeKey, CameraShake ? 0 : 1)); break;
            case PauseItem.Fullscreen: _issue(HostCommand.SetInt(FullscreenKey, Fullscreen ? 0 : 1)); break;
        }
        return PauseOutcome.Stay;
    }

    /// <summary>Slider value (0 … 1) at a reference-screen x on the track.</summary>
    public static float TrackValue(float x) => Math.Clamp((x - TrackLeft) / TrackWidth, 0f, 1f);

    private void SetSlider(PauseItem item, float value)
    {
        // Whole percents, so the saved value reads back as what the screen showed.
        float v = MathF.Round(Math.Clamp(value, 0f, 1f) * 100f) / 100f;
        if (v == SliderValue(item) && _settings.HasKey(KeyOf(item))) return;
        _issue(HostCommand.SetFloat(KeyOf(item), v));
    }

    private static string KeyOf(PauseItem item) => item == PauseItem.SoundVolume ? SoundVolumeKey : MusicVolumeKey;
}
