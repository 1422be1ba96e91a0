using System.Globalization;

namespace VolleyRun.Desktop;

/// <summary>The rows of the pause screen's two pages, each page top to bottom.</summary>
public enum PauseItem
{
    Resume, Restart, Quit, Sound, SoundVolume, MusicVolume, CameraShake, Fullscreen, Challenge, More,
    TextSize, ReducedMotion, ShowHints, BindSteerLeft, BindSteerRight, BindConfirm, BindPause, ResetKeys, Back,
}

/// <summary>What the pause screen asks the program to do after a frame.</summary>
public enum PauseOutcome { Stay, Resume, Restart, Quit }

/// <summary>One frame of input as the pause screen reads it (pointer on the reference screen).</summary>
public struct PauseInput
{
    public bool Up, Down, Left, Right, Activate, Back;
    public bool PointerPressed, PointerHeld;
    public Vector2 Pointer;
    /// <summary>The first key pressed this frame (a Raylib key code; 0: none), for choosing a key.</summary>
    public int Key;
}

/// <summary>
/// The pause screen's behaviour, apart from its drawing: three buttons (resume, restart the level,
/// quit) and the settings kept with the progress (sound on or muted, sound volume, music volume,
/// camera shake, fullscreen, challenge mode), and a second page for text size, reduced motion, first-time hints and the keys of steering, confirming and pausing
/// (<see cref="KeyBindings"/>: a row waits for the next key; a key that cannot be used is refused
/// with the reason; a row puts the defaults back). The mouse clicks buttons and toggles and drags
/// sliders; Up and Down choose a row, Left and Right move a slider or flip a toggle, the confirm key
/// (Enter; also Space, or a gamepad's A) activates it, and the pause key (P; also Escape or Start)
/// resumes, or goes back from the keys page. Settings are written through host commands, so a
/// recording of the session carries them.
/// </summary>
public sealed class PauseScreen
{
    public const string SoundVolumeKey = AudioPrefs.SoundVolumeKey, MusicVolumeKey = AudioPrefs.MusicVolumeKey;
    public const string CameraShakeKey = NudgeHaptics.CameraShakeKey;
    public const string FullscreenKey = Window.WindowHost.FullscreenKey;
    public const string MutedKey = AudioPrefs.MutedKey;
    /// <summary>One Left or Right press moves a slider by this much.</summary>
    public const float VolumeStep = 0.1f;

    /// <summary>The main page's rows.</summary>
    public static readonly PauseItem[] Items =
    {
        PauseItem.Resume, PauseItem.Restart, PauseItem.Quit, PauseItem.Sound, PauseItem.SoundVolume,
        PauseItem.MusicVolume, PauseItem.CameraShake, PauseItem.Fullscreen, PauseItem.Challenge, PauseItem.More,
    };
    /// <summary>The second page's rows: text size, reduced motion and the keys.</summary>
    public static readonly PauseItem[] MoreItems =
    {
        PauseItem.TextSize, PauseItem.ReducedMotion, PauseItem.ShowHints, PauseItem.BindSteerLeft, PauseItem.BindSteerRight, PauseItem.BindConfirm,
        PauseItem.BindPause, PauseItem.ResetKeys, PauseItem.Back,
    };
    /// <summary>The text sizes a player can choose, in percent.</summary>
    public static readonly int[] TextSizes = { 100, 125, 150 };
    public const string TextSizeKey = "TextSize";

    // Rows on the 1080 × 1920 reference screen (origin bottom-left).
    public static readonly Vector2 ButtonSize = new(640f, 124f), RowSize = new(800f, 100f);
    public const float TrackLeft = 560f, TrackWidth = 340f;

    private readonly ISettingsStore _settings;
    private readonly Action<HostCommand> _issue;
    private PauseItem? _dragging;
    private KeyAction? _choosing;

    public PauseItem Selected { get; private set; }
    /// <summary>Whether the second page (text size, reduced motion, keys) shows.</summary>
    public bool OnMorePage { get; private set; }
    /// <summary>The rows of the page that shows.</summary>
    public PauseItem[] Rows => OnMorePage ? MoreItems : Items;
    /// <summary>A line for the player (waiting for a key, a key refused, keys reset); null: the usual hint.</summary>
    public string? Message { get; private set; }
    /// <summary>How to use the main page, with the keys the player chose.</summary>
    public string Hint =>
        $"arrows choose, {KeyBindings.Name(KeyBindings.Get(_settings, KeyAction.Confirm))} sets, {KeyBindings.Name(KeyBindings.Get(_settings, KeyAction.Pause))} or Esc resumes";

