/// <summary>Scenery beside the track (floating islands that pulse, spin or scroll) and the level's own colours.</summary>
public sealed class AmbientFeature : GameFeature
{
    public override void RegisterComponents(ComponentTypes types) => types.Register(typeof(LevelScenery), typeof(ScaleAnimation), typeof(TextureMover));

    public override void RegisterTemplates(TemplateSetup setup) => new AmbientTemplates(setup).Register();
}
