namespace VolleyRun.Engine;

// Scene loads: the scene list, asking for a scene, and the load at the start of the next frame.
public sealed partial class World
{
    private int _requestedScene = -1;

    public ISceneSource? Scenes { get; set; }

    /// <summary>Index of the running scene in the scene list; -1 before the first load.</summary>
    public int ActiveSceneIndex { get; private set; } = -1;
    public int SceneCount => Scenes?.Count ?? 0;
    /// <summary>Raised after a scene has been built and its creation callbacks have run.</summary>
    public event Action<int>? SceneLoaded;

    /// <summary>Asks for scene <paramref name="index"/>; it is loaded at the start of the next frame.</summary>
    public void LoadScene(int index)
    {
        if (Scenes == null || index < 0 || index >= Scenes.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"scene {index} is not in the scene list of {SceneCount}");
        _requestedScene = index;
    }

    public bool SceneLoadPending => _requestedScene >= 0;

    /// <summary>True when the last <see cref="Step"/> built a scene (its cost belongs to the load, not to play).</summary>
    public bool SceneBuiltThisStep { get; private set; }

    private void DoLoadScene(int index)
    {
        bool hadScene = ActiveSceneIndex >= 0;
        // The old scene goes without further callbacks; its routines, tweens and contacts die with it.
        Routines.StopAllInScene();
        Tweens.KillAll();
        Physics.Clear();
        UI.Clear();
        Cameras.Clear();
        foreach (var root in _roots) MarkDestroyedSilently(root);
        _roots.Clear();
        _pendingCreate.Clear();
        _destroyQueue.Clear();
        _removeQueue.Clear();
        _pendingStarts = 0;
        _startable = 0;
        _startPassForced = false;
        _liveObjects = 0;
        // The frame lists still name every component of the old scene: let them go now, so that a
        // collection during the build does not keep (and copy) the old scene as well as the new one.
        // The new scene's order is built whole when it is first needed.
        _order.Clear();
        ActiveSceneIndex = index;
        Time.timeSinceSceneLoad = 0f;
        Services.Remote.ApplyPending();
        if (hadScene) CollectBeforeBuild();
        BeginBuild();
        try { Scenes!.Build(this, index); }
        catch (Exception ex)
        {
            // A scene that cannot be built is not started: its half-made objects go, the error is reported.
            ReportError($"scene {index} ('{Scenes!.NameOf(index)}') could not be built: {ex.GetType().Name}: {ex.Message}");
            _pendingCreate.Clear();
            foreach (var root in _roots) MarkDestroyedSilently(root);
            _roots.Clear();
            _liveObjects = 0;
            _order.Clear();
        }
        finally { EndBuild(); }
        SceneLoaded?.Invoke(index);
    }

    /// <summary>
    /// Whether a scene load collects garbage between dropping the old scene and building the new one (on
    /// by default; the first load of a world has no old scene and does not). Steady play allocates next
    /// to nothing, so every collection would otherwise fall inside some later build and copy the
    /// half-built scene; here the old scene is garbage, nothing of the new one exists yet, and almost
    /// nothing survives.
    /// </summary>
    public bool CollectOnSceneLoad { get; set; } = true;

    private void CollectBeforeBuild()
    {
        // A caller counting allocations holds collections off: leave its region alone.
        if (!CollectOnSceneLoad || System.Runtime.GCSettings.LatencyMode == System.Runtime.GCLatencyMode.NoGCRegion) return;
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
    }

    private static void MarkDestroyedSilently(SceneObject obj)
    {
        obj.IsDestroyed = true;
        foreach (var c in obj.components) { c.IsRemoved = true; c.ReleaseSceneSlot(); }
        foreach (var ch in obj.transform.children) MarkDestroyedSilently(ch.sceneObject);
    }

}
