using System.Runtime.CompilerServices;

namespace Game.Tests;

[Collection(Allocations.Alone)]
public class SceneMemoryTests
{
    /// <summary>Weak handles on every object of the running scene (made here so that no strong one stays on the test's stack).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<WeakReference> WatchScene(World world)
    {
        var refs = new List<WeakReference>();
        foreach (var c in world.ComponentsInOrder) refs.Add(new WeakReference(c.sceneObject));
        return refs;
    }

    [Fact]
    public void A_level_left_behind_is_garbage_once_the_next_one_is_loaded()
    {
        // Nothing may keep a finished level alive (a static cache of its objects, a recycled handle, a
        // reserved room under one of its targets): a collection would copy it, and memory would grow
        // with every level played.
        var tw = TestWorld.Shipped(seed: 2);
        tw.World.InputSource = new SweepPlayer(5);
        tw.LoadScene(0);
        int loads = 0;
        var loaded = false;
        tw.World.SceneLoaded += _ => loaded = true;
        List<WeakReference>? previous = null;
        for (float t = 0f; t < 600f && loads < 4; t += 1f / 30f)
        {
            tw.World.Step(1f / 30f);
            if (!loaded) continue;
            loaded = false;
            loads++;
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            if (previous != null)
            {
                int alive = previous.Count(r => r.IsAlive);
                Assert.True(alive == 0, $"{alive} of {previous.Count} objects of scene load {loads - 1} are still reachable after load {loads}");
            }
            previous = WatchScene(tw.World);
        }
        tw.AssertNoErrors();
        Assert.True(loads >= 3, $"only {loads} loads");
    }
}
