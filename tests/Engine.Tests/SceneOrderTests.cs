/*
 * Drives a World through many changes and compares its incrementally kept order with one worked
 * out from scratch. Walk produces the reference order, and AssertOrder compares it with what the
 * world reports, then steps a frame and compares the callbacks logged in two static lists. One
 * test applies random changes from a seed; the other two aim at repeated moves and at running out
 * of room between neighbours. Each finishes by checking that OrderRebuilds is still 1, so the
 * right order was not reached by building it anew.
 */
namespace Engine.Tests;

/// <summary>
/// The scene order is kept in place as objects are made, moved and destroyed: after any sequence of
/// changes it must read exactly as a walk of the tree gives it — the components, the per-frame and
/// late-frame calls, the UI's buttons, and the first object found by tag.
/// </summary>
public class SceneOrderTests
{
    /// <summary>
    /// Shared by every component of the test types, which append themselves when called. Tests of
    /// one class run one after another in xUnit, and AssertOrder clears both lists right before its
    /// Step, so earlier frames leave nothing behind.
    /// </summary>
    private static readonly List<Component> Updates = new(), Lates = new();

    /// <summary>
    /// Has no callbacks, so it takes a place in the component order while it must stay absent from
    /// the frame's calls.
    /// </summary>
    private class Plain : Component { }
    private sealed class Updater : Component { protected override void OnUpdate() => Updates.Add(this); }
    private sealed class Late : Component { protected override void OnLateUpdate() => Lates.Add(this); }
    private sealed class Both : Component
    {
        protected override void OnUpdate() => Updates.Add(this);
        protected override void OnLateUpdate() => Lates.Add(this);
    }

    private static void AddRandom(SceneObject o, Random rng)
    {
        // Next(5) gives 0 to 4, so the default branch stands for 3 alone and the five kinds are
        // equally likely.
        switch (rng.Next(5))
        {
            case 0: o.AddComponent<Plain>(); break;
            case 4: o.AddComponent<UIButton>(); break;
            case 1: o.AddComponent<Updater>(); break;
            case 2: o.AddComponent<Late>(); break;
            default: o.AddComponent<Both>(); break;
        }
    }

    /// <summary>The order as a full walk of the tree gives it: objects depth-first, each object's components before its children's.</summary>
    private static (List<SceneObject> objects, List<Component> components) Walk(World world)
    {
        var objects = new List<SceneObject>();
        var components = new List<Component>();
        void Visit(Transform t)
        {
            objects.Add(t.sceneObject);
            components.AddRange(t.sceneObject.Components);
            foreach (var ch in t.Children) Visit(ch);
        }
        foreach (var r in world.Roots) Visit(r.transform);
        return (objects, components);
    }

