using Raylib_cs;

namespace VolleyRun.Desktop;

/// <summary>What a player may put on a key of their own choosing.</summary>
public enum KeyAction { SteerLeft, SteerRight, Confirm, Pause }

/// <summary>
/// The keys the player chose for steering, confirming and pausing, kept with the progress (Raylib key
/// codes; absent: A, D, Enter, P). Some keys keep their meaning whatever the choice — the arrows
/// steer and choose rows, Space confirms, Escape pauses and goes back, F11 and M, the pause screen's
/// W and S, the development keys — so they cannot be chosen, and no key does two actions: such a
/// choice is refused with a message that says why.
/// </summary>
public static class KeyBindings
{
    public static readonly KeyAction[] Actions = Enum.GetValues<KeyAction>();
    private static readonly string[] Keys = { "KeySteerLeft", "KeySteerRight", "KeyConfirm", "KeyPause" };
    private static readonly KeyboardKey[] Defaults = { KeyboardKey.A, KeyboardKey.D, KeyboardKey.Enter, KeyboardKey.P };

    /// <summary>The settings key of an action's binding.</summary>
    public static string KeyOf(KeyAction a) => Keys[(int)a];

    public static KeyboardKey Default(KeyAction a) => Defaults[(int)a];

    /// <summary>The key chosen for an action (the default when none or an unusable one is saved).</summary>
    public static KeyboardKey Get(ISettingsStore s, KeyAction a)
    {
        var name = KeyOf(a);
        if (!s.HasKey(name)) return Default(a);
        int code = s.GetInt(name);
        return code > 0 && code < Window.KeyTaps.MaxKey && !IsFixed((KeyboardKey)code) ? (KeyboardKey)code : Default(a);
    }

    /// <summary>Whether a key keeps its own meaning (read every frame: no message is made).</summary>
    public static bool IsFixed(KeyboardKey k) => k is KeyboardKey.Left or KeyboardKey.Right or KeyboardKey.Up or KeyboardKey.Down
        or KeyboardKey.W or KeyboardKey.S or KeyboardKey.Space or KeyboardKey.Escape or KeyboardKey.F11 or KeyboardKey.M
        or KeyboardKey.N or KeyboardKey.R or KeyboardKey.F or KeyboardKey.B or KeyboardKey.G
        or KeyboardKey.LeftShift or KeyboardKey.RightShift or KeyboardKey.LeftControl or KeyboardKey.RightControl
        or KeyboardKey.LeftAlt or KeyboardKey.RightAlt or KeyboardKey.LeftSuper or KeyboardKey.RightSuper or KeyboardKey.Null;

    /// <summary>Why a key keeps its own meaning, or null when it may be chosen.</summary>
    public static string? Fixed(KeyboardKey k) => k switch
    {
        KeyboardKey.Left or KeyboardKey.Right or KeyboardKey.Up or KeyboardKey.Down => $"{Name(k)} is kept for steering and the pause screen's rows",
        KeyboardKey.W or KeyboardKey.S => $"{Name(k)} is kept for the pause screen's rows",
        KeyboardKey.Space => "Space always confirms",
        KeyboardKey.Escape => "Escape always pauses and goes back",
        KeyboardKey.F11 => "F11 is kept for fullscreen",
        KeyboardKey.M => "M is kept for muting",
        KeyboardKey.N or KeyboardKey.R or KeyboardKey.F or KeyboardKey.B or KeyboardKey.G => $"{Name(k)} is kept for the development shortcuts",
        KeyboardKey.LeftShift or KeyboardKey.RightShift or KeyboardKey.LeftControl or KeyboardKey.RightControl
            or KeyboardKey.LeftAlt or KeyboardKey.RightAlt or KeyboardKey.LeftSuper or KeyboardKey.RightSuper => $"{Name(k)} cannot be used alone",
        KeyboardKey.Null => "no key was pressed",
        _ => null,
    };

    /// <summary>Why <paramref name="k"/> cannot do <paramref name="a"/>, or null when it can.</summary>
    public static string? Refusal(ISettingsStore s, KeyAction a, KeyboardKey k)
    {
        if (Fixed(k) is { } why) return why;
        foreach (var other in Actions)
            if (other != a && Get(s, other) == k) return $"{Name(k)} already {Doing(other)}";
        return null;
    }

    /// <summary>What an action is called on the pause screen.</summary>
    public static string Title(KeyAction a) => a switch
    {
        KeyAction.SteerLeft => "Steer left",
        KeyAction.SteerRight => "Steer right",
        KeyAction.Confirm => "Confirm",
        _ => "Pause",
    };

    private static string Doing(KeyAction a) => a switch
    {
        KeyAction.SteerLeft => "steers left",
        KeyAction.SteerRight => "steers right",
        KeyAction.Confirm => "confirms",
        _ => "pauses",
    };

    /// <summary>A key's name as a player reads it.</summary>
    public static string Name(KeyboardKey k) => k switch
    {
        KeyboardKey.Enter => "Enter",
        KeyboardKey.KpEnter => "Keypad Enter",
        _ => k.ToString(),
    };
}
