namespace VolleyRun.Engine;

/// <summary>
/// A screen of interface elements drawn over the 3D view. Descendants' transforms are in reference
/// screen units (1080 × 1920, origin bottom-left); higher <see cref="sortOrder"/> draws on top, and
/// among equal sort orders the later canvas in scene order does.
/// </summary>
public sealed partial class Canvas : Component
{
    public int sortOrder;
}

public enum FillMethod { Horizontal, Vertical, Radial360 }
public enum FillOrigin { Left, Right, Bottom, Top }

/// <summary>A rectangle on the screen, placed by its pivot at its transform's position (scaled by its world scale).</summary>
public abstract partial class UIElement : Component
{
    /// <summary>Width and height in reference screen units.</summary>
    public Vector2 size = new(100, 100);
    /// <summary>Pivot within the rectangle (0.5, 0.5: centre).</summary>
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>Catches pointer presses (buttons do; plain images may not).</summary>
    public bool raycastTarget = true;

    /// <summary>Size on the reference screen: <see cref="size"/> times the world scale.</summary>
    public Vector2 ScreenSize
    {
        get { var s = transform.lossyScale; return new Vector2(size.X * MathF.Abs(s.X), size.Y * MathF.Abs(s.Y)); }
    }

    /// <summary>Bottom-left corner on the reference screen.</summary>
    public Vector2 ScreenMin
    {
        get { var p = transform.position; var sz = ScreenSize; return new Vector2(p.X - pivot.X * sz.X, p.Y - pivot.Y * sz.Y); }
    }

    /// <summary>Top-right corner on the reference screen.</summary>
    public Vector2 ScreenMax => ScreenMin + ScreenSize;

    /// <summary>Centre of the rectangle on the reference screen.</summary>
    public Vector2 ScreenCenter => ScreenMin + ScreenSize * 0.5f;

    /// <summary>Whether a reference-screen point lies inside the rectangle (edges included).</summary>
    public bool ContainsScreenPoint(Vector2 p)
    {
        var min = ScreenMin; var max = min + ScreenSize;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;
    }

    /// <summary>The canvas this element is drawn on (the nearest one above it), if any.</summary>
    public Canvas? canvas => GetComponentInParent<Canvas>();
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
    // Set as characters, the text is drawn from them and made a string only when read (see CharText).
    private CharText _text;

    /// <summary>The text. After <see cref="SetText"/> the string is made at the first read.</summary>
    public string text { get => _text.Text; set => _text.Text = value; }

    /// <summary>The text's characters, as drawing reads them: no string is made.</summary>
    public ReadOnlySpan<char> Chars => _text.Chars;

    /// <summary>Makes the text's own buffer hold <paramref name="count"/> characters now, so a <see cref="SetText"/> in play does not make it.</summary>
    public void ReserveChars(int count) => _text.Reserve(count);

    /// <summary>Sets the text from characters, copied into the text's own buffer: no string is made unless <see cref="text"/> is read.</summary>
    public void SetText(ReadOnlySpan<char> chars) => _text.Set(chars, 32);

    public float fontSize = 48f;
    public Color color = Color.White;
    public TextAlign alignment = TextAlign.Center;
    public Color outline = new(0, 0, 0, 0.5f);
    public bool bold = true;
    /// <summary>Whether the player's text size enlarges this text (pop-ups and flying pieces, which pile up by design, keep theirs).</summary>
    public bool followsTextSize = true;
}

/// <summary>
/// A control: a press on it, released over it, calls <see cref="onClick"/> when interactable. Its
/// rectangle is the <see cref="UIElement"/> on the same object. A button that is not interactable lets
/// presses through, unless it listens to <see cref="onRefused"/> (a "not now" answer to the tap).
/// </summary>
public sealed partial class UIButton : Component
{
    public bool interactable = true;
    public event Action? onClick;
    /// <summary>Called instead of <see cref="onClick"/> for a tap while the button is not interactable.</summary>
    public event Action? onRefused;
    /// <summary>Calls the click action (the UI system does on a release over the button).</summary>
    public void Click() { if (interactable) onClick?.Invoke(); else onRefused?.Invoke(); }
    public void RemoveAllListeners() { onClick = null; onRefused = null; }
    /// <summary>Whether a press on the button is the button's (rather than passing through it).</summary>
    internal bool TakesPresses => interactable || onRefused != null;

    /// <summary>The element whose rectangle the button takes presses in.</summary>
    public UIElement? element => GetComponent<UIElement>();

    /// <summary>Whether the pointer went down on this button and has not been released yet.</summary>
    public bool isPressed => world.UI.PressedButton == this;
}

/// <summary>
/// Dispatches pointer input to buttons. A press is hit-tested against interactable buttons on active
/// canvases, topmost first (higher <see cref="Canvas.sortOrder"/>, then later in scene order); a press
/// on a button is taken from steering, and the click fires when the pointer is released over the same
/// button. Only buttons take presses: images and texts let them through.
/// </summary>
public sealed partial class UISystem
{
    private readonly World _world;
    private readonly List<Canvas> _drawOrder = new();
    // Every button of the scene, kept in scene order when read: the look-ups below walk these few
    // instead of every component of the scene (thousands), which the built-in player and each tap did.
    private readonly List<UIButton> _buttons = new();
    internal UISystem(World world) { _world = world; }

