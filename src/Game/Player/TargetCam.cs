/// <summary>Keeps its object's forward axis pointed at a target, with world up as up.</summary>
public sealed class TargetCam : Component
{
    public SceneObject? target;

    protected override void OnUpdate()
    {
        if (target == null) return;
        transform.LookAt(target.transform.position, Vector3.UnitY);
    }
}
