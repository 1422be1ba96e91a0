/// <summary>
/// Stars for a finished level from how much of its ending the player took (<see cref="LevelResult.Share"/>):
/// one star for any win, two and three for a share past the ending's thresholds. A failed level earns none.
/// </summary>
public static class StarRule
{
    /// <summary>Share of the ending needed for two and for three stars, by ending.</summary>
    public static (float two, float three) Thresholds(LevelEnding ending) => ending switch
    {
        LevelEnding.Rows => (0.5f, 0.8f),
        LevelEnding.Targets => (0.4f, 0.8f),
        LevelEnding.MiniGame => (0.45f, 0.7f),
        _ => (0.5f, 0.8f),
    };

    public static int Of(in LevelResult r)
    {
        if (r.Failed || !r.Won) return 0;
        var (two, three) = Thresholds(r.Ending);
        float share = r.Share;
        return share >= three ? 3 : share >= two ? 2 : 1;
    }
}
