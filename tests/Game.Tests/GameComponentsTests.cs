namespace Game.Tests;

public class GameComponentsTests
{
    /// <summary>
    /// Every component class of the game is registered by exactly one folder: a class nobody registers
    /// cannot be named by a scene file, and one registered by two folders has two owners.
    /// </summary>
    [Fact]
    public void Every_component_class_of_the_game_is_registered_by_one_folder()
    {
        var byFeature = GameSetup.Features().ToDictionary(f => f.GetType().Name, f =>
        {
            var types = new ComponentTypes();
            f.RegisterComponents(types);
            return types;
        });
        var all = GameSetup.Register(new TemplateRegistry()).ComponentTypes;
        var problems = new List<string>();
        foreach (var t in typeof(GameManager).Assembly.GetTypes().Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsGenericTypeDefinition))
        {
            var owners = byFeature.Where(kv => kv.Value.Contains(t)).Select(kv => kv.Key).ToList();
            if (owners.Count != 1) problems.Add($"{t.FullName}: registered by {(owners.Count == 0 ? "no folder" : string.Join(" and ", owners))}");
            else if (!all.Contains(t)) problems.Add($"{t.FullName}: missing from the setup's registry");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
