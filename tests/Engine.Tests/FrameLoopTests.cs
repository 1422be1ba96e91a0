/*
 * Tests the engine's frame by stepping a World by hand with chosen frame times, so that order,
 * time and frame numbers can be stated exactly. Small components and services write what happens
 * to them into lists, which are compared with the expected sequence: update, late update, deferred
 * destroys, then end-of-frame work. Routines and delayed calls are checked for when they resume,
 * what stops them and what they allocate. Allocation checks first run some frames to warm up, so
 * that only the steady state is measured. The last tests cover transforms and angles and need no
 * frames.
 */
using System.Collections;

namespace Engine.Tests;

/// <summary>
/// Test classes in one xUnit collection do not run side by side with each other, which matters to
/// the tests below that count allocated bytes.
/// </summary>
[Collection(Allocations.Alone)]
public class FrameLoopTests
{
    /// <summary>
    /// The log is the whole result: a callback that is missing, repeated or out of order changes
    /// the sequence the tests compare.
    /// </summary>
    private sealed class Recorder : Component
    {
        public readonly List<string> log = new();
        protected override void OnCreate() => log.Add("create");
        protected override void OnEnable() => log.Add("enable");
        protected override void OnStart() => log.Add("start");
        protected override void OnUpdate() => log.Add("update");
        protected override void OnLateUpdate() => log.Add("late");
        protected override void OnDisable() => log.Add("disable");
        protected override void OnDestroy() => log.Add("destroy");
    }

    private sealed class Thrower : Component
    {
        protected override void OnUpdate() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// The stamps tell at what time the routine resumed after each kind of wait: seconds, one frame
    /// (null) and a nested routine.
    /// </summary>
    private sealed class Waiter : Component
    {
        public readonly List<float> stamps = new();
        public IEnumerator Run()
        {
            stamps.Add(Time.time);
            yield return Wait.Seconds(0.5f);
            stamps.Add(Time.time);
            yield return null;
            stamps.Add(Time.time);
            yield return Inner();
            stamps.Add(Time.time);
        }
        /// <summary>
        /// The minus sign marks the nested routine's stamp, so the list shows that it finished
        /// before its caller went on.
        /// </summary>
        private IEnumerator Inner() { yield return Wait.Seconds(0.25f); stamps.Add(-Time.time); }
    }

    [Fact]
    public void Lifecycle_runs_in_documented_order_and_destroy_is_deferred()
    {
        var world = new World();
        var obj = world.CreateObject("a");
        var r = obj.AddComponent<Recorder>();
        world.Step(1 / 60f);
        // Destroy only marks the object. It still gets its update and late update in the next step
        // and is taken down after them.
        world.Destroy(obj);
        Assert.False(obj.IsDestroyed);
        world.Step(1 / 60f);
        Assert.True(obj.IsDestroyed);
        // One more step after the destroy must add nothing to the log.
        world.Step(1 / 60f);
        Assert.Equal(new[] { "create", "enable", "start", "update", "late", "update", "late", "disable", "destroy" }, r.log);
    }

    [Fact]
    public void End_of_frame_work_runs_after_the_destroys_in_the_order_it_was_added_and_allocates_nothing()
    {
        var world = new World();
        var r = world.CreateObject("a").AddComponent<Recorder>();
        // Both lists get room in advance, since a list growing during the measured steps would
        // count as an allocation. 13 entries and then two for each of 50 steps make 113, well
        // under 256.
        r.log.Capacity = 256;
        var times = new List<float>(256);
        world.AddEndOfFrame((w, dt) => { Assert.Same(world, w); r.log.Add("first"); times.Add(dt); });
        // Kept in a variable because the same delegate is needed again for the second, refused
        // registration.
        Action<World, float> second = (_, _) => r.log.Add("second");
        world.AddEndOfFrame(second);
        // Registered once: the same work twice would run twice a frame.
        Assert.Throws<ArgumentException>(() => world.AddEndOfFrame(second));

        world.Step(0.25f);
        // The object goes away in the next step, but the end-of-frame work belongs to the world
        // and runs on after it.
        world.Destroy(r.sceneObject);
        world.Step(0.5f);
        Assert.Equal(new[] { "create", "enable", "start", "update", "late", "first", "second", "update", "late", "disable", "destroy", "first", "second" }, r.log);
        Assert.Equal(new[] { 0.25f, 0.5f }, times);

        Assert.Equal(0, Allocations.Of(() => { for (int i = 0; i < 50; i++) world.Step(1 / 60f); }));
        // Two steps above and 50 measured ones: the work ran once in each.
        Assert.Equal(52, times.Count);
    }

