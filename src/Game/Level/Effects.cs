/// <summary>Small shared steps of the effects that every folder plays.</summary>
public static class Effects
{
    /// <summary>Plays every particle effect on the object and its children (pooled effects are played so after a spawn).</summary>
    public static void PlayAll(SceneObject? obj)
    {
        // Walked in place (no list to fill): objects switched off, and what is under them, are skipped.
        if (obj == null || !obj.activeSelf) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is ParticleEffect fx && !fx.isRemoved) fx.Play();
        var t = obj.transform;
        for (int i = 0; i < t.childCount; i++) PlayAll(t.GetChild(i).sceneObject);
    }
}
