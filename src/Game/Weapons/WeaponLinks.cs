/// <summary>
/// The few places where the weapons reach the level flow, the runner, the pool and the finish. Kept in
/// one spot so each call is guarded: a scene without one of those pieces (a small test scene) still runs.
/// </summary>
internal static class WeaponLinks
{
    private static readonly List<ParticleEffect> _effects = new();

    /// <summary>Whether the level is running (the play flag of the level controller).</summary>
    public static bool Started
    {
        // LINK: GameManager.instance.started once the level controller lands.
        get => true;
    }

    /// <summary>Hands out the oldest pooled copy for <paramref name="key"/>, placed; null without a pool.</summary>
    public static SceneObject? Spawn(string key, Vector3 position)
    {
        // LINK: ObjectPooler.instance.SpawnFromPool(key, position, Quaternion.Identity).
        _ = key; _ = position;
        return null;
    }

    /// <summary>Plays every particle effect on the object and its children.</summary>
    public static void PlayAll(SceneObject? obj)
    {
        if (obj == null) return;
        _effects.Clear();
        obj.GetComponentsInChildren(_effects, false);
        for (int i = 0; i < _effects.Count; i++) _effects[i].Play();
        _effects.Clear();
    }

    /// <summary>Spawns a pooled effect and plays it.</summary>
    public static SceneObject? SpawnAndPlay(string key, Vector3 position)
    {
        var obj = Spawn(key, position);
        if (obj != null) obj.transform.position = position;
        PlayAll(obj);
        return obj;
    }
}
