/*
 * Checks how JSON scene texts become live objects, and how mistakes in them are reported. A test
 * puts its texts in an in-memory dictionary or hands one straight to SceneFileSource.FromText,
 * with a TemplateRegistry that must already hold the component types and templates the text names.
 * A text that loads goes into a World built on the same registry; LoadScene and one Step then run
 * before the objects are inspected. A broken text stops earlier, with a SceneFileException whose
 * Problems the tests compare. The probe types give the loader one target for each kind of value,
 * and SceneProbe also records what was set when it was created.
 */
namespace Engine.Tests;

/// <summary>
/// A wrong mode is expected to list these names as "Idle, Running, Finished", so renaming or
/// reordering them breaks that case.
/// </summary>
public enum ProbeMode { Idle, Running, Finished }

/// <summary>
/// A scene may give just one of the two values; the other must keep what the component's
/// initializer put there.
/// </summary>
public struct ProbeRange { public float min; public float max; }

/// <summary>
/// Being a class matters: if two loads shared one instance, an edit made after the first load would
/// show up in the second.
/// </summary>
public sealed class ProbePreset { public Vector3 Angle; public Vector3 Offset; }

/// <summary>
/// Has no parameterless constructor, unlike ProbePreset, and its value equality lets a test compare
/// the loaded record with a new one.
/// </summary>
public sealed record ProbeRecord(string Label, int Count);

/// <summary>A component with one field of every kind a scene file can set.</summary>
public sealed class SceneProbe : Component
{
    /// <summary>
    /// A JSON number fits here when its value is whole: 3.0 is accepted as 3, while 2.5 is
    /// reported.
    /// </summary>
    public int count;
    public float speed;
    public bool flag;
    public string label = "";
    public ProbeMode mode;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Quaternion turn = Quaternion.Identity;
    public Color tint;
    public Color hexTint;
    public Template? spawn;
    /// <summary>
    /// Set from the bare string "Gun", whereas spawn uses the object form { "template": "Bullet" };
    /// both must end as a Template.
    /// </summary>
    public Template? spawnByName;
    public SceneObject? other;
    public Transform? muzzle;
    public SceneTarget? target;
    public List<Transform> waypoints = new();
    public SceneTarget[] targets = Array.Empty<SceneTarget>();
    public List<float> steps = new();
    /// <summary>
    /// The scene sets max to 4 and leaves min out, so the expected result is -1 and 4. A default
    /// min of 0 could not be told from a freshly zeroed struct.
    /// </summary>
    public ProbeRange range = new() { min = -1, max = 1 };
    public List<ProbePreset> presets = new();
    public ProbeRecord? record;
    public Mesh mesh = Mesh.Cube;
    /// <summary>
    /// A property among fields, so that setting through a setter is covered too.
    /// </summary>
    public int Level { get; set; }

    /// <summary>
    /// OnCreate adds one entry per run, so the number of entries shows how often it ran. Being
    /// readonly, it also serves as the field a scene must not set.
    /// </summary>
    public readonly List<string> seenAtCreate = new();
    protected override void OnCreate()
    {
        // Captures plain values, references and the list size at creation time. For the valid
        // scene this gives "3|hi|Gun A|Muzzle|2"; a reference still null would leave a gap between
        // the bars.
        seenAtCreate.Add($"{count}|{label}|{target?.name}|{muzzle?.name}|{waypoints.Count}");
    }
}

public sealed class SceneTarget : Component
{
    /// <summary>
    /// Differs from the 7 in the valid scene, so reading 7 proves that the override was applied.
    /// </summary>
    public float hp = 1;
}

