/// <summary>
/// A soft final target past the finish line: it shows the power it still has, swells through the three
/// blend shapes of its mesh as bullets hit it, and at power 0 shrinks away and lets its money jump out
/// (the money also jumps out when the squad touches it).
/// </summary>
public class FinalCollectable : Component, IEndingPart
{
    /// <summary>Target weights of blend shapes 0, 1 (0 … 100) and 2 (0 … 50).</summary>
    public float firstBlend, secondBlend, thirdBlend;
    /// <summary>The weights being tweened toward the targets.</summary>
    public float currentFirstBlend, currentSeconfBlend, currentThirdBlend;
    /// <summary>The figure's mesh, with at least three blend shapes.</summary>
    public MeshRenderer? _renderer;
    /// <summary>Power when the target was set up.</summary>
    public float startPower;
    /// <summary>Swelling per point of power: 250 / <see cref="startPower"/>.</summary>
    public float blendIncraseAmount;
    /// <summary>Remaining power; set by the layout.</summary>
    public float power;
    public List<SceneObject> moneysInside = new();
    public TextLabel? powerText;

    /// <summary>Total swelling over a target's whole power.</summary>
    public const float TotalSwell = 250f;

    private bool _popped;
    private Func<float> _get0 = null!, _get1 = null!, _get2 = null!;
    private Action<float> _set0 = null!, _set1 = null!, _set2 = null!;
    private Action _done0 = null!, _done1 = null!, _done2 = null!;

    protected override void OnCreate()
    {
        _get0 = () => currentFirstBlend; _set0 = v => { currentFirstBlend = v; Weight(0, v); }; _done0 = () => Weight(0, firstBlend);
        _get1 = () => currentSeconfBlend; _set1 = v => { currentSeconfBlend = v; Weight(1, v); }; _done1 = () => Weight(1, secondBlend);
        _get2 = () => currentThirdBlend; _set2 = v => { currentThirdBlend = v; Weight(2, v); }; _done2 = () => Weight(2, thirdBlend);
        powerText = GetComponentInChildren<TextLabel>(true);
        _renderer?.ReserveBlendShapes();
        SetPower();
    }

    private void Weight(int shape, float w)
    {
        if (_renderer != null && shape < _renderer.mesh.BlendShapeCount) _renderer.SetBlendShapeWeight(shape, w);
    }

    /// <summary>Takes the present power as the starting power and shows it.</summary>
    public void SetPower()
    {
        startPower = power;
        CourseFx.ShowPower(powerText, power);
        // A target without power has nothing to swell by (and must not divide by zero).
        blendIncraseAmount = startPower > 0f ? TotalSwell / startPower : 0f;
    }

    /// <summary>The weapon power of the squad: the power of the first gun in the scene.</summary>
    private float WeaponPower() => world.FindObjectOfType<ShootingScript>()?.power ?? 0f;

    protected override void OnTriggerEnter(Collider other)
    {
        var o = other.sceneObject;
        if (o.CompareTag("Bullet"))
        {
            CourseLinks.CheckCritical(o, sceneObject);
            Services.Haptics.Pulse(HapticPulse.Light);
            Services.Audio.PlayAt(world, Sounds.BulletHit, transform.position);
            other.enabled = false;
            o.transform.localScale = Vector3.Zero;
            float weaponPower = WeaponPower();
            if (power > 0f) power -= weaponPower;
            if (power < 0f) { if (powerText != null) powerText.text = "0"; }
            else CourseFx.ShowPower(powerText, power);
            IncreaseBlendShape(blendIncraseAmount * weaponPower);
        }
        else if (o.CompareTag("Player")) PopMoney();
    }

    /// <summary>
    /// Swells the figure by <paramref name="increaseAmount"/>: stage one (×1.5) up to 100, then stage
    /// two up to 100, then stage three up to 50; an excess spills into the next stage.
    /// </summary>
    public void IncreaseBlendShape(float increaseAmount)
    {
        // Each stage is chosen by the weights as they stood when the call began.
        bool stageTwo = firstBlend >= 100f, stageThree = secondBlend >= 100f;
        if (!stageTwo)
        {
            firstBlend += 1.5f * increaseAmount;
            if (firstBlend > 100f)
            {
                IncreaseBlendShape(firstBlend - 100f);
                firstBlend = 100f;
            }
        }
        else if (!stageThree)
        {
            if (secondBlend < 100f)
            {
                secondBlend += increaseAmount;
                if (secondBlend >= 98f)
                {
                    IncreaseBlendShape(secondBlend - 100f);
                    secondBlend = 100f;
                }
            }
        }
        else if (thirdBlend < 50f)
        {
            thirdBlend = MathF.Min(50f, thirdBlend + increaseAmount);
        }

        var tweens = world.Tweens;
        tweens.To(_get2, _set2, thirdBlend, 0.5f, this, sceneObject).OnComplete(_done2);
        tweens.To(_get0, _set0, firstBlend, 0.2f, this, sceneObject).OnComplete(_done0);
        tweens.To(_get1, _set1, secondBlend, 0.2f, this, sceneObject).OnComplete(_done1);

        if (power <= 0f)
        {
            transform.TweenScale(Vector3.Zero, 0.2f);
            var col = GetComponent<Collider>();
            if (col != null) col.enabled = false;
            if (!_popped)
            {
                _popped = true;
                Services.Counters.Add("finalTargetsPopped");
            }
            PopMoney();
        }
    }

    /// <summary>Every money inside jumps up where it is and turns half round; it stays in the list.</summary>
    public void PopMoney()
    {
        for (int i = 0; i < moneysInside.Count; i++)
        {
            var t = moneysInside[i].transform;
            t.SetParent(null, true);
            t.TweenJump(t.position, 3f, 1, 0.5f).SetEase(Ease.Linear);
            t.TweenRotate(t.eulerAngles + new Vector3(0f, 180f, 0f), 0.5f, RotateMode.Fast);
        }
    }

    /// <summary>One target laid out; burst once its power is gone.</summary>
    void IEndingPart.Tally(ref EndingTally tally)
    {
        tally.Targets++;
        if (power <= 0f) tally.TargetsBurst++;
    }
}
