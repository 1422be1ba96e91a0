/// <summary>Small shared steps of the course objects' hit reactions.</summary>
internal static class CourseFx
{
    [ThreadStatic] private static List<ParticleEffect>? _effects;
    private static int _warmed;

    /// <summary>
    /// Makes the texts of negative whole numbers once, with the first course object that shows a
    /// strength (about 30 KB): a wall, glass block or enemy hit past zero shows one for a moment, and
    /// positive strengths are made as the objects are set up. Called from their creation.
    /// </summary>
    public static void WarmNegativeTexts()
    {
        if (Volatile.Read(ref _warmed) != 0) return;
        for (int i = -1000; i < 0; i++) NumberText.Of(i);
        Volatile.Write(ref _warmed, 1);
    }

    /// <summary>Plays every particle effect on the object and its children (pooled effects are played so after a spawn).</summary>
    public static void PlayAll(SceneObject? obj)
    {
        if (obj == null) return;
        var list = _effects ??= new List<ParticleEffect>(8);
        list.Clear();
        obj.GetComponentsInChildren(list, false);
        for (int i = 0; i < list.Count; i++) list[i].Play();
        list.Clear();
    }

    /// <summary>
    /// The velocity an explosion force gives a body in one fixed physics step: away from the centre,
    /// full strength there and falling linearly to nothing at the radius.
    /// </summary>
    public static Vector3 ExplosionVelocity(float force, Vector3 centre, float radius, Vector3 position, float mass, float step)
    {
        var d = position - centre;
        float dist = d.Length();
        if (dist >= radius || mass <= 0f) return Vector3.Zero;
        var dir = dist > 1e-5f ? d / dist : Vector3.UnitY;
        float k = force * (1f - dist / radius) * step / mass;
        return dir * k;
    }
}
