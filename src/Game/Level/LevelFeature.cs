/// <summary>
/// The level flow: the level base with its screens (start, in-game, win, fail), the track pieces, the
/// object pool with its plain effects, the coins and the level's own cues and music.
/// </summary>
public sealed class LevelFeature : GameFeature
{
    public override void RegisterComponents(ComponentTypes types) => types.Register(
        typeof(BestStars), typeof(ChallengeToggle), typeof(CoinCounter), typeof(DragHint), typeof(FailCard), typeof(GameManager),
        typeof(LevelProgressBar), typeof(LevelScore), typeof(LaneSweeper), typeof(ObjectPooler), typeof(RunHud), typeof(ScreenDim), typeof(WinCard), typeof(HudFx));

    public override void RegisterTemplates(TemplateSetup setup)
    {
        new LevelTemplates(setup).Register();
        new PoolTemplates(setup).Register();
    }

    public override void RegisterCues(CueList cues) => cues
        .Own(Sounds.Coin, Sounds.Win, Sounds.Fail, Sounds.UiTap)
        .OwnMusic(Sounds.MenuMusic, Sounds.CardMusic)
        .OwnMusic(Sounds.RunTracks.ToArray())
        .OwnMusic(Sounds.BuildTracks.ToArray());
}