    /// <summary>The action waiting for its new key, if any.</summary>
    public KeyAction? Choosing => _choosing;

    public PauseScreen(ISettingsStore settings, Action<HostCommand> issue)
    {
        _settings = settings; _issue = issue;
    }

    public float SoundVolume => AudioPrefs.Read(_settings).SoundVolume;
    public float MusicVolume => AudioPrefs.Read(_settings).MusicVolume;
    public bool CameraShake => NudgeHaptics.ShakeOn(_settings);
    public bool ReducedMotion => NudgeHaptics.ReducedMotion(_settings);
    /// <summary>The player's text size in percent (100, 125 or 150; anything else reads as 100).</summary>
    public int TextSize => TextSizeOf(_settings);
    public static int TextSizeOf(ISettingsStore s)
    {
        int v = s.GetInt(TextSizeKey);
        return Array.IndexOf(TextSizes, v) >= 0 ? v : 100;
    }
    public bool Fullscreen => _settings.GetInt(FullscreenKey) == 1;
    /// <summary>The saved mute choice (the M key flips it too).</summary>
    public bool Muted => _settings.GetInt(MutedKey) != 0;
    /// <summary>The saved challenge-mode choice (lost guns count, losing the last fails the level).</summary>
    public bool Challenge => _settings.GetInt(ChallengeMode.Key) != 0;

    /// <summary>Centre of a row on the reference screen.</summary>
    public static Vector2 CentreOf(PauseItem item) => new(540f, item switch
    {
        PauseItem.Resume => 1380f,
        PauseItem.Restart => 1242f,
        PauseItem.Quit => 1104f,
        PauseItem.Sound => 975f,
        PauseItem.SoundVolume => 870f,
        PauseItem.MusicVolume => 765f,
        PauseItem.CameraShake => 660f,
        PauseItem.Fullscreen => 555f,
        PauseItem.Challenge => 450f,
        PauseItem.More => 345f,
        PauseItem.TextSize => 1380f,
        PauseItem.ReducedMotion => 1272f,
        PauseItem.ShowHints => 1164f,
        PauseItem.BindSteerLeft => 1056f,
        PauseItem.BindSteerRight => 948f,
        PauseItem.BindConfirm => 840f,
        PauseItem.BindPause => 732f,
        PauseItem.ResetKeys => 624f,
        _ => 490f,
    });

    private static KeyAction? ActionOf(PauseItem item) => item switch
    {
        PauseItem.BindSteerLeft => KeyAction.SteerLeft,
        PauseItem.BindSteerRight => KeyAction.SteerRight,
        PauseItem.BindConfirm => KeyAction.Confirm,
        PauseItem.BindPause => KeyAction.Pause,
        _ => null,
    };

    public static bool IsButton(PauseItem item) => item <= PauseItem.Quit || item == PauseItem.Back;
    public static bool IsSlider(PauseItem item) => item is PauseItem.SoundVolume or PauseItem.MusicVolume;

    public static Vector2 SizeOf(PauseItem item) => IsButton(item) ? ButtonSize : RowSize;

    /// <summary>The main page's row under a reference-screen point, if any.</summary>
    public static PauseItem? ItemAt(Vector2 p) => RowAt(Items, p);

    /// <summary>The row of a page under a reference-screen point, if any.</summary>
    public static PauseItem? RowAt(PauseItem[] rows, Vector2 p)
    {
        foreach (var item in rows)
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
        PauseItem.ReducedMotion => "Reduced motion: " + (ReducedMotion ? "on" : "off"),
        PauseItem.Fullscreen => "Fullscreen: " + (Fullscreen ? "on" : "off"),
        PauseItem.Challenge => "Challenge mode: " + (Challenge ? "on" : "off"),
        PauseItem.More => "Text size, motion, keys...",
        PauseItem.TextSize => "Text size: " + TextSize.ToString(CultureInfo.InvariantCulture) + "%",
        PauseItem.ResetKeys => "Reset keys",
        PauseItem.ShowHints => "Show first-time hints again",
        PauseItem.Back => "BACK",
        _ => KeyBindings.Title(ActionOf(item)!.Value) + ": " +
             (_choosing == ActionOf(item) ? "press a key" : KeyBindings.Name(KeyBindings.Get(_settings, ActionOf(item)!.Value))),
    };

