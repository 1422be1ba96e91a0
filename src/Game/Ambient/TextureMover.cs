/// <summary>
/// Scrolls the main texture of one of its renderer's materials at a constant speed (belts, water,
/// arrows). The renderer's own copy of that material is changed, so other objects sharing the
/// material keep still. The offset keeps growing; textures repeat, so it needs no wrapping.
/// </summary>
public sealed class TextureMover : Component
{
    /// <summary>Texture offset change per second; x and y are used.</summary>
    public Vector3 moveSpeed;
    /// <summary>The offset accumulated so far.</summary>
    public Vector3 currentOffset;
    /// <summary>The object's own renderer, taken at creation.</summary>
    public MeshRenderer? rr;
    /// <summary>Index, among the renderer's materials, of the material whose texture scrolls.</summary>
    public int matNumber;

    private Material? _material;

    protected override void OnCreate()
    {
        rr = GetComponent<MeshRenderer>();
        if (rr == null)
        {
            Services.Log.Warning($"TextureMover on '{name}' has no renderer on its object; nothing scrolls");
            enabled = false;
            return;
        }
        if (matNumber < 0 || matNumber >= rr.sharedMaterials.Length)
        {
            Services.Log.Warning($"TextureMover on '{name}': material {matNumber} does not exist (the renderer has {rr.sharedMaterials.Length}); nothing scrolls");
            enabled = false;
            return;
        }
        _material = OwnMaterial(rr, matNumber);
    }

    protected override void OnUpdate()
    {
        if (_material == null) return;
        currentOffset += moveSpeed * Time.deltaTime;
        _material.textureOffset = new Vector2(currentOffset.X, currentOffset.Y);
    }

    /// <summary>The renderer's own copy of material <paramref name="index"/>, made once.</summary>
    private static Material OwnMaterial(MeshRenderer renderer, int index)
    {
        if (index == 0) return renderer.material;
        // The array may be shared with other copies of the template: copy it before changing a slot.
        var own = (Material[])renderer.sharedMaterials.Clone();
        own[index] = new Material(own[index]);
        renderer.sharedMaterials = own;
        return own[index];
    }
}
