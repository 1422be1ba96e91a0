/// <summary>The weapon objects the mini-game has built for one weapon level.</summary>
public sealed class WeaponsInstantiated
{
    public List<SceneObject> weapons = new();
}
