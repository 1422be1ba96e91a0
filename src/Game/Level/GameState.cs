/// <summary>Which part of a level is being played; only used to pick the live virtual camera.</summary>
public enum GameState
{
    NotPlaying = 0,
    Runner = 1,
    Ending = 2,
    MiniGame = 3,
}