    /// <summary>A slider's value as a percentage text.</summary>
    public string Percent(PauseItem item) =>
        ((int)MathF.Round(SliderValue(item) * 100f)).ToString(CultureInfo.InvariantCulture) + "%";

    public float SliderValue(PauseItem item) => item == PauseItem.SoundVolume ? SoundVolume : MusicVolume;

    /// <summary>Called when the screen opens: the first row is chosen and no drag is held.</summary>
    public void Opened() { Selected = PauseItem.Resume; _dragging = null; _choosing = null; OnMorePage = false; Message = null; }

    public PauseOutcome Update(in PauseInput input)
    {
        if (_choosing is { } action)
        {
            if (input.Key != 0) Choose(action, (Raylib_cs.KeyboardKey)input.Key);
            return PauseOutcome.Stay;
        }
        if (input.Back)
        {
            if (!OnMorePage) return PauseOutcome.Resume;
            ShowPage(more: false);
            return PauseOutcome.Stay;
        }
        if (!input.PointerHeld) _dragging = null;
        if (_dragging is { } dragged) { SetSlider(dragged, TrackValue(input.Pointer.X)); return PauseOutcome.Stay; }
        if (input.PointerPressed && RowAt(Rows, input.Pointer) is { } hit)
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

        var rows = Rows;
        int n = rows.Length, at = Math.Max(0, Array.IndexOf(rows, Selected));
        if (input.Up) Selected = rows[(at + n - 1) % n];
        if (input.Down) Selected = rows[(Array.IndexOf(rows, Selected) + 1) % n];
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
            case PauseItem.ReducedMotion: _issue(HostCommand.SetInt(NudgeHaptics.ReducedMotionKey, ReducedMotion ? 0 : 1)); break;
            case PauseItem.Fullscreen: _issue(HostCommand.SetInt(FullscreenKey, Fullscreen ? 0 : 1)); break;
            case PauseItem.Challenge: _issue(HostCommand.SetInt(ChallengeMode.Key, Challenge ? 0 : 1)); break;
            case PauseItem.More: ShowPage(more: true); break;
            case PauseItem.Back: ShowPage(more: false); break;
            case PauseItem.ShowHints:
                _issue(HostCommand.SetInt(HintCoach.SeenKey, 0));
                Message = "the hints show again as you meet each thing";
                break;
            case PauseItem.TextSize:
                int next = TextSizes[(Array.IndexOf(TextSizes, TextSize) + 1) % TextSizes.Length];
                _issue(HostCommand.SetInt(TextSizeKey, next));
                break;
            case PauseItem.ResetKeys:
                foreach (var a in KeyBindings.Actions)
                    if (KeyBindings.Get(_settings, a) != KeyBindings.Default(a) || _settings.HasKey(KeyBindings.KeyOf(a)))
                        _issue(HostCommand.SetInt(KeyBindings.KeyOf(a), (int)KeyBindings.Default(a)));
                Message = "keys reset: A and D steer, Enter confirms, P pauses";
                break;
            default:
                if (ActionOf(item) is { } action)
                {
                    _choosing = action;
                    Message = $"press a key for {KeyBindings.Title(action)} (Escape keeps {KeyBindings.Name(KeyBindings.Get(_settings, action))})";
                }
                break;
        }
        return PauseOutcome.Stay;
    }

    private void ShowPage(bool more)
    {
        OnMorePage = more;
        Selected = more ? PauseItem.TextSize : PauseItem.More;
        Message = null;
    }

    /// <summary>The key pressed while an action waits for one: taken, or refused with the reason; Escape keeps the old one.</summary>
    private void Choose(KeyAction action, Raylib_cs.KeyboardKey key)
    {
        if (key == Raylib_cs.KeyboardKey.Escape)
        {
            _choosing = null;
            Message = $"{KeyBindings.Title(action)} stays {KeyBindings.Name(KeyBindings.Get(_settings, action))}";
            return;
        }
        if (KeyBindings.Refusal(_settings, action, key) is { } why)
        {
            Message = why + ": press another key (Escape keeps the old one)";
            return;
        }
        _choosing = null;
        _issue(HostCommand.SetInt(KeyBindings.KeyOf(action), (int)key));
        Message = $"{KeyBindings.Title(action)}: {KeyBindings.Name(key)}";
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
