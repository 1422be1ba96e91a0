/// <summary>
/// How the weapons spawn their pooled effects and texts. Each call is guarded so a scene without a pool
/// (a small test scene, the benchmark) still runs.
/// </summary>
internal static class WeaponLinks
{
    /// <summary>Hands out the oldest pooled copy for <paramref name="key"/>, placed; null without a pool.</summary>
    public static SceneObject? Spawn(World world, string key, Vector3 position) =>
        ObjectPooler.In(world)?.SpawnFromPool(key, position, Quaternion.Identity);

    /// <summary>Spawns a pooled effect at a position and plays it.</summary>
    public static SceneObject? SpawnAndPlay(World world, string key, Vector3 position)
    {
        var obj = Spawn(world, key, position);
        if (obj != null) obj.transform.position = position;
        Effects.PlayAll(obj);
        return obj;
    }
}
