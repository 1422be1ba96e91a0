/// <summary>
/// Where the course objects reach the rest of the game: the object pool, the bullet record, the squad's
/// power bar, the shooting values and the level controller's screen follower. Each call is guarded so a
/// small scene without one of those pieces (a test scene) still runs.
/// </summary>
internal static class CourseLinks
{
    /// <summary>Spawns a pooled effect at a position (no rotation) and plays every particle effect in it.</summary>
    public static SceneObject? SpawnAndPlay(World world, string key, Vector3 position)
    {
        var pool = ObjectPooler.In(world);
        if (pool == null) return null;
        var obj = pool.SpawnFromPool(key, position, Quaternion.Identity);
        ObjectPooler.PlayAll(obj);
        return obj;
    }

    public static float BulletPower(SceneObject bullet) => bullet.GetComponent<BulletScript>()?.bulletPower ?? 0f;

    public static void CheckCritical(SceneObject bullet, SceneObject hitObject) => bullet.GetComponent<BulletScript>()?.CheckCritical(hitObject);

    /// <summary>Where the squad's power bar is; flying power is parented to it.</summary>
    public static Transform? BarPosition(World world) => PlayerMain.In(world)?.barPosition;

    public static void AddPlayerPower(World world, float amount) => PlayerMain.In(world)?.AddPower(amount);

    /// <summary>A gate passed by a weapon: the gate's bare amount on the value of its type.</summary>
    public static void UpgradeFireValue(World world, DoorType type, float amount)
    {
        var sv = ShootingValues.In(world);
        if (sv == null) return;
        switch (type)
        {
            case DoorType.FireRate: sv.FireRateUpgrade(amount); break;
            case DoorType.FireRange: sv.FireRangeUpgrade(amount); break;
            case DoorType.FirePower: sv.FireRangePower(amount); break;
        }
    }

    /// <summary>
    /// Makes room under <paramref name="target"/> for <paramref name="more"/> children beyond what the
    /// level's objects reserved there before (pieces that fly to the cannon counter or the power bar
    /// and stay there), so that their arrival in play does not grow its list of children.
    /// </summary>
    public static void ReserveRoom(World world, Transform? target, int more)
    {
        if (target == null || more <= 0) return;
        world.Services.Resource<ChildRooms>().Reserve(target, more);
    }

    /// <summary>The object that stays under the cannon panel on the screen, where ground-piece cubes fly.</summary>
    public static Transform? CannonFollower(World world) => GameManager.In(world)?.canvasFollowerObject?.transform;

    public static AnimationCurve? AttractCurve(World world) => GameManager.In(world)?.particleAttractCurver;

    /// <summary>Adds cannon ball power (the cannon panel of the running scene).</summary>
    public static void AddCannonPower(World world, float amount) => BallManager.In(world)?.AddPower(amount);

    /// <summary>Whether the object is the squad's shooting-values trigger (the squad running through a gate).</summary>
    public static bool IsSquadShooting(SceneObject obj) => obj.GetComponent<ShootingValues>() != null;
}

/// <summary>The room reserved so far under each target by the objects of its level: one world's, kept for the run.</summary>
internal sealed class ChildRooms
{
    /// <summary>Room reserved so far under one target by the objects of its level.</summary>
    private struct Room
    {
        // Weak: the targets of levels already left must not keep those levels alive.
        public WeakReference<Transform> target;
        public int reserved;
    }

    private readonly Room[] _rooms = NewRooms();

    private static Room[] NewRooms()
    {
        var rooms = new Room[4];
        for (int i = 0; i < rooms.Length; i++) rooms[i].target = new WeakReference<Transform>(null!);
        return rooms;
    }

    private static bool Holds(in Room room, Transform target) => room.target.TryGetTarget(out var t) && ReferenceEquals(t, target);

    public void Reserve(Transform target, int more)
    {
        var rooms = _rooms;
        int i = 0;
        while (i < rooms.Length && !Holds(rooms[i], target)) i++;
        if (i == rooms.Length)
        {
            // A target of a new level: it takes the place of the one reserved for longest ago.
            var handle = rooms[^1].target;
            Array.Copy(rooms, 0, rooms, 1, rooms.Length - 1);
            i = 0;
            handle.SetTarget(target);
            rooms[0] = new Room { target = handle, reserved = target.childCount };
        }
        rooms[i].reserved += more;
        target.ReserveChildren(rooms[i].reserved);
    }
}
