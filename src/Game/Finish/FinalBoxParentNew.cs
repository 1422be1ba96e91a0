using Vask;

/// <summary>
/// Lays out the finish rows at the level's first frame: rows of three barrels, <see cref="zDif"/> apart
/// along z and <see cref="xDife"/> apart along x, starting at this object's position (the left barrel of
/// the first row), with the row powers of the "VarilPowers" document.
/// </summary>
public sealed class FinalBoxParentNew : Component
{
    public const string RemoteKey = RemoteKeys.VarilPowers;

    /// <summary>Distance between rows along z.</summary>
    public float zDif = 4f;
    /// <summary>Distance between the three barrels of a row along x.</summary>
    public float xDife = 3f;
    /// <summary>Number of rows; every whole row index below it is laid out (2.5 gives three rows).</summary>
    public float zetAmount = 10f;
    /// <summary>The barrel, carrying a <see cref="FinalObject"/>.</summary>
    public Template? finalObjectPrefab;
    /// <summary>Lay out the rows at the first frame.</summary>
    public bool prefabDizici = true;
    /// <summary>Hidden at layout while there is no high score yet.</summary>
    public SceneObject? highScoreSign;
    /// <summary>Power per row, copied from the document.</summary>
    public List<int> varilPowers = new();
    /// <summary>The parsed document.</summary>
    public FinalVarilPowers? fvp;
    /// <summary>The built-in "VarilPowers" document: a file of Content/Documents, or the document's text itself.</summary>
    public string varilPowersTextAsset = GameDocuments.VarilPowersFile;

    protected override void OnStart()
    {
        int rows = prefabDizici ? RowsFor(zetAmount) : 0;
        varilPowers.Clear();
        fvp = LoadPowers(rows);
        varilPowers.AddRange(fvp.varilPowers);

        if (!prefabDizici) return;
        if (Services.Settings.GetInt(FinishManager.HighScoreKey) == 0) highScoreSign?.SetActive(false);
        if (finalObjectPrefab == null)
        {
            Services.Log.Warning($"the barrel line '{name}' has no barrel template; no finish rows laid out");
            return;
        }

        var finish = FinishManager.In(world);
        if (finish == null) Services.Log.Warning($"the barrel line '{name}' has no finish manager in its scene; the high score is not kept");
        var origin = transform.position;
        for (int r = 0; r < zetAmount && r < rows; r++)
        {
            int rowPower = PowerOfRow(r);
            for (int c = 0; c < 3; c++)
            {
                var pos = new Vector3(origin.X + xDife * c, origin.Y, origin.Z + r * zDif);
                var copy = Instantiate(finalObjectPrefab, pos, Quaternion.Identity);
                finish?.varils.Add(copy);
                var barrel = copy.GetComponent<FinalObject>();
                if (barrel == null) continue;
                barrel.zNum = r;
                barrel.power = rowPower;
                barrel.SetPower();
            }
        }
        finish?.PlaceHighScoreTabela();
    }

    /// <summary>
    /// Reads the remote document, falling back to the built-in one (with a warning naming the key) when
    /// the remote text does not parse or has fewer row powers than this line has rows.
    /// </summary>
    private FinalVarilPowers LoadPowers(int rows)
    {
        var doc = GameDocuments.Read<FinalVarilPowers>(Services, RemoteKey, varilPowersTextAsset, d => (d.varilPowers?.Count ?? 0) >= rows);
        doc.varilPowers ??= new List<int>();
        return doc;
    }

    /// <summary>The power of row <paramref name="r"/>; a built-in list too short for the line repeats its last power.</summary>
    /// <summary>Number of rows laid out for a row count: every whole r with r &lt; zetAmount (2.5 gives three).</summary>
    public static int RowsFor(float zetAmount)
    {
        if (!(zetAmount > 0f)) return 0;
        if (zetAmount > MaxRows) return MaxRows;
        return (int)MathF.Ceiling(zetAmount);
    }

    /// <summary>A bound on the rows of one line, so that a mistyped row count cannot flood the scene.</summary>
    public const int MaxRows = 200;

    private int PowerOfRow(int r)
    {
        if (varilPowers.Count == 0) return 1;
        return varilPowers[Math.Min(r, varilPowers.Count - 1)];
    }
}
