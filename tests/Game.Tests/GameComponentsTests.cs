/*
 * Compares the game assembly with the component registry by reflection, so a component class left
 * unregistered fails here by name.
 */
namespace Game.Tests;

public class GameComponentsTests
{
    [Fact]
    public void Every_component_class_of_the_game_can_be_named_by_a_scene_file()
    {
        var types = GameTemplates.RegisterAll(new TemplateRegistry()).ComponentTypes;
        // Abstract classes count too; only open generic definitions are left out.
        var missing = typeof(GameManager).Assembly.GetTypes()
            .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsGenericTypeDefinition && !types.Contains(t))
            .Select(t => t.FullName)
            .ToList();
        Assert.True(missing.Count == 0, "not registered in GameComponents: " + string.Join(", ", missing));
    }
}
