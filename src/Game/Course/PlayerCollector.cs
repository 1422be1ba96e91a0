/// <summary>
/// The squad's collecting trigger (tagged "PlayerCollector"): capsules react to it themselves; ground
/// pieces it meets send their cubes into the power bar.
/// </summary>
public class PlayerCollector : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.sceneObject.CompareTag("BreakPiece")) return;
        var piece = other.sceneObject.GetComponentInParent<BreakPieces>();
        if (piece == null) return;
        Services.Log.Info("CollidedWithPiece");
        RunRoutine(piece.SendCells());
    }
}
