/// <summary>Chooses the live virtual camera (runner, finish, mini-game) by giving it the highest priority; debug keys R and F.</summary>
public sealed class VirtualCameraManager : SceneSingleton<VirtualCameraManager>
{
    public VirtualCamera? runnerCam;
    public VirtualCamera? finishCam;
    public VirtualCamera? miniGameCamera;

    public const int LivePriority = 10;
    public const int IdlePriority = 0;

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.R)) SetCamPriority(GameState.Runner);
        else if (Input.GetKeyDown(Key.F)) SetCamPriority(GameState.Ending);
    }

    /// <summary>Makes the camera of <paramref name="state"/> live; <see cref="GameState.NotPlaying"/> changes nothing.</summary>
    public void SetCamPriority(GameState state)
    {
        switch (state)
        {
            case GameState.Runner: Set(LivePriority, IdlePriority, IdlePriority); break;
            case GameState.Ending: Set(IdlePriority, LivePriority, IdlePriority); break;
            case GameState.MiniGame: Set(IdlePriority, IdlePriority, LivePriority); break;
        }
    }

    private void Set(int runner, int finish, int miniGame)
    {
        if (runnerCam != null) runnerCam.priority = runner;
        if (finishCam != null) finishCam.priority = finish;
        if (miniGameCamera != null) miniGameCamera.priority = miniGame;
    }
}
