using System.Collections;

/// <summary>
/// Moves the squad: forward at the current speed while the level runs, sideways by the finger's
/// horizontal drag (clamped to the track), and reacts to the course's trigger zones by tag: speed
/// zones, obstacles (a knock-back hop), money, the finish line, the mini-game entrance, the winning zone.
/// Sits on the squad's root, whose collider receives the contacts.
/// </summary>
public sealed class PlayerMovement : SceneSingleton<PlayerMovement>
{
    /// <summary>Forward speed inside a "BackSpeeder" zone.</summary>
    public float runnerSpeedSlow = 2f;
    /// <summary>Forward speed inside a "SpeedUp" zone.</summary>
    public float runnerSpeedFast = 7f;
    /// <summary>Direction and scale of forward motion in the squad's own axes.</summary>
    public Vector3 forwardVector = new(0f, 0f, 1f);
    public float forwardMovementSpeed;
    public float sensitivity;
    /// <summary>Allowed x range (min, max).</summary>
    public Vector2 xClamp;
    public float xPosition;
    /// <summary>Pointer position of the previous steering frame, in viewport units.</summary>
    public Vector2 firstMousePos;
    /// <summary>Pointer position of this steering frame, in viewport units.</summary>
    public Vector2 secondMousePos;
    public Camera? mainCam;
    /// <summary>A press began while movement was active and has not been released.</summary>
    public bool clicked;
    public bool finishLinePassed;
    /// <summary>The knock-back hop is running; forward movement waits for it.</summary>
    public bool jumping;
    /// <summary>Entry 0: the runner values; entry 1: the mini-game values.</summary>
    public List<MovementValues> _movementList = new() { new MovementValues("Runner", 5f, 4f, new Vector2(-3f, 3f)) };

    /// <summary>Whether the player has steered in this level (the drag hint fades then).</summary>
    public bool HasSteered { get; private set; }

    protected override void OnCreate()
    {
        MakeHops();
        if (_movementList.Count == 0) _movementList.Add(new MovementValues());
        var runner = _movementList[0];
        runner.Sensitivity = Services.Remote.GetFloat(RemoteKeys.Sensitivity5, RemoteKeys.DefaultSensitivity);
        runner.Speed = Services.Remote.GetFloat(RemoteKeys.Speed, RemoteKeys.DefaultSpeed);
        mainCam = world.MainCamera;
        SetRunnerGameValues();
    }

    public void SetRunnerGameValues() => Apply(_movementList[0]);

    public void SetMiniGameValues() => Apply(_movementList[_movementList.Count > 1 ? 1 : 0]);

    private void Apply(MovementValues v)
    {
        forwardMovementSpeed = v.Speed;
        sensitivity = v.Sensitivity;
        xClamp = v.clamp;
    }

    protected override void OnUpdate()
    {
        var gm = GameManager.In(world);
        if (gm == null || !gm.started) return;
        Steer();
        if (!jumping)
        {
            var step = forwardVector * (forwardMovementSpeed * Time.deltaTime);
            transform.position += Vector3.Transform(step, transform.rotation);
        }
    }

    private void Steer()
    {
        var input = Input;
        if (input.pointerDown)
        {
            firstMousePos = ToViewport(input.pointerPosition);
            xPosition = transform.position.X;
            clicked = true;
        }
        else if (input.pointerHeld && clicked)
        {
            secondMousePos = ToViewport(input.pointerPosition);
            float dx = secondMousePos.X - firstMousePos.X;
            xPosition = Math.Clamp(xPosition + dx * sensitivity, xClamp.X, MathF.Max(xClamp.X, xClamp.Y));
            var p = transform.position;
            transform.position = new Vector3(xPosition, p.Y, p.Z);
            firstMousePos = secondMousePos;
            if (dx != 0f) HasSteered = true;
        }
        else if (input.pointerUp)
        {
            clicked = false;
        }
        // Keys and a stick steer like a drag at a steady speed, with the same sensitivity and clamp;
        // a drag in progress takes precedence.
        if (input.steer != 0f && !(input.pointerHeld && clicked))
        {
            float dx = input.steer * InputState.SteerDragSpeed * Time.deltaTime;
            xPosition = Math.Clamp(transform.position.X + dx * sensitivity, xClamp.X, MathF.Max(xClamp.X, xClamp.Y));
            var p = transform.position;
            transform.position = new Vector3(xPosition, p.Y, p.Z);
            HasSteered = true;
        }
    }

