namespace VolleyRun.Desktop;

/// <summary>
/// What the program starts before it reads its command line, each on threads of its own: the game's
/// sounds and the shipped scene files. The run's audio service and world take them once the command
/// line is read and the save opened; a run given none (a test) makes its own.
/// </summary>
public sealed class HeadStart
{
    public SoundBank Sounds { get; }
    public ShippedContent Content { get; }

    private HeadStart(SoundBank sounds, ShippedContent content) { Sounds = sounds; Content = content; }

    public static HeadStart Begin()
    {
        // The scene read first: the run waits for it, and making the bank's recipe list takes a while itself.
        var content = GameSetup.Prefetch();
        return new(GameSetup.NewSoundBank().Prepare(), content);
    }
}
