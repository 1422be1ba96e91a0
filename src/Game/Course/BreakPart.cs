/// <summary>
/// The brick wall that locks a part station. Every bullet on the station knocks bricks out in
/// proportion to its power (rows of 13, in list order), the wall sinks a row at a time, and a label
/// counts the lock power down; when it is used up the station above is freed.
/// </summary>
public class BreakPart : Component
{
    /// <summary>Bricks in each row.</summary>
    public const int RowLength = 13;

    /// <summary>The bricks, in the order in which they break; rows of 13.</summary>
    public List<SceneObject> partsToBreak = new();
    /// <summary>Running total of bricks due to break.</summary>
    public float currentBreakNumber;
    /// <summary>The wall's local y after one, two and three rows are broken.</summary>
    public List<float> dropYs = new();
    /// <summary>Strength of the push given to a falling brick.</summary>
    public float breakForce = 120f;
    /// <summary>Strength of the spin given to a falling brick.</summary>
    public float breakTorque = 3f;
    /// <summary>Whole rows broken, 0 to 3.</summary>
    public int LineBroken;
    /// <summary>Bricks per unit of damage.</summary>
    public float addAmount;
    /// <summary>Remaining lock power.</summary>
    public float lockerPower;
    /// <summary>True while the wall stands.</summary>
    public bool locked;
    public SinglePiece? parentPiece;
    public TextLabel? lockText;

    protected override void OnCreate()
    {
        lockText ??= GetComponentInChildren<TextLabel>(true);
        parentPiece = transform.parent?.sceneObject.GetComponentInParent<SinglePiece>();
        for (int i = 0; i < partsToBreak.Count; i++) LoosePiece.Prepare(partsToBreak[i]);
    }

    /// <summary>Arms the wall with the station's lock power; a power of 0 or less leaves the wall sunk and empty.</summary>
    public void SetBreakable(float lockPower)
    {
        lockText ??= GetComponentInChildren<TextLabel>(true);
        CourseFx.ShowPower(lockText, lockPower);
        if (lockPower > 0f)
        {
            lockerPower = lockPower;
            locked = true;
            addAmount = partsToBreak.Count / lockPower;
            return;
        }
        for (int i = 0; i < partsToBreak.Count; i++) partsToBreak[i].SetActive(false);
        var p = transform.position;
        transform.position = new Vector3(p.X, DropY(2), p.Z);
    }

    private float DropY(int index) =>
        dropYs.Count == 0 ? transform.localPosition.Y : dropYs[Math.Clamp(index, 0, dropYs.Count - 1)];

    /// <summary>Whole rows broken when <paramref name="due"/> bricks are due to break (0 to 3).</summary>
    public static int RowsBroken(float due) =>
        due >= 3 * RowLength ? 3 : due >= 2 * RowLength ? 2 : due >= RowLength ? 1 : 0;

    /// <summary>One hit on the wall: lock power down, bricks due knocked out, the wall sunk by whole rows.</summary>
    public void BreakBricks(float breakPower)
    {
        if (!locked) return;
        CourseFx.LogPower(Services.Log, breakPower, "BreakPower");
        lockerPower -= breakPower;
        currentBreakNumber += breakPower * addAmount;
        LineBroken = RowsBroken(currentBreakNumber);
        if (LineBroken >= 1)
        {
            transform.KillTweens();
            transform.TweenLocalMoveY(DropY(LineBroken - 1), 0.2f);
        }
        for (int i = 0; i < partsToBreak.Count && i < currentBreakNumber; i++)
        {
            var brick = partsToBreak[i];
            if (LoosePiece.IsLoose(brick)) continue;
            brick.transform.SetParent(null, true);
            var body = LoosePiece.LoosenBody(brick);
            var f = brick.transform.forward;
            body.AddForce(breakForce * new Vector3(f.X, f.Y + 0.1f, f.Z));
            float r = Services.Random.Range(0.8f, 1.2f);
            body.AddTorque(new Vector3(breakTorque * r, breakTorque * r, breakTorque * r));
            LoosePiece.LoosenCollider(brick);
            LaneSweeper.In(world)?.AddDebris(brick, body);
        }
        if (parentPiece != null) parentPiece.lockPower = lockerPower;
        CourseFx.ShowPower(lockText, lockerPower);
        if (lockerPower <= 0f)
        {
            if (lockText != null)
            {
                lockText.transform.KillTweens();
                lockText.transform.TweenScale(Vector3.Zero, 0.2f);
            }
            locked = false;
            Services.Counters.Add("brickWallsBroken");
            Services.Haptics.Pulse(HapticPulse.Medium);
            Services.Audio.PlayAt(world, Sounds.BricksFall, transform.position);
            if (parentPiece != null)
            {
                parentPiece.Unlocked();
                parentPiece.locked = false;
            }
        }
    }

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.B)) BreakBricks(2f);
    }
}
