/// <summary>The upgrade shop on the start screen: the start gun and the fire rate.</summary>
public sealed class ShopFeature : GameFeature
{
    public override void RegisterComponents(ComponentTypes types) => types.Register(typeof(FireRateReadout), typeof(UpgradeManager));

    public override void RegisterTemplates(TemplateSetup setup) => new ShopTemplates(setup).Register();

    public override void RegisterCues(CueList cues) => cues.Own(Sounds.Purchase, Sounds.Refused);
}
