/// <summary>
/// The belt beside the track on which released money rides to the mini-game's safe. Placed in a level,
/// its line becomes the level's money conveyor (<see cref="GameManager.conveyorPosition"/>) at the first
/// frame, and its belt texture scrolls forward at the level's conveyor speed, so the belt and the money
/// on it move together.
/// </summary>
public sealed class MoneyConveyor : Component
{
    /// <summary>The conveyor's line: money takes its world x, y and rotation.</summary>
    public Transform? line;
    /// <summary>The belt's scrolling texture.</summary>
    public TextureMover? belt;
    /// <summary>Texture repeats per unit of belt length (the belt's texture scale along it ÷ its length).</summary>
    public float textureRepeatsPerUnit = 1f;

    protected override void OnStart()
    {
        var gm = GameManager.In(world);
        if (gm == null) return;
        if (line != null) gm.conveyorPosition = line;
        // Texture v runs against world +z on the belt's top face: a growing offset carries the pattern forward.
        if (belt != null) belt.moveSpeed = new Vector3(0f, gm.moneyConveyorSpeed * textureRepeatsPerUnit, 0f);
    }
}
