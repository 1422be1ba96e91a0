namespace VolleyRun.Engine;

/// <summary>An error in a scene file: names the file, the object and the field.</summary>
public sealed class SceneFileException : Exception
{
    public SceneFileException(string message) : base(message) { }
}

/// <summary>The scene list read from JSON scene files (see the scene file format in the engine docs).</summary>
public sealed partial class SceneFileSource : ISceneSource
{
    /// <summary>Reads the scene list file and every scene it names, validating them against the templates and component types; throws <see cref="SceneFileException"/> with every problem found.</summary>
    public static SceneFileSource Load(string sceneListPath, TemplateRegistry templates) => throw new NotImplementedException();

    public int Count => throw new NotImplementedException();
    public string NameOf(int index) => throw new NotImplementedException();
    public void Build(World world, int index) => throw new NotImplementedException();
}
