/// <summary>
/// Registers every template of the game (and, first, the component classes its scene files may name).
/// Each subsystem registers its templates in its own file by
/// implementing one of the partial methods below.
/// </summary>
public static partial class GameTemplates
{
    public static TemplateRegistry RegisterAll(TemplateRegistry registry)
    {
        GameComponents.RegisterAll(registry.ComponentTypes);
        RegisterLevel(registry);
        RegisterWeapons(registry);
        RegisterCourse(registry);
        RegisterFinish(registry);
        RegisterShop(registry);
        RegisterAmbient(registry);
        return registry;
    }

    static partial void RegisterLevel(TemplateRegistry registry);
    static partial void RegisterWeapons(TemplateRegistry registry);
    static partial void RegisterCourse(TemplateRegistry registry);
    static partial void RegisterFinish(TemplateRegistry registry);
    static partial void RegisterShop(TemplateRegistry registry);
    static partial void RegisterAmbient(TemplateRegistry registry);
}
