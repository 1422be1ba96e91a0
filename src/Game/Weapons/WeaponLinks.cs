/// <summary>
/// The few places where the weapons reach the level flow, the runner, the pool and the finish. Kept in
/// one spot so each call is guarded: a scene without one of those pieces (a small test scene, the
/// benchmark) still runs, and a singleton left over from another world is never used.
/// </summary>
internal static class WeaponLinks
{
    private static readonly List<ParticleEffect> _effects = new();

    /// <summary>Whether the level is running. A scene without a level controller counts as running.</summary>
    public static bool Started(World world)
    {
        var gm = GameManager.instance;
        return gm == null || gm.world != world || gm.started;
    }

    /// <summary>The scene's pool, or null when the scene has none.</summary>
    private static ObjectPooler? Pool(World world)
    {
        var p = ObjectPooler.instance;
        return p != null && p.world == world && !p.sceneObject.IsDestroyed ? p : null;
    }

    /// <summary>Hands out the oldest pooled copy for <paramref name="key"/>, placed; null without a pool.</summary>
    public static SceneObject? Spawn(World world, string key, Vector3 position) =>
        Pool(world)?.SpawnFromPool(key, position, Quaternion.Identity);

    /// <summary>Plays every particle effect on the object and its children.</summary>
    public static void PlayAll(SceneObject? obj)
    {
        if (obj == null) return;
        _effects.Clear();
        obj.GetComponentsInChildren(_effects, false);
        for (int i = 0; i < _effects.Count; i++) _effects[i].Play();
        _effects.Clear();
    }

    /// <summary>Spawns a pooled effect at a position and plays it.</summary>
    public static SceneObject? SpawnAndPlay(World world, string key, Vector3 position)
    {
        var obj = Spawn(world, key, position);
        if (obj != null) obj.transform.position = position;
        PlayAll(obj);
        return obj;
    }

    public static GameManager? Game(World world)
    {
        var gm = GameManager.instance;
        return gm != null && gm.world == world ? gm : null;
    }

    public static Vask.FinishManager? Finish(World world)
    {
        var fm = Vask.FinishManager.instance;
        return fm != null && fm.world == world ? fm : null;
    }

    public static PlayerMovement? Runner(World world)
    {
        var pm = PlayerMovement.instance;
        return pm != null && pm.world == world ? pm : null;
    }
}
