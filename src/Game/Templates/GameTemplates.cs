/// <summary>The template builders still shared between folders while they move into their folders.</summary>
public static partial class GameTemplates
{
    internal static partial void RegisterLevel(TemplateRegistry registry);
    internal static partial void RegisterWeapons(TemplateRegistry registry);
    internal static partial void RegisterCourse(TemplateRegistry registry);
    internal static partial void RegisterFinish(TemplateRegistry registry);
    internal static partial void RegisterShop(TemplateRegistry registry);
    internal static partial void RegisterAmbient(TemplateRegistry registry);
}
