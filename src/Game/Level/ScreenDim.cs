/// <summary>
/// A screen's dim layer: it covers the whole reference screen whatever its screen's scale (a screen
/// that grows in from the centre leaves its dim layer full size), and fades in when the screen shows.
/// </summary>
public sealed class ScreenDim : Component
{
    /// <summary>The dim layer's colour once faded in.</summary>
    public Color target = new(0.05f, 0.05f, 0.15f, 0.5f);
    public float fadeSeconds = 0.35f;

    private UIImage? _image;
    private float _age;

    protected override void OnCreate() => _image = GetComponent<UIImage>();

    protected override void OnEnable()
    {
        _age = 0f;
        Apply();
    }

    protected override void OnLateUpdate()
    {
        _age += Time.deltaTime;
        Apply();
    }

    private void Apply()
    {
        var parent = transform.parent;
        if (parent != null)
        {
            var s = parent.lossyScale;
            // Undo the screen's scale (a screen at scale 0 is not drawn, so any size will do).
            transform.localScale = new Vector3(s.X > 1e-4f ? 1f / s.X : 1f, s.Y > 1e-4f ? 1f / s.Y : 1f, 1f);
            // Keep the layer centred on the reference screen, not on the growing screen's centre.
            transform.position = new Vector3(Camera.ReferenceWidth / 2f, Camera.ReferenceHeight / 2f, 0f);
        }
        if (_image != null)
        {
            float k = fadeSeconds > 0f ? MathUtil.Clamp01(_age / fadeSeconds) : 1f;
            _image.color = target.WithAlpha(target.a * k);
        }
    }
}
