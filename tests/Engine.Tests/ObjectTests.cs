/*
 * Checks how objects and components behave when driven from game code: searching the hierarchy,
 * destroying, adding and disabling during play, seeded random draws, and turning a transform
 * towards a point. The frame tests attach small components to a fresh World, call Step and read
 * public counters. Those counters run on across steps, so an expected count is a total since the
 * component was added. The random tests use fixed seeds, so a run repeats exactly. The tests share
 * no state.
 */
namespace Engine.Tests;

public class ObjectTests
{
    private sealed class A : Component { }
    private sealed class B : Component { }

    /// <summary>
    /// Acts from inside OnUpdate, while the frame is still running its callbacks. It clears its
    /// request as it carries it out, so a request set between two steps is acted on once.
    /// </summary>
    private sealed class Killer : Component
    {
        public SceneObject? victim;
        public bool addSibling;
        protected override void OnUpdate()
        {
            if (victim != null) { Destroy(victim); victim = null; }
            if (addSibling) { addSibling = false; sceneObject.AddComponent<Tally>(); }
        }
    }

    private sealed class Tally : Component
    {
        public int updates;
        protected override void OnUpdate() => updates++;
    }

    [Fact]
    public void Components_are_found_on_children_parents_and_in_the_scene()
    {
        var world = new World();
        var root = world.CreateObject("root");
        var mid = root.CreateChild("mid");
        var leaf = mid.CreateChild("leaf");
        var a = leaf.AddComponent<A>();
        var b = root.AddComponent<B>();
        Assert.Same(a, root.GetComponentInChildren<A>());
        Assert.Same(b, leaf.GetComponentInParent<B>());
        Assert.Same(a, world.FindObjectOfType<A>());
        // Switching off the middle object hides the leaf's component from the default searches,
        // though the leaf's own activeSelf stays true. Only includeInactive still reaches it.
        mid.SetActive(false);
        Assert.Null(root.GetComponentInChildren<A>());
        Assert.Same(a, root.GetComponentInChildren<A>(includeInactive: true));
        Assert.Null(world.FindObjectOfType<A>());
        Assert.False(leaf.activeInHierarchy);
        Assert.True(leaf.activeSelf);
        Assert.Same(leaf.transform, root.transform.Find("mid/leaf"));
    }

    [Fact]
    public void Destroying_and_adding_during_a_phase_is_safe_and_takes_effect_as_documented()
    {
        var world = new World();
        var victim = world.CreateObject("victim");
        var tally = victim.AddComponent<Tally>();
        var killer = world.CreateObject("killer").AddComponent<Killer>();
        // Brings the tally to 1 before anything is destroyed, so the 2 expected after the next
        // step proves the victim was still updated in the frame that destroyed it.
        world.Step(0.1f);
        killer.victim = victim;
        killer.addSibling = true;
        world.Step(0.1f);          // destroyed at the end of this frame: it still ran this frame
        Assert.Equal(2, tally.updates);
        Assert.True(victim.IsDestroyed);
        world.Step(0.1f);
        Assert.Equal(2, tally.updates);
        var added = killer.GetComponent<Tally>()!;
        Assert.Equal(1, added.updates); // first-frame on the frame after it was added, then per-frame
    }

    [Fact]
    public void Disabled_components_get_no_frame_callbacks()
    {
        var world = new World();
        var t = world.CreateObject("o").AddComponent<Tally>();
        world.Step(0.1f);
        t.enabled = false;
        world.Step(0.1f);
        t.enabled = true;
        world.Step(0.1f);
        Assert.Equal(2, t.updates);
    }

    [Fact]
    public void Same_seed_and_frames_give_the_same_draws_and_another_seed_others()
    {
        float[] Run(int seed)
        {
            var w = new World(new Services { Random = new GameRandom(seed) });
            var draws = new float[100];
            // Packs a float draw and an int draw into one number: 0.25 and 3 give 30.25. A change
            // in either kind of draw therefore shows in the comparison.
            for (int i = 0; i < 100; i++) { w.Step(1 / 60f); draws[i] = w.Services.Random.Range(-1f, 1f) + 10 * w.Services.Random.Range(0, 10); }
            return draws;
        }
        Assert.Equal(Run(42), Run(42));
        Assert.NotEqual(Run(42), Run(43));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 7)]
    [InlineData(-2, 2)]
    public void Int_ranges_reach_every_value_below_the_upper_bound_and_never_it(int min, int max)
    {
        var r = new GameRandom(7);
        var seen = new HashSet<int>();
        // The widest case has four values, so 400 draws leave next to no chance of missing one,
        // and the fixed seed makes the outcome repeatable. For -2 and 2 the set must be -2, -1, 0,
        // 1.
        for (int i = 0; i < 400; i++)
        {
            int v = r.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        Assert.Equal(Enumerable.Range(min, max - min), seen.OrderBy(v => v));
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 2)]
    public void An_empty_int_range_gives_its_lower_end(int min, int max) => Assert.Equal(min, new GameRandom(7).Range(min, max));

    [Fact]
    public void Float_ranges_stay_within_both_ends_and_spread_over_them()
    {
        var r = new GameRandom(3);
        // The two start at the opposite ends of the range, so the first draw replaces both.
        float lo = 3f, hi = 2f;
        for (int i = 0; i < 1000; i++)
        {
            float v = r.Range(2f, 3f);
            Assert.InRange(v, 2f, 3f);
            lo = MathF.Min(lo, v); hi = MathF.Max(hi, v);
        }
        // A thousand draws come within a hundredth of both ends.
        Assert.True(lo < 2.01f && hi > 2.99f, $"draws between {lo} and {hi}");
    }

    [Fact]
    public void Look_at_points_forward_at_the_target()
    {
        var world = new World();
        var o = world.CreateObject("o");
        o.transform.position = new Vector3(1, 1, 1);
        o.transform.LookAt(new Vector3(1, 1, 11));
        Assert.True(Vector3.Distance(o.transform.forward, Vector3.UnitZ) < 1e-4f);
        // Target minus position is (10, 0, 0), so forward must swing from Z to X while up stays on
        // Y.
        o.transform.LookAt(new Vector3(11, 1, 1));
        Assert.True(Vector3.Distance(o.transform.forward, Vector3.UnitX) < 1e-4f);
        Assert.True(Vector3.Distance(o.transform.up, Vector3.UnitY) < 1e-4f);
    }
}
