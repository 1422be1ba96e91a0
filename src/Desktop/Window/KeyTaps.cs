using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace VolleyRun.Desktop.Window;

/// <summary>Where a frame's key presses come from: Raylib's queue in the window, a script in tests.</summary>
public interface IKeyQueue
{
    /// <summary>The next key pressed since the last frame, oldest first; 0 when none is left.</summary>
    int NextPressed();
    /// <summary>Whether the key is held now.</summary>
    bool IsDown(KeyboardKey key);
}

/// <summary>Raylib's own queue of pressed keys and its held state.</summary>
public sealed class RaylibKeys : IKeyQueue
{
    public static readonly RaylibKeys Instance = new();
    public int NextPressed() => Rl.GetKeyPressed();
    public bool IsDown(KeyboardKey key) => Rl.IsKeyDown(key);
}

/// <summary>
/// The keys pressed since the last frame, read once per frame. Raylib's "pressed" test compares the
/// held state between two frames, so a key pressed and released between the same two frames (a
/// quick tap on a slow frame, a scripted key) leaves no trace there; its queue of pressed keys keeps
/// every press. Every key the window acts on goes through here, on the play screens and on the pause
/// screen alike. Reading allocates nothing.
/// </summary>
public sealed class KeyTaps
{
    /// <summary>Raylib's key codes are below this.</summary>
    public const int MaxKey = 512;
    private readonly bool[] _pressed = new bool[MaxKey];
    private readonly int[] _list = new int[64];
    private int _count;

    /// <summary>Forgets the last frame's presses and takes this frame's from the queue.</summary>
    public void Read(IKeyQueue queue)
    {
        for (int i = 0; i < _count; i++) _pressed[_list[i]] = false;
        _count = 0;
        // The queue holds at most a few dozen presses a frame; the bound only guards against a source that never empties.
        for (int guard = 0; guard < 256; guard++)
        {
            int k = queue.NextPressed();
            if (k <= 0) break;
            if (k >= MaxKey || _pressed[k]) continue;
            if (_count == _list.Length) break;
            _pressed[k] = true;
            _list[_count++] = k;
        }
    }

    /// <summary>Whether the key was pressed since the last frame (held or already released).</summary>
    public bool Pressed(KeyboardKey key) => (int)key > 0 && (int)key < MaxKey && _pressed[(int)key];

    /// <summary>Forgets this frame's presses (they have been handled elsewhere).</summary>
    public void Clear()
    {
        for (int i = 0; i < _count; i++) _pressed[_list[i]] = false;
        _count = 0;
    }
}
