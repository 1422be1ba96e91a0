/*
 * Compiles one scene's JSON text at a time into a plan of objects, child overrides and components,
 * adding readable messages to a list the caller owns. Compile parses the text and hands the root
 * to CompileDocument, which runs the passes in a fixed order: headers and templates, rules,
 * parents, then children and component names, then CompileComponents. Each pass relies on state
 * left by the ones before: ids and scratch objects let parents resolve, and resolved parents let
 * child paths be walked. That state is cleared at the start of each Compile, while the scratch
 * world and the built templates stay for later scenes. A returned plan may still have errors, so
 * callers need to look at the list as well as at null.
 */
using System.Reflection;
using System.Globalization;
using System.Text.Json;

namespace VolleyRun.Engine;

/// <summary>
/// Turns scene JSON into <see cref="ScenePlan"/>s, collecting every problem rather than stopping at the
/// first. Templates are built once each, with their creation callbacks held back, in a scratch world
/// so that child paths and the components of each node can be checked.
/// </summary>
internal sealed partial class SceneCompiler
{
    /// <summary>
    /// Scene files may carry comments and trailing commas; with the default options either would
    /// end in a JsonException and no plan.
    /// </summary>
    public static readonly JsonDocumentOptions JsonOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>
    /// ReadHeaders prints this set in its unknown-property message, but its switch decides what is
    /// accepted, so a new key has to go in both.
    /// </summary>
    private static readonly HashSet<string> ObjectKeys = new(StringComparer.Ordinal)
        { "id", "template", "name", "tag", "active", "parent", "position", "rotation", "scale", "components", "children" };
    /// <summary>
    /// The counterpart for child overrides: the switch in ReadChildrenAndComponentNames must agree
    /// with it. There is no id, template or parent here because an override changes a child that
    /// already exists.
    /// </summary>
    private static readonly HashSet<string> ChildKeys = new(StringComparer.Ordinal)
        { "position", "rotation", "scale", "active", "tag", "components" };

    private readonly TemplateRegistry _templates;
    /// <summary>
    /// The caller's list. Compile appends to it without clearing it, so messages of several scenes
    /// can gather in one place, each starting with its file name.
    /// </summary>
    private readonly List<string> _errors;
    /// <summary>
    /// Stays null until the first template has to be built, then serves every later build.
    /// </summary>
    private World? _scratch;
    /// <summary>
    /// Outcome of each template build, kept across scenes. A null value means the build failed,
    /// which differs from a missing key, meaning it was not tried yet.
    /// </summary>
    private readonly Dictionary<Template, SceneObject?> _built = new();

    public SceneCompiler(TemplateRegistry templates, List<string> errors) { _templates = templates; _errors = errors; }

    /// <summary>What a game asks of every scene on top of the file format (null: the format alone).</summary>
    public SceneRules? Rules { get; init; }

    /// <summary>The farthest a placement may reach from the origin; past it, float positions lose all precision and physics grids blow up.</summary>
    public const float MaxCoordinate = 100_000f;

    // ------------------------------------------------------------------ per-scene state

    private string _file = "";
    /// <summary>
    /// An entry's position here is the object index used by _ids, ParentIndex, Node and the
    /// dictionary keys below. Array elements that are not JSON objects get no entry, so it can
    /// differ from the number in a "#n" label.
    /// </summary>
    private readonly List<Entry> _entries = new();
    /// <summary>
    /// Maps an id to its entry index. On a duplicate the first object keeps the id, so references
    /// to it lead there.
    /// </summary>
    private readonly Dictionary<string, int> _ids = new(StringComparer.Ordinal);
    // File objects parented at (object index, path inside its template), in file order.
    private readonly Dictionary<(int, string), List<int>> _fileChildren = new();
    // Component types named by the file for each node (object index, path inside its template).
    private readonly Dictionary<(int, string), List<Type>> _fileComponents = new();

