/// <summary>The template builders still shared between folders while they move into their folders.</summary>
public static partial class GameTemplates
{
    /// <summary>Materials by colour of the builders not yet in their folders.</summary>
    internal static readonly LevelModelKit Kit = new();

    internal static partial void RegisterFinish(TemplateRegistry registry);
    internal static partial void RegisterShop(TemplateRegistry registry);
    internal static partial void RegisterAmbient(TemplateRegistry registry);
}
