using System.Collections.Immutable;

/// <summary>
/// The level's pool of bullets, effects and floating texts: at the first frame it makes every copy
/// (inactive, as its children) and then hands them out in rotation. A spawned copy goes straight back
/// to the tail of its queue, so each queue is a ring of fixed length; nothing is ever returned.
/// </summary>
public sealed class ObjectPooler : SceneSingleton<ObjectPooler>
{
    /// <summary>One entry per key; keys must be distinct.</summary>
    public List<Pool> pools = new();
    /// <summary>The rings, by key; built at the first frame.</summary>
    public Dictionary<string, Queue<SceneObject>>? poolDictionary;

    /// <summary>Every key that callers of the pool use.</summary>
    public static readonly ImmutableArray<string> Keys = ImmutableArray.Create(
        "Bullet", "Muzzle", "BulletHitEffect", "DoorPositiveHit", "HitExplosion", "GlassExplosion",
        "BombParticle", "CriticalText", "GroundPiece", "GroundPieceCritical", "CubeReachExplosion",
        "WeaponAddText", "MagicParticle", "SmokePoofer", "GainText", "VarilBreakParticle",
        "WeaponVarilBreakParticle", "InGameVarilBreakParticle");

    protected override void OnStart()
    {
        if (poolDictionary == null) BuildPools();
    }

    /// <summary>Makes every copy. Runs at the first frame (or at the first spawn, should one come earlier).</summary>
    public void BuildPools()
    {
        poolDictionary = new Dictionary<string, Queue<SceneObject>>(StringComparer.Ordinal);
        for (int p = 0; p < pools.Count; p++)
        {
            var pool = pools[p];
            if (poolDictionary.ContainsKey(pool.tag))
            {
                Services.Log.Error($"object pool: key '{pool.tag}' has two entries; the later one is left out");
                continue;
            }
            var queue = new Queue<SceneObject>(Math.Max(pool.poolSize, 0));
            if (pool.prefab == null)
                Services.Log.Error($"object pool: entry '{pool.tag}' has no template");
            else
            {
                for (int i = 0; i < pool.poolSize; i++)
                {
                    var copy = world.Instantiate(pool.prefab, transform);
                    copy.SetActive(false);
                    queue.Enqueue(copy);
                }
            }
            poolDictionary.Add(pool.tag, queue);
        }
    }

    /// <summary>
    /// Hands out the oldest copy of <paramref name="tag"/>: activated, placed, and put back at the tail
    /// of its ring. A key without an entry, or an empty entry, is a configuration fault and throws an
    /// error naming the key.
    /// </summary>
    public SceneObject SpawnFromPool(string tag, Vector3 position, Quaternion rotation)
    {
        if (poolDictionary == null) BuildPools();
        if (!poolDictionary!.TryGetValue(tag, out var queue))
            throw new KeyNotFoundException($"object pool has no entry '{tag}'");
        if (queue.Count == 0)
            throw new InvalidOperationException($"object pool entry '{tag}' has no copies");
        var obj = queue.Dequeue();
        obj.SetActive(true);
        obj.transform.SetPositionAndRotation(position, rotation);
        queue.Enqueue(obj);
        return obj;
    }

    /// <summary>Plays every particle effect on a spawned copy and its children (what callers of the particle kinds do).</summary>
    public static void PlayAll(SceneObject copy)
    {
        var t = copy.transform;
        PlayTree(t);
    }

    private static void PlayTree(Transform t)
    {
        var fx = t.sceneObject.GetComponent<ParticleEffect>();
        fx?.Play();
        for (int i = 0; i < t.childCount; i++) PlayTree(t.GetChild(i));
    }
}
