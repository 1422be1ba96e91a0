namespace Game.Collectables;

/// <summary>
/// A breakable money bottle on the course. Bullets wear its strength down; each hit knocks off glass
/// fragments in proportion to the bullet's power and lets out as much of the money inside as the lost
/// strength pays for. Released money jumps out and then onto the money conveyor. A bottle reacts only
/// when <see cref="singleKavonoz"/> is set; the bullet itself flies on.
/// </summary>
public sealed class FractureMoney : Component
{
    /// <summary>Remaining strength; each bullet's power is taken off it.</summary>
    public float objectStrength;
    /// <summary>Lower corner of the box of local points to which released money jumps.</summary>
    public Vector3 minJumpPos;
    /// <summary>Upper corner of that box.</summary>
    public Vector3 maxJumpPos;
    /// <summary>Strength that one fragment stands for (starting strength / fragments).</summary>
    public float strengthPerPiece;
    /// <summary>Strength that one money stands for (starting strength / money objects).</summary>
    public float strengthPerCollectable;
    /// <summary>The intact bottle model.</summary>
    public SceneObject? singlePiece;
    /// <summary>The fragments, each with a rigid body.</summary>
    public List<SceneObject> fracturePieces = new();
    /// <summary>The money still inside, each with a <see cref="CollectableMoney"/> and a collider.</summary>
    public List<SceneObject> moneyCollectables = new();
    /// <summary>Rigid bodies of the fragments not yet knocked off, in array order.</summary>
    public Queue<Rigidbody> _fracturePieceRigidbodies = new();
    /// <summary>Whether the intact model has been swapped for the fragments.</summary>
    public bool _isFractured;
    /// <summary>The bottle prepares itself and reacts to bullets only when set.</summary>
    public bool singleKavonoz;

    /// <summary>Strength of the explosion that throws the knocked-off fragments, and its reach.</summary>
    private const float FragmentBlast = 3f, FragmentBlastRadius = 2f;

    // Ratios like 10 / 3 leave a little float noise; a whole number of pieces must not round up past itself.
    private const float RoundingSlack = 1e-4f;

    protected override void OnStart()
    {
        if (!singleKavonoz) return;
        // A bottle without fragments or without money has nothing to share its strength among: it
        // still takes hits, but knocks off or releases nothing of the kind it lacks.
        if (fracturePieces.Count == 0) Services.Log.Warning($"money bottle '{name}' has no fragments");
        if (moneyCollectables.Count == 0) Services.Log.Warning($"money bottle '{name}' has no money inside");
        strengthPerPiece = fracturePieces.Count > 0 ? objectStrength / fracturePieces.Count : 0f;
        strengthPerCollectable = moneyCollectables.Count > 0 ? objectStrength / moneyCollectables.Count : 0f;
        singlePiece?.SetActive(true);
        for (int i = 0; i < fracturePieces.Count; i++)
        {
            var piece = fracturePieces[i];
            var body = piece.GetComponent<Rigidbody>();
            if (body != null) _fracturePieceRigidbodies.Enqueue(body);
            piece.SetActive(false);
        }
        for (int i = 0; i < moneyCollectables.Count; i++)
        {
            var col = moneyCollectables[i].GetComponent<Collider>();
            if (col != null) col.enabled = false;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var bullet = other.sceneObject.GetComponent<BulletScript>();
        if (bullet == null || !singleKavonoz || objectStrength <= 0f) return;

        if (!_isFractured)
        {
            singlePiece?.SetActive(false);
            for (int i = 0; i < fracturePieces.Count; i++) fracturePieces[i].SetActive(true);
            _isFractured = true;
        }

        var log = Services.Log;
        log.Info(Line("ObjectPowerBefore", objectStrength));
        log.Info(Line("BulletPower", bullet.bulletPower));
        objectStrength -= bullet.bulletPower;
        log.Info(Line("ObjectPowerAfter", objectStrength));
        Services.Counters.Add("bottleHits");
        Services.Audio.PlayAt(world, Sounds.BulletHit, transform.position);

        KnockOffFragments(bullet);
        ReleaseMoney();
        if (objectStrength <= 0f)
        {
            Services.Counters.Add("bottlesBroken");
            Services.Haptics.Pulse(HapticPulse.Medium);
            Services.Audio.PlayAt(world, Sounds.GlassBreak, transform.position);
        }
    }

    // Log lines are formatted into a reused buffer: bottles are hit many times a second.
    private readonly char[] _line = new char[64];

    private ReadOnlySpan<char> Line(string label, float value)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (label.Length > _line.Length / 2 || !value.TryFormat(_line.AsSpan(label.Length), out int n, default, inv))
            return (label + value.ToString(inv)).AsSpan();
        label.AsSpan().CopyTo(_line);
        return _line.AsSpan(0, label.Length + n);
    }

    private readonly List<Collider> _colliders = new(4);

    private void KnockOffFragments(BulletScript bullet)
    {
        if (strengthPerPiece <= 0f) return;
        int count = Math.Min(CeilCount(bullet.bulletPower / strengthPerPiece), _fracturePieceRigidbodies.Count);
        var centre = bullet.transform.position;
        for (int i = 0; i < count; i++)
        {
            var body = _fracturePieceRigidbodies.Dequeue();
            body.isKinematic = false;
            body.transform.SetParent(null, true);
            // The fragment's colliders stay off while it is part of the bottle (so bullets fly through
            // the glass); a fragment that falls away lands on the ground.
            var cols = _colliders;
            cols.Clear();
            body.sceneObject.GetComponentsInChildren(cols, true);
            for (int k = 0; k < cols.Count; k++) cols[k].enabled = true;
            cols.Clear();
            body.velocity = Vector3.Zero;
            body.AddExplosionForce(FragmentBlast, centre, FragmentBlastRadius);
        }
    }

    private void ReleaseMoney()
    {
        int keep = objectStrength <= 0f || strengthPerCollectable <= 0f ? 0 : Math.Max(0, CeilCount(objectStrength / strengthPerCollectable));
        int release = moneyCollectables.Count - keep;
        var random = Services.Random;
        for (int i = 0; i < release && moneyCollectables.Count > 0; i++)
        {
            var money = moneyCollectables[0];
            float x = random.Range(minJumpPos.X, maxJumpPos.X);
            float y = random.Range(minJumpPos.Y, maxJumpPos.Y);
            float z = random.Range(minJumpPos.Z, maxJumpPos.Z);
            money.transform.TweenLocalJump(new Vector3(x, y, z), 1f, 1, 0.3f);
            var cm = money.GetComponent<CollectableMoney>();
            if (cm != null) RunRoutine(cm.SendMoney());
            var col = money.GetComponent<Collider>();
            if (col != null) col.enabled = true;
            moneyCollectables.RemoveAt(0);
            Services.Counters.Add("moneyReleased");
            Services.Audio.PlayAt(world, Sounds.Money, transform.position);
        }
    }

    /// <summary>A positive ratio rounded up to a whole count (a ratio within float noise of a whole number counts as that number).</summary>
    private static int CeilCount(float ratio)
    {
        if (float.IsNaN(ratio)) return 0;
        double up = Math.Ceiling(ratio - RoundingSlack);
        return up >= int.MaxValue ? int.MaxValue : (int)up;
    }
}