    private sealed class Entry
    {
        public ObjectPlan Plan = new();
        /// <summary>
        /// Backed by the JsonDocument that Compile disposes, so it can be read only while
        /// CompileDocument is running.
        /// </summary>
        public JsonElement Element;
        /// <summary>
        /// The shared built template, not a copy for this object: entries with the same template
        /// point to the same one, so changing it would affect the checks of the others. Null
        /// without a template or when its build failed.
        /// </summary>
        public SceneObject? Scratch;
        /// <summary>
        /// The name that Walk compares path parts with: the file's name, else the template's, else
        /// the label.
        /// </summary>
        public string EffectiveName = "";
        /// <summary>
        /// How messages refer to the object: its id when valid, otherwise "#" and its zero-based
        /// place in the array.
        /// </summary>
        public string Label = "";
        public string? ParentId;
    }

    /// <summary>
    /// One spot in the scene: an object index plus a path inside that object's template, "" being
    /// the object itself. T is null when no built template stands behind it.
    /// </summary>
    private readonly record struct Node(int Obj, string RelPath, Transform? T);

    private void Err(string obj, string field, string problem) => _errors.Add($"{_file}: object '{obj}': field '{field}': {problem}");

    public ScenePlan? Compile(string file, string json)
    {
        _file = file;
        // Indexes from an earlier scene would point at the wrong entries, so all of these are
        // emptied together. _built is left alone because templates do not depend on the scene.
        _entries.Clear(); _ids.Clear(); _fileChildren.Clear(); _fileComponents.Clear();
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, JsonOptions); }
        catch (JsonException ex)
        {
            // The exception counts lines and bytes from zero, so 1 is added to match what editors
            // show; a missing value is reported as 1.
            _errors.Add($"{file}: not valid JSON (line {(ex.LineNumber ?? 0) + 1}, position {(ex.BytePositionInLine ?? 0) + 1}): {JsonProblem(ex)}");
            return null;
        }
        // Entries hold elements of this document, so all passes must finish inside the using
        // block.
        using (doc)
        {
            try { return CompileDocument(file, doc.RootElement); }
            catch (InvalidOperationException ex)
            {
                // A text escape that is not a whole character ("\ud800" alone) parses but cannot be read.
                _errors.Add($"{file}: not valid text: {ex.Message}");
                return null;
            }
        }
    }

    private ScenePlan? CompileDocument(string file, JsonElement root)
    {
        {
            if (root.ValueKind != JsonValueKind.Object) { _errors.Add($"{file}: a scene file is a JSON object {{ \"name\": ..., \"objects\": [...] }}"); return null; }
            var plan = new ScenePlan { File = file, Name = Path.GetFileNameWithoutExtension(file) };
            JsonElement objects = default;
            bool hasObjects = false;
            foreach (var prop in root.EnumerateObject())
            {
                switch (prop.Name)
                {
                    case "name":
                        if (prop.Value.ValueKind == JsonValueKind.String) plan.Name = prop.Value.GetString()!;
                        else _errors.Add($"{file}: field 'name': expected a text");
                        break;
                    case "objects":
                        if (prop.Value.ValueKind == JsonValueKind.Array) { objects = prop.Value; hasObjects = true; }
                        else _errors.Add($"{file}: field 'objects': expected an array of objects");
                        break;
                    default: _errors.Add($"{file}: field '{prop.Name}': unknown scene property (expected 'name' and 'objects')"); break;
                }
            }
            // If 'objects' exists with the wrong type, the loop above has already reported it; the
            // message is added only when the property is absent.
            if (!hasObjects) { if (root.TryGetProperty("objects", out _) == false) _errors.Add($"{file}: missing 'objects' array"); return null; }

            if (objects.GetArrayLength() == 0) { _errors.Add($"{file}: the scene has no objects (field 'objects' is an empty list)"); return null; }
            ReadHeaders(objects);
            CheckRules();
            // The game's own check gets the raw root element, and whatever messages it returns
            // join the others. It runs before parents are resolved.
            if (Rules?.Check is { } check) _errors.AddRange(check(file, root));
            ResolveParents();
            ReadChildrenAndComponentNames();
            CompileComponents();
            // Plans are added in entry order, so a ParentIndex found among the entries is also the
            // right index into plan.Objects.
            foreach (var e in _entries) plan.Objects.Add(e.Plan);
            return plan;
        }
    }

    // ------------------------------------------------------------------ pass 1: ids, templates, placement

    private void ReadHeaders(JsonElement objects)
    {
        int index = 0;
        foreach (var el in objects.EnumerateArray())
        {
            // The label counts array elements, including skipped ones: in [7, {}] the second
            // element is labelled "#1" but becomes entry 0.
            var e = new Entry { Element = el, Label = $"#{index}" };
            index++;
            if (el.ValueKind != JsonValueKind.Object) { _errors.Add($"{_file}: object {e.Label}: expected a JSON object"); continue; }
            // The id is read ahead of the other properties so that their errors carry it even when
            // it is written last in the object.
            if (el.TryGetProperty("id", out var idEl))
            {
                // A '/' is refused because parent references split at the first slash; an id "a/b"
                // could never be found by ResolveParents.
                if (idEl.ValueKind == JsonValueKind.String && idEl.GetString()!.Length > 0 && !idEl.GetString()!.Contains('/'))
                {
                    e.Label = idEl.GetString()!;
                    // _entries.Count is the index this entry will get when it is added at the end
                    // of the loop body. Skipping the entry after this point would leave the id
                    // pointing at another object.
                    if (!_ids.TryAdd(e.Label, _entries.Count)) Err(e.Label, "id", "the id is used by another object of this scene");
                }
                else Err(e.Label, "id", "expected a non-empty text without '/'");
            }
            var p = e.Plan;
            p.Id = e.Label;
            foreach (var prop in el.EnumerateObject())
            {
                var v = prop.Value;
                switch (prop.Name)
                {
                    // The id is already handled, and the other two wait for pass 3, when parents
                    // are known; they are listed so the default case does not reject them.
                    case "id": case "components": case "children": break;
                    case "template":
                        if (v.ValueKind != JsonValueKind.String) { Err(e.Label, "template", "expected a template name"); break; }
                        if (_templates.TryGet(v.GetString()!, out var tpl)) p.Template = tpl;
                        else Err(e.Label, "template", $"unknown template '{v.GetString()}'" + NearestNames.Hint(v.GetString()!, _templates.Names));
                        break;
                    case "name": p.Name = ReadString(e.Label, prop.Name, v); break;
                    case "tag": p.Tag = ReadString(e.Label, prop.Name, v); break;
                    case "active": p.Active = ReadBool(e.Label, prop.Name, v); break;
                    case "parent": e.ParentId = ReadString(e.Label, prop.Name, v); break;
                    case "position": case "rotation": case "scale": ReadPlacement(ref p.Placement, e.Label, prop.Name, v); break;
                    default: Err(e.Label, prop.Name, $"unknown object property (expected one of {string.Join(", ", ObjectKeys)})"); break;
                }
            }
            // Done after the loop because the template may be written anywhere among the
            // properties.
            if (p.Template != null) e.Scratch = BuildScratch(p.Template, e.Label);
            e.EffectiveName = p.Name ?? p.Template?.Name ?? e.Label;
            _entries.Add(e);
        }
    }

    /// <summary>
    /// Returns the shared scratch object of a template, building it on first use. Failures are
    /// remembered too: if five objects use a template that throws, only the first gets the error
    /// and the rest quietly get null.
    /// </summary>
    private SceneObject? BuildScratch(Template t, string label)
    {
        if (_built.TryGetValue(t, out var obj)) return obj;
        if (_scratch == null) { _scratch = new World(new Services(), _templates); _scratch.BeginBuild(); }
        try { obj = _scratch.Instantiate(t, null); }
        catch (Exception ex)
        {
            Err(label, "template", $"template '{t.Name}' failed to build: {ex.GetType().Name}: {ex.Message}");
            obj = null;
        }
        _built[t] = obj;
        return obj;
    }

    /// <summary>
    /// On a wrong type, JSON null included, this reports and returns null, which leaves the plan's
    /// value unset just as if the field were absent.
    /// </summary>
    private string? ReadString(string obj, string field, JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.String) return v.GetString();
        Err(obj, field, $"expected a text, got {Describe(v)}");
        return null;
    }

    private bool? ReadBool(string obj, string field, JsonElement v)
    {
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        Err(obj, field, $"expected true or false, got {Describe(v)}");
        return null;
    }

    private void CheckRules()
    {
        if (Rules == null) return;
        if (Rules.EveryObjectNeedsTemplate)
            foreach (var e in _entries)
                if (e.Plan.Template == null && e.Element.ValueKind == JsonValueKind.Object && !e.Element.TryGetProperty("template", out _))
                    Err(e.Label, "template", "missing: every object of a level is made from a template");
        if (Rules.RequiredTemplate is { } required)
        {
            bool found = false;
            foreach (var e in _entries) if (e.Plan.Template?.Name == required) { found = true; break; }
            if (!found) _errors.Add($"{_file}: no object is made from the template '{required}'{(Rules.RequiredWhy is { } why ? $" ({why})" : "")}");
        }
    }

    /// <summary>
    /// Reads three numbers into one part of the placement. On any error the part keeps the value it
    /// had, and since the placement is passed by ref, results land directly in the caller's plan.
    /// </summary>
    private void ReadPlacement(ref PlacementPlan pl, string obj, string field, JsonElement v)
    {
        if (!TryFloats(v, 3, out var f, out var why)) { Err(obj, field, why); return; }
        // The limit applies to each axis separately and is inclusive: 100000 or -100000 passes,
        // anything beyond is rejected.
        if (field == "position" && (MathF.Abs(f[0]) > MaxCoordinate || MathF.Abs(f[1]) > MaxCoordinate || MathF.Abs(f[2]) > MaxCoordinate))
        { Err(obj, field, $"[{f[0]}, {f[1]}, {f[2]}] is farther than {MaxCoordinate} from the origin"); return; }
        if (field == "scale" && (MathF.Abs(f[0]) > MaxCoordinate || MathF.Abs(f[1]) > MaxCoordinate || MathF.Abs(f[2]) > MaxCoordinate))
        { Err(obj, field, $"[{f[0]}, {f[1]}, {f[2]}] is larger than {MaxCoordinate}"); return; }
        var vec = new Vector3(f[0], f[1], f[2]);
        switch (field)
        {
            case "position": pl.Position = vec; break;
            // The file gives three angles, which are converted here so the plan holds the finished
            // rotation.
            case "rotation": pl.Rotation = MathUtil.Euler(vec); break;
            // Stands for "scale": the callers pass only the three placement names.
            default: pl.Scale = vec; break;
        }
    }

    // ------------------------------------------------------------------ pass 2: parents

    private void ResolveParents()
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.ParentId == null) continue;
            // Only the first slash separates the id: "court/net/post" gives id "court" and path
            // "net/post", while "court/" gives an empty path, meaning the object itself.
            int slash = e.ParentId.IndexOf('/');
            string id = slash < 0 ? e.ParentId : e.ParentId[..slash];
            string path = slash < 0 ? "" : e.ParentId[(slash + 1)..].Trim('/');
            if (!_ids.TryGetValue(id, out int pi)) { Err(e.Label, "parent", $"no object with id '{id}' in this scene"); continue; }
            if (pi == i) { Err(e.Label, "parent", "an object cannot be its own parent"); continue; }
            // The path is looked up only inside the parent's template. A child added by the file
            // is not found this way; it has to be named by its own id.
            if (path.Length > 0 && (_entries[pi].Scratch == null || _entries[pi].Scratch!.transform.Find(path) == null))
            {
                Err(e.Label, "parent", $"'{path}' is not a child of '{id}' ({TemplateOf(pi)})");
                continue;
            }
            e.Plan.ParentIndex = pi;
            e.Plan.ParentPath = path;
        }
        // A loop of parents would hang the build: report it and drop the links.
        for (int i = 0; i < _entries.Count; i++)
        {
            int steps = 0;
            // A chain without a loop takes fewer steps than there are entries, so exceeding the
            // count proves a loop. With A and B as each other's parent, the third step from A
            // exceeds 2 and A's link is cut; B then ends at A and is not reported.
            for (int p = _entries[i].Plan.ParentIndex; p >= 0; p = _entries[p].Plan.ParentIndex)
                if (++steps > _entries.Count) { Err(_entries[i].Label, "parent", "the parents form a loop"); _entries[i].Plan.ParentIndex = -1; break; }
        }
        // Filled only after loops are cut, so dropped links do not show up as children. Going by
        // index keeps each list in file order, which Walk uses to pick the first match.
        for (int i = 0; i < _entries.Count; i++)
        {
            var pl = _entries[i].Plan;
            if (pl.ParentIndex < 0) continue;
            var key = (pl.ParentIndex, pl.ParentPath);
            if (!_fileChildren.TryGetValue(key, out var list)) _fileChildren[key] = list = new List<int>();
            list.Add(i);
        }
    }

    private string TemplateOf(int i) => _entries[i].Plan.Template is { } t ? $"template '{t.Name}'" : "an empty object";

    /// <summary>Follows a path of child names from an object as the build will lay it out.</summary>
    private Node? Walk(int obj, string path)
    {
        // Starts at the object itself and takes one path part at a time; the result is null as
        // soon as a part matches nothing.
        var node = new Node(obj, "", _entries[obj].Scratch?.transform);
        if (path.Length == 0) return node;
        foreach (var part in path.Split('/'))
        {
            Node? next = null;
            if (node.T != null)
                foreach (var c in node.T.Children)
                    if (c.name == part) { next = new Node(node.Obj, node.RelPath.Length == 0 ? part : node.RelPath + "/" + part, c); break; }
            // Template children win over file objects of the same name. Stepping into a file
            // object switches to its index and empties the path: if object 2, "flag", is parented
            // at (0, "net"), then "net/flag" from object 0 ends at (2, "").
            if (next == null && _fileChildren.TryGetValue((node.Obj, node.RelPath), out var kids))
                foreach (var k in kids)
                    if (_entries[k].EffectiveName == part) { next = new Node(k, "", _entries[k].Scratch?.transform); break; }
            if (next == null) return null;
            node = next.Value;
        }
        return node;
    }

    // ------------------------------------------------------------------ pass 3: child overrides, component names

    private readonly List<(string label, JsonElement values, ComponentPlan plan)> _componentBlocks = new();

    private void ReadChildrenAndComponentNames()
    {
        _componentBlocks.Clear();
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Element.ValueKind != JsonValueKind.Object) continue;
            if (e.Element.TryGetProperty("components", out var comps))
                AddComponentBlock(e.Label, new Node(i, "", e.Scratch?.transform), comps, e.Plan.Components);
            if (!e.Element.TryGetProperty("children", out var children)) continue;
            if (children.ValueKind != JsonValueKind.Object) { Err(e.Label, "children", "expected an object of child paths"); continue; }
            foreach (var ch in children.EnumerateObject())
            {
                string path = ch.Name.Trim('/');
                string label = e.Label + "/" + path;
                // An empty path, such as from "/", is refused rather than taken as the object
                // itself, whose settings belong directly on it.
                var node = path.Length == 0 ? null : Walk(i, path);
                if (node == null) { Err(e.Label, "children", $"'{ch.Name}' is not a child of '{e.Label}' ({TemplateOf(i)})"); continue; }
                if (ch.Value.ValueKind != JsonValueKind.Object) { Err(label, "children", "expected an object"); continue; }
                // The path stays relative to this object even when Walk ended in another file
                // object, whereas component types are recorded under the node where it ended.
                var cp = new ChildPlan { Path = path };
                foreach (var prop in ch.Value.EnumerateObject())
                {
                    switch (prop.Name)
                    {
                        case "position": case "rotation": case "scale": ReadPlacement(ref cp.Placement, label, prop.Name, prop.Value); break;
                        case "active": cp.Active = ReadBool(label, prop.Name, prop.Value); break;
                        case "tag": cp.Tag = ReadString(label, prop.Name, prop.Value); break;
                        case "components": AddComponentBlock(label, node.Value, prop.Value, cp.Components); break;
                        default: Err(label, prop.Name, $"unknown child property (expected one of {string.Join(", ", ChildKeys)})"); break;
                    }
                }
                e.Plan.Children.Add(cp);
            }
        }
    }

    /// <summary>
    /// Resolves the component names of one node. A name that fails a check is reported and left out
    /// of the type list, the plan and the blocks, and the remaining names are still processed.
    /// </summary>
    private void AddComponentBlock(string label, Node node, JsonElement comps, List<ComponentPlan> into)
    {
        if (comps.ValueKind != JsonValueKind.Object) { Err(label, "components", "expected an object of component names"); return; }
        var key = (node.Obj, node.RelPath);
        if (!_fileComponents.TryGetValue(key, out var types)) _fileComponents[key] = types = new List<Type>();
        foreach (var c in comps.EnumerateObject())
        {
            var type = _templates.ComponentTypes.Resolve(c.Name, out var why);
            if (type == null) { Err(label, c.Name, why! + NearestNames.Hint(c.Name, ComponentNamesAt(node))); continue; }
            // An abstract type can only refer to a component already there, so it passes if the
            // node's template has an instance of it or a matching type was named earlier for the
            // same node. File order therefore matters.
            if (type.IsAbstract && !NodeHas(node, type)) { Err(label, c.Name, $"the object has no {type.Name}, and {type.Name} is abstract so it cannot be added"); continue; }
            if (c.Value.ValueKind != JsonValueKind.Object) { Err(label, c.Name, $"expected an object of field values, got {Describe(c.Value)}"); continue; }
            types.Add(type);
            var plan = new ComponentPlan { Type = type };
            into.Add(plan);
            _componentBlocks.Add((label, c.Value, plan));
        }
    }

    /// <summary>The component classes on a node of a template, for "did you mean" (a misspelt component is most likely one of them).</summary>
    private static IEnumerable<string> ComponentNamesAt(Node node) =>
        node.T == null ? Array.Empty<string>() : node.T.sceneObject.Components.Select(c => c.GetType().Name);

    /// <summary>
    /// Names that can be assigned from outside: public instance fields that are not readonly, then
    /// properties with a public setter. Indexers are dropped because a name alone cannot address
    /// them.
    /// </summary>
    private static IEnumerable<string> SettableNames(Type type) =>
        type.GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => !f.IsInitOnly && !f.IsLiteral).Select(f => f.Name)
            .Concat(type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0).Select(p => p.Name));

    /// <summary>
    /// Looks at the template's built components first, then at the types recorded from the file so
    /// far. Both tests accept derived types, so asking for a base class finds its subclasses.
    /// </summary>
    private bool NodeHas(Node node, Type type)
    {
        if (node.T != null)
            foreach (var c in node.T.sceneObject.Components)
                if (type.IsInstanceOfType(c)) return true;
        if (_fileComponents.TryGetValue((node.Obj, node.RelPath), out var types))
            foreach (var t in types)
                if (type.IsAssignableFrom(t)) return true;
        return false;
    }
}
