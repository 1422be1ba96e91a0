/// <summary>
/// Sizes the piece buffers of the particle effects on its object and children when the object is made,
/// so that a pooled effect's first burst in play does not allocate.
/// </summary>
public sealed class ParticleWarmup : Component
{
    private static readonly List<ParticleEffect> _effects = new();

    protected override void OnCreate()
    {
        _effects.Clear();
        sceneObject.GetComponentsInChildren(_effects, true);
        for (int i = 0; i < _effects.Count; i++)
        {
            var fx = _effects[i];
            if (fx.Pieces.Length > 0) continue;
            fx.Emit(0);
        }
        _effects.Clear();
    }
}
