/// <summary>
/// Sizes the piece buffers of the particle effects on its object and children when the object is made,
/// so that a pooled effect's first burst in play does not allocate.
/// </summary>
public sealed class ParticleWarmup : Component
{
    protected override void OnCreate() => Warm(sceneObject);

    /// <summary>The effects of <paramref name="obj"/> and of everything under it, switched off or not, depth-first (walked in place: no list to fill).</summary>
    private static void Warm(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ParticleEffect fx && !fx.isRemoved && fx.Pieces.Length == 0) fx.Emit(0);
        var t = obj.transform;
        for (int i = 0; i < t.childCount; i++) Warm(t.GetChild(i).sceneObject);
    }
}
