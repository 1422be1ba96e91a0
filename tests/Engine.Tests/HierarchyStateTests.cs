namespace Engine.Tests;

/// <summary>The frame's view of which objects are live: the cached hierarchy flag and the per-frame lists.</summary>
[Collection(Allocations.Alone)]
public class HierarchyStateTests
{
    private sealed class Counter : Component
    {
        public int updates, lates;
        protected override void OnUpdate() => updates++;
        protected override void OnLateUpdate() => lates++;
    }

    // Overrides nothing itself: the per-frame work comes from its base class.
    private sealed class InheritsCounter : CounterBase { }
    private class CounterBase : Component
    {
        public int updates;
        protected override void OnUpdate() => updates++;
    }

    /// <summary>The hierarchy flag recomputed the slow way, from the object and its parents.</summary>
    private static bool Walk(SceneObject o)
    {
        if (o.IsDestroyed) return false;
        for (var t = o.transform; t != null; t = t.parent) if (!t.sceneObject.activeSelf) return false;
        return true;
    }

    [Theory]
    [InlineData("off a")]
    [InlineData("off a", "on a")]
    [InlineData("off b", "off a", "on a")]
    [InlineData("off a", "move c to root")]
    [InlineData("off x", "move b to x")]
    [InlineData("off x", "move b to x", "on x")]
    [InlineData("off c", "move c to x", "off x", "on c", "on x")]
    [InlineData("move a to x", "off x", "move b to root", "off b", "move b to x", "on x", "on b")]
    public void The_hierarchy_flag_follows_activation_and_reparenting(params string[] moves)
    {
        var world = new World();
        var a = world.CreateObject("a");
        var b = a.CreateChild("b");
        var c = b.CreateChild("c");
        var d = c.CreateChild("d");
        var x = world.CreateObject("x");
        var all = new[] { a, b, c, d, x };
        var counters = all.Select(o => o.AddComponent<Counter>()).ToArray();
        world.Step(0.1f);
        SceneObject Named(string n) => all.First(o => o.name == n);
        foreach (var move in moves)
        {
            var w = move.Split(' ');
            if (w[0] == "off") Named(w[1]).SetActive(false);
            else if (w[0] == "on") Named(w[1]).SetActive(true);
            else Named(w[1]).transform.SetParent(w[3] == "root" ? null : Named(w[3]).transform);
            var before = counters.Select(k => k.updates).ToArray();
            world.Step(0.1f);
            for (int i = 0; i < all.Length; i++)
            {
                Assert.True(Walk(all[i]) == all[i].activeInHierarchy, $"after '{move}': {all[i].name}");
                // The frame's own copy of the flag follows too: a live object's component is called.
                Assert.True(Walk(all[i]) == (counters[i].updates > before[i]), $"after '{move}': {all[i].name} called");
            }
        }
    }

    [Fact]
    public void Only_live_components_get_frame_callbacks_including_ones_added_and_moved_during_play()
    {
        var world = new World();
        var parent = world.CreateObject("parent");
        var child = parent.CreateChild("child");
        var own = child.AddComponent<Counter>();
        var inherited = child.AddComponent<InheritsCounter>();
        world.Step(0.1f);
        world.Step(0.1f);
        Assert.Equal((2, 2, 2), (own.updates, own.lates, inherited.updates));

        parent.SetActive(false);
        world.Step(0.1f);
        Assert.Equal((2, 2, 2), (own.updates, own.lates, inherited.updates));

        // Moved out from under the inactive parent: live again, with a component added meanwhile.
        child.transform.SetParent(null);
        var added = child.AddComponent<Counter>();
        world.Step(0.1f);
        Assert.Equal((3, 3, 3), (own.updates, own.lates, inherited.updates));
        Assert.Equal((1, 1), (added.updates, added.lates));

        own.enabled = false;
        world.Destroy(child);
        world.Step(0.1f);
        world.Step(0.1f);
        Assert.Equal((3, 4, 2), (own.updates, inherited.updates, added.updates));
        Assert.False(child.activeInHierarchy);
    }

    private sealed class Recorder : Component
    {
        public List<int> calls = null!;
        public int index;
        public Action? onUpdate;
        protected override void OnUpdate() { calls.Add(index); onUpdate?.Invoke(); }
    }

    // The frame runs its callbacks in blocks: a switch made by one callback must count for every later
    // callback of the same frame, in its own block or another one, and the order must stay scene order.
    [Fact]
    public void Switching_objects_on_and_off_during_the_frame_counts_at_once_and_keeps_scene_order()
    {
        var world = new World();
        var calls = new List<int>();
        var objs = new SceneObject[100];
        var recs = new Recorder[100];
        for (int i = 0; i < objs.Length; i++)
        {
            objs[i] = world.CreateObject("o" + i);
            recs[i] = objs[i].AddComponent<Recorder>();
            recs[i].calls = calls;
            recs[i].index = i;
        }
        world.Step(0.1f);
        objs[5].SetActive(false);
        objs[70].SetActive(false);
        // Object 3 switches a neighbour in its own block and objects blocks away, both ways; object 50
        // switches an earlier one back on, which waits for the next frame.
        recs[3].onUpdate = () => { objs[4].SetActive(false); objs[5].SetActive(true); objs[40].SetActive(false); objs[70].SetActive(true); };
        recs[50].onUpdate = () => objs[4].SetActive(true);
        calls.Clear();
        world.Step(0.1f);
        var expected = Enumerable.Range(0, 100).Where(i => i != 4 && i != 40).ToList();
        Assert.Equal(expected, calls);

        recs[3].onUpdate = recs[50].onUpdate = null;
        calls.Clear();
        world.Step(0.1f);
        Assert.Equal(Enumerable.Range(0, 100).Where(i => i != 40).ToList(), calls);
    }

    // A leaf shares one empty list of children until it gets a child: room made ahead must be its own.
    [Fact]
    public void Room_reserved_under_a_leaf_takes_its_children_without_growing()
    {
        var world = new World();
        var leaf = world.CreateObject("Counter").transform;
        var other = world.CreateObject("Other").transform;
        var kids = new Transform[40];
        for (int i = 0; i < kids.Length; i++) kids[i] = world.CreateObject("Kid" + i).transform;
        foreach (var k in kids) { k.SetParent(other, true); k.SetParent(null, true); }
        leaf.ReserveChildren(kids.Length);
        Assert.Equal(0, Allocations.Of(() => { foreach (var k in kids) k.SetParent(leaf, true); }));
        Assert.Equal(kids.Length, leaf.childCount);
        Assert.Equal(0, other.childCount);
    }
}
