/*
 * Pins down who holds a singleton's slot in a world and when that slot is emptied. Hub.In(world)
 * reads the slot, which belongs to one world and one singleton type. The tests fill it through a
 * scene load or AddComponent, then unload, destroy or remove the holder and read it again.
 * WithHubScenes supplies a world with a hub in scene 0 and none in scene 1, so switching between
 * them fills and empties the slot.
 */
namespace Engine.Tests;

[Collection(Allocations.Alone)]
public class SceneSingletonTests
{
    private sealed class Hub : SceneSingleton<Hub>
    {
        public Hub? seenAtCreation;
        /// <summary>
        /// Keeps what the slot held while the component was being created, so a test can read it
        /// after the load.
        /// </summary>
        protected override void OnCreate() => seenAtCreation = In(world);
    }

    private static World WithHubScenes()
    {
        var world = new World();
        world.Scenes = new CodeScenes()
            .Add("with hub", w => w.CreateObject("hub").AddComponent<Hub>())
            .Add("without hub", w => w.CreateObject("plain"));
        return world;
    }

    [Fact]
    public void The_slot_is_taken_before_the_own_creation_callback_runs()
    {
        var world = WithHubScenes();
        world.LoadScene(0);
        // The hub does not exist until this Step, since LoadScene alone builds nothing.
        world.Step(0.1f);
        var hub = Hub.In(world);
        Assert.NotNull(hub);
        Assert.Same(hub, hub!.seenAtCreation);
    }

    [Fact]
    public void Unloading_the_scene_clears_the_slot()
    {
        var world = WithHubScenes();
        world.LoadScene(0);
        world.Step(0.1f);
        world.LoadScene(1);
        world.Step(0.1f);
        Assert.Null(Hub.In(world));
    }

    [Fact]
    public void Destroying_the_holder_clears_the_slot_but_destroying_an_older_copy_does_not()
    {
        var world = new World();
        var first = world.CreateObject("first").AddComponent<Hub>();
        var second = world.CreateObject("second").AddComponent<Hub>();
        // The newer component takes over the slot even though the first is still alive.
        Assert.Same(second, Hub.In(world));
        // The first no longer holds the slot, so its end must leave the second in place; clearing
        // without comparing the holder would fail here.
        world.Destroy(first.sceneObject);
        world.Step(0.1f);
        Assert.Same(second, Hub.In(world));
        // Only the component goes while its object stays, and that too must free the slot.
        second.sceneObject.RemoveComponent(second);
        world.Step(0.1f);
        Assert.Null(Hub.In(world));
    }

    [Fact]
    public void Two_worlds_in_one_process_each_keep_their_own_singleton()
    {
        var a = WithHubScenes();
        var b = WithHubScenes();
        a.LoadScene(0);
        a.Step(0.1f);
        var hubA = Hub.In(a);
        Assert.NotNull(hubA);
        // Before b has one, it sees none: a's is not lent to it.
        Assert.Null(Hub.In(b));

        // A copy made later in another world takes nothing from the first.
        b.LoadScene(0);
        b.Step(0.1f);
        var hubB = Hub.In(b);
        Assert.NotNull(hubB);
        Assert.NotSame(hubA, hubB);
        Assert.Same(hubA, Hub.In(a));
        Assert.Same(hubB, hubB!.seenAtCreation);

        // Unloading one world's scene, or destroying its copy, leaves the other's in place.
        a.LoadScene(1);
        a.Step(0.1f);
        Assert.Null(Hub.In(a));
        Assert.Same(hubB, Hub.In(b));
        a.LoadScene(0);
        a.Step(0.1f);
        var hubA2 = Hub.In(a);
        Assert.NotNull(hubA2);
        b.Destroy(hubB.sceneObject);
        b.Step(0.1f);
        Assert.Null(Hub.In(b));
        Assert.Same(hubA2, Hub.In(a));
    }

    [Fact]
    public void A_world_dropped_without_unloading_does_not_lend_its_singleton_to_another()
    {
        var dropped = new World();
        // No scene and no Step are involved: adding the component is enough to take the slot.
        var left = dropped.CreateObject("hub").AddComponent<Hub>();
        var fresh = new World();
        fresh.CreateObject("plain");
        Assert.Null(Hub.In(fresh));
        Assert.Same(left, Hub.In(dropped));
    }

    /// <summary>
    /// A second type, needed to show that the slot is not shared through the common base class.
    /// </summary>
    private sealed class Other : SceneSingleton<Other> { }

    [Fact]
    public void Each_singleton_type_has_its_own_slot_and_a_look_up_allocates_nothing()
    {
        var world = new World();
        var hub = world.CreateObject("hub").AddComponent<Hub>();
        Assert.Null(Other.In(world));
        var other = world.CreateObject("other").AddComponent<Other>();
        Assert.Same(hub, Hub.In(world));
        Assert.Same(other, Other.In(world));
        // Both look-ups have already run above, so first-use costs are not counted; the 200 reads
        // here must add no bytes.
        Assert.Equal(0, Allocations.Of(() =>
        {
            for (int i = 0; i < 100; i++) { _ = Hub.In(world); _ = Other.In(world); }
        }));
    }
}
