/*
 * Checks the JSON values of a scene's components against the .NET types of the fields they name,
 * and builds plans that hold the converted values. CompileComponents hands each block to
 * CompileMembers, which finds the field or property by reflection and passes its value to
 * CompileValue. That picks a converter through KindOf, and the converters for lists and objects
 * call back into CompileValue and CompileMembers, so nesting is handled by recursion. A converter
 * that returns null has already reported its problem, and callers carry on where they can, so one
 * run can report many mistakes. References are looked up in _ids, which must be filled before this
 * runs.
 */
using System.Reflection;
using System.Globalization;
using System.Text.Json;

namespace VolleyRun.Engine;

// Pass 4 of a compile: each field value of the file turned into a prepared value, one converter per kind.
internal sealed partial class SceneCompiler
{
    /// <summary>
    /// Fills each queued component plan in place: the converted members are added to the plan's own
    /// list, so nothing is returned.
    /// </summary>
    private void CompileComponents()
    {
        foreach (var (label, values, plan) in _componentBlocks)
            CompileMembers(plan.Type, values, label, plan.Type.Name, plan.Members);
        // Emptying the queue keeps a later call from adding the same members to these plans again.
        _componentBlocks.Clear();
    }

    /// <summary>
    /// Converts the keys of one JSON object into member plans appended to the given list. A bad key
    /// is reported and left out while the rest go on, so the list may be incomplete; callers that
    /// need all or nothing must check for errors themselves.
    /// </summary>
    private void CompileMembers(Type type, JsonElement obj, string label, string prefix, List<MemberPlan> into, ISet<string>? skip = null)
    {
        // JsonElement keeps repeated keys, so duplicates have to be caught here; the first one is
        // used and later ones are reported.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var prop in obj.EnumerateObject())
        {
            // Keys already used as constructor arguments are passed over, so they are neither set
            // a second time nor reported as unknown.
            if (skip != null && skip.Contains(prop.Name)) continue;
            string field = prefix + "." + prop.Name;
            if (!seen.Add(prop.Name)) { Err(label, field, "given twice"); continue; }
            var member = FindMember(type, prop.Name, out var why);
            // Spelling hints are added only when the name was not found, not when it is read-only
            // or ambiguous. The test looks for " has no " in the text LookUp builds, so the two
            // must change together.
            if (member == null) { Err(label, field, why! + (why!.Contains(" has no ", StringComparison.Ordinal) ? NearestNames.Hint(prop.Name, SettableNames(type)) : "")); continue; }
            var value = CompileValue(member.MemberType, prop.Value, label, field);
            // Null means the converter has reported the problem; a JSON null that the type accepts
            // arrives as a ConstantValue holding null.
            if (value == null) continue;
            member.Value = value;
            into.Add(member);
        }
    }

