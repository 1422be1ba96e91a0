using Vask;

/// <summary>The endings past the finish line: the barrel rows with the best-row sign, the final targets and the money mini-game.</summary>
public sealed class FinishFeature : GameFeature
{
    public override void RegisterComponents(ComponentTypes types) => types.Register(
        typeof(FinalBoxParentNew), typeof(FinalCollectable), typeof(FinalDizilim), typeof(FinalObject), typeof(FinishCheer),
        typeof(FinishManager), typeof(FinishArch), typeof(MiniGameEnterTrigger), typeof(MiniGameMainScript), typeof(MoneyCollectTrigger));

    public override void RegisterTemplates(TemplateSetup setup)
    {
        new FinishTemplates(setup).Register();
        new FinalTargetTemplates(setup).Register();
        new MiniGameTemplates(setup).Register();
    }

    public override void RegisterCues(CueList cues) => cues.Own(Sounds.BarrelBurst, Sounds.NewBest, Sounds.RowReached);
}
