/// <summary>The levels of the four parts of one gun that joined the squad.</summary>
public sealed class WeaponPartLevels
{
    public List<int> weaponPartLevels = new();
}
