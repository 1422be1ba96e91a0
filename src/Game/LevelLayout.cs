using System.Text.Json;

/// <summary>
/// The objects of a level scene file as placed, read from the file's JSON for the level rules and
/// bounds: id, template, placement and the plain values set on components (of the object and of its
/// children). Objects with a parent are kept but marked, since their placement is local to it.
/// </summary>
public sealed class LevelLayout
{
    public sealed class Placed
    {
        public string Id = "";
        public string Template = "";
        public Vector3 Position;
        public Vector3 Scale = Vector3.One;
        public bool HasParent;
        /// <summary>Component blocks as written ("FinalBoxParentNew" → its fields), the object's own first, then its children's.</summary>
        public List<(string component, string? child, JsonElement fields)> Blocks = new();
        /// <summary>Ids this object refers to ({"ref": "id"} anywhere in its values).</summary>
        public HashSet<string> Refs = new(StringComparer.Ordinal);

        /// <summary>A number set on the object's own component, or null.</summary>
        public double? Number(string component, string field)
        {
            foreach (var (c, child, f) in Blocks)
                if (child == null && c == component && f.ValueKind == JsonValueKind.Object && f.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.Number)
                    return v.GetDouble();
            return null;
        }

        public string? Text(string component, string field)
        {
            foreach (var (c, child, f) in Blocks)
                if (child == null && c == component && f.ValueKind == JsonValueKind.Object && f.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.String)
                    return v.GetString();
            return null;
        }

        public bool Sets(string component, string field)
        {
            foreach (var (c, _, f) in Blocks)
                if (c == component && f.ValueKind == JsonValueKind.Object && f.TryGetProperty(field, out _)) return true;
            return false;
        }
    }

    public List<Placed> Objects { get; } = new();

    /// <summary>Reads the layout of a parsed scene file; anything malformed is skipped (the loader reports it).</summary>
    public static LevelLayout Read(JsonElement root)
    {
        var layout = new LevelLayout();
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array) return layout;
        int index = 0;
        foreach (var el in objects.EnumerateArray())
        {
            var p = new Placed { Id = $"#{index++}" };
            if (el.ValueKind != JsonValueKind.Object) continue;
            if (el.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.String) p.Id = id.GetString()!;
            if (el.TryGetProperty("template", out var t) && t.ValueKind == JsonValueKind.String) p.Template = t.GetString()!;
            p.HasParent = el.TryGetProperty("parent", out _);
            if (el.TryGetProperty("position", out var pos) && Vec(pos) is { } v) p.Position = v;
            if (el.TryGetProperty("scale", out var sc) && Vec(sc) is { } s) p.Scale = s;
            if (el.TryGetProperty("components", out var comps) && comps.ValueKind == JsonValueKind.Object)
                foreach (var c in comps.EnumerateObject()) p.Blocks.Add((c.Name, null, c.Value));
            if (el.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Object)
                foreach (var ch in children.EnumerateObject())
                    if (ch.Value.ValueKind == JsonValueKind.Object && ch.Value.TryGetProperty("components", out var cc) && cc.ValueKind == JsonValueKind.Object)
                        foreach (var c in cc.EnumerateObject()) p.Blocks.Add((c.Name, ch.Name, c.Value));
            CollectRefs(el, p.Refs);
            layout.Objects.Add(p);
        }
        return layout;
    }

    private static void CollectRefs(JsonElement e, HashSet<string> into)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var prop in e.EnumerateObject())
                {
                    if (prop.Name == "ref" && prop.Value.ValueKind == JsonValueKind.String) into.Add(prop.Value.GetString()!.Split('/')[0]);
                    else CollectRefs(prop.Value, into);
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray()) CollectRefs(item, into);
                break;
        }
    }

    private static Vector3? Vec(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3) return null;
        var f = new float[3];
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number) return null;
            f[i++] = (float)x.GetDouble();
        }
        return new Vector3(f[0], f[1], f[2]);
    }
}
