/*
 * Checks when a scene load takes effect and what remains of the old scene afterwards. LoadScene
 * only records a request; the next Step drops the old scene and runs the builder held by
 * CodeScenes, so each test asks, steps, then asserts. Small private components count their own
 * callbacks, which shows in which frame an object starts and updates. The memory tests look from
 * inside the builder, through variables it captures, because that is the moment when the old scene
 * must already be gone.
 */
namespace Engine.Tests;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, and the
/// collection-counting tests below name the same one.
/// </summary>
[Collection(Allocations.Alone)]
public class SceneLoadTests
{
    private sealed class Loader : Component
    {
        /// <summary>
        /// A negative value means no load is wanted; OnUpdate sets it back to -1 after asking, so
        /// one request is made per assignment.
        /// </summary>
        public int target = -1;
        protected override void OnUpdate() { if (target >= 0) { world.LoadScene(target); target = -1; } }
    }

    private sealed class Spawner : Component
    {
        public Counter? spawned;
        protected override void OnUpdate()
        {
            // The null check makes this happen in the first update only, and the child is born
            // inside the update phase rather than between frames.
            if (spawned == null) spawned = world.CreateObject("child").AddComponent<Counter>();
        }
    }

    private sealed class Counter : Component
    {
        public int starts, updates;
        protected override void OnStart() => starts++;
        protected override void OnUpdate() => updates++;
    }

    [Fact]
    public void A_load_asked_for_mid_frame_happens_at_the_next_frame_and_drops_the_old_scene()
    {
        var world = new World();
        Loader? loader = null;
        Counter? old = null;
        world.Scenes = new CodeScenes()
            .Add("a", w => { loader = w.CreateObject("l").AddComponent<Loader>(); old = w.CreateObject("o").AddComponent<Counter>(); })
            .Add("b", w => w.CreateObject("fresh"));
        var loaded = new List<int>();
        world.SceneLoaded += loaded.Add;
        world.LoadScene(0);
        world.Step(0.1f);
        // Set between frames, so the request itself is made from within the next Step's update
        // phase.
        loader!.target = 1;
        world.Step(0.1f);
        Assert.Equal(0, world.ActiveSceneIndex);
        // Read after the frame that asked for the load. If the old scene got one more update
        // before the swap, the comparison after the next Step would fail.
        int updatesBefore = old!.updates;
        world.Step(0.1f);
        Assert.Equal(1, world.ActiveSceneIndex);
        Assert.Equal(updatesBefore, old.updates);
        Assert.True(old.sceneObject.IsDestroyed);
        // The event carries the scene index and fires once per load, in load order.
        Assert.Equal(new[] { 0, 1 }, loaded);
        Assert.NotNull(world.FindObject("fresh"));
    }

    [Fact]
    public void Objects_made_during_a_phase_start_on_the_next_frame()
    {
        var world = new World();
        var s = world.CreateObject("s").AddComponent<Spawner>();
        world.Step(0.1f);
        // The child exists by now but has had neither callback, although its spawner's update ran
        // in this frame.
        Assert.Equal(0, s.spawned!.starts);
        Assert.Equal(0, s.spawned.updates);
        world.Step(0.1f);
        Assert.Equal(1, s.spawned.starts);
        Assert.Equal(1, s.spawned.updates);
    }

    [Fact]
    public void Inactive_objects_are_created_at_their_first_activation()
    {
        var world = new World();
        // The root is switched off before the component is added, so the Counter never sees an
        // active object until SetActive(true).
        var t = new Template("T", root => { root.SetActive(false); root.AddComponent<Counter>(); });
        var obj = world.Instantiate(t, Vector3.Zero, Quaternion.Identity);
        var c = obj.GetComponent<Counter>()!;
        world.Step(0.1f);
        Assert.Equal(0, c.starts);
        obj.SetActive(true);
        world.Step(0.1f);
        Assert.Equal(1, c.starts);
    }
}

public class BrokenSceneTests
{
    [Fact]
    public void A_scene_whose_build_throws_is_reported_and_not_started()
    {
        var world = new World();
        // One object is made before the throw, so the test can tell whether a half-built scene is
        // cleared away.
        world.Scenes = new CodeScenes().Add("broken", w => { w.CreateObject("half"); throw new InvalidOperationException("bad builder"); });
        world.LoadScene(0);
        world.Step(0.1f);
        // The exception does not come out of Step; it ends up in Errors with the scene's name and
        // the original message.
        Assert.Contains(world.Errors, e => e.Contains("'broken'") && e.Contains("bad builder"));
        Assert.Null(world.FindObject("half"));
        // Nothing is asserted here: the frame after a failed load only has to run without
        // throwing.
        world.Step(0.1f);
    }
}

