using System.Text.Json;

namespace VolleyRun.Engine;

/// <summary>Every problem found in scene files, one per line: "file: object 'id': field 'X.y': problem".</summary>
public sealed class SceneFileException : Exception
{
    /// <summary>The problems, one line each.</summary>
    public IReadOnlyList<string> Problems { get; }

    public SceneFileException(string message) : base(message) { Problems = new[] { message }; }

    public SceneFileException(IReadOnlyList<string> problems)
        : base(problems.Count == 1 ? problems[0] : $"{problems.Count} problems in scene files:\n" + string.Join("\n", problems))
    {
        Problems = problems;
    }
}

/// <summary>
/// The scene list read from JSON scene files. <see cref="Load"/> reads the list and every scene it
/// names and checks them whole against the templates and component types (templates, component types,
/// fields, value types, references and child paths), so a broken file is reported before any scene
/// starts. Types, members and values are resolved once at load; <see cref="Build"/> only creates
/// objects and assigns prepared values.
/// <para>Scene list: <c>{ "scenes": ["Launch.json", ...] }</c>, paths relative to the list file.
/// Scene: <c>{ "name": "...", "objects": [ { "id", "template", "name", "tag", "active", "parent",
/// "position", "rotation", "scale", "components": { "Type": { "field": value } },
/// "children": { "Child/Path": { "position", "rotation", "scale", "active", "tag", "components" } } } ] }</c>.</para>
/// </summary>
public sealed partial class SceneFileSource : ISceneSource
{
    private readonly List<ScenePlan> _scenes;

    private SceneFileSource(List<ScenePlan> scenes) { _scenes = scenes; }

    /// <summary>
    /// Reads the scene list and every scene it names, validating them against the templates and component
    /// types; throws <see cref="SceneFileException"/> with every problem found. The texts come from
    /// <paramref name="readText"/>: given the list's path, then each scene's (the list's folder joined with
    /// the name the list gives), it returns the file's text, or throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when the file cannot be read (reported as a problem of
    /// that file). The engine reads no files itself: the program passes the platform's folder reader
    /// (<c>SceneFolder</c>), a test may pass a table of texts.
    /// </summary>
    public static SceneFileSource Load(string sceneListPath, Func<string, string> readText, TemplateRegistry templates, SceneRules? rules = null)
    {
        var errors = new List<string>();
        string listName = Path.GetFileName(sceneListPath);
        var files = new List<string>();
        string dir = Path.GetDirectoryName(Path.GetFullPath(sceneListPath)) ?? ".";
        try
        {
            using var doc = JsonDocument.Parse(readText(sceneListPath), SceneCompiler.JsonOptions);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("scenes", out var arr) || arr.ValueKind != JsonValueKind.Array)
                errors.Add($"{listName}: expected {{ \"scenes\": [\"Scene.json\", ...] }}");
            else
                foreach (var e in arr.EnumerateArray())
                {
                    if (e.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(e.GetString())) files.Add(e.GetString()!);
                    else errors.Add($"{listName}: scene entry {e.GetRawText()} is not a file name");
                }
        }
        catch (JsonException ex) { errors.Add($"{listName}: not valid JSON (line {(ex.LineNumber ?? 0) + 1}): {SceneCompiler.JsonProblem(ex)}"); }
        catch (InvalidOperationException ex) { errors.Add($"{listName}: not valid text: {ex.Message}"); }
        catch (IOException ex) { errors.Add($"{listName}: cannot be read: {ex.Message}"); }
        catch (UnauthorizedAccessException ex) { errors.Add($"{listName}: cannot be read: {ex.Message}"); }
        if (errors.Count == 0 && files.Count == 0) errors.Add($"{listName}: the scene list is empty");

        var compiler = new SceneCompiler(templates, errors) { Rules = rules };
        var scenes = new List<ScenePlan>();
        foreach (var f in files)
        {
            string text;
            try { text = readText(Path.Combine(dir, f)); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                errors.Add($"{f}: cannot be read: {ex.Message}");
                continue;
            }
            var plan = compiler.Compile(f, text);
            if (plan != null) { plan.FullPath = Path.GetFullPath(Path.Combine(dir, f)); scenes.Add(plan); }
        }
        if (errors.Count > 0) throw new SceneFileException(errors);
        return new SceneFileSource(scenes);
    }

    /// <summary>Reads one scene from JSON text (for tools and tests); throws <see cref="SceneFileException"/> on any problem.</summary>
    public static SceneFileSource FromText(string fileName, string json, TemplateRegistry templates, SceneRules? rules = null)
    {
        var errors = new List<string>();
        var plan = new SceneCompiler(templates, errors) { Rules = rules }.Compile(fileName, json);
        if (errors.Count > 0 || plan == null) throw new SceneFileException(errors.Count > 0 ? errors : new List<string> { $"{fileName}: not a scene" });
        return new SceneFileSource(new List<ScenePlan> { plan });
    }

    /// <summary>
    /// The types a <see cref="Load"/> runs, in the order it first runs them (a program that warms its code
    /// up while the scene files are read takes these first).
    /// </summary>
    public static IReadOnlyList<Type> ReaderTypes { get; } = new[]
    {
        typeof(SceneFileSource), typeof(SceneCompiler), typeof(ComponentTypes), typeof(ScenePlan), typeof(ObjectPlan),
    };

    public int Count => _scenes.Count;
    public string NameOf(int index) => _scenes[index].Name;
    /// <summary>The file a scene was read from, as the scene list names it.</summary>
    public string FileOf(int index) => _scenes[index].File;
    /// <summary>The full path of a scene's file, or null for a scene given as text.</summary>
    public string? PathOf(int index) => _scenes[index].FullPath;

    /// <summary>Creates the objects of scene <paramref name="index"/> in file order inside the world's open build.</summary>
    public void Build(World world, int index)
    {
        world.BeginBuild();
        try { _scenes[index].Build(world); }
        finally { world.EndBuild(); }
    }
}
