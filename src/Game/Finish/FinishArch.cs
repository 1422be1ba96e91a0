/// <summary>
/// The finish line's arch (posts, banner and its text): once the squad has run under it, it sinks into
/// the ground, so the low finish camera behind the squad never looks through a post or the banner at
/// the barrel rows.
/// </summary>
public sealed class FinishArch : Component
{
    /// <summary>The posts, the banner and the text together.</summary>
    public Transform? arch;
    /// <summary>How far below its place the arch sinks, and in how long.</summary>
    public float sinkDepth = 4.6f, sinkSeconds = 0.6f;

    private bool _lowered;

    public void Lower()
    {
        if (_lowered || arch == null) return;
        _lowered = true;
        arch.KillTweens();
        arch.TweenLocalMoveY(-sinkDepth, sinkSeconds).SetEase(Ease.InOutSine);
    }
}
