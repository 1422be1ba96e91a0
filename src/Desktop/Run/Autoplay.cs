namespace VolleyRun.Desktop;

/// <summary>How the built-in player steers (every style taps the screens' main buttons).</summary>
public enum AutoplayStyle
{
    /// <summary>Reads the course ahead and steers for the best lane; buys in the shop.</summary>
    Expert,
    /// <summary>Never steers and buys nothing.</summary>
    Idle,
    /// <summary>Holds left for the whole level.</summary>
    Left,
    /// <summary>Holds right for the whole level.</summary>
    Right,
    /// <summary>A casual player: drags in random sweeps across the track.</summary>
    Random,
}

/// <summary>
/// A built-in player that reads the scene as a player would see it: it taps the start, next and retry
/// buttons when they show and otherwise steers in its <see cref="AutoplayStyle"/>. The expert also buys
/// the upgrades the shop offers on the start screen before starting. It uses game time and its own
/// seeded random numbers only, so a run is the same every time for the same seed, style and frame times.
/// </summary>
public sealed class Autoplay : IInputSource
{
    /// <summary>A button must show this long before it is tapped (its screen has settled).</summary>
    public const float SettleSeconds = 0.6f;
    /// <summary>Time between two taps on shop entries.</summary>
    public const float UpgradeGap = 0.35f;
    /// <summary>Upgrades bought on one visit of the start screen at most.</summary>
    public const int UpgradesPerVisit = 3;

    public AutoplayStyle Style { get; }

    private readonly Random _rng;
    private readonly CoursePlanner _planner = new();
    private readonly ButtonFinder _buttons = new();
    private bool _held, _down, _up;
    private Vector2 _pos;
    private bool _tapRelease;
    private double _lastTap = -10;
    private UIButton? _seen;
    private double _seenSince;
    private int _upgradesThisVisit;
    private float _lastSceneTime = float.MaxValue;

    // Random sweeps: the pointer glides toward a target x that changes every so often.
    private float _targetX, _steerX;
    private double _nextTarget;
    private const float SteerY = 600f;

    public int Taps { get; private set; }

    public Autoplay(int seed, AutoplayStyle style = AutoplayStyle.Expert)
    {
        Style = style;
        _rng = new Random(seed);
        _steerX = _targetX = Camera.ReferenceWidth / 2;
    }

    /// <summary>The style named on the command line ("expert", "idle", "left", "right", "random"), or null.</summary>
    public static AutoplayStyle? ParseStyle(string text) => text.Trim().ToLowerInvariant() switch
    {
        "expert" => AutoplayStyle.Expert,
        "idle" => AutoplayStyle.Idle,
        "left" => AutoplayStyle.Left,
        "right" => AutoplayStyle.Right,
        "random" => AutoplayStyle.Random,
        _ => null,
    };

    /// <summary>Walks of the course that were taken before the step, outside its timing (tests).</summary>
    public int LooksTakenAhead => _planner.LooksTakenAhead;

    /// <summary>
    /// Called by the loop before the step of a frame <paramref name="dt"/> long, outside its timing: the
    /// expert reads the course then when that frame's steering needs a new look (see
    /// <see cref="CoursePlanner.LookAhead"/>). Play is the same with or without it.
    /// </summary>
    public void LookAhead(World world, float dt)
    {
        if (Style == AutoplayStyle.Expert) _planner.LookAhead(world, dt);
    }

    public void Poll(InputState state, World world)
    {
        double now = world.Time.timeAsDouble;
        float dt = world.Time.deltaTime;
        _down = false; _up = false;
        // A new scene (also the same one loaded again) starts its time since load from zero.
        if (world.Time.timeSinceSceneLoad < _lastSceneTime) NewScene();
        _lastSceneTime = world.Time.timeSinceSceneLoad;
        float steer = 0f;

        if (_tapRelease)
        {
            // Second frame of a tap: let go over the button.
            _tapRelease = false; _held = false; _up = true;
        }
        else
        {
            var flow = _buttons.Main(world, now);
            var upgrade = Style == AutoplayStyle.Expert && flow != null && flow.sceneObject.name == "StartButton" && _upgradesThisVisit < UpgradesPerVisit
                ? _buttons.Upgrade(world, now) : null;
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
            else steer = Steer(world, now, dt);
        }
        state.Set(_down, _held, _up, _pos);
        state.SetSteer(steer);
        state.ClearKeys();
        // A scene load follows in this frame: the button seen belongs to the old scene, and holding it
        // would keep that whole scene alive through the load (the next look compares with a new one anyway).
        if (world.SceneLoadPending) { _seen = null; _buttons.Forget(); _planner.Forget(); }
        _planner.DropLookAhead();
    }

    private void NewScene()
    {
        _upgradesThisVisit = 0;
        _seen = null;
        _buttons.Forget();
        _planner.Forget();
    }

    /// <summary>This frame's steering: held key steering (−1 … 1), or a drag of the pointer for random sweeps.</summary>
    private float Steer(World world, double now, float dt)
    {
        switch (Style)
        {
            case AutoplayStyle.Idle: return 0f;
            case AutoplayStyle.Left: return -1f;
            case AutoplayStyle.Right: return 1f;
            case AutoplayStyle.Expert: return _planner.Steer(world, now);
        }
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
        return 0f;
    }

    /// <summary>Centre of a button on the reference screen (its element's rectangle, as the interface hit-tests it).</summary>
    public static Vector2 ButtonCentre(UIButton b)
    {
        var el = b.element;
        if (el == null) { var p = b.transform.position; return new Vector2(p.X, p.Y); }
        var (min, max) = b.world.UI.ScreenRect(el);
        return (min + max) * 0.5f;
    }
}
