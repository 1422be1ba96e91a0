namespace VolleyRun.Engine;

/// <summary>Builds the scenes of the scene list.</summary>
public interface ISceneSource
{
    int Count { get; }
    /// <summary>A short name for logs and errors.</summary>
    string NameOf(int index);
    /// <summary>Creates the objects of scene <paramref name="index"/> in <paramref name="world"/> (the world runs creation callbacks afterwards).</summary>
    void Build(World world, int index);
}

/// <summary>Scenes built by code (tests, demos).</summary>
public sealed class CodeScenes : ISceneSource
{
    private readonly List<(string name, Action<World> build)> _scenes = new();
    public CodeScenes Add(string name, Action<World> build) { _scenes.Add((name, build)); return this; }
    public int Count => _scenes.Count;
    public string NameOf(int index) => _scenes[index].name;
    public void Build(World world, int index) => _scenes[index].build(world);
}
