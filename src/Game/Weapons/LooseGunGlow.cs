/// <summary>The marks over a loose gun on the course (a ring and an arrow); they go out once the gun is taken.</summary>
public sealed class LooseGunGlow : Component
{
    public ShootingScript? gun;

    protected override void OnUpdate()
    {
        if (gun == null || !gun.collectableWeapon) sceneObject.SetActive(false);
    }
}
