using System.Text.Json;

/// <summary>
/// The "VarilPowers" document: the power of the barrels of each finish row (element i for row i; the
/// three barrels of a row share it).
/// </summary>
public sealed class FinalVarilPowers
{
    public List<int> varilPowers = new();

    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    /// <summary>
    /// Reads a document. Members that are absent stay empty; other members are ignored. Returns null
    /// and a reason when the text is not a valid document.
    /// </summary>
    public static FinalVarilPowers? Parse(string text, out string? problem)
    {
        problem = null;
        try
        {
            var doc = JsonSerializer.Deserialize<FinalVarilPowers>(text, Options);
            if (doc == null) { problem = "the document is empty"; return null; }
            doc.varilPowers ??= new List<int>();
            return doc;
        }
        catch (JsonException ex)
        {
            problem = "it is not valid JSON for this document (" + ex.Message + ")";
            return null;
        }
    }

    /// <summary>Why this document cannot serve a barrel line of <paramref name="rows"/> rows, or null when it can.</summary>
    public string? ProblemFor(int rows)
    {
        if (varilPowers.Count < rows)
            return $"it holds {varilPowers.Count} row powers but the barrel line has {rows} rows";
        return null;
    }

    /// <summary>Number of rows laid out for a designer-set row count: every whole r with r &lt; zetAmount.</summary>
    public static int RowsFor(float zetAmount)
    {
        if (!(zetAmount > 0f)) return 0;
        if (zetAmount > 1000f) return 1000;
        return (int)MathF.Ceiling(zetAmount);
    }
}