    /// <summary>Reference-screen position to viewport units (0 … 1 across the screen).</summary>
    private Vector2 ToViewport(Vector2 screen)
    {
        if (mainCam == null) mainCam = world.MainCamera;
        return new Vector2(screen.X / Camera.ReferenceWidth, screen.Y / Camera.ReferenceHeight);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var otherObj = other.sceneObject;
        switch (otherObj.tag)
        {
            case "Finish":
                PlayerMain.In(world)?.OnFinish();
                VirtualCameraManager.In(world)?.SetCamPriority(GameState.Ending);
                if (!finishLinePassed) Services.Audio.Play(Sounds.FinishLine);
                finishLinePassed = true;
                LevelScore.In(world)?.FinishCrossed();
                otherObj.GetComponent<FinishArch>()?.Lower();
                break;
            case "Engel":
                if (!jumping)
                {
                    Services.Counters.Add("obstaclesHit");
                    LevelScore.In(world)?.ObstacleHit();
                    otherObj.GetComponent<Barrier>()?.Bumped(this);
                    Jump();
                    jumping = true;
                    Services.Haptics.Pulse(HapticPulse.Medium);
                }
                break;
            case "Winner":
                if (finishLinePassed) GameManager.In(world)?.WinGame();
                break;
            case "BackSpeeder":
                forwardMovementSpeed = runnerSpeedSlow;
                Services.Counters.Add("slowZones");
                Services.Audio.PlayAt(world, Sounds.SlowZone, transform.position);
                break;
            case "SpeedUp":
                forwardMovementSpeed = runnerSpeedFast;
                Services.Counters.Add("speedUps");
                Services.Audio.PlayAt(world, Sounds.SpeedUp, transform.position);
                break;
            case "Money":
                other.enabled = false;
                otherObj.transform.TweenScale(Vector3.Zero, 0.2f);
                var gm = GameManager.In(world);
                gm?.InstNewMoney(otherObj.transform.position, 1, 10);
                break;
            case "MiniGameEnterTrigger":
                other.enabled = false;
                otherObj.GetComponentInParent<MiniGameMainScript>()?.MiniGameEntered();
                break;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        var t = other.sceneObject.tag;
        if (t == "BackSpeeder" || t == "SpeedUp") forwardMovementSpeed = _movementList[0].Speed;
    }

    /// <summary>One hop in flight: who timed it and the height it started from.</summary>
    private sealed class Hop { public Component by = null!; public float fromY; }
    private readonly Stack<Hop> _spareHops = new();
    private Action<object>? _hopLand, _hopEnd;

    /// <summary>The hop's steps and two hops in flight, made with the runner.</summary>
    private void MakeHops()
    {
        _hopLand = HopLand;
        _hopEnd = HopEnd;
        for (int i = 0; i < 2; i++) _spareHops.Push(new Hop());
    }

    /// <summary>
    /// The knock-back hop: up 1 and back 3 units, then down again; clears <see cref="jumping"/> at the
    /// end. Its later steps belong to <paramref name="by"/> (this runner when none is named): they are
    /// dropped when that one's object is switched off first, and no hop starts while it is off.
    /// </summary>
    public void Jump(Component? by = null)
    {
        by ??= this;
        if (!by.sceneObject.activeInHierarchy || by.isRemoved) return;
        var p = transform.position;
        transform.TweenMoveY(p.Y + 1f, 0.3f).SetEase(Ease.Linear);
        transform.TweenMoveZ(p.Z - 3f, 0.45f).SetEase(Ease.Linear);
        var hop = _spareHops.Count > 0 ? _spareHops.Pop() : new Hop();
        hop.by = by;
        hop.fromY = p.Y;
        by.RunAfter(0.3f, _hopLand ??= HopLand, hop);
    }

    private void HopLand(object state)
    {
        var hop = (Hop)state;
        // Land on the height the hop started from: the rise may still lack its last frame when the
        // wait ends, and "one unit down from here" would then sink the squad a little on every hop.
        transform.TweenMoveY(hop.fromY, 0.15f).SetEase(Ease.Linear);
        hop.by.RunAfter(0.15f, _hopEnd ??= HopEnd, hop);
    }

    private void HopEnd(object state)
    {
        jumping = false;
        var hop = (Hop)state;
        hop.by = null!;
        _spareHops.Push(hop);
    }
}
