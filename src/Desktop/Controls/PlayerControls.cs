namespace VolleyRun.Desktop;

/// <summary>
/// Turns held keys and a gamepad stick into the steering value the runner reads (-1 … 1), and
/// sequences the two-frame tap that Enter, Space or a gamepad's A sends to the screen's main button.
/// A and D, and the arrow keys, steer; A alone is therefore not the glass shortcut, which needs Shift.
/// </summary>
public sealed class PlayerControls
{
    /// <summary>Stick travel ignored around the centre (worn sticks rest off centre).</summary>
    public const float StickDeadZone = 0.2f;

    private bool _tapRelease;
    private Vector2 _tapAt;

    /// <summary>Steering from held keys and the stick's x: keys give full steering, the stick scales past its dead zone.</summary>
    public static float Steer(bool left, bool right, float stickX)
    {
        float keys = (right ? 1f : 0f) - (left ? 1f : 0f);
        float stick = 0f;
        if (float.IsFinite(stickX))
        {
            float a = MathF.Abs(stickX);
            if (a > StickDeadZone) stick = MathF.Sign(stickX) * MathF.Min(1f, (a - StickDeadZone) / (1f - StickDeadZone));
        }
        return Math.Clamp(keys + stick, -1f, 1f);
    }

    /// <summary>
    /// Overrides this frame's pointer with a tap on the main button: a press at its centre on the frame
    /// <paramref name="activate"/> is seen, the release there on the next. Returns false (pointer left
    /// as it is) when no tap is under way and none starts.
    /// </summary>
    public bool MainButtonTap(bool activate, World world, ref bool down, ref bool held, ref bool up, ref Vector2 position)
    {
        if (_tapRelease)
        {
            _tapRelease = false;
            down = false; held = false; up = true; position = _tapAt;
            return true;
        }
        if (!activate || MainButton.Find(world) is not { } button) return false;
        _tapAt = Autoplay.ButtonCentre(button);
        _tapRelease = true;
        down = true; held = true; up = false; position = _tapAt;
        return true;
    }
}
