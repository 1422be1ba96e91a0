namespace VolleyRun.Engine;

/// <summary>
/// A component the running scene has at most one of, published for the rest of the scene as
/// <c>T.instance</c> and reached with <see cref="In"/>. Making a class one is its base-class line:
/// <c>public sealed class Pool : SceneSingleton&lt;Pool&gt;</c>.
/// <para>One rule for every singleton: the slot is taken when the component is created (just before its
/// own <see cref="Component.OnCreate"/>, so that code already sees it) and cleared when that component is
/// destroyed or its scene is unloaded. A later copy takes the slot from an earlier one.</para>
/// <para>The slot is static, so a world that is dropped without unloading (a finished test, a benchmark)
/// leaves its singleton there; <see cref="In"/> refuses one that is not of the asking world.</para>
/// </summary>
public abstract class SceneSingleton<T> : Component where T : SceneSingleton<T>
{
    /// <summary>The last created copy that is still in its scene (possibly of another world: use <see cref="In"/>).</summary>
    public static T? instance { get; private set; }

    /// <summary>The singleton of <paramref name="world"/>'s running scene, or null when that scene has none.</summary>
    public static T? In(World world)
    {
        var i = instance;
        return i != null && i.world == world && !i.sceneObject.IsDestroyed ? i : null;
    }

    internal sealed override void ClaimSceneSlot() => instance = (T)this;

    internal sealed override void ReleaseSceneSlot()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
