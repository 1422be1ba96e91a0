/// <summary>
/// The per-scene singletons are statics, so one left by an earlier scene (or another world) can still
/// be published when the running scene has none of its own. The finish and the shop reach them only
/// through this check.
/// </summary>
internal static class SceneSingleton
{
    /// <summary><paramref name="instance"/> when it belongs to <paramref name="world"/>'s running scene, else null.</summary>
    public static T? Of<T>(T? instance, World world) where T : Component =>
        instance != null && instance.world == world && !instance.sceneObject.IsDestroyed ? instance : null;
}
