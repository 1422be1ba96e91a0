using Game.Collectables;
using Vask;

namespace VolleyRun.Desktop;

/// <summary>
/// The expert player's eyes: it reads the course ahead of the squad (gates and their values, locks,
/// capsules and stations to shoot, money and loose guns to run through, barriers, enemies and barrels to
/// keep clear of) and picks the lane with the best score, then steers to it as a held key would. Each
/// object of the course is kept with its kind, found by a walk over the scene once a game second.
/// <para>The walk is the player's looking, not the game's work: the loop lets the planner take it just
/// before the frame's timed step (<see cref="LookAhead"/>), from the same scene the step's input phase
/// would see, so the frame figures time the game alone. The step then takes that look as its own; without
/// one (or a stale one) it walks itself, with the same result.</para>
/// </summary>
public sealed class CoursePlanner
{
    /// <summary>How far ahead the planner looks, in units along the course.</summary>
    public const float Horizon = 24f;
    /// <summary>Game seconds between two choices of lane.</summary>
    public const double PlanGap = 0.1;
    /// <summary>Lanes weighed, evenly across the steering range.</summary>
    public const int Lanes = 25;

    private enum Kind { Gate, Money, LooseGun, Barrier, SlowZone, Enemy, CourseBarrel, Capsule, Station, Bottle, Safe, GlassCase, Breakable, Target, FinishBarrel }

    /// <summary>One object of the course: its kind, and for gates their own and their partner's trigger (found once, at the scan).</summary>
    private struct Item { public Kind kind; public Component c; public Collider? own, partner; }

    /// <summary>Distance from the first barrel row at which the expert settles on one column.</summary>
    public const float RowsLineUp = 16f;

    private List<Item> _items = new(1024);
    /// <summary>The barrels of the first finish row, looked at every frame until the squad settles on a column.</summary>
    private List<FinalObject> _firstRow = new(16);
    // A look taken before the step of frame _aheadFrame (see LookAhead), and the frame it is for.
    private List<Item> _aheadItems = new(1024);
    private List<FinalObject> _aheadRow = new(16);
    private int _aheadFrame = -1;
    private readonly float[] _score = new float[Lanes];
    /// <summary>The barrel column settled on at the rows, once chosen.</summary>
    private float? _column;
    /// <summary>Bullet power landing on what the squad faces, per unit of course run (for gates still to be shot up).</summary>
    private float _firePerUnit;
    private double _nextScan = double.MinValue, _nextPlan = double.MinValue;
    private float _target;
    private bool _hasTarget;

    /// <summary>Drops what was kept (a new scene is coming).</summary>
    public void Forget()
    {
        _items.Clear();
        _firstRow.Clear();
        DropLookAhead();
        _nextScan = _nextPlan = double.MinValue;
        _hasTarget = false;
        _column = null;
    }

    /// <summary>This frame's held steering toward the chosen lane, −1 … 1.</summary>
    public float Steer(World world, double now)
    {
        var runner = PlayerMovement.In(world);
        if (runner == null || !Running(world)) return 0f;
        if (now >= _nextScan) { Scan(world); _nextScan = now + 1.0; }
        var at = runner.transform.position;
        float min = runner.xClamp.X, max = MathF.Max(runner.xClamp.X, runner.xClamp.Y);
        if (_column is float col)
        {
            // At the barrel rows: one column all the way, so that the arcs keep landing on it.
            _target = col;
            _hasTarget = true;
        }
        else if (NearestRowColumn(at) is float c) { _column = c; _target = c; _hasTarget = true; }
        else if (now >= _nextPlan || !_hasTarget)
        {
            _nextPlan = now + PlanGap;
            _target = Plan(world, at, min, max);
            _hasTarget = true;
        }
        float dx = _target - at.X;
        if (MathF.Abs(dx) < 0.04f) return 0f;
        return Math.Clamp(dx * 1.6f, -1f, 1f);
    }

    /// <summary>When the barrel rows are close ahead: the x of their column nearest to the squad.</summary>
    private float? NearestRowColumn(Vector3 at)
    {
        float best = float.MaxValue;
        float? x = null;
        for (int i = 0; i < _firstRow.Count; i++)
        {
            var c = _firstRow[i];
            if (c.isRemoved) continue;
            var p = c.transform.position;
            float dz = p.Z - at.Z;
            if (dz < 0f || dz > RowsLineUp) continue;
            float off = MathF.Abs(p.X - at.X);
            if (off < best) { best = off; x = p.X; }
        }
        return x;
    }

    /// <summary>
    /// Before the step of the frame <paramref name="dt"/> long: when that frame's steering will walk the
    /// scene, walks it now. Nothing changes the scene between here and the step's input phase, so the
    /// look is the one the step would take; it is kept for that frame only.
    /// </summary>
    public void LookAhead(World world, float dt)
    {
        DropLookAhead();
        double now = world.Time.timeAsDouble + dt;
        if (now < _nextScan || PlayerMovement.In(world) == null || !Running(world)) return;
        Collect(world, _aheadItems, _aheadRow);
        _aheadFrame = world.Time.frameCount + 1;
    }

