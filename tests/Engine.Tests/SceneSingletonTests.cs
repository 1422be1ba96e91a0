/*
 * Checks who holds the slot of a SceneSingleton and when it is emptied. Hub.instance is static and
 * so shared by all worlds, while Hub.In(world) answers for the world it is given. Adding a Hub
 * fills the slot; unloading its scene, destroying its object or removing the component must clear
 * it, but only if that Hub still holds it.
 */
namespace Engine.Tests;

public class SceneSingletonTests
{
    private sealed class Hub : SceneSingleton<Hub>
    {
        /// <summary>
        /// Filled from inside OnCreate, so null here would mean that the callback ran before the
        /// slot was taken.
        /// </summary>
        public Hub? seenAtCreation;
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
        // Scene 1 has no Hub, so nothing refills the slot after the unload and both lookups must
        // give null.
        world.LoadScene(1);
        world.Step(0.1f);
        Assert.Null(Hub.instance);
        Assert.Null(Hub.In(world));
    }

    [Fact]
    public void Destroying_the_holder_clears_the_slot_but_destroying_an_older_copy_does_not()
    {
        var world = new World();
        var first = world.CreateObject("first").AddComponent<Hub>();
        var second = world.CreateObject("second").AddComponent<Hub>();
        Assert.Same(second, Hub.In(world));
        // The second Hub took the slot over when it was added. Clearing without comparing the
        // holder would empty it here, although the destroyed Hub no longer holds it.
        world.Destroy(first.sceneObject);
        world.Step(0.1f);
        Assert.Same(second, Hub.In(world));
        // Removes the component alone and leaves its object in the world; the slot has to be
        // cleared on this path too.
        second.sceneObject.RemoveComponent(second);
        world.Step(0.1f);
        Assert.Null(Hub.instance);
    }

    [Fact]
    public void A_world_dropped_without_unloading_does_not_lend_its_singleton_to_another()
    {
        var dropped = new World();
        var left = dropped.CreateObject("hub").AddComponent<Hub>();
        var fresh = new World();
        fresh.CreateObject("plain");
        // The first world was never unloaded, so the static slot still points to its Hub. In has
        // to compare worlds, or the fresh world would be given a component that belongs to
        // another.
        Assert.Same(left, Hub.instance);
        Assert.Null(Hub.In(fresh));
        Assert.Same(left, Hub.In(dropped));
    }
}
