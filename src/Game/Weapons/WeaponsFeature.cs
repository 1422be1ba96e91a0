/// <summary>The squad's guns and their bullets, the weapon effects, badges and the weapon interface; the squad armed.</summary>
public sealed class WeaponsFeature : GameFeature
{
    public override void RegisterComponents(ComponentTypes types) => types.Register(
        typeof(BadgeRenderer), typeof(BallManager), typeof(BulletScript), typeof(LooseGunGlow), typeof(ParticleWarmup),
        typeof(PlayerMain), typeof(Ricochatable), typeof(ShootingScript), typeof(ShootingValues), typeof(SideBar));

    public override void RegisterTemplates(TemplateSetup setup) => new WeaponTemplates(setup).Register();

    public override void RegisterCues(CueList cues) => cues.Own(
        Sounds.Volley, Sounds.GateGood, Sounds.GateBad, Sounds.GunJoin, Sounds.Merge, Sounds.GunOut, Sounds.CubeBurst, Sounds.CannonUp);
}
