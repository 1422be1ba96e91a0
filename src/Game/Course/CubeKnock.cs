/// <summary>
/// A cube of a cube block: it stands still until a bullet strikes it or the squad runs into it, then it
/// is knocked loose and tumbles away.
/// </summary>
public class CubeKnock : Component
{
    public float knockSpeed = 6f;
    public bool knocked;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.sceneObject.CompareTag("Bullet")) Knock(collision.transform.position);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var o = other.sceneObject;
        if (o.CompareTag("Player") || o.CompareTag("PlayerCollector")) Knock(other.transform.position - new Vector3(0f, 0f, 1f));
    }

    /// <summary>Frees the cube, pushed away from <paramref name="from"/> and up.</summary>
    public void Knock(Vector3 from)
    {
        if (knocked) return;
        knocked = true;
        Services.Audio.PlayAt(world, Sounds.CubeBurst, transform.position);
        var body = GetComponent<Rigidbody>();
        if (body == null) return;
        body.isKinematic = false;
        var d = transform.position - from;
        d.Y = 0f;
        if (d.LengthSquared() < 1e-4f) d = Vector3.UnitZ;
        d = Vector3.Normalize(d);
        var rnd = Services.Random;
        body.velocity = d * knockSpeed + new Vector3(rnd.Range(-1f, 1f), knockSpeed * 0.6f, rnd.Range(0f, 2f));
        body.angularVelocity = new Vector3(rnd.Range(-6f, 6f), rnd.Range(-6f, 6f), rnd.Range(-6f, 6f));
        LaneSweeper.In(world)?.AddDebris(sceneObject, body);
    }
}
