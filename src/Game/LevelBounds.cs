using System.Globalization;
using System.Text.Json;

/// <summary>
/// Bounds on the counts and sizes a level scene may ask for, checked when the game loads its scenes:
/// a value past its bound would make a layout build without end (100,000 rows of targets) and hang
/// the game at the level's first frame, so the file is refused with the bound named instead. The
/// limits are written in docs/levels.md ("Limits").
/// </summary>
public static class LevelBounds
{
    /// <summary>Objects in one scene file (the largest shipped level has about 120).</summary>
    public const int MaxObjects = 1000;
    /// <summary>How far along the course (z) and to either side (x) anything may stand: a level of 1,000 units takes over 4 minutes.</summary>
    public const float MaxLength = 1000f, MinZ = -200f, MaxSide = 50f;
    /// <summary>Rows of a barrel line and of final targets (three barrels or targets per row).</summary>
    public const int MaxRows = 30;
    /// <summary>Layers of a cube block's pyramid (layer k has (2k − 1)² cubes).</summary>
    public const int MaxPyramidLayers = 10;

    /// <summary>The bounds' problems of one parsed scene file, each naming the file, object and field.</summary>
    public static IEnumerable<string> Problems(string file, JsonElement root)
    {
        var layout = LevelLayout.Read(root);
        if (layout.Objects.Count > MaxObjects)
            yield return $"{file}: field 'objects': {layout.Objects.Count} objects, more than the limit of {MaxObjects}";
        foreach (var o in layout.Objects)
        {
            if (!o.HasParent && (o.Position.Z > MaxLength || o.Position.Z < MinZ))
                yield return $"{file}: object '{o.Id}': field 'position': z = {N(o.Position.Z)} is outside the level's length limit ({N(MinZ)} to {N(MaxLength)})";
            if (!o.HasParent && MathF.Abs(o.Position.X) > MaxSide)
                yield return $"{file}: object '{o.Id}': field 'position': x = {N(o.Position.X)} is farther to the side than the limit of {N(MaxSide)}";
            foreach (var (component, child, fields) in o.Blocks)
            {
                string who = child == null ? $"object '{o.Id}'" : $"object '{o.Id}/{child}'";
                switch (component)
                {
                    case "FinalBoxParentNew":
                    case "FinalDizilim":
                        if (Num(fields, "zetAmount") is double rows && (rows > MaxRows || rows < 0))
                            yield return $"{file}: {who}: field '{component}.zetAmount': {N(rows)} rows is outside 0 to {MaxRows}";
                        break;
                    case "PyramidCreator":
                        if (Num(fields, "yAmount") is double layers && (layers > MaxPyramidLayers || layers < 0))
                            yield return $"{file}: {who}: field 'PyramidCreator.yAmount': {N(layers)} layers is outside 0 to {MaxPyramidLayers}";
                        break;
                }
            }
        }
    }

    private static double? Num(JsonElement fields, string name) =>
        fields.ValueKind == JsonValueKind.Object && fields.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : null;

    private static string N(double v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}
