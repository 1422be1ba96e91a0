/// <summary>Small shared steps of the course objects' hit reactions.</summary>
internal static class CourseFx
{
    [ThreadStatic] private static List<ParticleEffect>? _effects;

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
