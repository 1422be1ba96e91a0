/// <summary>
/// Shows a piece of the running interface (the weapon bars, the cannon panel, the squad's power label)
/// only while the level runs: the start screen stays clean under the title, and the win and fail screens
/// are not crowded by bars that no longer mean anything. Screens are hidden by switching their
/// <see cref="Canvas"/> off (the object stays active, so the code that updates the bars keeps working);
/// plain objects are switched inactive. A scene without a level controller counts as running.
/// </summary>
public sealed class RunHud : Component
{
    /// <summary>Screens drawn only while the level runs.</summary>
    public List<Canvas> canvases = new();
    /// <summary>Objects active only while the level runs.</summary>
    public List<SceneObject> objects = new();

    private int _shown = -1;

    protected override void OnStart() => Apply();

    protected override void OnLateUpdate() => Apply();

    private void Apply()
    {
        var gm = GameManager.In(world);
        bool running = gm == null || gm.world != world || gm.started;
        int shown = running ? 1 : 0;
        if (shown == _shown) return;
        _shown = shown;
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i] != null) canvases[i].enabled = running;
        for (int i = 0; i < objects.Count; i++)
            if (objects[i] != null && !objects[i].IsDestroyed) objects[i].SetActive(running);
    }
}
