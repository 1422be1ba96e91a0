using System.Collections;

/// <summary>
/// The glass block that locks a glass part station: it holds fragments and money. Each hit takes its
/// strength down, drops fragments and lets money out in proportion to the damage; when the strength is
/// used up the station it belongs to (on its own object or above it) is freed.
/// </summary>
public class FractureVask : Component
{
    /// <summary>The glass's remaining strength; shown on <see cref="powerText"/>.</summary>
    public float objectPower;
    /// <summary>The fragments, in the order in which they fall; each with a kinematic rigid body until it falls.</summary>
    public List<SceneObject> fracturePieces = new();
    /// <summary>Fragments per unit of damage.</summary>
    public float addAmount;
    /// <summary>Running total of fragments due to fall.</summary>
    public float currentAmount;
    /// <summary>Money objects per unit of damage.</summary>
    public float moneyAddAmount;
    /// <summary>Running total of money due to be released.</summary>
    public float currentMoneyAmount;
    /// <summary>The intact glass model, shown until the first hit.</summary>
    public SceneObject? fullPiece;
    /// <summary>The money inside; a disabled collider marks money not yet released.</summary>
    public List<SceneObject> moneysInside = new();
    public TextLabel? powerText;

    private bool _counted;
    // Fragments without a collider of their own get one when they fall; it is made now, switched off
    // (entry i for fragment i, null where the fragment has its own). Plain money hops out with a step
    // object of its own, made now too.
    private BoxCollider?[] _fallColliders = Array.Empty<BoxCollider?>();
    private HopSteps?[] _hops = Array.Empty<HopSteps?>();

    /// <summary>Arms the glass with its strength: intact model shown, fragments hidden, money held in.</summary>
    public void Set(float lockerPower)
    {
        Prepare();
        objectPower = lockerPower;
        CourseFx.ShowPower(powerText, objectPower);
        addAmount = fracturePieces.Count / objectPower;
        moneyAddAmount = moneysInside.Count / objectPower;
        fullPiece?.SetActive(true);
        for (int i = 0; i < fracturePieces.Count; i++) fracturePieces[i].SetActive(false);
        for (int i = 0; i < moneysInside.Count; i++)
        {
            var c = moneysInside[i].GetComponent<Collider>();
            if (c != null) c.enabled = false;
        }
    }

    private void Prepare()
    {
        if (_fallColliders.Length != fracturePieces.Count)
        {
            _fallColliders = new BoxCollider?[fracturePieces.Count];
            for (int i = 0; i < fracturePieces.Count; i++)
            {
                var piece = fracturePieces[i];
                if (piece.GetComponent<Collider>() == null) _fallColliders[i] = piece.AddComponent<BoxCollider>(enabled: false);
            }
        }
        if (_hops.Length != moneysInside.Count)
        {
            _hops = new HopSteps?[moneysInside.Count];
            for (int i = 0; i < moneysInside.Count; i++)
                if (moneysInside[i].GetComponent<CollectableMoney>() == null) _hops[i] = new HopSteps(moneysInside[i]);
        }
    }

    /// <summary>Money released after <paramref name="moneyDue"/> money is due: the nearest whole number, halves to even.</summary>
    public static int MoneyReleased(float moneyDue) => (int)MathF.Round(moneyDue, MidpointRounding.ToEven);

    /// <summary>One hit on the glass at <paramref name="impactPos"/>.</summary>
    public void GetHit(float power, Vector3 impactPos)
    {
        if (fullPiece != null && fullPiece.activeSelf)
        {
            fullPiece.SetActive(false);
            for (int i = 0; i < fracturePieces.Count; i++) fracturePieces[i].SetActive(true);
        }
        objectPower -= power;
        currentAmount += addAmount * power;
        CourseFx.ShowPower(powerText, objectPower);

        for (int i = 0; i < fracturePieces.Count && i < currentAmount; i++)
        {
            var piece = fracturePieces[i];
            var body = piece.GetComponent<Rigidbody>();
            if (body == null || !body.isKinematic) continue;
            body.isKinematic = false;
            piece.transform.SetParent(null, true);
            body.velocity = Vector3.Zero;
            body.AddExplosionForce(3f, impactPos, 2f);
            // A fallen fragment lands on the ground instead of sinking through it.
            var fall = i < _fallColliders.Length ? _fallColliders[i] : null;
            if (fall != null && !fall.isRemoved && ReferenceEquals(fall.sceneObject, piece)) fall.enabled = true;
            else if (piece.GetComponent<Collider>() == null) piece.AddComponent<BoxCollider>();
        }

        currentMoneyAmount += moneyAddAmount * power;
        int n = MoneyReleased(currentMoneyAmount);
        for (int i = 0; i < moneysInside.Count && i < n; i++)
        {
            var money = moneysInside[i];
            var c = money.GetComponent<Collider>();
            if (c == null || c.enabled) continue;
            c.enabled = true;
            money.transform.SetParent(null, true);
            var onConveyor = money.GetComponent<CollectableMoney>();
            RunRoutine(onConveyor != null ? onConveyor.SendMoney() : HopOut(i, money));
            Services.Counters.Add("glassMoneyReleased");
            Services.Audio.PlayAt(world, Sounds.Money, transform.position);
        }

        if (objectPower <= 0f && !_counted)
        {
            _counted = true;
            Services.Log.Info("Unlocked");
            Services.Counters.Add("glassBlocksBroken");
            Services.Haptics.Pulse(HapticPulse.Medium);
            Services.Audio.PlayAt(world, Sounds.GlassBreak, transform.position);
            GetComponentInParent<GlassSinglePiece>()?.Unlocked();
        }
    }

    /// <summary>
    /// Money that is not for the conveyor (a plain pickup, on a level without a mini-game): after one
    /// frame it turns round and jumps 3 units ahead onto the course, where the squad picks it up.
    /// </summary>
    private IEnumerator HopOut(int index, SceneObject money)
    {
        var hop = index < _hops.Length ? _hops[index] : null;
        if (hop == null || !hop.Free || !ReferenceEquals(hop.money, money)) hop = new HopSteps(money);
        return hop.Restart();
    }

    private sealed class HopSteps : RoutineSteps
    {
        public readonly SceneObject money;
        public HopSteps(SceneObject money) { this.money = money; }

        protected override bool Step(int index)
        {
            if (index == 0)
            {
                Current = null;
                return true;
            }
            var t = money.transform;
            var p = t.position;
            t.TweenRotate(t.eulerAngles + new Vector3(0f, 360f, 0f), 0.5f, RotateMode.FastBeyond360);
            t.TweenJump(new Vector3(p.X, 0f, p.Z + 3f), 1f, 1, 0.5f);
            return false;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.sceneObject.CompareTag("Bullet")) CourseLinks.CheckCritical(other.sceneObject, sceneObject);
    }

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.A)) GetHit(1f, transform.position);
    }
}