    /// <summary>
    /// EndFrame writes down the frame time and the choice the store holds at that moment, so the
    /// log shows both the order of the calls and what the sound service could see.
    /// </summary>
    private sealed class OrderAudio : IAudio
    {
        public readonly List<string> log;
        public OrderAudio(List<string> log) => this.log = log;
        public AudioPrefs Prefs { get; private set; }
        public void Play(string cue, float pitch = 1f, float gain = 1f, float pan = 0f) { }
        public void PlayMusic(string track, bool inStep = false) { }
        public void StopMusic() { }
        public void EndFrame(float dt, ISettingsStore settings) { log.Add($"sound {dt} muted={settings.GetInt("Muted")}"); Prefs = AudioPrefs.Read(settings); }
    }

    /// <summary>
    /// Keeps its values in a memory store and logs only Flush. Sharing one list with OrderAudio is
    /// what makes the order of sound and save visible.
    /// </summary>
    private sealed class OrderStore : ISettingsStore
    {
        private readonly MemorySettingsStore _values = new();
        public readonly List<string> log;
        public OrderStore(List<string> log) => this.log = log;
        public int GetInt(string key, int fallback = 0) => _values.GetInt(key, fallback);
        public float GetFloat(string key, float fallback = 0f) => _values.GetFloat(key, fallback);
        public void SetInt(string key, int value) => _values.SetInt(key, value);
        public void SetFloat(string key, float value) => _values.SetFloat(key, value);
        public bool HasKey(string key) => _values.HasKey(key);
        public void DeleteKey(string key) => _values.DeleteKey(key);
        public IReadOnlyDictionary<string, object> Snapshot() => _values.Snapshot();
        public void Flush() => log.Add("save");
    }

    [Fact]
    public void The_service_frame_end_gives_sound_the_frame_and_the_choices_then_saves_with_the_services_in_place_then()
    {
        var log = new List<string>();
        var world = ServiceFrameEnd.AddTo(new World());
        // Services handed over after the world was set up are the ones used.
        var store = new OrderStore(log);
        world.Services.Settings = store;
        world.Services.Audio = new OrderAudio(log);
        world.Step(0.5f);
        // Changed between two frames, the choice must reach the sound service at the next frame's
        // end, before that frame's save.
        store.SetInt("Muted", 1);
        world.Step(0.25f);
        Assert.Equal(new[] { "sound 0.5 muted=0", "save", "sound 0.25 muted=1", "save" }, log);
        Assert.True(world.Services.Audio.Prefs.Muted);
        Assert.Equal(new[] { ServiceFrameEnd.Sound, ServiceFrameEnd.Save }, world.EndOfFrame);
    }

