/// <summary>The runner: the squad's base (movement, collider, the spots the weapons wire), the camera rig and the speed zones.</summary>
public sealed class PlayerFeature : GameFeature
{
    public override void RegisterComponents(ComponentTypes types) => types.Register(
        typeof(CameraFollow), typeof(CanvasFollower), typeof(PlayerMovement), typeof(TargetCam), typeof(VirtualCameraManager));

    public override void RegisterTemplates(TemplateSetup setup) => new PlayerTemplates(setup).Register();

    public override void RegisterCues(CueList cues) => cues.Own(Sounds.SpeedUp, Sounds.SlowZone, Sounds.FinishLine);
}
