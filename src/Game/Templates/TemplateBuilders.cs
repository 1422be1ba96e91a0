/// <summary>
/// A folder's template builders, made afresh for each registration: what they make once and share
/// between copies (materials, pictures, meshes) is held here, so it belongs to that registry and no
/// other. A folder's feature makes its builders in <see cref="GameFeature.RegisterTemplates"/>.
/// </summary>
public abstract class TemplateBuilders
{
    protected TemplateBuilders(TemplateSetup setup) { Setup = setup; }

    protected TemplateSetup Setup { get; }
    protected TemplateRegistry Registry => Setup.Registry;

    /// <summary>A material of this colour shared by the registry's templates (see <see cref="LevelModelKit.Mat(Color, float, bool)"/>).</summary>
    protected Material Mat(Color color, float emission = 0f, bool transparent = false) => Setup.Kit.Mat(color, emission, transparent);
    protected Material Mat(string hex, float emission = 0f) => Setup.Kit.Mat(hex, emission);
}
