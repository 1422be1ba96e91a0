namespace VolleyRun.Desktop;

/// <summary>
/// The buttons the built-in player taps, looked up among the scene's buttons at most twice a game second
/// and kept in between: the main buttons (<see cref="MainButton"/>) and the shop's entries.
/// A frame then only asks the few kept buttons whether they can be tapped.
/// </summary>
public sealed class ButtonFinder
{
    /// <summary>Game seconds between two walks over the scene.</summary>
    public const double ScanGap = 0.5;

    private readonly List<UIButton> _main = new(8), _upgrades = new(8);
    private double _nextScan = double.MinValue;

    /// <summary>Drops what was kept (a new scene is coming).</summary>
    public void Forget()
    {
        _main.Clear();
        _upgrades.Clear();
        _nextScan = double.MinValue;
    }

    /// <summary>The first tappable main button in scene order, or null while none shows.</summary>
    public UIButton? Main(World world, double now)
    {
        Scan(world, now);
        return FirstTappable(_main);
    }

    /// <summary>The first tappable shop entry, or null.</summary>
    public UIButton? Upgrade(World world, double now)
    {
        Scan(world, now);
        return FirstTappable(_upgrades);
    }

    private void Scan(World world, double now)
    {
        if (now < _nextScan) return;
        _nextScan = now + ScanGap;
        _main.Clear();
        _upgrades.Clear();
        var buttons = world.UI.ButtonsInOrder;
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            var n = b.sceneObject.name;
            if (MainButton.IsMain(n)) { if (_main.Count < _main.Capacity) _main.Add(b); }
            else if (n.StartsWith("Upgrade", StringComparison.Ordinal) && _upgrades.Count < _upgrades.Capacity) _upgrades.Add(b);
        }
    }

    private static UIButton? FirstTappable(List<UIButton> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (!b.isRemoved && b.interactable && b.isActiveAndEnabled) return b;
        }
        return null;
    }
}
