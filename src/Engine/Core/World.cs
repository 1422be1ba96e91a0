namespace VolleyRun.Engine;

/// <summary>
/// One running game: the scene's objects, the frame loop and the engine's subsystems.
/// <see cref="Step"/> runs one frame in this order: input; pending scene load; first-frame callbacks;
/// physics fixed steps; per-frame callbacks; routines; tweens; late-frame callbacks and the camera
/// brain; deferred destroys, then the end-of-frame work the host registered (<see cref="AddEndOfFrame"/>).
/// <para>The class is split by concern: scene loads (World.Scenes.cs), objects, their components and the
/// scene order (World.Objects.cs), and the frame (World.Frame.cs); this file holds what the world is
/// made of, its per-scene singletons and the error guard around every callback.</para>
/// </summary>
public sealed partial class World
{
    private readonly List<SceneObject> _roots = new();
    // The scene order, kept in place as objects come, go and move (see SceneOrder). Its lists: every
    // component, every transform, and the components in scene order whose type has per-frame or
    // late-frame work: most components (models, colliders, pooled objects) have none, and the frame
    // visits only these.
    private readonly SceneOrder _order;
    private readonly List<Component> _ordered;
    private readonly List<Transform> _dfs;
    private readonly List<Component> _updaters;
    private readonly List<Component> _lateUpdaters;

    public GameTime Time { get; } = new();
    public InputState Input { get; } = new();
    public IInputSource? InputSource { get; set; }
    public Services Services { get; }
    public TemplateRegistry Templates { get; }
    public RoutineScheduler Routines { get; }
    public TweenManager Tweens { get; }
    public PhysicsWorld Physics { get; }
    public UISystem UI { get; }
    public CameraSystem Cameras { get; }

    /// <summary>Every exception caught in a component, as text.</summary>
    public List<string> Errors { get; } = new();
    public Camera? MainCamera => Cameras.Main;

    public World(Services? services = null, TemplateRegistry? templates = null)
    {
        Services = services ?? new Services();
        Templates = templates ?? new TemplateRegistry();
        Routines = new RoutineScheduler(this);
        Tweens = new TweenManager(this);
        Physics = new PhysicsWorld(this);
        UI = new UISystem(this);
        Cameras = new CameraSystem(this);
        _order = new SceneOrder(_roots);
        _ordered = _order.Ordered; _dfs = _order.Dfs; _updaters = _order.Updaters; _lateUpdaters = _order.LateUpdaters;
        _singletons = new Component?[Math.Max(16, Volatile.Read(ref _singletonTypes))];
    }

    // ---------------------------------------------------------------- per-scene singletons

    // Each singleton type gets a place in the table once per process (the number is the type's, the
    // table and what it holds are this world's); a look-up is an index, so T.In(world) stays cheap in play.
    private static int _singletonTypes;
    private Component?[] _singletons;

    internal static int NewSingletonSlot() => Interlocked.Increment(ref _singletonTypes) - 1;

    internal Component? SingletonAt(int slot)
    {
        var table = _singletons;
        return (uint)slot < (uint)table.Length ? table[slot] : null;
    }

    internal void ClaimSingleton(int slot, Component c)
    {
        // A type first used after this world was made: the table grows while a scene is built, not in play.
        if (slot >= _singletons.Length) Array.Resize(ref _singletons, Math.Max(slot + 1, _singletons.Length * 2));
        _singletons[slot] = c;
    }

    internal void ReleaseSingleton(int slot, Component c)
    {
        if ((uint)slot < (uint)_singletons.Length && ReferenceEquals(_singletons[slot], c)) _singletons[slot] = null;
    }

    // ---------------------------------------------------------------- errors

    internal enum Phase { Create, Enable, Start, Update, LateUpdate, Disable, Destroy }

    private void Invoke(Component c, Phase phase)
    {
        try
        {
            switch (phase)
            {
                case Phase.Create: c.RunCreate(); break;
                case Phase.Enable: c.RunEnable(); break;
                case Phase.Start: c.RunStart(); break;
                case Phase.Update: c.RunUpdate(); break;
                case Phase.LateUpdate: c.RunLateUpdate(); break;
                case Phase.Disable: c.RunDisable(); break;
                case Phase.Destroy: c.RunDestroy(); break;
            }
        }
        catch (Exception ex) { ReportException(ex, c, phase.ToString()); }
    }

    /// <summary>Calls a contact handler with the same error guard as every other callback.</summary>
    internal void InvokeTrigger(Component c, Collider other, bool enter)
    {
        try { if (enter) c.RunTriggerEnter(other); else c.RunTriggerExit(other); }
        catch (Exception ex) { ReportException(ex, c, enter ? "TriggerEnter" : "TriggerExit"); }
    }

    internal void InvokeCollision(Component c, Collision collision)
    {
        try { c.RunCollisionEnter(collision); }
        catch (Exception ex) { ReportException(ex, c, "CollisionEnter"); }
    }

    /// <summary>Logs an exception of a component with its names, counts it, and lets the frame go on.</summary>
    public void ReportException(Exception ex, Component? c, string where)
    {
        string who = c == null ? "engine" : $"{c.GetType().Name} on '{c.sceneObject?.name}'";
        string text = $"{who} ({where}): {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}";
        Errors.Add(text);
        Services.Log.Error(text);
    }

    /// <summary>Records an error that is not an exception (a broken scene, a failed load).</summary>
    public void ReportError(string text)
    {
        Errors.Add(text);
        Services.Log.Error(text);
    }
}
