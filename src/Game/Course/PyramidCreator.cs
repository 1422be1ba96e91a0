/// <summary>
/// A stepped block of cubes built in layers when the block is created. Each layer is a square of
/// positions one step lower than the one before and inset by one step, so the block reads as an
/// upside-down pyramid of ledges toward the squad; designers list positions to leave out.
/// </summary>
public class PyramidCreator : Component
{
    /// <summary>Rows and columns of the layer being built; reset at creation to 2 × yAmount − 1.</summary>
    public int xAmount;
    /// <summary>Number of layers.</summary>
    public int yAmount;
    /// <summary>Column spacing, layer height step and per-layer inset.</summary>
    public float xOffset = 1f;
    /// <summary>Row spacing along the course.</summary>
    public float zetOffset = 1f;
    /// <summary>Element 0 the named cube, 1 a second cube at the same place, 2 the border cube.</summary>
    public List<Template> cubePrefabs = new();
    /// <summary>Border-cube material by layer.</summary>
    public List<Material> cubeMaterials = new();
    /// <summary>Positions to leave out.</summary>
    public List<DestroyCubesClass> destroyPieces = new();

    protected override void OnCreate()
    {
        xAmount = 2 * yAmount - 1;
        BuildBase();
    }

    /// <summary>Builds the block's cubes; called once at creation.</summary>
    public void BuildBase()
    {
        var p = transform.position;
        SceneObject? border = null;
        for (int layer = 0; layer < yAmount; layer++)
        {
            int n = xAmount;
            for (int r = 0; r < n; r++)
            {
                for (int c = 0; c < n; c++)
                {
                    var pos = new Vector3(p.X + xOffset * (c + layer), p.Y - xOffset * layer, p.Z + zetOffset * r + xOffset * layer);
                    var named = Instantiate(cubePrefabs[0], pos, Quaternion.Identity);
                    named.name = r + "X" + c + "X" + layer;
                    var second = Instantiate(cubePrefabs[1], pos, Quaternion.Identity, transform);
                    border = null;
                    if (r == 0 || c == 0 || r == n - 1 || c == n - 1)
                    {
                        border = Instantiate(cubePrefabs[2], pos, Quaternion.Identity, transform);
                        SetMaterial(border, cubeMaterials[layer]);
                    }
                    named.transform.SetParent(transform, true);

                    if (layer == yAmount - 1) return;

                    bool corner = (r == 0 && c == 0) || (r == 0 && c == n - 1) || (r == n - 1 && c == 0) || (r == n - 1 && c == n - 1);
                    bool removed = false;
                    if (corner)
                    {
                        if (layer == 0)
                        {
                            RemoveGroup(named, second, border);
                            removed = true;
                        }
                        else if (border != null)
                        {
                            var bp = border.transform.position;
                            border.transform.position = new Vector3(bp.X, bp.Y + xOffset, bp.Z);
                            SetMaterial(border, cubeMaterials[layer - 1]);
                        }
                    }
                    for (int i = 0; i < destroyPieces.Count; i++)
                    {
                        var d = destroyPieces[i].destroyNumbers;
                        if (d.Count >= 3 && d[0] == r && d[1] == c && d[2] == layer && !removed)
                        {
                            RemoveGroup(named, second, border);
                            removed = true;
                        }
                    }
                }
            }
            xAmount -= 2;
        }
    }

    private void RemoveGroup(SceneObject named, SceneObject second, SceneObject? border)
    {
        // Left-out cubes go at once from the block's hierarchy so nothing of them is drawn or touched.
        Remove(named);
        Remove(second);
        if (border != null) Remove(border);
    }

    private void Remove(SceneObject obj)
    {
        obj.SetActive(false);
        Destroy(obj);
    }

    private static void SetMaterial(SceneObject obj, Material m)
    {
        var r = obj.GetComponentInChildren<MeshRenderer>(true);
        if (r != null) r.sharedMaterial = m;
    }
}
