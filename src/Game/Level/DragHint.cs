/// <summary>
/// The "hold and drag" hint of the first level: shown while the level runs until the player first
/// steers, then fades out. On later levels it stays hidden.
/// </summary>
public sealed class DragHint : Component
{
    /// <summary>Texts and images that fade together.</summary>
    public List<UIText> texts = new();
    public List<UIImage> images = new();
    /// <summary>The moving hand / arrow that sways sideways while the hint is shown.</summary>
    public Transform? swayer;
    public float fadeSeconds = 0.4f;
    /// <summary>Levels up to this number show the hint.</summary>
    public int showUpToLevel = 1;

    private bool _fading;
    private float _alpha = 1f;
    private float _swayTime;
    private Vector3 _swayHome;
    private Color[] _textColours = Array.Empty<Color>();
    private Color[] _imageColours = Array.Empty<Color>();

    protected override void OnCreate()
    {
        if (Services.Settings.GetInt(SaveKeys.Level) > showUpToLevel) { sceneObject.SetActive(false); return; }
        _textColours = new Color[texts.Count];
        for (int i = 0; i < texts.Count; i++) _textColours[i] = texts[i].color;
        _imageColours = new Color[images.Count];
        for (int i = 0; i < images.Count; i++) _imageColours[i] = images[i].color;
        if (swayer != null) _swayHome = swayer.localPosition;
    }

    protected override void OnUpdate()
    {
        var mover = PlayerMovement.In(world);
        if (!_fading && mover != null && mover.HasSteered) _fading = true;
        if (swayer != null)
        {
            _swayTime += Time.deltaTime;
            swayer.localPosition = _swayHome + new Vector3(MathF.Sin(_swayTime * 3f) * 160f, 0f, 0f);
        }
        if (!_fading) return;
        _alpha -= Time.deltaTime / MathF.Max(fadeSeconds, 0.01f);
        if (_alpha <= 0f) { _alpha = 0f; sceneObject.SetActive(false); }
        for (int i = 0; i < texts.Count; i++) texts[i].color = _textColours[i].WithAlpha(_textColours[i].a * _alpha);
        for (int i = 0; i < images.Count; i++) images[i].color = _imageColours[i].WithAlpha(_imageColours[i].a * _alpha);
    }
}
