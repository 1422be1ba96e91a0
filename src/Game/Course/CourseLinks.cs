/// <summary>
/// Where the course objects reach the rest of the game: the object pool, the bullet record, the squad's
/// power bar, the shooting values and the level controller's screen follower.
/// </summary>
internal static class CourseLinks
{
    /// <summary>Spawns a pooled effect at a position (no rotation) and plays every particle effect in it.</summary>
    public static SceneObject? SpawnAndPlay(string key, Vector3 position)
    {
        SceneObject? obj = null; // pool not yet linked
        CourseFx.PlayAll(obj);
        return obj;
    }

    public static float BulletPower(SceneObject bullet) => 0f;

    public static void CheckCritical(SceneObject bullet, SceneObject hitObject) { }

    public static Transform? BarPosition => null;

    public static void AddPlayerPower(float amount) { }

    public static void UpgradeFireValue(DoorType type, float amount) { }

    public static Material? BallMaterial(int level) => null;

    public static Transform? CannonFollower => null;

    public static AnimationCurve? AttractCurve => null;

    public static bool IsSquadShooting(SceneObject obj) => false;
}
