using System.Reflection;
using System.Globalization;
using System.Text.Json;

namespace VolleyRun.Engine;

/// <summary>
/// Turns scene JSON into <see cref="ScenePlan"/>s, collecting every problem rather than stopping at the
/// first. Templates are built once each, with their creation callbacks held back, in a scratch world
/// so that child paths and the components of each node can be checked.
/// </summary>
internal sealed class SceneCompiler
{
    public static readonly JsonDocumentOptions JsonOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    private static readonly HashSet<string> ObjectKeys = new(StringComparer.Ordinal)
        { "id", "template", "name", "tag", "active", "parent", "position", "rotation", "scale", "components", "children" };
    private static readonly HashSet<string> ChildKeys = new(StringComparer.Ordinal)
        { "position", "rotation", "scale", "active", "tag", "components" };

    private readonly TemplateRegistry _templates;
    private readonly List<string> _errors;
    private World? _scratch;
    private readonly Dictionary<Template, SceneObject?> _built = new();

    public SceneCompiler(TemplateRegistry templates, List<string> errors) { _templates = templates; _errors = errors; }

    /// <summary>What a game asks of every scene on top of the file format (null: the format alone).</summary>
    public SceneRules? Rules { get; init; }

    /// <summary>The farthest a placement may reach from the origin; past it, float positions lose all precision and physics grids blow up.</summary>
    public const float MaxCoordinate = 100_000f;

    // ------------------------------------------------------------------ per-scene state

    private string _file = "";
    private readonly List<Entry> _entries = new();
    private readonly Dictionary<string, int> _ids = new(StringComparer.Ordinal);
    // File objects parented at (object index, path inside its template), in file order.
    private readonly Dictionary<(int, string), List<int>> _fileChildren = new();
    // Component types named by the file for each node (object index, path inside its template).
    private readonly Dictionary<(int, string), List<Type>> _fileComponents = new();

    private sealed class Entry
    {
        public ObjectPlan Plan = new();
        public JsonElement Element;
        public SceneObject? Scratch;
        public string EffectiveName = "";
        public string Label = "";
        public string? ParentId;
    }

    private readonly record struct Node(int Obj, string RelPath, Transform? T);

    private void Err(string obj, string field, string problem) => _errors.Add($"{_file}: object '{obj}': field '{field}': {problem}");

