namespace VolleyRun.Engine;

/// <summary>Keys the game and the program read.</summary>
public enum Key
{
    None, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Space, Escape, Enter, Left, Right, Up, Down, F11,
}

/// <summary>One frame's input, as the frame saw it at its start.</summary>
public sealed class InputState
{
    private readonly bool[] _keysDown = new bool[Enum.GetValues<Key>().Length];

    /// <summary>The primary pointer went down this frame (and not on a button).</summary>
    public bool pointerDown { get; private set; }
    /// <summary>The primary pointer is held (a press that started on a button does not count).</summary>
    public bool pointerHeld { get; private set; }
    /// <summary>The primary pointer went up this frame.</summary>
    public bool pointerUp { get; private set; }
    /// <summary>Pointer position on the 1080 × 1920 reference screen, origin bottom-left.</summary>
    public Vector2 pointerPosition { get; private set; }
    /// <summary>Raw pointer-down, before the interface took it.</summary>
    public bool rawPointerDown { get; private set; }
    public bool rawPointerUp { get; private set; }
    /// <summary>Raw pointer-held, as the source gave it (a press taken by the interface still counts).</summary>
    public bool rawPointerHeld { get; private set; }

    /// <summary>
    /// Held steering from keys or a stick, -1 (full left) … 1 (full right); 0 when none is held. The
    /// runner turns it into the same sideways motion as a drag of <see cref="SteerDragSpeed"/>.
    /// </summary>
    public float steer { get; private set; }

    /// <summary>Viewport widths per second of drag that full key or stick steering stands for.</summary>
    public const float SteerDragSpeed = 1.5f;

    private bool _pressOnUi;

    public void SetSteer(float value) => steer = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;

    public bool GetKeyDown(Key k) => _keysDown[(int)k];

    /// <summary>Fills this state from a source's raw values (called by the world at the start of a frame); steering is set apart, after it.</summary>
    public void Set(bool down, bool held, bool up, Vector2 position)
    {
        rawPointerDown = down; rawPointerUp = up; rawPointerHeld = held;
        steer = 0f;
        pointerDown = down; pointerHeld = held; pointerUp = up; pointerPosition = position;
        if (!held && !down) _pressOnUi = false;
        if (_pressOnUi) { pointerDown = false; pointerHeld = false; }
    }

    public void ClearKeys() => Array.Clear(_keysDown);
    public void SetKeyDown(Key k) => _keysDown[(int)k] = true;

    /// <summary>The interface took this press: steering does not see it until the pointer is released.</summary>
    internal void ConsumePressForUi()
    {
        _pressOnUi = true;
        pointerDown = false; pointerHeld = false;
    }

    /// <summary>Forgets held input (focus lost).</summary>
    public void Clear()
    {
        pointerDown = pointerHeld = pointerUp = rawPointerDown = rawPointerUp = rawPointerHeld = false;
        _pressOnUi = false;
        steer = 0f;
        ClearKeys();
    }
}

/// <summary>Where a frame's input comes from: the window, the autoplay player, or a test.</summary>
public interface IInputSource
{
    /// <summary>Writes this frame's pointer and keys into <paramref name="state"/>.</summary>
    void Poll(InputState state, World world);
}

/// <summary>An input source driven by code (tests, autoplay).</summary>
public sealed class ManualInput : IInputSource
{
    public bool held;
    public Vector2 position;
    /// <summary>Held key or stick steering, -1 … 1.</summary>
    public float steer;
    private bool _down, _up;
    private readonly List<Key> _keys = new();

    public void Press(Vector2 at) { position = at; _down = true; held = true; }
    public void Move(Vector2 to) { position = to; }
    public void Release() { _up = true; held = false; }
    /// <summary>A press and its release on the next frame.</summary>
    public void Tap(Vector2 at) { Press(at); _releaseNext = true; }
    public void KeyDown(Key k) => _keys.Add(k);
    private bool _releaseNext;

    public void Poll(InputState state, World world)
    {
        state.Set(_down, held, _up, position);
        state.SetSteer(steer);
        state.ClearKeys();
        foreach (var k in _keys) state.SetKeyDown(k);
        _keys.Clear();
        _down = false; _up = false;
        if (_releaseNext) { _releaseNext = false; held = false; _up = true; }
    }
}