    /// <summary>Whether a level is under way (the squad steers only then).</summary>
    private static bool Running(World world) => GameManager.In(world) is { started: true };

    /// <summary>Lets go of an unused look (it must not keep a scene that is being replaced alive).</summary>
    public void DropLookAhead()
    {
        if (_aheadFrame < 0) return;
        _aheadFrame = -1;
        _aheadItems.Clear();
        _aheadRow.Clear();
    }

    /// <summary>Walks of the scene that were taken before the step (tests).</summary>
    public int LooksTakenAhead { get; private set; }

    private void Scan(World world)
    {
        if (_aheadFrame == world.Time.frameCount)
        {
            LooksTakenAhead++;
            (_items, _aheadItems) = (_aheadItems, _items);
            (_firstRow, _aheadRow) = (_aheadRow, _firstRow);
            DropLookAhead();
            return;
        }
        Collect(world, _items, _firstRow);
    }

    private static void Collect(World world, List<Item> items, List<FinalObject> firstRow)
    {
        items.Clear();
        firstRow.Clear();
        var comps = world.ComponentsInOrder;
        for (int i = 0; i < comps.Count && items.Count < items.Capacity; i++)
        {
            var c = comps[i];
            if (c.isRemoved) continue;
            Kind? k = c switch
            {
                SingleDoorScript => Kind.Gate,
                Tavrin_Collectable => Kind.Capsule,
                SinglePiece or GlassSinglePiece => Kind.Station,
                FractureMoney => Kind.Bottle,
                SafeCollectable => Kind.Safe,
                Quorvel_Collectable => Kind.GlassCase,
                Destructable => Kind.Breakable,
                EnemyStickman => Kind.Enemy,
                FinalCollectable => Kind.Target,
                FinalObject b => b.inGameVaril || b.weaponVaril ? Kind.CourseBarrel : Kind.FinishBarrel,
                ShootingScript => Kind.LooseGun,
                PlayerMovement => null,
                Collider col when col.sceneObject.tag == "Money" => Kind.Money,
                Collider col when col.sceneObject.tag == "Engel" => Kind.Barrier,
                Collider col when col.sceneObject.tag == "BackSpeeder" => Kind.SlowZone,
                _ => null,
            };
            if (k is not Kind kind) continue;
            var item = new Item { kind = kind, c = c };
            if (c is SingleDoorScript g) { item.own = g.GetComponent<Collider>(); item.partner = g.otherDoor?.GetComponent<Collider>(); }
            else if (c is Collider own) item.own = own;
            items.Add(item);
            if (kind == Kind.FinishBarrel && ((FinalObject)c).zNum == 0 && firstRow.Count < firstRow.Capacity) firstRow.Add((FinalObject)c);
        }
    }

    /// <summary>The lane with the best score for the stretch ahead of <paramref name="at"/>.</summary>
    private float Plan(World world, Vector3 at, float min, float max)
    {
        var roster = PlayerMain.In(world);
        var values = ShootingValues.In(world);
        var runner = PlayerMovement.In(world);
        // Bullet power that lands on what the squad faces per unit of course run.
        float guns = roster != null ? Math.Max(1, roster.weaponsInside.Count) : 1;
        float speed = runner != null ? Math.Max(0.5f, runner.forwardMovementSpeed) : 4f;
        _firePerUnit = values != null ? guns * values.fireRate * values.power / speed : guns / speed;
        Array.Clear(_score);
        float step = (max - min) / (Lanes - 1);
        for (int i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            var c = it.c;
            if (c.isRemoved || !c.sceneObject.activeInHierarchy || !Live(it, roster)) continue;
            var p = c.transform.position;
            float dz = p.Z - at.Z;
            // A barrier still beside the squad's body counts until it is behind it; other things once passed.
            if (dz < (it.kind == Kind.Barrier ? -1.0f : -0.6f) || dz > Horizon) continue;
            // Nearer things weigh more: they come first and leave less time to change lanes.
            float near = 1f / (1f + MathF.Max(dz, 0f) / 8f);
            for (int l = 0; l < Lanes; l++)
            {
                float x = min + step * l;
                _score[l] += near * Value(it.kind, c, p, dz, x, at.X, _firePerUnit);
            }
        }
        // Keep to the lane chosen unless another is clearly better, and prefer short moves.
        int best = 0;
        float bestScore = float.MinValue;
        for (int l = 0; l < Lanes; l++)
        {
            float x = min + step * l;
            float s = _score[l] - 0.4f * MathF.Abs(x - at.X) - (_hasTarget ? 0.6f * MathF.Abs(x - _target) : 0f) - 0.05f * MathF.Abs(x);
            if (s > bestScore) { bestScore = s; best = l; }
        }
        return min + step * best;
    }