    public ScenePlan? Compile(string file, string json)
    {
        _file = file;
        _entries.Clear(); _ids.Clear(); _fileChildren.Clear(); _fileComponents.Clear();
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, JsonOptions); }
        catch (JsonException ex)
        {
            _errors.Add($"{file}: not valid JSON (line {(ex.LineNumber ?? 0) + 1}, position {(ex.BytePositionInLine ?? 0) + 1}): {JsonProblem(ex)}");
            return null;
        }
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
            if (!hasObjects) { if (root.TryGetProperty("objects", out _) == false) _errors.Add($"{file}: missing 'objects' array"); return null; }

            if (objects.GetArrayLength() == 0) { _errors.Add($"{file}: the scene has no objects (field 'objects' is an empty list)"); return null; }
            ReadHeaders(objects);
            CheckRules();
            if (Rules?.Check is { } check) _errors.AddRange(check(file, root));
            ResolveParents();
            ReadChildrenAndComponentNames();
            CompileComponents();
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
            var e = new Entry { Element = el, Label = $"#{index}" };
            index++;
            if (el.ValueKind != JsonValueKind.Object) { _errors.Add($"{_file}: object {e.Label}: expected a JSON object"); continue; }
            if (el.TryGetProperty("id", out var idEl))
            {
                if (idEl.ValueKind == JsonValueKind.String && idEl.GetString()!.Length > 0 && !idEl.GetString()!.Contains('/'))
                {
                    e.Label = idEl.GetString()!;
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
            if (p.Template != null) e.Scratch = BuildScratch(p.Template, e.Label);
            e.EffectiveName = p.Name ?? p.Template?.Name ?? e.Label;
            _entries.Add(e);
        }
    }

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

    private void ReadPlacement(ref PlacementPlan pl, string obj, string field, JsonElement v)
    {
        if (!TryFloats(v, 3, out var f, out var why)) { Err(obj, field, why); return; }
        if (field == "position" && (MathF.Abs(f[0]) > MaxCoordinate || MathF.Abs(f[1]) > MaxCoordinate || MathF.Abs(f[2]) > MaxCoordinate))
        { Err(obj, field, $"[{f[0]}, {f[1]}, {f[2]}] is farther than {MaxCoordinate} from the origin"); return; }
        if (field == "scale" && (MathF.Abs(f[0]) > MaxCoordinate || MathF.Abs(f[1]) > MaxCoordinate || MathF.Abs(f[2]) > MaxCoordinate))
        { Err(obj, field, $"[{f[0]}, {f[1]}, {f[2]}] is larger than {MaxCoordinate}"); return; }
        var vec = new Vector3(f[0], f[1], f[2]);
        switch (field)
        {
            case "position": pl.Position = vec; break;
            case "rotation": pl.Rotation = MathUtil.Euler(vec); break;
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
            int slash = e.ParentId.IndexOf('/');
            string id = slash < 0 ? e.ParentId : e.ParentId[..slash];
            string path = slash < 0 ? "" : e.ParentId[(slash + 1)..].Trim('/');
            if (!_ids.TryGetValue(id, out int pi)) { Err(e.Label, "parent", $"no object with id '{id}' in this scene"); continue; }
            if (pi == i) { Err(e.Label, "parent", "an object cannot be its own parent"); continue; }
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
            for (int p = _entries[i].Plan.ParentIndex; p >= 0; p = _entries[p].Plan.ParentIndex)
                if (++steps > _entries.Count) { Err(_entries[i].Label, "parent", "the parents form a loop"); _entries[i].Plan.ParentIndex = -1; break; }
        }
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
        var node = new Node(obj, "", _entries[obj].Scratch?.transform);
        if (path.Length == 0) return node;
        foreach (var part in path.Split('/'))
        {
            Node? next = null;
            if (node.T != null)
                foreach (var c in node.T.Children)
                    if (c.name == part) { next = new Node(node.Obj, node.RelPath.Length == 0 ? part : node.RelPath + "/" + part, c); break; }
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
                var node = path.Length == 0 ? null : Walk(i, path);
                if (node == null) { Err(e.Label, "children", $"'{ch.Name}' is not a child of '{e.Label}' ({TemplateOf(i)})"); continue; }
                if (ch.Value.ValueKind != JsonValueKind.Object) { Err(label, "children", "expected an object"); continue; }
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

    private void AddComponentBlock(string label, Node node, JsonElement comps, List<ComponentPlan> into)
    {
        if (comps.ValueKind != JsonValueKind.Object) { Err(label, "components", "expected an object of component names"); return; }
        var key = (node.Obj, node.RelPath);
        if (!_fileComponents.TryGetValue(key, out var types)) _fileComponents[key] = types = new List<Type>();
        foreach (var c in comps.EnumerateObject())
        {
            var type = _templates.ComponentTypes.Resolve(c.Name, out var why);
            if (type == null) { Err(label, c.Name, why! + NearestNames.Hint(c.Name, ComponentNamesAt(node))); continue; }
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

    private static IEnumerable<string> SettableNames(Type type) =>
        type.GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => !f.IsInitOnly && !f.IsLiteral).Select(f => f.Name)
            .Concat(type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0).Select(p => p.Name));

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

    // ------------------------------------------------------------------ pass 4: values

    private void CompileComponents()
    {
        foreach (var (label, values, plan) in _componentBlocks)
            CompileMembers(plan.Type, values, label, plan.Type.Name, plan.Members);
        _componentBlocks.Clear();
    }

    private void CompileMembers(Type type, JsonElement obj, string label, string prefix, List<MemberPlan> into, ISet<string>? skip = null)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var prop in obj.EnumerateObject())
        {
            if (skip != null && skip.Contains(prop.Name)) continue;
            string field = prefix + "." + prop.Name;
            if (!seen.Add(prop.Name)) { Err(label, field, "given twice"); continue; }
            var member = FindMember(type, prop.Name, out var why);
            if (member == null) { Err(label, field, why! + (why!.Contains(" has no ", StringComparison.Ordinal) ? NearestNames.Hint(prop.Name, SettableNames(type)) : "")); continue; }
            var value = CompileValue(member.MemberType, prop.Value, label, field);
            if (value == null) continue;
            member.Value = value;
            into.Add(member);
        }
    }

    private static readonly Dictionary<(Type, string), (FieldInfo?, PropertyInfo?, string?)> MemberCache = new();

    private static MemberPlan? FindMember(Type type, string name, out string? why)
    {
        (FieldInfo? f, PropertyInfo? p, string? problem) found;
        lock (MemberCache)
        {
            if (!MemberCache.TryGetValue((type, name), out found))
            {
                found = LookUp(type, name);
                MemberCache[(type, name)] = found;
            }
        }
        why = found.problem;
        if (why != null) return null;
        return new MemberPlan { Name = name, Field = found.f, Property = found.p };
    }

    private static (FieldInfo?, PropertyInfo?, string?) LookUp(Type type, string name)
    {
        var f = type.GetField(name, BindingFlags.Public | BindingFlags.Instance);
        if (f != null)
            return f.IsInitOnly || f.IsLiteral ? (null, null, $"{type.Name}.{name} is read-only") : (f, null, null);
        PropertyInfo? p = null;
        try { p = type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance); }
        catch (AmbiguousMatchException) { return (null, null, $"{type.Name}.{name} is ambiguous"); }
        if (p != null && p.GetIndexParameters().Length == 0)
            return p.SetMethod is { IsPublic: true } ? (null, p, null) : (null, null, $"{type.Name}.{name} is read-only");
        return (null, null, $"{type.Name} has no public field or settable property '{name}'");
    }

    private ValuePlan? Fail(string label, string field, string problem) { Err(label, field, problem); return null; }

    /// <summary>The kinds of value a field can take from a scene file, each with its own converter below.</summary>
    private enum ValueKind { Bool, Text, Number, Enum, Vector, Colour, Template, Reference, Array, List, NamedInstance, Object, Unsupported }

    /// <summary>Which converter a field of <paramref name="type"/> takes <paramref name="v"/> with (checked in this order).</summary>
    private static ValueKind KindOf(Type type, JsonElement v)
    {
        if (type == typeof(bool)) return ValueKind.Bool;
        if (type == typeof(string)) return ValueKind.Text;
        if (IsNumber(type)) return ValueKind.Number;
        if (type.IsEnum) return ValueKind.Enum;
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion)) return ValueKind.Vector;
        if (type == typeof(Color)) return ValueKind.Colour;
        if (type == typeof(Template)) return ValueKind.Template;
        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type) || (type.IsInterface && IsRef(v)))
            return ValueKind.Reference;
        if (type.IsArray && type.GetArrayRank() == 1) return ValueKind.Array;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return ValueKind.List;
        if (v.ValueKind == JsonValueKind.String && !type.IsValueType) return ValueKind.NamedInstance;
        if (v.ValueKind == JsonValueKind.Object && !typeof(Delegate).IsAssignableFrom(type) && !type.IsAbstract && !type.IsInterface) return ValueKind.Object;
        return ValueKind.Unsupported;
    }

    private ValuePlan? CompileValue(Type type, JsonElement v, string label, string field)
    {
        var under = Nullable.GetUnderlyingType(type);
        if (v.ValueKind == JsonValueKind.Null)
        {
            if (!type.IsValueType || under != null) return new ConstantValue(null);
            return Fail(label, field, $"null is not a {TypeName(type)}");
        }
        if (under != null) type = under;
        return KindOf(type, v) switch
        {
            ValueKind.Bool => CompileBool(v, label, field),
            ValueKind.Text => CompileText(v, label, field),
            ValueKind.Number => CompileNumber(type, v, label, field),
            ValueKind.Enum => CompileEnum(type, v, label, field),
            ValueKind.Vector => CompileVector(type, v, label, field),
            ValueKind.Colour => CompileColour(v, label, field),
            ValueKind.Template => CompileTemplate(v, label, field),
            ValueKind.Reference => CompileRef(type, v, label, field),
            ValueKind.Array => CompileList(type.GetElementType()!, true, v, label, field),
            ValueKind.List => CompileList(type.GetGenericArguments()[0], false, v, label, field),
            ValueKind.NamedInstance => CompileNamedInstance(type, v, label, field),
            ValueKind.Object => CompileObject(type, v, label, field),
            _ => Fail(label, field, $"a {TypeName(type)} cannot be set from {Describe(v)}"),
        };
    }

    private ValuePlan? CompileBool(JsonElement v, string label, string field) =>
        v.ValueKind is JsonValueKind.True or JsonValueKind.False ? new ConstantValue(v.GetBoolean()) : Fail(label, field, $"expected true or false, got {Describe(v)}");

    private ValuePlan? CompileText(JsonElement v, string label, string field) =>
        v.ValueKind == JsonValueKind.String ? new ConstantValue(v.GetString()) : Fail(label, field, $"expected a text, got {Describe(v)}");

    /// <summary>An enum by member name (not by number).</summary>
    private ValuePlan? CompileEnum(Type type, JsonElement v, string label, string field)
    {
        if (v.ValueKind != JsonValueKind.String) return Fail(label, field, $"expected one of {string.Join(", ", Enum.GetNames(type))}, got {Describe(v)}");
        var s = v.GetString()!;
        if (s.Length > 0 && !char.IsDigit(s[0]) && s[0] != '-' && Enum.TryParse(type, s, false, out var ev)) return new ConstantValue(ev);
        return Fail(label, field, $"'{s}' is not one of {string.Join(", ", Enum.GetNames(type))}");
    }

    /// <summary>Vectors as arrays of 2, 3 or 4 numbers; a rotation as three Euler angles in degrees.</summary>
    private ValuePlan? CompileVector(Type type, JsonElement v, string label, string field)
    {
        int n = type == typeof(Vector2) ? 2 : type == typeof(Vector4) ? 4 : 3;
        if (!TryFloats(v, n, out var f, out var why)) return Fail(label, field, type == typeof(Quaternion) ? why + " (Euler angles in degrees)" : why);
        object val = type == typeof(Vector2) ? new Vector2(f[0], f[1])
            : type == typeof(Vector3) ? new Vector3(f[0], f[1], f[2])
            : type == typeof(Vector4) ? new Vector4(f[0], f[1], f[2], f[3])
            : MathUtil.Euler(f[0], f[1], f[2]);
        return new ConstantValue(val);
    }

    /// <summary>A colour as [r, g, b], [r, g, b, a] or "#RRGGBB" / "#RRGGBBAA".</summary>
    private ValuePlan? CompileColour(JsonElement v, string label, string field)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString()!;
            if (s.StartsWith('#') && (s.Length == 7 || s.Length == 9) && s.Skip(1).All(Uri.IsHexDigit)) return new ConstantValue(Color.FromHex(s));
            return Fail(label, field, $"colour '{s}' is not \"#RRGGBB\" or \"#RRGGBBAA\"");
        }
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 3 && TryFloats(v, 3, out var c3, out _)) return new ConstantValue(new Color(c3[0], c3[1], c3[2]));
        if (TryFloats(v, 4, out var c4, out _)) return new ConstantValue(new Color(c4[0], c4[1], c4[2], c4[3]));
        return Fail(label, field, $"expected a colour as [r, g, b], [r, g, b, a] or \"#RRGGBB\", got {Describe(v)}");
    }

    /// <summary>A registered template as {"template": "Name"} or "Name".</summary>
    private ValuePlan? CompileTemplate(JsonElement v, string label, string field)
    {
        string? name = v.ValueKind == JsonValueKind.String ? v.GetString()
            : v.ValueKind == JsonValueKind.Object && v.TryGetProperty("template", out var tn) && tn.ValueKind == JsonValueKind.String && CountProps(v) == 1 ? tn.GetString() : null;
        if (name == null) return Fail(label, field, $"expected a template as {{\"template\": \"Name\"}} or \"Name\", got {Describe(v)}");
        return _templates.TryGet(name, out var t) ? new ConstantValue(t) : Fail(label, field, $"unknown template '{name}'" + NearestNames.Hint(name, _templates.Names));
    }

    /// <summary>A class with named shared instances (Mesh.Cube): a text names one of them.</summary>
    private ValuePlan? CompileNamedInstance(Type type, JsonElement v, string label, string field)
    {
        var s = v.GetString()!;
        var sf = type.GetField(s, BindingFlags.Public | BindingFlags.Static);
        if (sf != null && sf.FieldType == type) return new ConstantValue(sf.GetValue(null));
        var sp = type.GetProperty(s, BindingFlags.Public | BindingFlags.Static);
        if (sp != null && sp.PropertyType == type && sp.GetIndexParameters().Length == 0) return new ConstantValue(sp.GetValue(null));
        return Fail(label, field, $"'{s}' is not a named {TypeName(type)}");
    }

    private static bool IsRef(JsonElement v) => v.ValueKind == JsonValueKind.Object && v.TryGetProperty("ref", out _);

    private static bool IsNumber(Type t) =>
        t == typeof(float) || t == typeof(double) || t == typeof(int) || t == typeof(long) || t == typeof(short)
        || t == typeof(byte) || t == typeof(uint) || t == typeof(ushort) || t == typeof(sbyte) || t == typeof(ulong) || t == typeof(decimal);

    private ValuePlan? CompileNumber(Type type, JsonElement v, string label, string field)
    {
        if (v.ValueKind != JsonValueKind.Number) return Fail(label, field, $"expected a number, got {Describe(v)}");
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
        {
            double d = v.GetDouble();
            if (!double.IsFinite(d) || (type == typeof(float) && !float.IsFinite((float)d))) return Fail(label, field, $"{v.GetRawText()} is out of range for {TypeName(type)}");
            return new ConstantValue(type == typeof(float) ? (float)d : type == typeof(double) ? d : (object)v.GetDecimal());
        }
        if (!v.TryGetInt64(out long l))
        {
            if (type == typeof(ulong) && v.TryGetUInt64(out var ul)) return new ConstantValue(ul);
            // 3.0 is a whole number too; 2.5 is not.
            double d = v.GetDouble();
            if (d != Math.Floor(d) || Math.Abs(d) > 9e15) return Fail(label, field, $"expected a whole number, got {v.GetRawText()}");
            l = (long)d;
        }
        try { return new ConstantValue(Convert.ChangeType(l, type, CultureInfo.InvariantCulture)); }
        catch (OverflowException) { return Fail(label, field, $"{l} is out of range for {TypeName(type)}"); }
    }

    private ValuePlan? CompileRef(Type type, JsonElement v, string label, string field)
    {
        if (!IsRef(v) || CountProps(v) != 1 || v.GetProperty("ref").ValueKind != JsonValueKind.String)
            return Fail(label, field, $"expected a reference {{\"ref\": \"id\"}} or {{\"ref\": \"id/Child/Path\"}}, got {Describe(v)}");
        string text = v.GetProperty("ref").GetString()!;
        int slash = text.IndexOf('/');
        string id = slash < 0 ? text : text[..slash];
        string path = slash < 0 ? "" : text[(slash + 1)..].Trim('/');
        if (!_ids.TryGetValue(id, out int index)) return Fail(label, field, $"reference '{text}': no object with id '{id}' in this scene");
        var node = Walk(index, path);
        if (node == null) return Fail(label, field, $"reference '{text}': '{path}' is not a child of '{id}' ({TemplateOf(index)})");
        var kind = type == typeof(SceneObject) ? RefKind.SceneObject : type == typeof(Transform) ? RefKind.Transform : RefKind.Component;
        if (kind == RefKind.Component && !NodeHas(node.Value, type))
            return Fail(label, field, $"reference '{text}': the object has no {TypeName(type)}");
        return new RefValue { Index = index, Path = path, Kind = kind, Target = type, Text = text };
    }

    private ValuePlan? CompileList(Type element, bool isArray, JsonElement v, string label, string field)
    {
        if (v.ValueKind != JsonValueKind.Array) return Fail(label, field, $"expected an array, got {Describe(v)}");
        var list = new ListValue { ElementType = element, IsArray = isArray };
        int i = 0; bool ok = true;
        foreach (var item in v.EnumerateArray())
        {
            var p = CompileValue(element, item, label, $"{field}[{i++}]");
            if (p == null) ok = false; else list.Items.Add(p);
        }
        return ok ? list : null;
    }

    private ValuePlan? CompileObject(Type type, JsonElement v, string label, string field)
    {
        var plan = new ObjectValue { Type = type };
        HashSet<string>? used = null;
        if (!type.IsValueType && type.GetConstructor(Type.EmptyTypes) == null)
        {
            // Records and other classes made through a constructor: parameters match keys by name.
            var ctor = type.GetConstructors().OrderByDescending(c => c.GetParameters().Length).FirstOrDefault();
            if (ctor == null) return Fail(label, field, $"a {TypeName(type)} cannot be made from a scene file");
            plan.Constructor = ctor;
            used = new HashSet<string>(StringComparer.Ordinal);
            foreach (var prm in ctor.GetParameters())
            {
                JsonElement? arg = null;
                foreach (var prop in v.EnumerateObject())
                    if (string.Equals(prop.Name, prm.Name, StringComparison.OrdinalIgnoreCase)) { arg = prop.Value; used.Add(prop.Name); break; }
                ValuePlan? p = arg.HasValue ? CompileValue(prm.ParameterType, arg.Value, label, field + "." + prm.Name)
                    : new ConstantValue(prm.HasDefaultValue ? prm.DefaultValue : prm.ParameterType.IsValueType ? Activator.CreateInstance(prm.ParameterType) : null);
                if (p == null) return null;
                plan.ConstructorArgs.Add(p);
            }
        }
        int before = _errors.Count;
        CompileMembers(type, v, label, field, plan.Members, used);
        return _errors.Count == before ? plan : null;
    }

    // ------------------------------------------------------------------ helpers

    /// <summary>The parser's message without its own zero-based position suffix.</summary>
    internal static string JsonProblem(JsonException ex)
    {
        var m = ex.Message;
        int cut = m.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut < 0) cut = m.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? m[..cut] : m;
    }

    private static int CountProps(JsonElement v) { int n = 0; foreach (var _ in v.EnumerateObject()) n++; return n; }

    private static bool TryFloats(JsonElement v, int n, out float[] values, out string why)
    {
        values = new float[n];
        why = "";
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != n)
        {
            why = $"expected an array of {n} numbers, got {Describe(v)}";
            return false;
        }
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number || !float.IsFinite((float)e.GetDouble()))
            {
                why = $"expected an array of {n} numbers, got {Describe(v)}";
                return false;
            }
            values[i++] = (float)e.GetDouble();
        }
        return true;
    }

    private static string Describe(JsonElement v)
    {
        var raw = v.GetRawText();
        if (raw.Length > 40) raw = raw[..37] + "...";
        return v.ValueKind switch
        {
            JsonValueKind.String => $"the text {raw}",
            JsonValueKind.Number => $"the number {raw}",
            JsonValueKind.Array => $"the array {raw}",
            JsonValueKind.Object => $"the object {raw}",
            JsonValueKind.True or JsonValueKind.False => raw,
            _ => "null",
        };
    }

    private static string TypeName(Type t)
    {
        if (!t.IsGenericType) return t.Name;
        var n = t.Name;
        int tick = n.IndexOf('`');
        return (tick > 0 ? n[..tick] : n) + "<" + string.Join(", ", t.GetGenericArguments().Select(TypeName)) + ">";
    }
}
