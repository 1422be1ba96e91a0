using Game.Collectables;

/// <summary>
/// Every component class of the game that a scene file may name, by subsystem. A new component is
/// added to its subsystem's line here (a test checks that none is missing).
/// </summary>
public static class GameComponents
{
    public static ComponentTypes RegisterAll(ComponentTypes types) => types.Register(
        // Level flow and its screens.
        typeof(BestStars), typeof(ChallengeToggle), typeof(CoinCounter), typeof(DragHint), typeof(FailCard), typeof(FinishArch), typeof(GameManager), typeof(LevelProgressBar), typeof(LevelScore), typeof(ObjectPooler),
        typeof(RunHud), typeof(ScreenDim), typeof(WinCard), typeof(HudFx),
        // The runner and its cameras.
        typeof(CameraFollow), typeof(CanvasFollower), typeof(PlayerMovement), typeof(TargetCam), typeof(VirtualCameraManager),
        // Weapons.
        typeof(BadgeRenderer), typeof(BallManager), typeof(BulletScript), typeof(LooseGunGlow), typeof(ParticleWarmup),
        typeof(PlayerMain), typeof(Ricochatable), typeof(ShootingScript), typeof(ShootingValues), typeof(SideBar),
        // Course objects.
        typeof(Barrier), typeof(BreakPart), typeof(BreakPieceCube), typeof(BreakPieces), typeof(Collectable), typeof(CollectableMoney),
        typeof(CubeKnock), typeof(Destructable), typeof(EnemyStickman), typeof(FillBarView), typeof(FireValuesReport), typeof(LaneSweeper), typeof(GatePassFx),
        typeof(FractureMoney), typeof(FractureVask), typeof(GlassSinglePiece), typeof(MoneyConveyor), typeof(PlayerCollector),
        typeof(PyramidCreator), typeof(Quorvel_Collectable), typeof(SafeCollectable), typeof(SingleDoorScript),
        typeof(SinglePiece), typeof(Tavrin_Collectable),
        // The finish and the mini-game.
        typeof(FinalBoxParentNew), typeof(FinalCollectable), typeof(FinalDizilim), typeof(FinalObject), typeof(FinishCheer),
        typeof(Vask.FinishManager), typeof(MiniGameEnterTrigger), typeof(MiniGameMainScript), typeof(MoneyCollectTrigger),
        // The shop.
        typeof(FireRateReadout), typeof(UpgradeManager),
        // Decoration.
        typeof(LevelScenery), typeof(ScaleAnimation), typeof(TextureMover));
}