public class SceneFileTests
{
    // The test's scene files, in memory: the engine reads every text through the reader it is given
    // (the program's reads the folder on disk), so these tests touch no disk.
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "scene-texts");
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so texts stored by one case
    /// are not seen by another.
    /// </summary>
    private readonly Dictionary<string, string> _files = new();

    /// <summary>
    /// An unknown path throws, as reading a missing file from disk would. The test that lists
    /// C.json without storing it depends on this.
    /// </summary>
    private string Read(string path) => _files.TryGetValue(path, out var text) ? text : throw new FileNotFoundException($"Could not find file '{path}'.", path);

    /// <summary>
    /// Stores the text under its full path and returns that path; a second text with the same name
    /// replaces the first. The list and its scenes share one folder, so the loader must look for a
    /// listed name beside the list.
    /// </summary>
    private string Put(string file, string text)
    {
        var path = Path.Combine(_dir, file);
        _files[path] = text;
        return path;
    }

    private SceneFileSource Load(string listPath, TemplateRegistry templates) => SceneFileSource.Load(listPath, Read, templates);

    /// <summary>
    /// Builds a new registry on each call, so tests can't affect each other through it. Paths such
    /// as "gun/Barrel/Muzzle" in the scene texts depend on the child names given here.
    /// </summary>
    private static TemplateRegistry Templates()
    {
        var reg = new TemplateRegistry();
        reg.ComponentTypes.Register<SceneProbe>().Register<SceneTarget>();
        reg.Register("Gun", root =>
        {
            // Only the root gets a SceneTarget. The valid scene adds one to Muzzle through its
            // child override, and its reference to gun/Barrel/Muzzle in "targets" needs that.
            root.AddComponent<SceneTarget>();
            var barrel = root.CreateChild("Barrel");
            barrel.transform.localPosition = new Vector3(0, 0, 1);
            barrel.CreateChild("Muzzle").transform.localPosition = new Vector3(0, 0, 0.5f);
        });
        reg.Register("Bullet", root => root.AddComponent<SceneTarget>());
        return reg;
    }

    private string Write(string sceneJson, string file = "Level1.json")
    {
        Put(file, sceneJson);
        // Returns the path of the list, not of the scene, because Load starts from the list. The
        // name goes into the JSON unescaped, so it must not contain quotes or backslashes.
        return Put("scenes.json", $"{{ \"scenes\": [\"{file}\"] }}");
    }

    /// <summary>
    /// The expected values in the tests are worked out from this text, so change them together.
    /// "holder" and "probe" have no name and are looked up by their id, while "gun" is renamed to
    /// "Gun A".
    /// </summary>
    private const string ValidScene = """
    {
      "name": "Level 1",
      "objects": [
        { "id": "gun", "template": "Gun", "name": "Gun A", "tag": "Weapon", "position": [1, 2, 3], "rotation": [0, 90, 0],
          "children": { "Barrel": { "scale": [2, 2, 2] }, "Barrel/Muzzle": { "active": false, "components": { "SceneTarget": { "hp": 7 } } } } },
        { "id": "holder", "position": [0, 0, 50] },
        { "id": "probe", "parent": "holder", "position": [0, 1, 0], "active": true,
          "components": { "SceneProbe": {
            "count": 3.0, "speed": 2.5, "flag": true, "label": "hi", "mode": "Running",
            "v2": [1, 2], "v3": [1, 2, 3], "v4": [1, 2, 3, 4], "turn": [0, 180, 0],
            "tint": [0.5, 0.25, 1], "hexTint": "#FF000080",
            "spawn": { "template": "Bullet" }, "spawnByName": "Gun",
            "other": { "ref": "gun" }, "muzzle": { "ref": "gun/Barrel/Muzzle" }, "target": { "ref": "gun" },
            "waypoints": [ { "ref": "holder" }, { "ref": "gun/Barrel" } ],
            "targets": [ { "ref": "gun" }, { "ref": "gun/Barrel/Muzzle" } ],
            "steps": [0.5, 1, 2],
            "range": { "max": 4 },
            "presets": [ { "Angle": [10, 0, 0], "Offset": [0, 5, -8] } ],
            "record": { "Label": "r", "Count": 2 },
            "mesh": "Sphere",
            "Level": 4,
            "enabled": true
          } } }
      ]
    }
    """;

    [Fact]
    public void Valid_scene_builds_objects_fields_references_and_child_overrides()
    {
        var templates = Templates();
        var source = Load(Write(ValidScene), templates);
        Assert.Equal(1, source.Count);
        Assert.Equal("Level 1", source.NameOf(0));

        var world = new World(null, templates) { Scenes = source };
        world.LoadScene(0);
        world.Step(1 / 60f);
        Assert.Empty(world.Errors);

        var gun = world.FindObject("Gun A")!;
        Assert.Equal("Weapon", gun.tag);
        Assert.Equal(new Vector3(1, 2, 3), gun.transform.position);
        // A turn of 90 degrees about Y takes forward from +Z to +X. The distance check allows for
        // float rounding in the rotation.
        Assert.True(Vector3.Distance(Vector3.UnitX, gun.transform.forward) < 1e-5f);
        Assert.Equal(new Vector3(2, 2, 2), gun.transform.Find("Barrel")!.localScale);
        var muzzle = gun.transform.Find("Barrel/Muzzle")!;
        Assert.False(muzzle.sceneObject.activeSelf);
        Assert.Equal(7f, muzzle.sceneObject.GetComponent<SceneTarget>()!.hp);

        var probeObj = world.FindObject("probe")!;
        // Position in the file is relative to the parent: holder at (0, 0, 50) plus (0, 1, 0)
        // gives this world position.
        Assert.Equal(new Vector3(0, 1, 50), probeObj.transform.position);
        Assert.Equal("holder", probeObj.transform.parent!.name);
        var p = probeObj.GetComponent<SceneProbe>()!;
        Assert.Equal(3, p.count);
        Assert.Equal(2.5f, p.speed);
        Assert.True(p.flag);
        Assert.Equal("hi", p.label);
        Assert.Equal(ProbeMode.Running, p.mode);
        Assert.Equal(new Vector2(1, 2), p.v2);
        Assert.Equal(new Vector4(1, 2, 3, 4), p.v4);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, p.turn)) < 1e-5f);
        // The tint in the file has three numbers, so alpha must come out as 1.
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 1f), p.tint);
        // The last hex pair is alpha: 80 is 128, so about 0.502, compared to four decimals.
        Assert.Equal(128 / 255f, p.hexTint.a, 4);
        Assert.Equal("Bullet", p.spawn!.Name);
        Assert.Equal("Gun", p.spawnByName!.Name);
        Assert.Same(gun, p.other);
        Assert.Same(muzzle, p.muzzle);
        Assert.Same(gun.GetComponent<SceneTarget>(), p.target);
        Assert.Equal(new[] { "holder", "Barrel" }, p.waypoints.Select(t => t.name));
        Assert.Equal(new[] { "Gun A", "Muzzle" }, p.targets.Select(t => t.name));
        Assert.Equal(new[] { 0.5f, 1f, 2f }, p.steps);
        Assert.Equal(-1f, p.range.min);
        Assert.Equal(4f, p.range.max);
        Assert.Equal(new Vector3(0, 5, -8), Assert.Single(p.presets).Offset);
        Assert.Equal(new ProbeRecord("r", 2), p.record);
        Assert.Same(Mesh.Sphere, p.mesh);
        Assert.Equal(4, p.Level);
        // Creation ran once, after every field and reference was set.
        Assert.Equal(new[] { "3|hi|Gun A|Muzzle|2" }, p.seenAtCreate);
    }

    /// <summary>
    /// Changes the first load's list and preset, then loads the same source again. Had the two
    /// loads shared data, the second would show four steps and a zero offset.
    /// </summary>
    [Fact]
    public void Rebuilding_a_scene_gives_fresh_lists()
    {
        var templates = Templates();
        var world = new World(null, templates) { Scenes = Load(Write(ValidScene), templates) };
        world.LoadScene(0);
        world.Step(0.01f);
        var first = world.FindObjectOfType<SceneProbe>()!;
        first.steps.Add(99);
        first.presets[0].Offset = Vector3.Zero;
        world.LoadScene(0);
        world.Step(0.01f);
        var second = world.FindObjectOfType<SceneProbe>()!;
        Assert.NotSame(first, second);
        Assert.Equal(3, second.steps.Count);
        Assert.Equal(new Vector3(0, 5, -8), second.presets[0].Offset);
    }

    /// <summary>
    /// Each row holds one mistake and three fragments its report must contain: object, field and
    /// problem. The row with malformed JSON has no object to name, so it expects the parse failure
    /// and the line instead.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "id": "a", "template": "Nope" } ] }""", "object 'a'", "field 'template'", "unknown template 'Nope'")]
    [InlineData("""{ "objects": [ { "id": "a", "components": { "NoSuchThing": {} } } ] }""", "object 'a'", "field 'NoSuchThing'", "unknown component type")]
    [InlineData("""{ "objects": [ { "id": "a", "components": { "SceneProbe": { "speeed": 1 } } } ] }""", "object 'a'", "field 'SceneProbe.speeed'", "no public field")]
    [InlineData("""{ "objects": [ { "id": "a", "components": { "SceneProbe": { "target": { "ref": "ghost" } } } } ] }""", "object 'a'", "field 'SceneProbe.target'", "no object with id 'ghost'")]
    [InlineData("""{ "objects": [ { "id": "g", "template": "Gun" }, { "id": "a", "components": { "SceneProbe": { "muzzle": { "ref": "g/Barrel/Nozzle" } } } } ] }""", "object 'a'", "field 'SceneProbe.muzzle'", "'Barrel/Nozzle' is not a child")]
    [InlineData("""{ "objects": [ { "id": "h" }, { "id": "a", "components": { "SceneProbe": { "target": { "ref": "h" } } } } ] }""", "object 'a'", "field 'SceneProbe.target'", "has no SceneTarget")]
    [InlineData("""{ "objects": [ { "id": "a", "components": { "SceneProbe": { "count": "three" } } } ] }""", "object 'a'", "field 'SceneProbe.count'", "expected a number")]
    [InlineData("""{ "objects": [ { "id": "a", "components": { "SceneProbe": { "count": 2.5 } } } ] }""", "object 'a'", "field 'SceneProbe.count'", "whole number")]
    [InlineData("""{ "objects": [ { "id": "a", "components": { "SceneProbe": { "mode": "Flying" } } } ] }""", "object 'a'", "field 'SceneProbe.mode'", "Idle, Running, Finished")]
    [InlineData("""{ "objects": [ { "id": "a", "components": { "SceneProbe": { "v3": [1, 2] } } } ] }""", "object 'a'", "field 'SceneProbe.v3'", "3 numbers")]
    [InlineData("""{ "objects": [ { "id": "a", "components": { "SceneProbe": { "tint": "#12" } } } ] }""", "object 'a'", "field 'SceneProbe.tint'", "#RRGGBB")]
    [InlineData("""{ "objects": [ { "id": "a", "components": { "SceneProbe": { "spawn": { "template": "Nope" } } } } ] }""", "object 'a'", "field 'SceneProbe.spawn'", "unknown template 'Nope'")]
    [InlineData("""{ "objects": [ { "id": "a", "components": { "SceneProbe": { "steps": [1, "x"] } } } ] }""", "object 'a'", "field 'SceneProbe.steps[1]'", "expected a number")]
    [InlineData("""{ "objects": [ { "id": "a", "components": { "SceneProbe": { "seenAtCreate": [] } } } ] }""", "object 'a'", "field 'SceneProbe.seenAtCreate'", "read-only")]
    [InlineData("""{ "objects": [ { "id": "g", "template": "Gun", "children": { "Stock": { "active": false } } } ] }""", "object 'g'", "field 'children'", "'Stock' is not a child")]
    [InlineData("""{ "objects": [ { "id": "a", "parent": "b" } ] }""", "object 'a'", "field 'parent'", "no object with id 'b'")]
    [InlineData("""{ "objects": [ { "id": "a", "positon": [0, 0, 0] } ] }""", "object 'a'", "field 'positon'", "unknown object property")]
    [InlineData("""{ "objects": [ { "id": "a" }, { "id": "a" } ] }""", "object 'a'", "field 'id'", "used by another object")]
    [InlineData("""{ "objects": [ { "id": "a", "parent": "b" }, { "id": "b", "parent": "a" } ] }""", "object 'a'", "field 'parent'", "loop")]
    [InlineData("""{ "objects": [ { "id": "a", "components": { "UIElement": {} } } ] }""", "object 'a'", "field 'UIElement'", "abstract")]
    [InlineData("""{ "objects": [ { "id": "a", "components": { "SceneProbe": { "count": 1, } ] }""", "not valid JSON", "line 1", "")]
    public void Broken_scene_is_reported_naming_file_object_and_field(string json, string obj, string field, string problem)
    {
        var ex = Assert.Throws<SceneFileException>(() => Load(Write(json, "Broken.json"), Templates()));
        // Exactly one problem is required, so a mistake must not cause follow-up reports. The
        // parent loop between a and b, for instance, is reported once, under a.
        var line = Assert.Single(ex.Problems);
        Assert.StartsWith("Broken.json: ", line);
        Assert.Contains(obj, line);
        Assert.Contains(field, line);
        Assert.Contains(problem, line);
    }

    [Fact]
    public void Every_problem_of_every_file_is_listed_at_once()
    {
        Put("A.json", """{ "objects": [ { "id": "x", "template": "Nope" }, { "id": "y", "components": { "SceneProbe": { "flag": 1 } } } ] }""");
        Put("B.json", """{ "objects": [ { "id": "z", "components": { "Missing": {} } } ] }""");
        var list = Put("scenes.json", """{ "scenes": ["A.json", "B.json", "C.json"] }""");
        var ex = Assert.Throws<SceneFileException>(() => Load(list, Templates()));
        // Two from A.json, one from B.json, and one for C.json, which is listed but was never
        // stored. Loading must therefore carry on after a bad object and after a bad file.
        Assert.Equal(4, ex.Problems.Count);
        Assert.Contains(ex.Problems, p => p.StartsWith("A.json: object 'x': field 'template'"));
        Assert.Contains(ex.Problems, p => p.StartsWith("A.json: object 'y': field 'SceneProbe.flag'"));
        Assert.Contains(ex.Problems, p => p.StartsWith("B.json: object 'z': field 'Missing'"));
        Assert.Contains(ex.Problems, p => p.StartsWith("C.json: cannot be read"));
        Assert.Contains("A.json: object 'x'", ex.Message);
    }

    [Fact]
    public void Parents_and_references_may_go_through_template_children_and_other_scene_objects()
    {
        var templates = Templates();
        // With two dollar signs, single braces are literal JSON and only the doubled ones insert
        // probeFields.
        static string Scene(string probeFields) => $$"""
        { "objects": [
          { "id": "gun", "template": "Gun", "position": [0, 0, 10] },
          { "id": "sight", "name": "Sight", "parent": "gun/Barrel", "position": [0, 1, 0] },
          { "id": "probe", "components": { "SceneProbe": { {{probeFields}} } } },
          { "id": "x", "parent": "probe" }
        ] }
        """;
        // The first part of a path is an id and the later parts are object names, hence "Sight"
        // and not "sight". The object x comes after probe in the text, so references can't depend
        // on declaration order.
        var good = Scene("""  "muzzle": { "ref": "gun/Barrel/Sight" }, "other": { "ref": "probe/x" }  """);
        var world = new World(null, templates) { Scenes = SceneFileSource.FromText("Parents.json", good, templates) };
        world.LoadScene(0);
        world.Step(0.01f);
        Assert.Empty(world.Errors);
        var sight = world.FindObject("Sight")!;
        // Gun at z 10 plus Barrel at z 1 gives 11, and Sight adds 1 on y.
        Assert.Equal(new Vector3(0, 1, 11), sight.transform.position);
        var p = world.FindObject("probe")!.GetComponent<SceneProbe>()!;
        Assert.Same(sight.transform, p.muzzle);
        Assert.Same(world.FindObject("x"), p.other);

        // The same path to a component the node lacks is caught at load.
        var bad = Scene("""  "target": { "ref": "gun/Barrel/Sight" }  """);
        var ex = Assert.Throws<SceneFileException>(() => SceneFileSource.FromText("Parents.json", bad, templates));
        Assert.Equal("Parents.json: object 'probe': field 'SceneProbe.target': reference 'gun/Barrel/Sight': the object has no SceneTarget", Assert.Single(ex.Problems));
    }

    [Fact]
    public void Only_registered_component_classes_can_be_named_and_a_shared_name_needs_the_full_name()
    {
        // SceneProbe is a public component of this assembly, but this registry does not know it.
        var bare = new TemplateRegistry();
        var ex = Assert.Throws<SceneFileException>(() =>
            SceneFileSource.FromText("A.json", """{ "objects": [ { "id": "a", "components": { "SceneProbe": {} } } ] }""", bare));
        Assert.Contains("field 'SceneProbe': unknown component type 'SceneProbe'", ex.Message);

        var reg = new TemplateRegistry();
        // With both classes registered, the bare name SceneTarget is refused, but the full name
        // with its namespace still picks one of them.
        reg.ComponentTypes.Register<SceneTarget>().Register<Other.SceneTarget>();
        ex = Assert.Throws<SceneFileException>(() =>
            SceneFileSource.FromText("B.json", """{ "objects": [ { "id": "a", "components": { "SceneTarget": {} } } ] }""", reg));
        Assert.Contains("ambiguous", ex.Message);
        var world = new World(null, reg)
        {
            Scenes = SceneFileSource.FromText("C.json", """{ "objects": [ { "id": "a", "components": { "Engine.Tests.Other.SceneTarget": { "armour": 3 } } } ] }""", reg),
        };
        world.LoadScene(0);
        world.Step(0.01f);
        Assert.Equal(3, world.FindObject("a")!.GetComponent<Other.SceneTarget>()!.armour);
    }

    [Fact]
    public void Template_builders_do_not_run_creation_callbacks_while_validating()
    {
        int created = 0;
        var reg = new TemplateRegistry();
        reg.ComponentTypes.Register<CountingProbe>();
        // The callback is set once AddComponent has returned, so the counter moves only if
        // OnCreate runs after that point.
        reg.Register("Counted", root => root.AddComponent<CountingProbe>().onCreate = () => created++);
        // No World is built here, so a count above zero could come only from loading.
        Load(Write("""{ "objects": [ { "id": "c", "template": "Counted" } ] }"""), reg);
        Assert.Equal(0, created);
    }

    public sealed class CountingProbe : Component
    {
        public Action? onCreate;
        protected override void OnCreate() => onCreate?.Invoke();
    }
}
