/// <summary>
/// Pieces that break loose in play (wall bricks, capsule cells, lock bars, glass shards, shed parts)
/// carry their body and collider from the start, switched off, and have them switched on when knocked
/// out: knocking a piece out builds nothing, so it costs steady play no allocation.
/// </summary>
public static class LoosePiece
{
    /// <summary>Gives <paramref name="piece"/> a switched-off body and collider (a box, or a sphere), unless it has a body.</summary>
    public static void Prepare(SceneObject piece, bool sphere = false)
    {
        if (piece.GetComponent<Rigidbody>() != null || piece.GetComponent<Collider>() != null) return;
        piece.AddComponent<Rigidbody>(enabled: false);
        if (sphere) piece.AddComponent<SphereCollider>(enabled: false);
        else piece.AddComponent<BoxCollider>(enabled: false);
    }

    /// <summary>True once the piece's body is switched on (it has been knocked out).</summary>
    public static bool IsLoose(SceneObject piece) => piece.GetComponent<Rigidbody>() is { enabled: true };

    /// <summary>Switches the piece's body on (adds one if it was never prepared) and returns it.</summary>
    public static Rigidbody LoosenBody(SceneObject piece)
    {
        var body = piece.GetComponent<Rigidbody>();
        if (body == null) return piece.AddComponent<Rigidbody>();
        body.enabled = true;
        return body;
    }

    /// <summary>Switches the piece's prepared collider on (adds one if it was never prepared).</summary>
    public static void LoosenCollider(SceneObject piece, bool sphere = false)
    {
        // A prepared piece ends with its switched-off body and collider.
        var comps = piece.Components;
        if (comps.Count >= 2 && comps[^1] is Collider c && !c.enabled && comps[^2] is Rigidbody) { c.enabled = true; return; }
        if (sphere) piece.AddComponent<SphereCollider>();
        else piece.AddComponent<BoxCollider>();
    }
}
