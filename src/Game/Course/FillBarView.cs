/// <summary>
/// Shows a fill level read from a material's float property by stretching a bar from its left end, so
/// a fill bar reads the same whatever the renderer does with the property.
/// </summary>
public class FillBarView : Component
{
    /// <summary>The renderer whose material carries the fill.</summary>
    public MeshRenderer? source;
    public string property = "_Fill";
    /// <summary>The bar that stretches; its full local scale and position are taken at creation.</summary>
    public Transform? bar;
    private Vector3 _fullScale, _fullPos;

    protected override void OnCreate()
    {
        if (bar == null) return;
        _fullScale = bar.localScale;
        _fullPos = bar.localPosition;
        Apply();
    }

    protected override void OnLateUpdate() => Apply();

    private void Apply()
    {
        if (bar == null || source == null) return;
        float f = MathUtil.Clamp01(source.sharedMaterial.GetFloat(property));
        bar.localScale = new Vector3(_fullScale.X * f, _fullScale.Y, _fullScale.Z);
        bar.localPosition = new Vector3(_fullPos.X - _fullScale.X * (1f - f) * 0.5f, _fullPos.Y, _fullPos.Z);
    }
}
