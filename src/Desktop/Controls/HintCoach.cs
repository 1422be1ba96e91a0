namespace VolleyRun.Desktop;

/// <summary>The things a new player is told about, once each, the first time they meet them.</summary>
public enum Hint { Steering, Gates, Capsules, Merging, Cannon, GunColumn, FinishRows }

/// <summary>
/// First-time hints: it watches the running level (read only: the game never sees it) and, the first
/// time the player meets steering, a gate, a capsule, two guns of one level, the cannon filling, a
/// better gun or the finish rows, shows one line about it for a few seconds, one hint after another.
/// Hints already shown are kept with the progress ("HintsSeen", one bit each) through host commands,
/// so they never come back unless the pause screen's row clears them. Scripted runs and replays have
/// none (their pictures and runs stay as they were).
/// </summary>
public sealed class HintCoach
{
    public const string SeenKey = "HintsSeen";
    public static readonly Hint[] All = Enum.GetValues<Hint>();
    /// <summary>Game seconds a hint stays, and how far ahead (world units) a gate or capsule counts as met.</summary>
    public const float ShowSeconds = 4.5f, ShortSeconds = 2.8f, Ahead = 28f;

    private readonly ISettingsStore _settings;
    private readonly Action<HostCommand> _issue;
    private readonly Hint[] _queue = new Hint[16];
    private int _queued;
    private float _shownFor;

    /// <summary>The hint on screen now, if any, and how long it has shown (it fades out over its last moments).</summary>
    public Hint? Showing { get; private set; }
    public float ShownFor => _shownFor;
    /// <summary>How long the hint on screen shows in all: shorter while another waits.</summary>
    public float ShowsFor => _queued > 0 ? ShortSeconds : ShowSeconds;

    public HintCoach(ISettingsStore settings, Action<HostCommand> issue) { _settings = settings; _issue = issue; }

    /// <summary>Whether a hint was shown before (saved).</summary>
    public bool Seen(Hint h) => (_settings.GetInt(SeenKey) & (1 << (int)h)) != 0;

    /// <summary>The line a hint shows.</summary>
    public static string Text(Hint h) => h switch
    {
        Hint.Steering => "Drag, or hold A / D or the arrows, to steer the squad",
        Hint.Gates => "Shoot gates to raise their number: pass the blue ones, miss the red ones",
        Hint.Capsules => "Shoot capsules open: their cells fill the NEXT GUN bar",
        Hint.Merging => "Two guns of one level merge into a stronger one",
        Hint.Cannon => "Shots that land on the road charge the CANNON (bottom right)",
        Hint.GunColumn => "The GUN column shows your best gun so far",
        _ => "Past the finish: the row where your last gun falls is your score",
    };

    /// <summary>One frame of play: notices what the player meets and moves the hint on screen along.</summary>
    public void Update(World world, float dt)
    {
        // A scene load follows: what was kept of this scene must not keep it alive through the load.
        if (world.SceneLoadPending) ForgetScene();
        var gm = GameManager.In(world);
        if (gm == null) return;
        if (Showing == null && _queued == 0 && AllSeen()) return;
        if (gm.started)
        {
            Notice(Hint.Steering);
            if (Wants(Hint.Gates) || Wants(Hint.Capsules)) LookAhead(world);
            if (PlayerMain.In(world) is { } squad)
            {
                var guns = squad.weaponsInside;
                int best = 0;
                for (int i = 0; i < guns.Count; i++)
                {
                    int level = guns[i].weaponNumber;
                    best = Math.Max(best, level);
                    for (int j = i + 1; j < guns.Count; j++) if (guns[j].weaponNumber == level) Notice(Hint.Merging);
                }
                if (best > 0) Notice(Hint.GunColumn);
            }
            if (BallManager.In(world) is { } cannon && cannon.currentXp > 0f) Notice(Hint.Cannon);
        }
        // The finish rows count once the squad is past the line, also after the level's play has ended.
        if (Vask.FinishManager.In(world) is { rowReached: >= 0 }) Notice(Hint.FinishRows);
        if (Showing != null)
        {
            _shownFor += dt;
            // With another hint waiting, this one gives way sooner.
            if (_shownFor < (_queued > 0 ? ShortSeconds : ShowSeconds)) return;
            Showing = null;
        }
        if (_queued > 0)
        {
            var next = _queue[0];
            Array.Copy(_queue, 1, _queue, 0, --_queued);
            Showing = next;
            _shownFor = 0f;
            _issue(HostCommand.SetInt(SeenKey, _settings.GetInt(SeenKey) | (1 << (int)next)));
        }
    }

    private bool AllSeen() => (_settings.GetInt(SeenKey) & ((1 << All.Length) - 1)) == (1 << All.Length) - 1;

    private bool Wants(Hint h) => !Seen(h) && Showing != h && Array.IndexOf(_queue, h, 0, _queued) < 0;

    private void Notice(Hint h)
    {
        if (!Wants(h) || _queued == _queue.Length) return;
        _queue[_queued++] = h;
    }

    /// <summary>A gate or a capsule standing within <see cref="Ahead"/> units in front of the squad.</summary>
    // The level's gates and capsules (placed by its scene file), found once per scene, so a frame looks
    // at those few instead of walking every component.
    private readonly List<Component> _gatesAndCapsules = new(64);
    private GameManager? _keptFor;

    private void ForgetScene()
    {
        _gatesAndCapsules.Clear();
        _keptFor = null;
    }

    private void LookAhead(World world)
    {
        if (PlayerMovement.In(world) is not { } runner) return;
        var gm = GameManager.In(world);
        if (!ReferenceEquals(gm, _keptFor))
        {
            ForgetScene();
            _keptFor = gm;
            var all = world.ComponentsInOrder;
            for (int i = 0; i < all.Count; i++)
                if (all[i] is SingleDoorScript or Tavrin_Collectable) _gatesAndCapsules.Add(all[i]);
        }
        float z = runner.transform.position.Z;
        var comps = _gatesAndCapsules;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.isRemoved || !c.isActiveAndEnabled) continue;
            float ahead = c.transform.position.Z - z;
            if (ahead < 0f || ahead > Ahead) continue;
            Notice(c is SingleDoorScript ? Hint.Gates : Hint.Capsules);
        }
    }
}
