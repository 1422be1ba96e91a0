namespace VolleyRun.Desktop;

/// <summary>
/// A built-in player that reads the scene as a player would see it: it taps the start, next and retry
/// buttons when they show, buys the upgrades the shop offers on the start screen before starting, and
/// otherwise holds the pointer down and drags it left and right in smooth seeded sweeps, so the squad
/// weaves across the track. It uses game time and its own seeded random numbers only, so a run is the
/// same every time for the same seed and frame times.
/// </summary>
public sealed class Autoplay : IInputSource
{
    /// <summary>A button must show this long before it is tapped (its screen has settled).</summary>
    public const float SettleSeconds = 0.6f;
    /// <summary>Time between two taps on shop entries.</summary>
    public const float UpgradeGap = 0.35f;
    /// <summary>Upgrades bought on one visit of the start screen at most.</summary>
    public const int UpgradesPerVisit = 3;

    private readonly Random _rng;
    private bool _held, _down, _up;
    private Vector2 _pos;
    private bool _tapRelease;
    private double _lastTap = -10;
    private UIButton? _seen;
    private double _seenSince;
    private int _upgradesThisVisit;
    private int _lastScene = -1;

    // Steering: the pointer glides toward a target x that changes every so often.
    private float _targetX, _steerX;
    private double _nextTarget;
    private const float SteerY = 600f;

    public int Taps { get; private set; }

    public Autoplay(int seed) { _rng = new Random(seed); _steerX = _targetX = Camera.ReferenceWidth / 2; }

    public void Poll(InputState state, World world)
    {
        double now = world.Time.timeAsDouble;
        float dt = world.Time.deltaTime;
        _down = false; _up = false;
        if (world.ActiveSceneIndex != _lastScene) { _lastScene = world.ActiveSceneIndex; _upgradesThisVisit = 0; _seen = null; }

        if (_tapRelease)
        {
            // Second frame of a tap: let go over the button.
            _tapRelease = false; _held = false; _up = true;
        }
        else
        {
            var flow = FindFlowButton(world);
            var upgrade = flow != null && flow.sceneObject.name == "StartButton" && _upgradesThisVisit < UpgradesPerVisit ? FindUpgradeButton(world) : null;
            var want = upgrade ?? flow;
            if (want != _seen) { _seen = want; _seenSince = now; }
            if (want != null)
            {
                if (_held) { _held = false; _up = true; }
                else if (now - _seenSince >= SettleSeconds && now - _lastTap >= UpgradeGap)
                {
                    _pos = ButtonCentre(want);
                    _held = true; _down = true; _tapRelease = true;
                    _lastTap = now;
                    Taps++;
                    if (upgrade != null) _upgradesThisVisit++;
                    _seen = null;
                }
            }
            else Steer(now, dt);
        }
        state.Set(_down, _held, _up, _pos);
        state.ClearKeys();
        // A scene load follows in this frame: the button seen belongs to the old scene, and holding it
        // would keep that whole scene alive through the load (the next look compares with a new one anyway).
        if (world.SceneLoadPending) _seen = null;
    }

    private void Steer(double now, float dt)
    {
        if (now >= _nextTarget)
        {
            _targetX = 140f + (float)_rng.NextDouble() * (Camera.ReferenceWidth - 280f);
            _nextTarget = now + 0.5 + _rng.NextDouble() * 1.2;
        }
        // Smooth approach, at most a fast finger's speed.
        float step = (_targetX - _steerX) * Math.Min(1f, dt * 4f);
        float maxStep = 2200f * dt;
        _steerX += Math.Clamp(step, -maxStep, maxStep);
        if (!_held) { _held = true; _down = true; }
        _pos = new Vector2(_steerX, SteerY);
    }

    private static UIButton? FindFlowButton(World world) => MainButton.Find(world);

    private static UIButton? FindUpgradeButton(World world)
    {
        var comps = world.ComponentsInOrder;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UIButton b && IsTappable(b) && b.sceneObject.name.StartsWith("Upgrade", StringComparison.Ordinal)) return b;
        return null;
    }

    private static bool IsTappable(UIButton b) => b.interactable && b.isActiveAndEnabled;

    /// <summary>Centre of a button on the reference screen (its element's rectangle, as the interface hit-tests it).</summary>
    public static Vector2 ButtonCentre(UIButton b)
    {
        var el = b.element;
        if (el == null) { var p = b.transform.position; return new Vector2(p.X, p.Y); }
        var (min, max) = b.world.UI.ScreenRect(el);
        return (min + max) * 0.5f;
    }
}
