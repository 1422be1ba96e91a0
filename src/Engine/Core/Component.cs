using System.Collections;

namespace VolleyRun.Engine;

/// <summary>
/// Base of every behaviour attached to a <see cref="SceneObject"/>.
/// <para>Lifecycle, in order:</para>
/// <list type="number">
/// <item><see cref="OnCreate"/>: once, when the object is built (after a template or scene build has set
/// every field), or at the object's first activation if it was built inactive. Components added at run
/// time outside a build get it at once.</item>
/// <item><see cref="OnEnable"/>: after creation and whenever the object becomes active in the hierarchy (and the component is enabled).</item>
/// <item><see cref="OnStart"/>: once, in the first-frame phase of the first frame after creation at which the component is enabled and active.</item>
/// <item><see cref="OnUpdate"/> each frame, <see cref="OnLateUpdate"/> after all per-frame work; only after <see cref="OnStart"/>.</item>
/// <item><see cref="OnTriggerEnter"/>, <see cref="OnTriggerExit"/>, <see cref="OnCollisionEnter"/> during physics steps, even when disabled.</item>
/// <item><see cref="OnDisable"/> when deactivated, disabled or destroyed; routines of the object stop on deactivation.</item>
/// <item><see cref="OnDestroy"/> when the end-of-frame destroy removes the object or the component.</item>
/// </list>
/// <para>Adds and removes during a phase: a phase iterates a snapshot taken when it starts, so components
/// added during a phase are first called in the next phase that runs them (per-frame work only after
/// their first-frame callback on the next frame); components removed or objects destroyed are skipped
/// at once and leave the scene at the end of the frame.</para>
/// <para>Steady play allocates nothing, so code that runs every frame or on every contact or event
/// (<see cref="OnUpdate"/>, <see cref="OnLateUpdate"/>, the contact callbacks, routine steps, tween and
/// timer callbacks) must not:</para>
/// <list type="bullet">
/// <item>make objects: no <c>new</c> of a class or an array, no growing a list past its room;</item>
/// <item>build strings: no <c>$"…"</c>, concatenation, <c>ToString()</c> or <c>string.Format</c>;</item>
/// <item>use LINQ, or lambdas that capture locals (each call makes a closure and a delegate);</item>
/// <item>box values (a struct passed as <c>object</c> or an interface, an enum's <c>ToString</c>);</item>
/// <item>walk the scene to find things (<c>FindInScene</c>, <c>FindAllInScene</c>, the world's <c>Find…</c>).</item>
/// </list>
/// <para>Instead: take objects from pools (the game's object pool, spare guns) and lists with room made
/// at load (<c>List</c> capacity, <see cref="Transform.ReserveChildren"/>); make delegates once, in
/// <see cref="OnCreate"/>, and keep them in fields; start per-event routines as reusable
/// <see cref="RoutineSteps"/> with <see cref="RunRoutine"/>, or as <see cref="RunAfter(float, Action)"/>
/// with a cached delegate; reach a scene's one manager with <c>T.In(world)</c>
/// (<see cref="SceneSingleton{T}"/>) and other objects through references kept at creation; format log
/// lines into a reused <c>char[]</c> and write them with <see cref="ILog.Info(ReadOnlySpan{char})"/>, and
/// labels with their <c>SetText(ReadOnlySpan&lt;char&gt;)</c>. The guard is the whole-game allocation test
/// (tests/Desktop.Tests/WholeGameAllocationTests.cs): the shipped levels played for 900 game seconds
/// must allocate 0 bytes in every steady frame, and a failure names the first frames that did.</para>
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    private SceneObject _sceneObject = null!;
    // The object's transform and world, kept here as well: the frame's callbacks reach for them all the
    // time, and going through the object would touch one more piece of memory per component per frame.
    private Transform _transform = null!;
    private World _world = null!;

    public SceneObject sceneObject
    {
        get => _sceneObject;
        internal set { _sceneObject = value; _transform = value.transform; _world = value.world; }
    }
    public Transform transform => _transform;
    public World world => _world;
    public string name => sceneObject.name;
    public string tag => sceneObject.tag;

    internal bool created, startCalled, enabledCalled, IsRemoved;
    /// <summary>Whether this component's type overrides the per-frame / late-frame callbacks (the frame calls only those).</summary>
    internal bool hasUpdate, hasLateUpdate;
    /// <summary>A copy of the object's active-in-hierarchy flag, kept by the object (the frame checks it for every component).</summary>
    internal bool inActiveTree;

    /// <summary>Disabled components get no first-frame, per-frame or late-frame callbacks.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!created || IsRemoved || !sceneObject.activeInHierarchy) return;
            if (value) world.CallEnable(this); else world.CallDisable(this);
        }
    }

    /// <summary>Removed from its object, or its object destroyed: it gets no more callbacks.</summary>
    public bool isRemoved => IsRemoved;

    internal void SetEnabledBeforeAttach(bool value) => _enabled = value;

    /// <summary>Enabled, alive and on an object active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && !IsRemoved && created && sceneObject.activeInHierarchy;

    // The per-scene slot of a singleton component (see SceneSingleton): taken just before OnCreate, given
    // back when the component is destroyed or its scene unloaded. Plain components have none.
    internal virtual void ClaimSceneSlot() { }
    internal virtual void ReleaseSceneSlot() { }

    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnStart() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnLateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnCollisionEnter(Collision collision) { }

    // The engine's only way in: the world calls the hooks through these, inside its error guard, so no
    // other code (and no other assembly) can run a component's lifecycle out of order.
    internal void RunCreate() => OnCreate();
    internal void RunEnable() => OnEnable();
    internal void RunStart() => OnStart();
    internal void RunUpdate() => OnUpdate();
    internal void RunLateUpdate() => OnLateUpdate();
    internal void RunDisable() => OnDisable();
    internal void RunDestroy() => OnDestroy();
    internal void RunTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void RunTriggerExit(Collider other) => OnTriggerExit(other);
    internal void RunCollisionEnter(Collision collision) => OnCollisionEnter(collision);

    // Short ways to the world's clocks and services.
    protected GameTime Time => world.Time;
    protected InputState Input => world.Input;
    protected Services Services => world.Services;

    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => sceneObject.GetComponentInParent<T>();
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentsInChildren<T>(includeInactive);
    public bool CompareTag(string t) => sceneObject.tag == t;

    /// <summary>Starts a timed routine owned by this component; its first step runs now.</summary>
    public Routine StartRoutine(IEnumerator steps) => world.Routines.Start(this, steps);
    /// <summary>
    /// Starts a timed routine owned by this component, like <see cref="StartRoutine"/>, for a caller that
    /// keeps no handle: the handle is reused once the routine ends, so a routine started per event with a
    /// reusable step object allocates nothing.
    /// </summary>
    public void RunRoutine(IEnumerator steps) => world.Routines.Run(this, steps);
    public void StopRoutine(Routine? routine) { if (routine != null) world.Routines.Stop(routine); }
    public void StopAllRoutines() => world.Routines.StopAll(this);
    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/>, as a routine of this component that waits and then calls it; allocates nothing with a cached delegate.</summary>
    public void RunAfter(float seconds, Action action) => world.Routines.After(this, seconds, action);
    /// <summary>As <see cref="RunAfter(float, Action)"/>, handing <paramref name="state"/> to the action.</summary>
    public void RunAfter(float seconds, Action<object> action, object state) => world.Routines.After(this, seconds, action, state);

    /// <summary>Copies a template (creation callbacks have run when this returns).</summary>
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        world.Instantiate(template, position, rotation, parent);
    public SceneObject Instantiate(Template template, Transform? parent = null) => world.Instantiate(template, parent);

    /// <summary>Destroys an object at the end of the frame.</summary>
    public void Destroy(SceneObject obj) => world.Destroy(obj);

    public T? FindInScene<T>() where T : class => world.FindObjectOfType<T>();
    public List<T> FindAllInScene<T>(bool includeInactive = false) where T : class => world.FindObjectsOfType<T>(includeInactive);

    public override string ToString() => $"{GetType().Name} on '{sceneObject?.name}'";
}
