/// <summary>
/// Challenge mode, off by default: every gun that runs into a barrier, an enemy or a barrel before the
/// finish is lost, the last one too, and losing the last fails the level. The player's choice is saved
/// under <see cref="Key"/>; a run may also switch it on for itself alone (<see cref="RunChoices"/>).
/// </summary>
public static class ChallengeMode
{
    public const string Key = "Challenge";

    public static bool IsOn(Services services) => services.Settings.GetInt(Key) != 0 || services.Resource<RunChoices>().challenge;
}

/// <summary>Choices made for one run only, never saved (the command line's <c>--challenge</c>).</summary>
public sealed class RunChoices
{
    public bool challenge;
}
