using Vask;

namespace Game.Tests;

/// <summary>
/// A world with the game's templates and in-memory services, running one scene built in code, for the
/// finish and shop tests.
/// </summary>
internal sealed class FinishTestWorld
{
    public const float Dt = TestTime.Dt;

    public World World { get; }
    public MemorySettingsStore Store { get; } = new();
    public MemoryRemoteSettings Remote { get; } = new();
    public MemoryLog Log { get; } = new();
    public Services Services { get; }

    private FinishTestWorld(Action<FinishTestWorld>? before)
    {
        Services = new Services { Settings = Store, Remote = Remote, Log = Log };
        World = ServiceFrameEnd.AddTo(new World(Services, GameSetup.Register(new TemplateRegistry())));
        before?.Invoke(this);
    }

    /// <summary>Builds the scene with <paramref name="build"/> and runs its first frame.</summary>
    public static FinishTestWorld Start(Action<World> build, Action<FinishTestWorld>? before = null)
    {
        var t = new FinishTestWorld(before);
        t.World.Scenes = new CodeScenes().Add("test", build);
        t.World.LoadScene(0);
        t.World.Step(Dt);
        return t;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(Dt);
    }

    /// <summary>Steps <paramref name="s"/> seconds of whole frames, by the rule of <see cref="TestTime"/>.</summary>
    public void StepSeconds(float s) => TestTime.Step(World, s);
}