    /// <summary>
    /// Steps the world once, so it changes state as well as checking it. The set holds components
    /// taken off with RemoveComponent: they can still be listed on their object before the frame
    /// runs, but must not be called. The text in when ends up in each failure message.
    /// </summary>
    private static void AssertOrder(World world, HashSet<Component> removed, string when)
    {
        var (objects, components) = Walk(world);
        Assert.True(components.SequenceEqual(world.ComponentsInOrder), $"component order differs from a rebuild {when}");
        Assert.True(world.ComponentsInOrder.OfType<UIButton>().Where(b => !b.isRemoved).SequenceEqual(world.UI.ButtonsInOrder), $"the UI's buttons are not the scene's, in scene order, {when}");
        // Gives null when no active object has the tag, and the world's look-up must then give
        // null too.
        var tagged = objects.FirstOrDefault(o => o.tag == "T" && o.activeInHierarchy);
        Assert.True(tagged == world.FindObjectWithTag("T"), $"first object tagged T differs {when}");

        // The frame calls what it should, in that order.
        bool Runs(Component c) => c.enabled && c.sceneObject.activeInHierarchy && !removed.Contains(c);
        // ToList matters: the expectation has to be fixed before Step, since a lazy query would be
        // evaluated after the frame had already changed the scene.
        var updates = components.Where(c => c is Updater or Both).Where(Runs).ToList();
        var lates = components.Where(c => c is Late or Both).Where(Runs).ToList();
        Updates.Clear(); Lates.Clear();
        world.Step(1f / 60f);
        Assert.True(updates.SequenceEqual(Updates), $"per-frame calls out of order {when}");
        Assert.True(lates.SequenceEqual(Lates), $"late-frame calls out of order {when}");
        (_, components) = Walk(world);
        // Walked a second time because the frame carries out pending destroys and removals, after
        // which both orders must have shrunk alike.
        Assert.True(components.SequenceEqual(world.ComponentsInOrder), $"component order differs from a rebuild after the frame's destroys {when}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Random_spawns_moves_and_destroys_keep_the_order_a_rebuild_gives(int seed)
    {
        // Each choice in the run comes from this one generator, so a seed replays the same
        // sequence, and the failure text names seed, round and the changes so far.
        var rng = new Random(seed);
        var world = new World();
        // A copy builds a small tree of its own, inside one build (as templates and scene loads do).
        var template = new Template("piece", o =>
        {
            AddRandom(o, rng);
            var a = o.CreateChild("a");
            AddRandom(a, rng);
            a.CreateChild("a1").AddComponent<Updater>();
            o.CreateChild("b").tag = rng.Next(3) == 0 ? "T" : "Untagged";
        });
        var live = new List<SceneObject>();
        var removed = new HashSet<Component>();
        // The builder fills live, but only when the Step below runs it; before that the list is
        // empty and Any() has nothing to pick.
        world.Scenes = new CodeScenes().Add("start", w =>
        {
            for (int i = 0; i < 20; i++)
            {
                // The first object must be a root, as live is still empty; later ones hang under
                // an earlier object about half of the time.
                var o = w.CreateObject("s" + i, i > 0 && rng.Next(2) == 0 ? live[rng.Next(live.Count)].transform : null);
                AddRandom(o, rng);
                live.Add(o);
            }
        });
        world.LoadScene(0);
        world.Step(1f / 60f);
        SceneObject Any() => live[rng.Next(live.Count)];
        // True when maybeParent is o itself or lies somewhere below it: the loop climbs from
        // maybeParent to its root and looks for o on the way.
        bool Under(SceneObject o, SceneObject maybeParent)
        {
            for (var t = maybeParent.transform; t != null; t = t.parent) if (t == o.transform) return true;
            return false;
        }
        for (int round = 0; round < 250; round++)
        {
            var done = new List<string>();
            // Makes one to six changes before the order is checked, so changes also pile up on
            // each other within a single frame.
            for (int n = rng.Next(1, 7); n > 0; n--)
            {
                int op = rng.Next(9);
                // With fewer than four live objects the drawn operation becomes a spawn, because
                // one destroy can take a whole subtree off the list.
                if (live.Count < 4) op = 0;
                switch (op)
                {
                    case 0:
                    {
                        var o = world.CreateObject("n" + round, rng.Next(3) == 0 ? null : Any().transform);
                        for (int k = rng.Next(3); k > 0; k--) AddRandom(o, rng);
                        if (rng.Next(4) == 0) o.tag = "T";
                        live.Add(o);
                        done.Add("spawn");
                        break;
                    }
                    case 1:
                        // Only the copy's root joins live. Its children are not picked by
                        // themselves, but they move, switch and vanish with the root.
                        live.Add(world.Instantiate(template, rng.Next(3) == 0 ? null : Any().transform));
                        done.Add("copy");
                        break;
                    case 2:
                    case 3:
                    {
                        var o = Any();
                        var to = rng.Next(4) == 0 ? null : Any();
                        // Putting an object under itself or its own descendant would close a loop
                        // in the tree, so such a draw becomes a move to the top level.
                        if (to != null && Under(o, to)) to = null;
                        o.transform.SetParent(to?.transform, rng.Next(2) == 0);
                        done.Add("move");
                        break;
                    }
                    case 4:
                    {
                        var o = Any();
                        world.Destroy(o);
                        // Destroying an object takes its descendants along, so they must leave
                        // live too. Under(o, o) is true, which removes o itself; the climb relies
                        // on the parent links still being there after Destroy.
                        live.RemoveAll(x => Under(o, x));
                        done.Add("destroy");
                        break;
                    }
                    case 5:
                        AddRandom(Any(), rng);
                        done.Add("add");
                        break;
                    case 6:
                    {
                        var o = Any();
                        // Leaves out components removed earlier in the same frame, which the
                        // object may still list, so none is removed twice.
                        var comps = o.Components.Where(c => !removed.Contains(c)).ToList();
                        // An object with nothing to remove uses up this turn, and done gets no
                        // entry for it.
                        if (comps.Count == 0) break;
                        var c = comps[rng.Next(comps.Count)];
                        o.RemoveComponent(c);
                        removed.Add(c);
                        done.Add("remove");
                        break;
                    }
                    case 7:
                        // Two draws in three switch the object on, so the scene does not drift
                        // towards being wholly inactive.
                        Any().SetActive(rng.Next(3) != 0);
                        done.Add("active");
                        break;
                    default:
                        // A look at the order in the middle of the changes.
                        Assert.True(Walk(world).components.SequenceEqual(world.ComponentsInOrder), $"seed {seed}, round {round}, mid-way after {string.Join(", ", done)}");
                        break;
                }
            }
            AssertOrder(world, removed, $"(seed {seed}, round {round}, after {string.Join(", ", done)})");
        }
        // All of it in place: the only full build was the scene load's.
        Assert.Equal(1, world.OrderRebuilds);
    }

    [Fact]
    public void A_piece_moved_back_and_forth_many_times_never_rebuilds_the_order()
    {
        // The pooled-piece pattern: a piece leaves the pool for a course object and comes back, again and again.
        var world = new World();
        // Assigned by the builder during the first Step, hence the null! until then.
        SceneObject pool = null!, target = null!, piece = null!;
        world.Scenes = new CodeScenes().Add("start", w =>
        {
            pool = w.CreateObject("pool");
            for (int i = 0; i < 10; i++) pool.CreateChild("p" + i).AddComponent<Updater>();
            piece = pool.CreateChild("piece");
            piece.AddComponent<Both>();
            target = w.CreateObject("target");
            target.AddComponent<Plain>();
            w.CreateObject("after").AddComponent<Late>();
        });
        world.LoadScene(0);
        world.Step(1f / 60f);
        // Even passes go to target; odd ones go to the top level when i divides by 3 and to the
        // pool otherwise: target, pool, target, root, target, pool. The parent therefore changes
        // on each pass, and the last one, 2999, ends in the pool.
        for (int i = 0; i < 3000; i++) piece.transform.SetParent(i % 2 == 0 ? target.transform : (i % 3 == 0 ? null : pool.transform));
        AssertOrder(world, new HashSet<Component>(), "after 3000 moves");
        Assert.Equal(1, world.OrderRebuilds);
    }

    [Fact]
    public void With_no_room_left_between_two_places_the_keys_are_spread_out_and_the_order_reads_the_same()
    {
        // An object made in play sits a small step after the one before it; objects made inside that one,
        // each nested in the last, all go between the two, halving the room each time until none is left.
        var world = new World();
        SceneObject p = null!, first = null!;
        world.Scenes = new CodeScenes().Add("start", w =>
        {
            p = w.CreateObject("p");
            first = p.CreateChild("first");
            w.CreateObject("last").AddComponent<Late>();
        });
        world.LoadScene(0);
        world.Step(1f / 60f);
        // Made after the load, so it is placed after first by a small step instead of getting its
        // place from the full build.
        p.CreateChild("next").AddComponent<Updater>();
        var at = first;
        for (int i = 0; i < 100; i++)
        {
            // Each object becomes the parent of the next, so the chain grows 100 deep and each
            // newcomer must fit before whatever follows first's subtree.
            at = at.CreateChild("n" + i);
            at.AddComponent<Both>();
            // On ten of the passes a sibling is added behind the whole chain but still inside
            // first, so later links have to squeeze in ahead of it.
            if (i % 10 == 0) first.CreateChild("m" + i).AddComponent<Updater>();
        }
        AssertOrder(world, new HashSet<Component>(), "after 100 nested objects");
        // Spreading the keys is counted apart from a rebuild: the first must have happened, while
        // the second stays at the scene load's one.
        Assert.True(world.OrderRespacings > 0, "the room ran out");
        Assert.Equal(1, world.OrderRebuilds);
    }
}
