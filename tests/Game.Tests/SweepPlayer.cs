namespace Game.Tests;

/// <summary>
/// A test player for whole runs: taps "StartButton", "NextButton" and "RetryButton" once they have
/// shown for a moment, and otherwise holds the pointer and sweeps it left and right in seeded moves,
/// so the squad weaves across the track.
/// </summary>
public sealed class SweepPlayer : IInputSource
{
    private static readonly string[] Flow = { "StartButton", "NextButton", "RetryButton" };
    private readonly GameRandom _rng;
    private bool _held, _releaseNext;
    private Vector2 _pos = new(540f, 600f);
    private float _target = 540f;
    private double _nextTarget, _seenSince;
    private UIButton? _seen;

    public int Taps { get; private set; }
    public SweepPlayer(int seed) { _rng = new GameRandom(seed); }

    public void Poll(InputState state, World world)
    {
        double now = world.Time.timeAsDouble;
        bool down = false, up = false;
        if (_releaseNext) { _releaseNext = false; _held = false; up = true; }
        else
        {
            UIButton? button = null;
            foreach (var name in Flow) { button = world.UI.FindButton(name); if (button != null) break; }
            if (button != _seen) { _seen = button; _seenSince = now; }
            if (button?.element != null)
            {
                if (_held) { _held = false; up = true; }
                else if (now - _seenSince >= 0.6)
                {
                    _pos = button.element.ScreenCenter;
                    _held = true; down = true; _releaseNext = true; _seen = null;
                    Taps++;
                }
            }
            else
            {
                if (now >= _nextTarget) { _target = _rng.Range(120f, 960f); _nextTarget = now + _rng.Range(0.4f, 1.6f); }
                float dt = world.Time.deltaTime;
                _pos = new Vector2(_pos.X + Math.Clamp((_target - _pos.X) * MathF.Min(1f, dt * 4f), -2000f * dt, 2000f * dt), 600f);
                if (!_held) { _held = true; down = true; }
            }
        }
        state.Set(down, _held, up, _pos);
        state.ClearKeys();
        // A load follows in this frame: the button seen is the old scene's (the next look compares with a new one anyway).
        if (world.SceneLoadPending) _seen = null;
    }
}