    /// <summary>
    /// Reflection results by type and member name, failures included. The cache is static and so
    /// shared by all compilers, which is why it is used only under its lock.
    /// </summary>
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
        // A new plan is made on every call because the caller stores a value in it; caching the
        // plan itself would let one object's value overwrite another's.
        return new MemberPlan { Name = name, Field = found.f, Property = found.p };
    }

    /// <summary>
    /// Looks for a public instance field first, then a property. Exactly one of the three results
    /// is set: the field, the property or the problem.
    /// </summary>
    private static (FieldInfo?, PropertyInfo?, string?) LookUp(Type type, string name)
    {
        var f = type.GetField(name, BindingFlags.Public | BindingFlags.Instance);
        if (f != null)
            return f.IsInitOnly || f.IsLiteral ? (null, null, $"{type.Name}.{name} is read-only") : (f, null, null);
        PropertyInfo? p = null;
        // GetProperty throws when several properties share the name, as overloaded indexers do.
        try { p = type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance); }
        catch (AmbiguousMatchException) { return (null, null, $"{type.Name}.{name} is ambiguous"); }
        // A property without a public setter counts as read-only. An indexer falls through to the
        // "has no" message, since a scene key cannot supply its index.
        if (p != null && p.GetIndexParameters().Length == 0)
            return p.SetMethod is { IsPublic: true } ? (null, p, null) : (null, null, $"{type.Name}.{name} is read-only");
        return (null, null, $"{type.Name} has no public field or settable property '{name}'");
    }

    /// <summary>
    /// Always returns null, so a converter can report a problem and give up in a single expression.
    /// </summary>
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
        // Whether an interface field is a reference depends on the value: only an object with a
        // "ref" key makes it one. Components are caught here for any value, so plain text for one
        // gets the message about references rather than being tried as a named instance.
        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type) || (type.IsInterface && IsRef(v)))
            return ValueKind.Reference;
        if (type.IsArray && type.GetArrayRank() == 1) return ValueKind.Array;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return ValueKind.List;
        // Strings, templates, components, arrays and lists have been taken above, so this is text
        // given for some other class or interface.
        if (v.ValueKind == JsonValueKind.String && !type.IsValueType) return ValueKind.NamedInstance;
        if (v.ValueKind == JsonValueKind.Object && !typeof(Delegate).IsAssignableFrom(type) && !type.IsAbstract && !type.IsInterface) return ValueKind.Object;
        return ValueKind.Unsupported;
    }

    /// <summary>
    /// Converts one value to the given type, or reports why it cannot and returns null.
    /// </summary>
    private ValuePlan? CompileValue(Type type, JsonElement v, string label, string field)
    {
        var under = Nullable.GetUnderlyingType(type);
        if (v.ValueKind == JsonValueKind.Null)
        {
            // Null suits classes, interfaces and nullable values: an int? accepts it, an int does
            // not.
            if (!type.IsValueType || under != null) return new ConstantValue(null);
            return Fail(label, field, $"null is not a {TypeName(type)}");
        }
        // From here a nullable type is treated as the type it wraps, so 3 for an int? goes through
        // the int converter.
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
        // Enum.TryParse also accepts numbers written as text, so "2" and "-1" are turned away
        // before it is asked. Case must match.
        if (s.Length > 0 && !char.IsDigit(s[0]) && s[0] != '-' && Enum.TryParse(type, s, false, out var ev)) return new ConstantValue(ev);
        return Fail(label, field, $"'{s}' is not one of {string.Join(", ", Enum.GetNames(type))}");
    }

    /// <summary>Vectors as arrays of 2, 3 or 4 numbers; a rotation as three Euler angles in degrees.</summary>
    private ValuePlan? CompileVector(Type type, JsonElement v, string label, string field)
    {
        // A Quaternion takes three numbers like a Vector3, because it is written as angles.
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
            // Seven or nine characters are the # plus six or eight hex digits.
            if (s.StartsWith('#') && (s.Length == 7 || s.Length == 9) && s.Skip(1).All(Uri.IsHexDigit)) return new ConstantValue(Color.FromHex(s));
            return Fail(label, field, $"colour '{s}' is not \"#RRGGBB\" or \"#RRGGBBAA\"");
        }
        // The reasons from TryFloats are dropped here and below, since they would name only one of
        // the accepted forms.
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 3 && TryFloats(v, 3, out var c3, out _)) return new ConstantValue(new Color(c3[0], c3[1], c3[2]));
        if (TryFloats(v, 4, out var c4, out _)) return new ConstantValue(new Color(c4[0], c4[1], c4[2], c4[3]));
        return Fail(label, field, $"expected a colour as [r, g, b], [r, g, b, a] or \"#RRGGBB\", got {Describe(v)}");
    }

    /// <summary>A registered template as {"template": "Name"} or "Name".</summary>
    private ValuePlan? CompileTemplate(JsonElement v, string label, string field)
    {
        // The object form must have "template" as its single key; an extra key makes the name null
        // and is reported.
        string? name = v.ValueKind == JsonValueKind.String ? v.GetString()
            : v.ValueKind == JsonValueKind.Object && v.TryGetProperty("template", out var tn) && tn.ValueKind == JsonValueKind.String && CountProps(v) == 1 ? tn.GetString() : null;
        if (name == null) return Fail(label, field, $"expected a template as {{\"template\": \"Name\"}} or \"Name\", got {Describe(v)}");
        return _templates.TryGet(name, out var t) ? new ConstantValue(t) : Fail(label, field, $"unknown template '{name}'" + NearestNames.Hint(name, _templates.Names));
    }

    /// <summary>A class with named shared instances (Mesh.Cube): a text names one of them.</summary>
    private ValuePlan? CompileNamedInstance(Type type, JsonElement v, string label, string field)
    {
        var s = v.GetString()!;
        // A static field is tried before a static property, and its declared type must be exactly
        // the wanted one, not a subclass. The value is read now, so the plan holds that very
        // instance.
        var sf = type.GetField(s, BindingFlags.Public | BindingFlags.Static);
        if (sf != null && sf.FieldType == type) return new ConstantValue(sf.GetValue(null));
        var sp = type.GetProperty(s, BindingFlags.Public | BindingFlags.Static);
        if (sp != null && sp.PropertyType == type && sp.GetIndexParameters().Length == 0) return new ConstantValue(sp.GetValue(null));
        return Fail(label, field, $"'{s}' is not a named {TypeName(type)}");
    }

    /// <summary>
    /// Checks only that the key exists; CompileRef checks the rest, so a malformed reference gets
    /// its specific message.
    /// </summary>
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
            // 1e39 fits a double but becomes infinity as a float, so the range is tested again
            // after narrowing.
            if (!double.IsFinite(d) || (type == typeof(float) && !float.IsFinite((float)d))) return Fail(label, field, $"{v.GetRawText()} is out of range for {TypeName(type)}");
            // The cast to object keeps each number boxed as its own type; without it the branches
            // would need a common numeric type.
            return new ConstantValue(type == typeof(float) ? (float)d : type == typeof(double) ? d : (object)v.GetDecimal());
        }
        if (!v.TryGetInt64(out long l))
        {
            // A ulong above the long range, such as 18446744073709551615, is taken here, before a
            // double could round it.
            if (type == typeof(ulong) && v.TryGetUInt64(out var ul)) return new ConstantValue(ul);
            // 3.0 is a whole number too; 2.5 is not.
            double d = v.GetDouble();
            // The limit of 9e15 lies just below 2^53, up to which a double holds every whole
            // number exactly, so the cast to long loses nothing.
            if (d != Math.Floor(d) || Math.Abs(d) > 9e15) return Fail(label, field, $"expected a whole number, got {v.GetRawText()}");
            l = (long)d;
        }
        // ChangeType throws when the target is too small, for example 300 for a byte or -1 for a
        // uint.
        try { return new ConstantValue(Convert.ChangeType(l, type, CultureInfo.InvariantCulture)); }
        catch (OverflowException) { return Fail(label, field, $"{l} is out of range for {TypeName(type)}"); }
    }

    private ValuePlan? CompileRef(Type type, JsonElement v, string label, string field)
    {
        if (!IsRef(v) || CountProps(v) != 1 || v.GetProperty("ref").ValueKind != JsonValueKind.String)
            return Fail(label, field, $"expected a reference {{\"ref\": \"id\"}} or {{\"ref\": \"id/Child/Path\"}}, got {Describe(v)}");
        string text = v.GetProperty("ref").GetString()!;
        // Only the first slash splits id from path: "door/Frame/Knob" gives id "door" and path
        // "Frame/Knob", while "door/" gives an empty path.
        int slash = text.IndexOf('/');
        string id = slash < 0 ? text : text[..slash];
        string path = slash < 0 ? "" : text[(slash + 1)..].Trim('/');
        if (!_ids.TryGetValue(id, out int index)) return Fail(label, field, $"reference '{text}': no object with id '{id}' in this scene");
        var node = Walk(index, path);
        if (node == null) return Fail(label, field, $"reference '{text}': '{path}' is not a child of '{id}' ({TemplateOf(index)})");
        // Interfaces fall under Component too, and NodeHas then checks that the target object has
        // something of that type.
        var kind = type == typeof(SceneObject) ? RefKind.SceneObject : type == typeof(Transform) ? RefKind.Transform : RefKind.Component;
        if (kind == RefKind.Component && !NodeHas(node.Value, type))
            return Fail(label, field, $"reference '{text}': the object has no {TypeName(type)}");
        return new RefValue { Index = index, Path = path, Kind = kind, Target = type, Text = text };
    }

    private ValuePlan? CompileList(Type element, bool isArray, JsonElement v, string label, string field)
    {
        if (v.ValueKind != JsonValueKind.Array) return Fail(label, field, $"expected an array, got {Describe(v)}");
        var list = new ListValue { ElementType = element, IsArray = isArray };
        // A bad item does not stop the loop, so every bad one is reported with its index, as in
        // "points[2]", but the list as a whole is then refused.
        int i = 0; bool ok = true;
        foreach (var item in v.EnumerateArray())
        {
            var p = CompileValue(element, item, label, $"{field}[{i++}]");
            if (p == null) ok = false; else list.Items.Add(p);
        }
        return ok ? list : null;
    }

    /// <summary>
    /// Builds a plan for a nested object: constructor arguments first where the class has no public
    /// parameterless constructor, then the remaining keys as members. Structs go straight to
    /// members.
    /// </summary>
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
                // Parameter names match without regard to case, but the key is remembered as spelt
                // in the file, because CompileMembers compares skipped names exactly.
                foreach (var prop in v.EnumerateObject())
                    if (string.Equals(prop.Name, prm.Name, StringComparison.OrdinalIgnoreCase)) { arg = prop.Value; used.Add(prop.Name); break; }
                // A missing argument takes the parameter's default, else the zero value of a value
                // type, else null: "int count = 3" gives 3, a plain int 0 and a plain string null.
                ValuePlan? p = arg.HasValue ? CompileValue(prm.ParameterType, arg.Value, label, field + "." + prm.Name)
                    : new ConstantValue(prm.HasDefaultValue ? prm.DefaultValue : prm.ParameterType.IsValueType ? Activator.CreateInstance(prm.ParameterType) : null);
                if (p == null) return null;
                plan.ConstructorArgs.Add(p);
            }
        }
        // CompileMembers returns nothing, so a grown error count is how a failure in a member,
        // however deeply nested, is noticed and the object refused.
        int before = _errors.Count;
        CompileMembers(type, v, label, field, plan.Members, used);
        return _errors.Count == before ? plan : null;
    }

    // ------------------------------------------------------------------ helpers

    /// <summary>The parser's message without its own zero-based position suffix.</summary>
    internal static string JsonProblem(JsonException ex)
    {
        var m = ex.Message;
        // "'}' is invalid. LineNumber: 0 | BytePositionInLine: 5." becomes "'}' is invalid."
        int cut = m.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut < 0) cut = m.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? m[..cut] : m;
    }

    /// <summary>
    /// The value must be an object, or EnumerateObject throws; callers test that first. Repeated
    /// keys count separately, so two "ref" keys give 2.
    /// </summary>
    private static int CountProps(JsonElement v) { int n = 0; foreach (var _ in v.EnumerateObject()) n++; return n; }

    /// <summary>
    /// Succeeds only for an array of exactly n numbers that are finite as floats. On failure the
    /// array may be partly filled and should not be used.
    /// </summary>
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
        // 37 characters plus the three dots keep the quoted text within 40.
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

    /// <summary>
    /// Reflection names a generic type like "List`1"; this cuts at the tick and adds the arguments
    /// recursively, giving "List&lt;Single&gt;".
    /// </summary>
    private static string TypeName(Type t)
    {
        if (!t.IsGenericType) return t.Name;
        var n = t.Name;
        int tick = n.IndexOf('`');
        return (tick > 0 ? n[..tick] : n) + "<" + string.Join(", ", t.GetGenericArguments().Select(TypeName)) + ">";
    }
}
