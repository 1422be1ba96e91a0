namespace VolleyRun.Engine;

/// <summary>
/// A component the running scene has at most one of, reached with <see cref="In"/>. Making a class one
/// is its base-class line: <c>public sealed class Pool : SceneSingleton&lt;Pool&gt;</c>.
/// <para>One rule for every singleton: the slot is taken when the component is created (just before its
/// own <see cref="Component.OnCreate"/>, so that code already sees it) and cleared when that component is
/// destroyed or its scene is unloaded. A later copy takes the slot from an earlier one.</para>
/// <para>The slot belongs to the component's world (each singleton type has a fixed place in every
/// world's table), so two worlds in one process, or a world dropped without unloading, never see each
/// other's singletons.</para>
/// </summary>
public abstract class SceneSingleton<T> : Component where T : SceneSingleton<T>
{
    // This type's place in every world's table, given out once per type.
    private static readonly int Slot = World.NewSingletonSlot();

    /// <summary>The singleton of <paramref name="world"/>'s running scene, or null when that scene has none.</summary>
    public static T? In(World world)
    {
        var i = world.SingletonAt(Slot);
        // Only this type is ever stored at its own place, so the check of a cast is not needed.
        return i != null && !i.sceneObject.IsDestroyed ? System.Runtime.CompilerServices.Unsafe.As<T>(i) : null;
    }

    // The cast refuses a class that names another type as its own (the look-up relies on it).
    internal sealed override void ClaimSceneSlot() => world.ClaimSingleton(Slot, (T)this);

    internal sealed override void ReleaseSceneSlot() => world.ReleaseSingleton(Slot, this);
}
