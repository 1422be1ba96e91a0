namespace VolleyRun.Desktop.Rendering;

/// <summary>
/// Counts the loose debris in view: pieces lying about or tumbling that nothing will collect any more.
/// That is a knocked cube of a cube block, a brick broken out of a wall, a burst cube of a ground piece
/// that is not part of its piece's latest burst (only that one is handed to the cannon) or whose piece
/// the squad has passed, a ground piece the squad has passed or already emptied, and a gun knocked out
/// of the squad. Each counts once while its object is active and in front of the camera within
/// <c>far</c>. A figure for the run report: how cluttered the lane looks.
/// </summary>
public sealed class DebrisCensus
{
    private readonly List<Component> _candidates = new(256);

    /// <summary>A burst cube or ground piece this far behind the squad (along the run) has been passed.</summary>
    public const float PassedBy = 1.5f;

    public int Count(World world, Vector3 camPos, Vector3 camFwd, float far)
    {
        _candidates.Clear();
        PlayerMain? squad = null;
        var comps = world.ComponentsInOrder;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            switch (c)
            {
                case PlayerMain p when squad == null && p.isActiveAndEnabled: squad = p; break;
                case CubeKnock k when k.knocked: _candidates.Add(k); break;
                case BreakPieceCube or BreakPieces or ShootingScript or BreakPart: _candidates.Add(c); break;
            }
        }
        float squadZ = squad != null ? squad.transform.position.Z : float.NegativeInfinity;
        int n = 0;
        foreach (var c in _candidates)
        {
            switch (c)
            {
                case CubeKnock k:
                    if (InView(k.sceneObject)) n++;
                    break;
                case BreakPart wall:
                    for (int b = 0; b < wall.partsToBreak.Count; b++)
                    {
                        var brick = wall.partsToBreak[b];
                        // Every brick carries a switched-off body from the start; only one switched on is loose.
                        if (brick != null && LoosePiece.IsLoose(brick) && InView(brick)) n++;
                    }
                    break;
                case BreakPieceCube cube:
                    {
                        var body = cube.GetComponent<Rigidbody>();
                        if (body == null || body.isKinematic || !InView(cube.sceneObject)) break;
                        var piece = cube.piece;
                        bool handedOn = piece != null && piece.cubesExploded.Contains(cube.sceneObject) &&
                                        piece.transform.position.Z > squadZ - PassedBy;
                        if (!handedOn) n++;
                        break;
                    }
                case BreakPieces piece:
                    {
                        if (!InView(piece.sceneObject)) break;
                        var own = piece.GetComponent<Collider>();
                        if ((own != null && !own.enabled) || piece.transform.position.Z < squadZ - PassedBy) n++;
                        break;
                    }
                case ShootingScript gun:
                    {
                        if (squad == null || !InView(gun.sceneObject) || squad.weaponsInside.Contains(gun)) break;
                        // A gun still waiting on the course keeps its collider on; one knocked out has it off.
                        if (gun.weaponCollider != null && !gun.weaponCollider.enabled && gun.transform.parent == null) n++;
                        break;
                    }
            }
        }
        _candidates.Clear();
        return n;

        bool InView(SceneObject o)
        {
            if (!o.activeInHierarchy) return false;
            // Shrunk to nothing (swept off the lane): not drawn.
            if (MathF.Abs(o.transform.lossyScale.X) < 1e-3f) return false;
            float d = Vector3.Dot(o.transform.position - camPos, camFwd);
            return d > 0 && d < far;
        }
    }
}
