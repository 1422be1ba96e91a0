/// <summary>
/// Where the course objects reach the rest of the game: the object pool, the bullet record, the squad's
/// power bar, the shooting values and the level controller's screen follower. Each call is guarded so a
/// small scene without one of those pieces (a test scene) still runs.
/// </summary>
internal static class CourseLinks
{
    /// <summary>A per-scene singleton, unless it was left behind by a scene that is gone.</summary>
    public static T? Live<T>(T? instance) where T : Component =>
        instance != null && !instance.sceneObject.IsDestroyed ? instance : null;

    /// <summary>Spawns a pooled effect at a position (no rotation) and plays every particle effect in it.</summary>
    public static SceneObject? SpawnAndPlay(string key, Vector3 position)
    {
        var pool = Live(ObjectPooler.instance);
        if (pool == null) return null;
        var obj = pool.SpawnFromPool(key, position, Quaternion.Identity);
        ObjectPooler.PlayAll(obj);
        return obj;
    }

    public static float BulletPower(SceneObject bullet) => bullet.GetComponent<BulletScript>()?.bulletPower ?? 0f;

    public static void CheckCritical(SceneObject bullet, SceneObject hitObject) => bullet.GetComponent<BulletScript>()?.CheckCritical(hitObject);

    /// <summary>Where the squad's power bar is; flying power is parented to it.</summary>
    public static Transform? BarPosition => Live(PlayerMain.instance)?.barPosition;

    public static void AddPlayerPower(float amount) => Live(PlayerMain.instance)?.AddPower(amount);

    /// <summary>A gate passed by a weapon: the gate's bare amount on the value of its type.</summary>
    public static void UpgradeFireValue(DoorType type, float amount)
    {
        var sv = Live(ShootingValues.instance);
        if (sv == null) return;
        switch (type)
        {
            case DoorType.FireRate: sv.FireRateUpgrade(amount); break;
            case DoorType.FireRange: sv.FireRangeUpgrade(amount); break;
            case DoorType.FirePower: sv.FireRangePower(amount); break;
        }
    }

    public static Material? BallMaterial(int level)
    {
        var mats = Live(ShootingValues.instance)?.ballMaterials;
        return mats != null && level >= 0 && level < mats.Count ? mats[level] : null;
    }

    /// <summary>The object that stays under the cannon panel on the screen, where ground-piece cubes fly.</summary>
    public static Transform? CannonFollower => Live(GameManager.instance)?.canvasFollowerObject?.transform;

    public static AnimationCurve? AttractCurve => Live(GameManager.instance)?.particleAttractCurver;

    /// <summary>Adds cannon ball power (the cannon panel of the running scene).</summary>
    public static void AddCannonPower(float amount) => Live(BallManager.instance)?.AddPower(amount);

    /// <summary>Whether the object is the squad's shooting-values trigger (the squad running through a gate).</summary>
    public static bool IsSquadShooting(SceneObject obj) => obj.GetComponent<ShootingValues>() != null;
}
