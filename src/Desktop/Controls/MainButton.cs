namespace VolleyRun.Desktop;

/// <summary>
/// The button a screen is about: TAP TO PLAY on the start screen, NEXT on the win screen, RETRY on the
/// fail screen. Enter, Space and a gamepad's A tap it; the autoplay player taps it too.
/// </summary>
public static class MainButton
{
    private static readonly string[] Names = { "StartButton", "NextButton", "RetryButton" };

    /// <summary>Whether an object of this name is one of the main buttons.</summary>
    public static bool IsMain(string name)
    {
        for (int k = 0; k < Names.Length; k++) if (name == Names[k]) return true;
        return false;
    }

    /// <summary>The first tappable main button in scene order, or null while none shows.</summary>
    public static UIButton? Find(World world)
    {
        var buttons = world.UI.ButtonsInOrder;
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if (!b.interactable || !b.isActiveAndEnabled) continue;
            var n = b.sceneObject.name;
            for (int k = 0; k < Names.Length; k++) if (n == Names[k]) return b;
        }
        return null;
    }
}
