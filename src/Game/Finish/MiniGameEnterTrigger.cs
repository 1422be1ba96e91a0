/// <summary>
/// Marks the mini-game's entry trigger. The trigger's tag "MiniGameEnterTrigger" is what the runner
/// tests; the runner then starts the <see cref="MiniGameMainScript"/> found among the trigger's parents.
/// </summary>
public sealed class MiniGameEnterTrigger : Component
{
}
