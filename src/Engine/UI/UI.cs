namespace VolleyRun.Engine;

/// <summary>
/// A screen of interface elements drawn over the 3D view. Descendants' transforms are in reference
/// screen units (1080 × 1920, origin bottom-left); higher <see cref="sortOrder"/> draws on top.
/// </summary>
public sealed partial class Canvas : Component
{
    public int sortOrder;
}

public enum FillMethod { Horizontal, Vertical, Radial360 }
public enum FillOrigin { Left, Right, Bottom, Top }

/// <summary>A rectangle on the screen, centred on its transform's position (scaled by its world scale).</summary>
public abstract partial class UIElement : Component
{
    /// <summary>Width and height in reference screen units.</summary>
    public Vector2 size = new(100, 100);
    /// <summary>Pivot within the rectangle (0.5, 0.5: centre).</summary>
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>Catches pointer presses (buttons do; plain images may not).</summary>
    public bool raycastTarget = true;
}

/// <summary>An image or a plain panel: a sprite (or none: a flat rectangle) tinted by colour, filled 0 … 1.</summary>
public sealed partial class UIImage : UIElement
{
    public Sprite? sprite;
    public Color color = Color.White;
    public float fillAmount = 1f;
    public FillMethod fillMethod = FillMethod.Horizontal;
    public FillOrigin fillOrigin = FillOrigin.Left;
    /// <summary>Corner rounding in screen units.</summary>
    public float cornerRadius;
}

/// <summary>A text on the screen.</summary>
public sealed partial class UIText : UIElement
{
    public string text = "";
    public float fontSize = 48f;
    public Color color = Color.White;
    public TextAlign alignment = TextAlign.Center;
    public Color outline = new(0, 0, 0, 0.5f);
    public bool bold = true;
}

/// <summary>A control: a press on it, released over it, calls <see cref="onClick"/> when interactable.</summary>
public sealed partial class UIButton : Component
{
    public bool interactable = true;
    public event Action? onClick;
    /// <summary>Calls the click action (the UI system does on a release over the button).</summary>
    public void Click() { if (interactable) onClick?.Invoke(); }
    public void RemoveAllListeners() => onClick = null;
}

/// <summary>Dispatches pointer input to buttons; presses on a button do not reach steering.</summary>
public sealed partial class UISystem
{
    private readonly World _world;
    internal UISystem(World world) { _world = world; }
    internal void ProcessInput(InputState input) { }
    internal void Clear() { }
}