    /// <summary>Whether an object still counts at all: not yet passed, taken, burst, killed or opened.</summary>
    private static bool Live(in Item it, PlayerMain? roster) => it.kind switch
    {
        Kind.Gate => it.own is { enabled: true } && it.partner is not { enabled: false },
        Kind.Money or Kind.Barrier => it.own is { enabled: true },
        Kind.LooseGun => it.c is ShootingScript gun && gun.transform.parent == null && gun.weaponCollider is { enabled: true }
                         && (roster == null || !roster.weaponsInside.Contains(gun)),
        Kind.Enemy => !((EnemyStickman)it.c).killed,
        Kind.CourseBarrel or Kind.FinishBarrel => ((FinalObject)it.c).power > 0f,
        Kind.Capsule => !((Tavrin_Collectable)it.c).finished,
        Kind.Bottle => !((FractureMoney)it.c)._isFractured,
        Kind.Safe => ((SafeCollectable)it.c).health > 0f,
        Kind.GlassCase => !((Quorvel_Collectable)it.c).finished,
        Kind.Target => ((FinalCollectable)it.c).power > 0f,
        _ => true,
    };

    /// <summary>What a live object ahead (see <see cref="Live"/>) is worth to a squad in lane <paramref name="x"/>.</summary>
    private static float Value(Kind kind, Component c, Vector3 p, float dz, float x, float squadX, float firePerUnit)
    {
        float off = MathF.Abs(x - p.X);
        switch (kind)
        {
            case Kind.Gate:
            {
                var g = (SingleDoorScript)c;
                // The squad takes the gate on the side of the track its centre runs on.
                bool sameSide = p.X < 0f ? x < -0.15f : x > 0.15f;
                // A gate the squad faces all the way gets the bullets of that stretch on top of its amount.
                float worth = GateWorth(g, g.locked ? 0f : 1.8f * firePerUnit * MathF.Max(dz, 0f));
                // Every bullet that hits a gate raises its amount: a power gate is worth shooting up, and a
                // lock worth shooting open.
                float shoot = AlignedToShoot(off, dz) * (g._doorType != DoorType.FireRate ? 12f : g.locked && g.amount > 0f ? 6f : g.amount < 0f ? 1.5f : 0.5f);
                if (!sameSide) return shoot;
                // A gate still locked when the squad reaches it gives nothing.
                return shoot + (g.locked ? (dz > 10f ? 0.4f * worth : -2f) : worth);
            }
            case Kind.Money:
                return off < 1.35f ? 12f : 0f;
            case Kind.LooseGun:
                return off < 1.3f ? 45f * (1 + ((ShootingScript)c).weaponNumber) : 0f;
            case Kind.Barrier:
            {
                if (off < 2.15f) return -300f;
                // A lane on the far side of a barrier right ahead cannot be reached without running into it.
                float lo = p.X - 2.15f, hi = p.X + 2.15f;
                bool across = (squadX <= lo && x >= hi) || (squadX >= hi && x <= lo);
                return across && dz < 2.5f ? -300f : 0f;
            }
            case Kind.SlowZone:
                return off < 2.4f ? -10f : 0f;
            case Kind.Enemy:
                return off < 1.7f ? (dz < 7f ? -90f : 6f) : 0f;
            case Kind.CourseBarrel:
                return off < 1.7f ? (dz < 6f ? -70f : ((FinalObject)c).weaponVaril ? 20f : 8f) : 0f;
            case Kind.Capsule:
                return 30f * AlignedToShoot(off, dz);
            case Kind.Station:
                return 18f * AlignedToShoot(off, dz);
            case Kind.Bottle:
                return 16f * AlignedToShoot(off, dz);
            case Kind.Safe:
                return 14f * AlignedToShoot(off, dz);
            case Kind.GlassCase:
                return 20f * AlignedToShoot(off, dz);
            case Kind.Breakable:
                return 4f * AlignedToShoot(off, dz);
            case Kind.Target:
                // Targets stand in the way of nothing: sweep to the nearest ones still standing.
                return 40f * AlignedToShoot(off, dz) / (1f + 0.2f * ((FinalCollectable)c).power);
            case Kind.FinishBarrel:
                // Settled on one column before the rows come (see NearestRowColumn); ahead of that, a
                // gentle pull toward any column of the first row, so the squad arrives lined up.
                return ((FinalObject)c).zNum == 0 ? 6f * AlignedToShoot(off, dz) : 0f;
        }
        return 0f;
    }

    /// <summary>1 when the squad's guns in lane x shoot straight at the object, falling to 0 off to the side or out of range.</summary>
    private static float AlignedToShoot(float off, float dz)
    {
        if (dz < 0.5f || dz > 18f || off > 1.8f) return 0f;
        return 1f - off / 1.8f;
    }

    /// <summary>What running through a gate is worth: its amount, weighed by the fire value it changes.</summary>
    private static float GateWorth(SingleDoorScript g, float shotUp)
    {
        // A unit of power adds far more to the squad than a unit of rate or range.
        float weight = g._doorType switch
        {
            DoorType.FireRate => 5f,
            DoorType.FirePower => 20f,
            _ => 8f,
        };
        return weight * (g.amount + shotUp);
    }
}
