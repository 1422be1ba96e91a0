/// <summary>
/// An object built from an intact model (active children) and its loose parts (inactive children).
/// At creation the parts take the model's place; each bullet that hits it sheds a fixed share of parts.
/// </summary>
public class Destructable : Component
{
    /// <summary>Parts still attached, in child order.</summary>
    public List<SceneObject> destroyParticles = new();
    public int particleCount;
    /// <summary>Hits the object is built to take.</summary>
    public float objectPower = 1f;
    /// <summary>Parts shed per hit.</summary>
    public int destroyAmount;

    protected override void OnCreate()
    {
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).sceneObject;
            if (child.activeSelf) child.SetActive(false);
            else
            {
                destroyParticles.Add(child);
                child.SetActive(true);
            }
        }
        for (int i = 0; i < destroyParticles.Count; i++) LoosePiece.Prepare(destroyParticles[i], sphere: true);
        particleCount = destroyParticles.Count;
        int hits = (int)objectPower;
        destroyAmount = hits >= 1 ? particleCount / hits : 0;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var o = other.sceneObject;
        if (!o.CompareTag("Bullet")) return;
        Services.Haptics.Pulse(HapticPulse.Light);
        Services.Audio.PlayAt(world, Sounds.BulletHit, transform.position);
        other.enabled = false;
        o.SetActive(false);
        CourseLinks.CheckCritical(o, sceneObject);
        GetHit();
    }

    /// <summary>
    /// Sheds one hit's share of parts. A hit on an object with fewer parts left than its share sheds
    /// what is left, so the last hit always leaves it bare and the list is never read past its end.
    /// </summary>
    public void GetHit()
    {
        int n = Math.Min(destroyAmount, destroyParticles.Count);
        for (int k = 0; k < n; k++)
        {
            var part = destroyParticles[0];
            destroyParticles.RemoveAt(0);
            var rb = LoosePiece.LoosenBody(part);
            var lp = part.transform.localPosition;
            rb.AddForce(new Vector3(lp.X, 1f, Services.Random.Range(3, 5)));
            LoosePiece.LoosenCollider(part, sphere: true);
            LaneSweeper.In(world)?.AddDebris(part, rb);
        }
    }
}