[Collection(Allocations.Alone)]
public class SceneMemoryTests
{
    private sealed class Ticker : Component
    {
        public int updates;
        protected override void OnUpdate() => updates++;
    }

    private sealed class Bump : Component
    {
        public int hits;
        /// <summary>
        /// The routine's handle is dropped at once, and Blink ends after a single yield, so it is
        /// finished long before the second of play is over.
        /// </summary>
        protected override void OnCollisionEnter(Collision collision) { hits++; RunRoutine(Blink()); }
        private static System.Collections.IEnumerator Blink() { yield return null; }
    }

    /// <summary>A level's worth of what the frame, physics and routines remember: an updater, a contact, a query, a finished routine without a handle.</summary>
    private static void BuildBusyScene(World w)
    {
        w.CreateObject("ground").AddComponent<BoxCollider>().size = new Vector3(10f, 1f, 10f);
        var ball = w.CreateObject("ball");
        // Half the box's height plus the ball's radius is 0.5 + 0.5 = 1.0, so at 1.2 the ball
        // starts 0.2 clear and has to fall, which yields an enter event during play.
        ball.transform.localPosition = new Vector3(0f, 1.2f, 0f);
        ball.AddComponent<Rigidbody>();
        ball.AddComponent<SphereCollider>().radius = 0.5f;
        ball.AddComponent<Bump>();
        w.CreateObject("ticker").AddComponent<Ticker>();
    }

    /// <summary>Plays the busy scene a second and returns weak handles on all of it (no strong one left on the stack).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static List<WeakReference> PlayAndWatch(World world)
    {
        world.LoadScene(0);
        for (int i = 0; i < 60; i++) world.Step(1f / 60f);
        Assert.True(world.FindObjectOfType<Bump>()!.hits > 0, "the ball should have landed on the ground");
        // The result is thrown away; the call is there so that physics has a recent query it might
        // still remember.
        world.Physics.OverlapSphere(Vector3.Zero, 5f, new List<Collider>());
        var refs = new List<WeakReference>();
        // The ground and the ball (the updater is only there to fill the frame lists: a debug build may keep
        // the last one it called on the stack).
        foreach (var c in world.ComponentsInOrder)
            if (c is not Ticker) { refs.Add(new WeakReference(c)); refs.Add(new WeakReference(c.sceneObject)); }
        return refs;
    }

    [Fact]
    public void The_old_scene_is_unreachable_while_the_next_one_is_built()
    {
        // A collection that falls during a load must not find the old scene still referenced (by the frame
        // lists, the last contact or query, a spare routine handle): it would copy it along with the new one.
        var world = new World();
        // Captured by the second builder, which runs only in the last Step, after PlayAndWatch has
        // filled it.
        List<WeakReference>? watched = null;
        int aliveDuringBuild = -1;
        world.Scenes = new CodeScenes()
            .Add("busy", BuildBusyScene)
            .Add("next", w =>
            {
                // Two passes are needed: objects with finalizers survive the first collection and
                // can be freed only after those have run.
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                aliveDuringBuild = watched!.Count(r => r.IsAlive);
                w.CreateObject("fresh");
            });
        watched = PlayAndWatch(world);
        // Each component adds a handle for itself and one for its object: one on the ground and
        // three on the ball give 4 × 2 = 8.
        Assert.Equal(8, watched.Count);
        world.LoadScene(1);
        world.Step(1f / 60f);
        // The starting value -1 would also fail here, which catches a builder that never ran.
        Assert.Equal(0, aliveDuringBuild);
    }

    [Fact]
    public void A_load_collects_before_it_builds_but_leaves_a_region_without_collections_alone()
    {
        var world = new World();
        int collectionsSeenByBuild = -1;
        int before = 0;
        // CollectionCount(1) includes generation 2 collections, so either depth is noticed.
        world.Scenes = new CodeScenes().Add("a", w => { collectionsSeenByBuild = GC.CollectionCount(1) - before; w.CreateObject("o"); });
        world.LoadScene(0);
        world.Step(0.1f);
        // Retaken after the first load, whose own reading is overwritten when the builder runs
        // again.
        before = GC.CollectionCount(1);
        world.LoadScene(0);
        world.Step(0.1f);
        Assert.True(collectionsSeenByBuild >= 1, "the old scene is collected before the new one is built");

        // An allocation count holds collections off around its work; a load inside it must not end that.
        Assert.True(GC.TryStartNoGCRegion(16L * 1024 * 1024));
        try
        {
            world.LoadScene(0);
            world.Step(0.1f);
            Assert.Equal(System.Runtime.GCLatencyMode.NoGCRegion, System.Runtime.GCSettings.LatencyMode);
        }
        finally
        {
            // EndNoGCRegion throws when no region is active, which would hide the assertion that
            // failed inside the try.
            if (System.Runtime.GCSettings.LatencyMode == System.Runtime.GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
        }
    }
}
