/*
 * Checks the life of a piece that can be knocked loose, as a box and as a sphere. Prepare sets it
 * up with its components while it hangs still, and LoosenBody followed by LoosenCollider hands it
 * to physics, after which it falls onto the ground. A small counting component records the
 * landing.
 */
namespace Game.Tests;

public class LoosePieceTests
{
    private sealed class Hits : Component
    {
        public int count;
        protected override void OnCollisionEnter(Collision c) => count++;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_prepared_piece_stays_out_of_physics_until_knocked_out_then_falls_and_lands(bool sphere)
    {
        var w = new World(new Services());
        var ground = w.CreateObject("Ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        // The slab is 1 high and centred at y = -0.5, so its top lies at y = 0 and a piece one
        // unit tall comes to rest near 0.5.
        ground.AddComponent<BoxCollider>().size = new Vector3(20, 1, 20);
        var piece = w.CreateObject("Brick");
        piece.transform.position = new Vector3(0, 3, 0);
        var hits = piece.AddComponent<Hits>();
        LoosePiece.Prepare(piece, sphere);
        // Taken after Prepare, so the later comparison shows that loosening adds no component.
        int components = piece.Components.Count;
        // One second of stepping: a piece that physics already moved would have dropped visibly
        // from y = 3.
        for (int i = 0; i < 60; i++) w.Step(1 / 60f);
        Assert.False(LoosePiece.IsLoose(piece));
        Assert.Equal(3f, piece.transform.position.Y, 4);
        Assert.Null(piece.GetComponent<Collider>()!.attachedRigidbody);

        var body = LoosePiece.LoosenBody(piece);
        LoosePiece.LoosenCollider(piece, sphere);
        Assert.True(LoosePiece.IsLoose(piece));
        Assert.Equal(components, piece.Components.Count); // switched on, nothing added
        Assert.Same(body, piece.GetComponent<Collider>()!.attachedRigidbody);
        for (int i = 0; i < 120; i++) w.Step(1 / 60f);
        Assert.True(hits.count >= 1, "it never landed");
        Assert.InRange(piece.transform.position.Y, 0.4f, 0.6f);
    }
}
