using Game.Collectables;

/// <summary>
/// The course objects: upgrade gates, weapon capsules, cube blocks, destructables, ground pieces, the
/// cannon panel, enemies, safes and glass cases, part stations, money bottles and the conveyor.
/// </summary>
public sealed class CourseFeature : GameFeature
{
    public override void RegisterComponents(ComponentTypes types) => types.Register(
        typeof(Barrier), typeof(BreakPart), typeof(BreakPieceCube), typeof(BreakPieces), typeof(Collectable), typeof(CollectableMoney),
        typeof(CubeKnock), typeof(Destructable), typeof(EnemyStickman), typeof(FillBarView), typeof(FireValuesReport), typeof(GatePassFx),
        typeof(FractureMoney), typeof(FractureVask), typeof(GlassSinglePiece), typeof(MoneyConveyor), typeof(PlayerCollector),
        typeof(PyramidCreator), typeof(Quorvel_Collectable), typeof(SafeCollectable), typeof(SingleDoorScript),
        typeof(SinglePiece), typeof(Tavrin_Collectable));

    public override void RegisterTemplates(TemplateSetup setup)
    {
        new CourseTemplates(setup).Register();
        new EnemyTemplates(setup).Register();
        new StationTemplates(setup).Register();
        new BottleTemplates(setup).Register();
    }

    public override void RegisterCues(CueList cues) => cues.Own(
        Sounds.BulletHit, Sounds.GateHit, Sounds.LockBreak, Sounds.LockHit, Sounds.CapsuleCell, Sounds.Money, Sounds.GlassBreak,
        Sounds.BricksFall, Sounds.EnemyFall, Sounds.SafeOpen, Sounds.ObstacleBump);
}
