using System.Collections;

/// <summary>
/// A bundle of money that a money bottle or a glass part station lets out. Once sent to the money
/// conveyor it spins round, jumps 3 units ahead onto the conveyor's line and rides along world +z at
/// the level's conveyor speed until the mini-game's safe takes it in (which clears <see cref="move"/>).
/// The object carries the tag "CollectableMoney" and a collider that is off while it is inside its
/// bottle and while it flies to the conveyor.
/// </summary>
public sealed class CollectableMoney : Component
{
    /// <summary>Set once the money has been sent to the conveyor.</summary>
    public bool collected;
    /// <summary>While set (with <see cref="collected"/>), the money rides the conveyor; the safe clears it.</summary>
    public bool move;

    private Collider? _collider;
    private Action _landed = null!;

    /// <summary>The money's own collider.</summary>
    public Collider? moneyCollider => _collider ??= GetComponent<Collider>();

    private SendSteps? _send;

    protected override void OnCreate()
    {
        _landed = Landed;
        _send = new SendSteps(this);
    }

    /// <summary>Waits one frame, then puts the money on the conveyor. Run on the releasing object.</summary>
    public IEnumerator SendMoney()
    {
        if (_send is not { Free: true }) _send = new SendSteps(this);
        return _send.Restart();
    }

    private sealed class SendSteps : RoutineSteps
    {
        private readonly CollectableMoney _money;
        public SendSteps(CollectableMoney money) { _money = money; }

        protected override bool Step(int index)
        {
            if (index == 0)
            {
                Current = null;
                return true;
            }
            _money.SetForConveyor();
            return false;
        }
    }

    /// <summary>Puts the money on the conveyor, once: a full turn to the conveyor's angles and a jump onto its line 3 units ahead.</summary>
    public void SetForConveyor()
    {
        if (collected) return;
        collected = true;
        var conveyor = GameManager.In(world)?.conveyorPosition;
        if (conveyor == null)
        {
            Services.Log.Warning($"money '{name}' was released, but the level has no money conveyor; it stays where it is");
            return;
        }
        var c = conveyor.position;
        transform.TweenRotate(conveyor.eulerAngles + new Vector3(0f, 360f, 0f), 0.5f, RotateMode.FastBeyond360);
        float z = transform.position.Z;
        transform.SetParent(null, true);
        transform.TweenJump(new Vector3(c.X, c.Y, z + 3f), 1f, 1, 0.5f).OnComplete(_landed);
        var col = moneyCollider;
        if (col != null) col.enabled = false;
    }

    private void Landed()
    {
        var col = moneyCollider;
        if (col != null) col.enabled = true;
        move = true;
    }

    protected override void OnUpdate()
    {
        if (!collected || !move) return;
        float speed = GameManager.In(world)?.moneyConveyorSpeed ?? 0f;
        var p = transform.position;
        transform.position = new Vector3(p.X, p.Y, p.Z + speed * Time.deltaTime);
    }
}
