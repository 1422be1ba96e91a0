/// <summary>
/// One small cube of a ground piece's burst. Knows its piece so that the end of its flight can be
/// reported without a new closure per flight.
/// </summary>
public class BreakPieceCube : Component
{
    public BreakPieces? piece;
    internal Action reachedCannon = null!;
    internal Action reachedBar = null!;
    private Vector3 _templateScale = Vector3.One;

    internal void Bind(BreakPieces owner)
    {
        piece = owner;
        _templateScale = transform.localScale;
        reachedCannon = () => piece?.CubeReachedCannon(this);
        reachedBar = () => piece?.CubeReachedBar(this);
    }

    /// <summary>Puts the cube back at <paramref name="at"/> as a fresh copy of its template: root object, still, full size, active.</summary>
    internal void ResetAt(Vector3 at)
    {
        var t = transform;
        t.KillTweens();
        if (t.parent != null) t.SetParent(null, false);
        t.position = at;
        t.rotation = Quaternion.Identity;
        t.localScale = _templateScale;
        var body = GetComponent<Rigidbody>();
        if (body != null)
        {
            body.isKinematic = false;
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
        }
        sceneObject.SetActive(true);
    }
}