    internal void ComponentJoined(Component c) { if (c is UIButton b) _buttons.Add(b); }

    /// <summary>
    /// Every button of the scene in scene order, shown or not (removed ones left out). The list is the
    /// system's own and changes with the scene; read it, do not keep it.
    /// </summary>
    public IReadOnlyList<UIButton> ButtonsInOrder
    {
        get
        {
            _buttons.RemoveAll(IsGone);
            // Insertion sort: the list is already in order but for buttons made or moved since the last
            // read, so this is one pass; allocation-free, and stable for buttons on one object.
            for (int i = 1; i < _buttons.Count; i++)
            {
                var b = _buttons[i];
                int j = i - 1;
                while (j >= 0 && _world.ComesBefore(b, _buttons[j])) { _buttons[j + 1] = _buttons[j]; j--; }
                _buttons[j + 1] = b;
            }
            return _buttons;
        }
    }

    private static readonly Predicate<UIButton> IsGone = b => b.IsRemoved;

    /// <summary>The button the current press started on, until the pointer is released.</summary>
    public UIButton? PressedButton { get; private set; }

    internal void ProcessInput(InputState input)
    {
        if (input.rawPointerDown)
        {
            PressedButton = ButtonAt(input.pointerPosition);
            if (PressedButton != null) input.ConsumePressForUi();
        }
        if (input.rawPointerUp)
        {
            var pressed = PressedButton;
            PressedButton = null;
            if (pressed != null && pressed.isActiveAndEnabled && ButtonAt(input.pointerPosition) == pressed)
            {
                try { pressed.Click(); }
                catch (Exception ex) { _world.ReportException(ex, pressed, "Click"); }
            }
        }
    }

    /// <summary>The topmost button taking presses under a reference-screen point, or null.</summary>
    public UIButton? ButtonAt(Vector2 point)
    {
        UIButton? best = null;
        int bestOrder = int.MinValue;
        var buttons = ButtonsInOrder;
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if (!b.TakesPresses || !b.isActiveAndEnabled) continue;
            var el = b.element;
            if (el == null || !el.enabled) continue;
            var canvas = el.canvas;
            if (canvas == null || !canvas.isActiveAndEnabled) continue;
            if (!el.ContainsScreenPoint(point)) continue;
            // Scene order runs forward, so a later button with the same sort order is on top.
            if (best == null || canvas.sortOrder >= bestOrder) { best = b; bestOrder = canvas.sortOrder; }
        }
        return best;
    }

    /// <summary>The rectangle of an element on the reference screen (bottom-left and top-right corners).</summary>
    public (Vector2 min, Vector2 max) ScreenRect(UIElement element)
    {
        var min = element.ScreenMin;
        return (min, min + element.ScreenSize);
    }

    /// <summary>The first button in scene order on an object of this name (only active ones unless asked).</summary>
    public UIButton? FindButton(string name, bool includeInactive = false)
    {
        var buttons = ButtonsInOrder;
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if (b.sceneObject.name == name && (includeInactive || b.isActiveAndEnabled)) return b;
        }
        return null;
    }

    /// <summary>Adds every active, enabled button in scene order to <paramref name="into"/>.</summary>
    public void GetButtons(List<UIButton> into)
    {
        var buttons = ButtonsInOrder;
        for (int i = 0; i < buttons.Count; i++)
            if (buttons[i].isActiveAndEnabled) into.Add(buttons[i]);
    }

    /// <summary>
    /// The active canvases, bottom first: by sort order, then scene order. The list is reused by the
    /// next call; read it before then.
    /// </summary>
    public IReadOnlyList<Canvas> CanvasesInDrawOrder
    {
        get
        {
            _drawOrder.Clear();
            var comps = _world.ComponentsInOrder;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas c && c.isActiveAndEnabled) _drawOrder.Add(c);
            // Insertion sort: stable (keeps scene order among equals) and allocation-free.
            for (int i = 1; i < _drawOrder.Count; i++)
            {
                var c = _drawOrder[i];
                int j = i - 1;
                while (j >= 0 && _drawOrder[j].sortOrder > c.sortOrder) { _drawOrder[j + 1] = _drawOrder[j]; j--; }
                _drawOrder[j + 1] = c;
            }
            return _drawOrder;
        }
    }

    /// <summary>
    /// Adds the active, enabled elements of a canvas in draw order (depth-first: parents under their
    /// children, earlier siblings under later ones). Elements under a nested canvas belong to that canvas.
    /// </summary>
    public void GetElementsInDrawOrder(Canvas canvas, List<UIElement> into)
    {
        if (!canvas.isActiveAndEnabled) return;
        Collect(canvas.transform, into, true);
    }

    private static void Collect(Transform t, List<UIElement> into, bool isRoot)
    {
        var obj = t.sceneObject;
        if (!obj.activeSelf) return;
        if (!isRoot && obj.GetComponent<Canvas>() != null) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UIElement e && e.isActiveAndEnabled) into.Add(e);
        var ch = t.Children;
        for (int i = 0; i < ch.Count; i++) Collect(ch[i], into, false);
    }

    internal void Clear() { PressedButton = null; _buttons.Clear(); }
}
