/*
 * Checks that SceneFolder.Load turns a list file into a scene source a World can play, and that
 * unreadable files become problems in a SceneFileException. Each test writes its JSON into a
 * temporary folder and loads with the same small template registry.
 */
namespace Platform.Tests;

public class SceneFolderTests
{
    /// <summary>
    /// The scene files name the template "Box", so it must be registered in both the loader's
    /// registry and the world's.
    /// </summary>
    private static TemplateRegistry Templates()
    {
        var reg = new TemplateRegistry();
        reg.Register("Box", root => root.CreateChild("Lid"));
        return reg;
    }

    [Fact]
    public void Scenes_are_read_from_the_folder_of_the_list_and_know_their_files()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("levels"));
        File.WriteAllText(dir.File("levels/One.json"), """{ "name": "One", "objects": [ { "id": "a", "template": "Box" } ] }""");
        File.WriteAllText(dir.File("Two.json"), """{ "name": "Two", "objects": [ { "id": "b", "name": "b", "template": "Box", "position": [0, 0, 5] } ] }""");
        File.WriteAllText(dir.File("scenes.json"), """{ "scenes": ["levels/One.json", "Two.json"] }""");

        var source = SceneFolder.Load(dir.File("scenes.json"), Templates());
        Assert.Equal(2, source.Count);
        Assert.Equal(new[] { "One", "Two" }, new[] { source.NameOf(0), source.NameOf(1) });
        // The entry "levels/One.json" is resolved against the folder of scenes.json, not the
        // working directory.
        Assert.Equal(Path.GetFullPath(dir.File("levels/One.json")), source.PathOf(0));
        var world = new World(null, Templates()) { Scenes = source };
        world.LoadScene(1);
        world.Step(0.1f);
        Assert.Equal(new Vector3(0, 0, 5), world.FindObject("b")!.transform.position);
    }

    [Fact]
    public void A_list_or_scene_that_cannot_be_read_is_a_problem_naming_it()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("scenes.json"), """{ "scenes": ["Gone.json"] }""");
        // A folder with a file's name cannot be opened as a file, whatever rights the test runs
        // with.
        Directory.CreateDirectory(dir.File("Folder.json"));
        var ex = Assert.Throws<SceneFileException>(() => SceneFolder.Load(dir.File("scenes.json"), Templates()));
        Assert.StartsWith("Gone.json: cannot be read", Assert.Single(ex.Problems));

        ex = Assert.Throws<SceneFileException>(() => SceneFolder.Load(dir.File("missing.json"), Templates()));
        Assert.StartsWith("missing.json: cannot be read", Assert.Single(ex.Problems));
        ex = Assert.Throws<SceneFileException>(() => SceneFolder.Load(dir.File("Folder.json"), Templates()));
        Assert.StartsWith("Folder.json: cannot be read", Assert.Single(ex.Problems));
    }
}