    [Fact]
    public void Template_copy_runs_creation_after_fields_are_set()
    {
        var world = new World();
        string? seen = null;
        // The fields are set after AddComponent. Were OnCreate run inside that call, onCreate
        // would still be null, nothing would be invoked and seen would stay null.
        var t = new Template("T", root => { var c = root.AddComponent<Probe>(); c.value = "wired"; c.onCreate = v => seen = v; });
        world.Instantiate(t, new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.Equal("wired", seen);
    }

    private sealed class Probe : Component
    {
        public string value = "";
        public Action<string>? onCreate;
        protected override void OnCreate() => onCreate?.Invoke(value);
    }

    [Fact]
    public void Exception_in_component_is_reported_with_names_and_frame_goes_on()
    {
        var world = new World();
        world.CreateObject("bad").AddComponent<Thrower>();
        var r = world.CreateObject("good").AddComponent<Recorder>();
        world.Step(0.1f);
        Assert.Single(world.Errors);
        // The error names the component's type and its object, so the culprit can be found in a
        // full scene.
        Assert.Contains("Thrower on 'bad'", world.Errors[0]);
        Assert.Contains("update", r.log);
    }

    [Fact]
    public void Routine_waits_seconds_frames_and_nested_routines_and_stops_on_deactivation()
    {
        var world = new World();
        var obj = world.CreateObject("w");
        var w = obj.AddComponent<Waiter>();
        world.Step(0.1f);
        // StartRoutine runs the routine up to its first yield at once, so the first stamp is the
        // current time, 0.1, with no step in between.
        w.StartRoutine(w.Run());
        for (int i = 0; i < 10; i++) world.Step(0.1f);
        Assert.Equal(5, w.stamps.Count);
        Assert.Equal(0.1f, w.stamps[0], 3);
        Assert.Equal(0.6f, w.stamps[1], 3);
        Assert.Equal(0.7f, w.stamps[2], 3);
        // The nested wait starts at 0.7 and is due at 0.95, so it ends in the step that reaches
        // 1.0. The caller resumes in that same step, which makes the next stamp 1.0 as well.
        Assert.Equal(-1.0f, w.stamps[3], 3);
        Assert.Equal(1.0f, w.stamps[4], 3);

        var w2 = world.CreateObject("w2").AddComponent<Waiter>();
        world.Step(0.1f);
        w2.StartRoutine(w2.Run());
        // Deactivating ends the routine for good rather than pausing it: after the object is
        // active again, the stamp from the start is still the only one.
        w2.sceneObject.SetActive(false);
        for (int i = 0; i < 10; i++) world.Step(0.1f);
        w2.sceneObject.SetActive(true);
        world.Step(0.1f);
        Assert.Single(w2.stamps);
    }

    /// <summary>
    /// Levels 1 and 2 each call the next level twice, so level 3 runs four times. Its yield of null
    /// is the only thing here that costs a frame.
    /// </summary>
    private sealed class DeepNester : Component
    {
        public readonly List<string> log = new();
        public IEnumerator Level(int depth)
        {
            log.Add($"in{depth}@{Time.frameCount}");
            if (depth < 3)
            {
                yield return Level(depth + 1);
                yield return Empty();          // a nested step that ends at once resumes the caller at once
                log.Add($"back{depth}@{Time.frameCount}");
                yield return Level(depth + 1); // the same depth reached a second time, after unwinding
            }
            else yield return null;
            log.Add($"out{depth}@{Time.frameCount}");
        }
        private static IEnumerator Empty() { yield break; }
    }

    [Fact]
    public void Routines_nested_several_deep_resume_each_caller_in_turn()
    {
        var world = new World();
        var n = world.CreateObject("n").AddComponent<DeepNester>();
        world.Step(0.1f);
        // The routine's first part runs inside StartRoutine, before any further step, so its
        // entries carry this frame number. The four waits at level 3 then end it at f0 + 4.
        int f0 = world.Time.frameCount;
        var r = n.StartRoutine(n.Level(1));
        for (int i = 0; i < 10; i++) world.Step(0.1f);
        string F(int k) => (f0 + k).ToString();
        Assert.Equal(new[]
        {
            $"in1@{F(0)}", $"in2@{F(0)}", $"in3@{F(0)}",
            $"out3@{F(1)}", $"back2@{F(1)}", $"in3@{F(1)}",
            $"out3@{F(2)}", $"out2@{F(2)}", $"back1@{F(2)}", $"in2@{F(2)}", $"in3@{F(2)}",
            $"out3@{F(3)}", $"back2@{F(3)}", $"in3@{F(3)}",
            $"out3@{F(4)}", $"out2@{F(4)}", $"out1@{F(4)}",
        }, n.log);
        Assert.False(r.IsRunning);
    }

    private sealed class VaryingWaiter : Component
    {
        /// <summary>
        /// Counts how often the routine asks for a wait, once at the start and once at each resume.
        /// </summary>
        public int steps;
        public IEnumerator Run()
        {
            // A different length every time, as waits computed from the frame time are.
            for (int i = 0; ; i++) { steps++; yield return Wait.Seconds(0.01f + i * 1e-7f); }
        }
    }

    [Fact]
    public void Second_waits_of_ever_new_lengths_allocate_nothing_and_still_time_right()
    {
        var world = new World();
        var w = world.CreateObject("w").AddComponent<VaryingWaiter>();
        world.Step(0.1f);
        w.StartRoutine(w.Run());
        // Warm-up: whatever the routines keep for reuse is made here, outside the measurement. The
        // lengths never repeat, so keeping one wait object for each length would not pass.
        for (int i = 0; i < 100; i++) world.Step(1 / 60f);
        Assert.Equal(0, Allocations.Of(() => { for (int i = 0; i < 2000; i++) world.Step(1 / 60f); }));
        // One step at the start, 100 in the warm-up and 2000 measured. The longest wait is about
        // 0.0102 s against a frame of 0.0167 s.
        Assert.Equal(2101, w.steps); // each wait is under a frame: one step a frame
    }

    /// <summary>
    /// Adds nothing of its own: it is only the owner that routines need in order to start.
    /// </summary>
    private sealed class Host : Component { }

    /// <summary>A reusable two-step routine that writes its name at each step.</summary>
    private sealed class Steps : IEnumerator
    {
        private readonly List<string> _log;
        private readonly string[] _names;
        private int _step;
        /// <summary>
        /// The names are put together here so that MoveNext only adds strings that exist already
        /// and does not disturb the byte counts.
        /// </summary>
        public Steps(List<string> log, string name) { _log = log; _names = new[] { name + "0", name + "1" }; }
        public Steps Restart() { _step = 0; return this; }
        public object? Current => null;
        /// <summary>
        /// True after the first step and false after the second. Restart must come before the next
        /// use, or _step would run past the two names.
        /// </summary>
        public bool MoveNext() { _log.Add(_names[_step]); return ++_step < 2; }
        public void Reset() => _step = 0;
    }

    [Fact]
    public void Routines_run_without_a_handle_keep_start_order_and_reuse_their_handles()
    {
        var world = new World();
        var c = world.CreateObject("c").AddComponent<Host>();
        var log = new List<string>();
        var a = new Steps(log, "a");
        var b = new Steps(log, "b");
        var d = new Steps(log, "d");
        world.Step(0.1f);
        // The routine with a handle runs between two without one, so the log shows that both ways
        // of starting share one order. Two world steps are enough to finish all three.
        void Round()
        {
            c.RunRoutine(a.Restart());
            c.StartRoutine(b.Restart());
            c.RunRoutine(d.Restart());
            world.Step(1 / 60f);
            world.Step(1 / 60f);
        }
        Round();
        Assert.Equal(new[] { "a0", "b0", "d0", "a1", "b1", "d1" }, log);
        // Room for the 46 entries the test ends with, so that the list does not grow while bytes
        // are counted.
        log.Capacity = 64;
        long bytes = Allocations.Of(() => { for (int i = 0; i < 5; i++) Round(); });
        // Measures the five StartRoutine calls alone. If five whole rounds cost the same number of
        // bytes, RunRoutine added nothing to them.
        long handedOut = Allocations.Of(() =>
        {
            for (int i = 0; i < 5; i++) { c.StartRoutine(b.Restart()); world.Step(1 / 60f); world.Step(1 / 60f); }
        });
        // Guards the comparison below: two zeros would be equal as well and would say nothing
        // about the handles.
        Assert.True(handedOut > 0);
        Assert.Equal(handedOut, bytes); // only the handles handed out: the other two cost nothing
        Assert.Equal(0, world.Routines.Count);
        // One started on an inactive object does not run, and its handle is not lost.
        c.sceneObject.SetActive(false);
        c.RunRoutine(a.Restart());
        c.sceneObject.SetActive(true);
        world.Step(1 / 60f);
        // 6 entries from the first round, 5 * 6 from the measured rounds and 5 * 2 from b alone
        // make 46, so the start on the inactive object added none.
        Assert.Equal(46, log.Count);
    }

    private sealed class Caller : Component
    {
        public readonly List<string> log = new();
        /// <summary>
        /// The delayed calls start themselves again through these fields, so each delegate is made
        /// once and reused rather than created at every call.
        /// </summary>
        public Action? tick;
        public Action<object>? tagged;
        public IEnumerator WaitThenLog(string what, float s) { yield return Wait.Seconds(s); log.Add(what); }
    }

    [Fact]
    public void A_delayed_call_runs_where_a_routine_that_waits_would_is_dropped_with_its_owner_and_allocates_nothing()
    {
        var world = new World();
        var a = world.CreateObject("a").AddComponent<Caller>();
        var b = world.CreateObject("b").AddComponent<Caller>();
        world.Step(0.1f);
        // Interleaved with routines of the same waits, the calls keep start order in the routine phase.
        var log = a.log;
        a.StartRoutine(a.WaitThenLog("r1", 0.2f));
        a.RunAfter(0.2f, () => log.Add("c1"));
        a.StartRoutine(a.WaitThenLog("r2", 0.2f));
        // This form hands its last argument to the callback, which therefore needs to capture
        // nothing for it.
        a.RunAfter(0.2f, o => log.Add((string)o), "c2");
        b.RunAfter(0.2f, () => log.Add("dropped"));
        b.sceneObject.SetActive(false);
        for (int i = 0; i < 5; i++) world.Step(0.1f);
        Assert.Equal(new[] { "r1", "c1", "r2", "c2" }, log);
        b.sceneObject.SetActive(true);
        b.RunAfter(0.1f, () => log.Add("b"));
        b.sceneObject.SetActive(false);
        b.RunAfter(0.1f, () => log.Add("off")); // started on an inactive object: never runs
        for (int i = 0; i < 3; i++) world.Step(0.1f);
        // Still the four entries from before: activating b again did not bring back its dropped
        // call, and neither of its two later calls ran.
        Assert.Equal(4, log.Count);

        // Warm: calls that start more calls, with cached delegates, reuse their steps and handles.
        int n = 0;
        a.tick = () => { n++; a.RunAfter(0.01f, a.tick!); };
        // Passes its argument on as it came, so the chain goes on without a new object.
        a.tagged = o => { n++; a.RunAfter(0.02f, a.tagged!, o); };
        a.RunAfter(0.01f, a.tick);
        a.RunAfter(0.02f, a.tagged, "x");
        for (int i = 0; i < 60; i++) world.Step(1 / 60f);
        int before = n;
        Assert.Equal(0, Allocations.Of(() => { for (int i = 0; i < 600; i++) world.Step(1 / 60f); }));
        // A wait of 0.01 s is shorter than a frame of 0.0167 s, so tick runs in each of the 600
        // frames. One of 0.02 s needs two frames, so tagged runs 300 times.
        Assert.Equal(600 + 300, n - before);
    }

    [Fact]
    public void Reparenting_keeps_world_placement_unless_asked_not_to()
    {
        var world = new World();
        var p = world.CreateObject("p");
        p.transform.position = new Vector3(10, 0, 0);
        p.transform.localEulerAngles = new Vector3(0, 90, 0);
        p.transform.localScale = new Vector3(2, 2, 2);
        var c = world.CreateObject("c");
        c.transform.position = new Vector3(1, 2, 3);
        // By default the world position is kept and the local one worked out anew: (1, 2, 3) less
        // the parent's (10, 0, 0), turned back by 90 degrees and halved, gives (-1.5, 1, -4.5).
        c.transform.SetParent(p.transform);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), c.transform.position) < 1e-4f);
        // Without keepWorld the local values stay as they are and the world position follows.
        // Under the parent again, the same local point must land where TransformPoint puts it.
        c.transform.SetParent(null, keepWorld: false);
        var local = c.transform.localPosition;
        c.transform.SetParent(p.transform, keepWorld: false);
        Assert.True(Vector3.Distance(p.transform.TransformPoint(local), c.transform.position) < 1e-4f);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(0, 270, 0)]
    [InlineData(350, 5, 180)]
    public void Euler_angles_round_trip_in_0_to_360(float x, float y, float z)
    {
        var e = MathUtil.ToEuler(MathUtil.Euler(x, y, z));
        var q1 = MathUtil.Euler(x, y, z); var q2 = MathUtil.Euler(e);
        // Rotations are compared, not angles, because different angle triples can describe one
        // turn. The absolute value is needed since q and -q are the same rotation, with a dot
        // product near 1 or near -1.
        Assert.True(MathF.Abs(Quaternion.Dot(q1, q2)) > 0.9999f);
        Assert.InRange(e.X, 0, 360); Assert.InRange(e.Y, 0, 360); Assert.InRange(e.Z, 0, 360);
    }

    [Fact]
    public void Positive_yaw_turns_forward_toward_plus_x()
    {
        // Pins down the sign of yaw, with +Z as forward: a turn the other way would end at -X.
        var f = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0, 90, 0));
        Assert.True(Vector3.Distance(f, Vector3.UnitX) < 1e-5f);
    }
}
