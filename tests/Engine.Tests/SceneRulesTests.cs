/*
 * Checks that SceneFileSource.FromText refuses scene JSON that breaks the format or the given
 * SceneRules, and loads JSON that keeps to them. The tests share one set of rules and a registry
 * of two templates, and look either at the problems listed in the exception or at the number of
 * scenes.
 */
namespace Engine.Tests;

public class SceneRulesTests
{
    private static TemplateRegistry Templates()
    {
        var reg = new TemplateRegistry();
        // The builders are empty because the tests only need the names to be known; no scene is
        // built.
        reg.Register("Squad", _ => { });
        reg.Register("Ground", _ => { });
        return reg;
    }

    /// <summary>
    /// RequiredWhy supplies the words in brackets in the message about a missing required template,
    /// here "(the player)".
    /// </summary>
    private static readonly SceneRules Rules = new() { RequiredTemplate = "Squad", RequiredWhy = "the player", EveryObjectNeedsTemplate = true };

    /// <summary>
    /// The last row escapes half of a surrogate pair, which cannot be turned into valid text even
    /// though the escape itself is well formed.
    /// </summary>
    [Theory]
    [InlineData("{\"objects\": []}", "Level9.json: the scene has no objects")]
    [InlineData("{\"objects\": [{\"id\": \"g\", \"template\": \"Ground\"}]}", "Level9.json: no object is made from the template 'Squad' (the player)")]
    [InlineData("{\"objects\": [{\"id\": \"s\", \"template\": \"Squad\"}, {\"id\": \"bare\", \"position\": [0, 0, 1]}]}", "Level9.json: object 'bare': field 'template': missing")]
    [InlineData("{\"objects\": [{\"id\": \"s\", \"template\": \"Squad\"}, {\"id\": \"far\", \"template\": \"Ground\", \"position\": [0, 0, 5e9]}]}", "Level9.json: object 'far': field 'position'")]
    [InlineData("{\"objects\": [{\"id\": \"\\ud800\", \"template\": \"Squad\"}]}", "Level9.json: not valid text")]
    public void A_scene_that_could_never_be_played_is_an_error_naming_the_file(string json, string expected)
    {
        var ex = Assert.Throws<SceneFileException>(() => SceneFileSource.FromText("Level9.json", json, Templates(), Rules));
        // Compared by prefix, because some expected texts stop before the detail, as at "field
        // 'position'".
        Assert.Contains(ex.Problems, p => p.StartsWith(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void A_scene_with_the_squad_and_templates_everywhere_loads()
    {
        var src = SceneFileSource.FromText("Level9.json", "{\"objects\": [{\"id\": \"s\", \"template\": \"Squad\"}, {\"template\": \"Ground\", \"position\": [0, 0, 90]}]}", Templates(), Rules);
        // Counts scenes, not objects: one text with two objects gives 1. The second object has no
        // id, which is allowed.
        Assert.Equal(1, src.Count);
    }
}
