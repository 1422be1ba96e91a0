using System.Collections;

/// <summary>
/// The squad: the guns that run with the player, each in one of a fixed number of slots. Guns join
/// (from power rewards, merges, the start level, loose guns, the mini-game), pairs of one level merge
/// into a gun of the next level, and guns that run into barrels or enemies are knocked out. Also holds
/// the power bar that brings new guns, the start level and the side bar of the highest gun level.
/// </summary>
public sealed class PlayerMain : SceneSingleton<PlayerMain>
{
    /// <summary>Number of gun levels (0 … 7): two guns of the top level no longer merge.</summary>
    public const int GunLevels = 8;

    /// <summary>Colour of the new-gun text as it appears (it fades to transparent).</summary>
    public static readonly Color WeaponAddTextColor = new(1f, 0.86f, 0.2f, 1f);

    /// <summary>The guns of the squad, in joining order.</summary>
    public List<ShootingScript> weaponsInside = new();
    public List<int> weaponNumbersInside = new();
    public List<WeaponPartLevels> levelsOfPartsByWeapon = new();
    public AnimationCurve? collectCurve;
    public List<PartPowerAddAmounts> partPowers = new();
    public List<int> weaponDefaultPowers = new();
    /// <summary>Slot occupancy: 1 while slot i holds a gun, 0 while it is free.</summary>
    public List<int> fullData = new();
    /// <summary>The slots; a gun in slot i is a child of positions[i].</summary>
    public List<Transform> positions = new();
    /// <summary>Gun templates by level for the money mini-game.</summary>
    public List<Template> weaponPrefabs = new();
    /// <summary>Per level: the local placement a gun of that level takes in its slot.</summary>
    public List<Transform> defaultWeaponTransforms = new();
    /// <summary>Power label over the squad.</summary>
    public TextLabel? powerText;
    public SceneObject? powerBg;
    public bool powerBgMoved;
    /// <summary>Where flying power cubes are parented while they fly to the bar.</summary>
    public Transform? barPosition;
    /// <summary>Gun templates by level for every gun that joins through <see cref="TavrinWeaponAdd"/>.</summary>
    public List<Template> newWeaponPrefabs = new();
    public Transform? weaponInstantiaonPosition;
    /// <summary>Guns per level, rebuilt by <see cref="CheckMerge"/>.</summary>
    public List<int> weaponAmounts = new();
    /// <summary>Ascending power thresholds; each one reached brings a new gun.</summary>
    public List<float> powerNeededForNewWeapon = new();
    /// <summary>The power bar.</summary>
    public UIImage? fillImage;
    public float currentPower;
    /// <summary>Index of the highest threshold already rewarded.</summary>
    public int currentAmount;
    /// <summary>A screen element whose position marks where new guns appear.</summary>
    public Transform? canvasWeaponPosition;
    /// <summary>Where the new-gun text is shown.</summary>
    public Transform? weaponTextInstPosition;
    /// <summary>Local position, within a slot, of the badge shown when a gun joins.</summary>
    public Transform? weaponSpecPosition;
    public Template? spritePrefab;
    /// <summary>Badge sprite by gun level.</summary>
    public List<Sprite> specSprites = new();
    /// <summary>Set once a gun touches the finish line.</summary>
    public bool onFinish;
    /// <summary>
    /// Guns of each level (from level 0 up) made ready, switched off, at the first frame, so that joins in
    /// play reuse them instead of building new ones (a strong squad's merges reach levels 4 to 6).
    /// </summary>
    public List<int> reserveGunsByLevel = new() { 5, 3, 2, 2, 2, 1, 1 };

    protected override void OnCreate()
    {
        _upgradedLines = NumberTexts.In(world).Framed("Upgraded");
        CalculatePower();
        for (int l = 0; l < _spareGuns.Length; l++) _spareGuns[l] = new List<SceneObject>(SpareRoom);
        // The thresholds grow by twenty each time the power passes the last; room for many is made now.
        powerNeededForNewWeapon.EnsureCapacity(powerNeededForNewWeapon.Count + 400);
        _checkMerge = CheckMerge;
        _finishMerge = FinishMerge;
        // Each gun in a slot brings its collider onto the squad's body: room for a full squad and more.
        GetComponentInParent<Rigidbody>()?.ReserveColliders(2 * positions.Count + 8);
        // The mini-game hands over many guns at once: the squad's lists have room for them.
        weaponsInside.EnsureCapacity(2 * positions.Count + 16);
        // Every fifth start-level purchase upgrades the start gun and logs it.
        _upgradedLines.Of(5);
        // Made with the level, so a join fills in a record (and a badge shows) without allocating.
        for (int i = 0; i < SpareRecords; i++) _spareRecords.Push(new WeaponPartLevels { weaponPartLevels = { 0, 0, 0, 0 } });
        if (levelsOfPartsByWeapon.Capacity < levelsOfPartsByWeapon.Count + SpareRecords) levelsOfPartsByWeapon.Capacity = levelsOfPartsByWeapon.Count + SpareRecords;
    }

    private const int SpareRecords = 64, SpareBadges = 4, SpareRoom = 16;
    private readonly Stack<WeaponPartLevels> _spareRecords = new();
    private readonly List<Badge> _badges = new();
    private readonly List<SceneObject> _mergePair = new(2);
    private Action _checkMerge = null!;
    private Action<object> _finishMerge = null!;

    /// <summary>A join badge in use or free again; each is reused once its rise has ended.</summary>
    private struct Badge { public SceneObject obj; public SpriteRenderer? sprite; public double freeAt; }

    protected override void OnStart()
    {
        for (int i = 0; i < positions.Count; i++)
        {
            var p = positions[i].position;
            positions[i].position = new Vector3(p.X / 1.2f, p.Y, p.Z);
            // A slot holds its gun, its badge, guns merging into it and guns put aside there: room for
            // them is made now.
            positions[i].ReserveChildren(SpareRoom);
            fullData.Add(0);
        }
        for (int level = 0; level < reserveGunsByLevel.Count; level++) ReserveGuns(level, reserveGunsByLevel[level]);
        // The pooled "NEW GUN!" texts are moved under the marker's parent at their first showing.
        var textParent = weaponTextInstPosition?.parent;
        textParent?.ReserveChildren(textParent.childCount + 8);
        if (spritePrefab != null)
            for (int i = 0; i < SpareBadges; i++) _badges.Add(MakeBadge());
        StartWeapon();
    }

    /// <summary>Makes <paramref name="count"/> more guns of <paramref name="level"/> ready, switched off, for joins and displays to take.</summary>
    public void ReserveGuns(int level, int count)
    {
        if (level < 0 || level >= newWeaponPrefabs.Count || level >= _spareGuns.Length) return;
        for (int k = 0; k < count; k++)
        {
            var spare = Instantiate(newWeaponPrefabs[level], transform.position, Quaternion.Identity);
            spare.SetActive(false);
            _spareGuns[level].Add(spare);
        }
    }

    /// <summary>A gun of <paramref name="level"/> at <paramref name="at"/>: a ready one when there is one, otherwise a new one.</summary>
    public SceneObject TakeGun(int level, Vector3 at) =>
        TakeSpareGun(level, at) ?? Instantiate(newWeaponPrefabs[level], at, Quaternion.Identity);

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.B)) TavrinWeaponAdd(0, Vector3.Zero);
    }

    private List<ShootingScript> FiringList => ShootingValues.In(world)?._shootingScriptsInScene ?? _noFiringList;
    private readonly List<ShootingScript> _noFiringList = new();

    // ------------------------------------------------------------------ joining

    /// <summary>Creates a gun of level <paramref name="instNumber"/> and lets it join; at (0, 0, 0) it appears in front of the camera under the screen marker.</summary>
    public void TavrinWeaponAdd(int instNumber, Vector3 instPos)
    {
        if (instNumber < 0 || instNumber >= newWeaponPrefabs.Count) return;
        if (instPos.LengthSquared() < 1e-10f) instPos = NewGunPoint();
        var gun = TakeGun(instNumber, instPos);
        SetAbilitySideBar();
        AddWeapon(instNumber, gun, this);
    }

    // Guns that merged away or were replaced end shrunk to nothing and out of play; they are kept,
    // switched off, by level and made new again for the next gun of that level, so that steady play
    // does not build a fresh gun (and allocate) for every join.
    private readonly List<SceneObject>[] _spareGuns = new List<SceneObject>[GunLevels];

    /// <summary>Puts a gun that is out of play (shrunk away) aside for reuse at its level.</summary>
    public void KeepSpare(ShootingScript gun, int level)
    {
        if (level < 0 || level >= _spareGuns.Length || gun.sceneObject.IsDestroyed) return;
        if (level >= newWeaponPrefabs.Count || gun.sceneObject.template != newWeaponPrefabs[level]) return;
        gun.transform.KillTweens(false);
        gun.sceneObject.SetActive(false);
        _spareGuns[level].Add(gun.sceneObject);
    }

    /// <summary>A spare gun of <paramref name="level"/> made as new at <paramref name="at"/>, or null when there is none.</summary>
    private SceneObject? TakeSpareGun(int level, Vector3 at)
    {
        var spares = level >= 0 && level < _spareGuns.Length ? _spareGuns[level] : null;
        if (spares == null || spares.Count == 0) return null;
        var obj = spares[^1];
        spares.RemoveAt(spares.Count - 1);
        var t = obj.transform;
        t.SetParent(null, false);
        t.SetPositionAndRotation(at, Quaternion.Identity);
        t.localScale = Vector3.One;
        var gun = obj.GetComponent<ShootingScript>()!;
        gun.attachmentCompleted = false;
        gun.collectableWeapon = false;
        gun.weaponNumber = level;
        if (gun.weaponCollider != null) gun.weaponCollider.enabled = true;
        obj.SetActive(true);
        return obj;
    }

    /// <summary>The world point 10 units in front of the camera under the screen marker.</summary>
    private Vector3 NewGunPoint()
    {
        var cam = world.MainCamera;
        Vector3 p;
        if (cam != null && canvasWeaponPosition != null)
        {
            var s = canvasWeaponPosition.position;
            p = cam.ScreenToWorldPoint(new Vector3(s.X, s.Y, 10f));
        }
        else p = transform.position + new Vector3(0f, 4f, 3f);
        if (weaponInstantiaonPosition != null) weaponInstantiaonPosition.position = p;
        return p;
    }

    /// <summary>
    /// Takes a gun into the lowest free slot (it fires at once and flies there), then checks for a merge
    /// 0.7 s later. The check belongs to <paramref name="by"/> (the component that brought the gun, the
    /// squad itself when none is named): it is dropped when that one's object is switched off or
    /// destroyed first, and nothing happens when that object is off already.
    /// </summary>
    public void AddWeapon(int weaponNumber, SceneObject weaponToAdd, Component? by = null)
    {
        by ??= this;
        if (!by.sceneObject.activeInHierarchy || by.isRemoved) return;
        var gun = weaponToAdd.GetComponent<ShootingScript>();
        int slot = -1;
        for (int i = 0; i < fullData.Count; i++) if (fullData[i] == 0) { slot = i; break; }
        if (slot >= 0 && gun != null && weaponNumber >= 0 && weaponNumber < defaultWeaponTransforms.Count)
        {
            var d = defaultWeaponTransforms[weaponNumber];
            var t = weaponToAdd.transform;
            fullData[slot] = 1;
            t.SetParent(positions[slot], true);
            gun.parentNumber = slot;
            t.TweenLocalRotate(d.localEulerAngles, 0.4f);
            gun.weaponNumber = weaponNumber;
            t.TweenScale(d.localScale * 1.45f, 0.1f);
            t.TweenScale(d.localScale, 0.2f).SetDelay(0.1f);
            gun.joinLevel = weaponNumber;
            t.TweenLocalMove(d.localPosition, 0.5f).OnComplete(gun.JoinedAction);
            FiringList.Add(gun);
            weaponsInside.Add(gun);
            levelsOfPartsByWeapon.Add(NewRecord());
            Services.Counters.Add("gunsJoined");
            Services.Audio.PlayAt(world, Sounds.GunJoin, transform.position);
            Services.Counters.Max("highestGunLevel", weaponNumber);
        }
        by.RunAfter(0.7f, _checkMerge);
    }

    /// <summary>A part-levels record of four 0 entries for a gun that joins.</summary>
    private WeaponPartLevels NewRecord()
    {
        if (_spareRecords.Count == 0) return new WeaponPartLevels { weaponPartLevels = { 0, 0, 0, 0 } };
        var r = _spareRecords.Pop();
        var l = r.weaponPartLevels;
        for (int i = 0; i < l.Count; i++) l[i] = 0;
        return r;
    }

    /// <summary>The gun reached its slot: the recoil plays from now on, and a gun above level 0 shows its badge unless a merge is coming.</summary>
    internal void JoinCompleted(ShootingScript gun, int weaponNumber)
    {
        gun.attachmentCompleted = true;
        // The gun lands in its slot with a quick squash of its model (the gun's own transform belongs
        // to the join, the recoil and merges; done before a merge could start on it).
        var model = gun.transform.Find("Model");
        if (model != null)
        {
            model.KillTweens(true);
            var gs = model.localScale;
            model.TweenPunchScale(new Vector3(gs.X * 0.3f, -gs.Y * 0.25f, gs.Z * 0.3f), 0.2f, 4, 0.5f);
        }
        if (weaponNumber == 0 || CanMerge()) return;
        if (spritePrefab != null && gun.parentNumber >= 0 && gun.parentNumber < positions.Count)
        {
            var badge = TakeBadge(out var sr);
            var bt = badge.transform;
            bt.SetParent(positions[gun.parentNumber], true);
            if (weaponSpecPosition != null) bt.localPosition = weaponSpecPosition.localPosition;
            if (sr != null && gun.weaponNumber >= 0 && gun.weaponNumber < specSprites.Count) sr.sprite = specSprites[gun.weaponNumber];
            bt.localScale = Vector3.Zero;
            bt.TweenScale(new Vector3(0.12f), 0.2f);
            bt.TweenMoveY(bt.position.Y + 2f, 1.2f);
            sr?.TweenColor(Color.Clear, 0.2f).SetDelay(1f);
        }
        SetAbilitySideBar();
    }

    // How long a badge shows: it rises for 1.2 s (and has faded by then).
    private const float BadgeSeconds = 1.2f;

    private Badge MakeBadge()
    {
        var badge = Instantiate(spritePrefab!, Vector3.Zero, Quaternion.Identity);
        badge.name = "SpriteSpec";
        badge.transform.localScale = Vector3.Zero;
        badge.SetActive(false);
        return new Badge { obj = badge, sprite = badge.GetComponentInChildren<SpriteRenderer>(true) };
    }

    /// <summary>A badge that is not showing (a new one when all are), made as new: full colour, no tweens.</summary>
    private SceneObject TakeBadge(out SpriteRenderer? sprite)
    {
        double now = Time.timeAsDouble;
        int pick = -1;
        for (int i = 0; i < _badges.Count; i++)
            if (!_badges[i].obj.IsDestroyed && _badges[i].freeAt <= now) { pick = i; break; }
        if (pick < 0)
        {
            _badges.Add(MakeBadge());
            pick = _badges.Count - 1;
        }
        var b = _badges[pick];
        b.freeAt = now + BadgeSeconds + 0.05;
        _badges[pick] = b;
        b.obj.transform.KillTweens(false);
        b.obj.SetActive(true);
        if (b.sprite != null)
        {
            world.Tweens.Kill(b.sprite);
            b.sprite.color = Color.White;
        }
        sprite = b.sprite;
        return b.obj;
    }

    // ------------------------------------------------------------------ merging

    /// <summary>True when two guns of the squad share a level.</summary>
    public bool CanMerge()
    {
        Span<int> counts = stackalloc int[GunLevels];
        for (int i = 0; i < weaponsInside.Count; i++)
        {
            int l = weaponsInside[i].weaponNumber;
            if (l >= 0 && l < GunLevels && ++counts[l] >= 2) return true;
        }
        return false;
    }

    /// <summary>Starts at most one merge: the first pair of the lowest level that has one (the top level never merges).</summary>
    public void CheckMerge()
    {
        weaponAmounts.Clear();
        for (int i = 0; i < GunLevels; i++) weaponAmounts.Add(0);
        for (int i = 0; i < weaponsInside.Count; i++)
        {
            int l = weaponsInside[i].weaponNumber;
            if (l >= 0 && l < GunLevels) weaponAmounts[l]++;
        }
        for (int level = 0; level < GunLevels; level++)
        {
            if (weaponAmounts[level] < 2) continue;
            if (level == GunLevels - 1) return;
            // Merge reads the pair at once, so one list serves every merge.
            var pair = _mergePair;
            pair.Clear();
            for (int i = 0; i < weaponsInside.Count && pair.Count < 2; i++)
                if (weaponsInside[i].weaponNumber == level) pair.Add(weaponsInside[i].sceneObject);
            Merge(pair);
            pair.Clear();
            return;
        }
    }

    /// <summary>Two guns of one level leave the squad; the second jumps onto the first, both vanish, and a gun of the next level joins where the first stood 0.7 s later.</summary>
    public void Merge(List<SceneObject> weapons)
    {
        var a = weapons[0];
        var b = weapons[1];
        var sa = a.GetComponent<ShootingScript>()!;
        var sb = b.GetComponent<ShootingScript>()!;
        LeaveSquad(sa);
        LeaveSquad(sb);
        // Guns that merged are out of play: their colliders must not knock anything or take loose guns.
        if (sa.weaponCollider != null) sa.weaponCollider.enabled = false;
        if (sb.weaponCollider != null) sb.weaponCollider.enabled = false;

        var bt = b.transform;
        var at = a.transform;
        bt.TweenScale(bt.localScale * 1.1f, 0.2f);
        bt.SetParent(at.parent, true);
        bt.TweenLocalJump(at.localPosition, 1f, 1, 0.6f);
        bt.TweenScale(Vector3.Zero, 0.1f).SetDelay(0.5f).OnStart(sb.PoofAction);
        at.TweenScale(Vector3.Zero, 0.1f).SetDelay(0.5f);
        bt.TweenLocalRotate(bt.localEulerAngles + new Vector3(0f, 360f, 0f), 0.5f, RotateMode.FastBeyond360);
        Services.Counters.Add("merges");
        Services.Audio.PlayAt(world, Sounds.Merge, transform.position);

        sa.mergePartner = sb;
        RunAfter(0.7f, _finishMerge, sa);
    }

    /// <summary>The end of a merge: both guns are put aside and the gun of the next level joins where the first stood.</summary>
    private void FinishMerge(object first)
    {
        var sa = (ShootingScript)first;
        var sb = sa.mergePartner!;
        sa.mergePartner = null;
        var where = sa.transform.position;
        int level = sa.weaponNumber;
        KeepSpare(sa, level);
        KeepSpare(sb, level);
        TavrinWeaponAdd(level + 1, where);
    }

    /// <summary>Frees the gun's slot and takes it out of the squad and the firing list; its running tweens complete.</summary>
    private void LeaveSquad(ShootingScript gun)
    {
        if (gun.parentNumber >= 0 && gun.parentNumber < fullData.Count) fullData[gun.parentNumber] = 0;
        weaponsInside.Remove(gun);
        FiringList.Remove(gun);
        gun.transform.KillTweens(true);
    }

    // ------------------------------------------------------------------ leaving

    /// <summary>A gun touched a finish barrel or an enemy: knocked out, unless it is the last gun, which ends the level past the finish or makes the runner jump back.</summary>
    public void RemoveWeapon(ShootingScript weapon, int zNumber, bool weaponVaril)
    {
        // Guns outside the squad (merged, replaced, already knocked out) have no slot to free.
        if (!weaponsInside.Contains(weapon)) return;
        // In challenge mode a gun that runs into something before the finish is lost, the last one too.
        bool challenge = !onFinish && ChallengeMode.IsOn(Services);
        if (weaponsInside.Count >= 2 || challenge)
        {
            if (weapon.parentNumber >= 0 && weapon.parentNumber < fullData.Count) fullData[weapon.parentNumber] = 0;
            weapon.attachmentCompleted = false;
            if (weapon.weaponCollider != null) weapon.weaponCollider.enabled = false;
            weaponsInside.Remove(weapon);
            FiringList.Remove(weapon);
            var t = weapon.transform;
            t.KillTweens(true);
            t.SetParent(null, true);
            t.KillTweens(false);
            t.TweenJump(t.position + new Vector3(0f, 0f, -2f), 1f, 1, 0.5f);
            var rnd = Services.Random;
            int ra = rnd.Range(0, 360), rb = rnd.Range(0, 360), rc = rnd.Range(0, 360);
            t.TweenRotate(t.eulerAngles + new Vector3(ra, rb, rc), 0.4f, RotateMode.FastBeyond360);
            Services.Counters.Add("gunsKnockedOut");
            Services.Haptics.Pulse(HapticPulse.Medium);
            LaneSweeper.In(world)?.AddGun(weapon.sceneObject);
            Services.Audio.PlayAt(world, Sounds.GunOut, transform.position);
            CalculatePower();
            if (challenge && weaponsInside.Count == 0) GameManager.In(world)?.FailGame();
            return;
        }
        if (onFinish)
        {
            Vask.FinishManager.In(world)?.CheckHighScore(zNumber);
            GameManager.In(world)?.WinGame();
        }
        else if (!weaponVaril)
        {
            var runner = PlayerMovement.In(world);
            runner?.Jump(this);
        }
    }

    /// <summary>Challenge mode: the gun of the squad nearest to <paramref name="x"/> ran into a barrier and is knocked out.</summary>
    public void KnockOutNearest(float x)
    {
        ShootingScript? nearest = null;
        float best = float.MaxValue;
        for (int i = 0; i < weaponsInside.Count; i++)
        {
            float d = MathF.Abs(weaponsInside[i].transform.position.X - x);
            if (d < best) { best = d; nearest = weaponsInside[i]; }
        }
        if (nearest != null) RemoveWeapon(nearest, 0, false);
    }

    /// <summary>Takes a gun out of the squad toward <paramref name="meetPosition"/> (x) and shrinks it away.</summary>
    public void RemoveTavrin(SceneObject weapon, float meetPosition)
    {
        var gun = weapon.GetComponent<ShootingScript>();
        if (gun != null)
        {
            if (gun.parentNumber >= 0 && gun.parentNumber < fullData.Count) fullData[gun.parentNumber] = 0;
            weaponsInside.Remove(gun);
            FiringList.Remove(gun);
        }
        var t = weapon.transform;
        t.KillTweens(true);
        t.TweenMoveX(meetPosition, 0.5f);
        t.TweenScale(Vector3.Zero, 0.2f).SetDelay(0.4f);
        CalculatePower();
    }

    /// <summary>The squad crossed the finish line: the power label's background tilts.</summary>
    public void OnFinish()
    {
        if (powerBg == null) return;
        var e = powerBg.transform.localEulerAngles;
        powerBg.transform.TweenLocalRotate(new Vector3(50.835f, e.Y, e.Z), 0.2f);
    }

    public void SetWeapons() { }
    public void CollectWeapon() { }

    // ------------------------------------------------------------------ power and level-up

    /// <summary>Adds collected power; each new threshold reached brings one level-0 gun and a rising text.</summary>
    public void AddPower(float addAmount)
    {
        var t = powerNeededForNewWeapon;
        if (t.Count == 0) return;
        currentPower += addAmount;
        int index = 0;
        for (int i = 0; i < t.Count; i++) if (currentPower >= t[i]) index = i;
        if (index >= t.Count - 1)
        {
            float last = t[t.Count - 1];
            for (int k = 1; k <= 20; k++) t.Add(last + 50f * k);
        }
        float fill = (currentPower - t[index]) / (t[index + 1] - t[index]);
        if (fillImage != null)
        {
            world.Tweens.Kill(fillImage);
            fillImage.TweenFill(fill, 0.2f);
        }
        if (index > currentAmount)
        {
            currentAmount = index;
            ShowWeaponAddText();
            TavrinWeaponAdd(0, Vector3.Zero);
        }
    }

    private void ShowWeaponAddText()
    {
        if (weaponTextInstPosition == null) return;
        var text = WeaponLinks.Spawn(world, "WeaponAddText", weaponTextInstPosition.position);
        if (text == null) return;
        var tt = text.transform;
        tt.SetParent(weaponTextInstPosition.parent, true);
        tt.localPosition = weaponTextInstPosition.localPosition;
        tt.KillTweens(false);
        tt.localScale = Vector3.Zero;
        tt.TweenScale(Vector3.One, 0.2f);
        tt.TweenLocalMoveY(tt.localPosition.Y + 100f, 0.5f).SetDelay(0.2f);
        var label = text.GetComponentInChildren<UIText>(true);
        if (label != null)
        {
            // The text fades out at the end of each showing, so every showing starts opaque again.
            world.Tweens.Kill(label);
            label.color = WeaponAddTextColor;
            label.TweenColor(Color.Clear, 0.2f).SetDelay(0.6f);
        }
    }

    /// <summary>The squad's first gun, at the saved start level.</summary>
    public void StartWeapon()
    {
        TavrinWeaponAdd(Services.Settings.GetInt("MainWeaponStartLevel"), Vector3.Zero);
    }

    /// <summary>One start-level purchase: every fifth raises the start level and swaps the oldest gun at once.</summary>
    // The log's "Upgraded n" lines (this world's texts).
    private FramedNumberText _upgradedLines = null!;

    public void StartLevelUpgrade()
    {
        var store = Services.Settings;
        store.SetInt("StartLevelUpgradeAmount", store.GetInt("StartLevelUpgradeAmount") + 1);
        int amount = store.GetInt("StartLevelUpgradeAmount");
        if (amount % 5 != 0) return;
        Services.Log.Info(_upgradedLines.Of(amount));
        store.SetInt("MainWeaponStartLevel", store.GetInt("MainWeaponStartLevel") + 1);
        store.SetInt("StartLevelUpgradeAmount", 0);
        UpgradeWepon();
    }

    /// <summary>Replaces the oldest gun of the squad with one of the saved start level.</summary>
    public void UpgradeWepon()
    {
        if (weaponsInside.Count > 0)
        {
            var gun = weaponsInside[0];
            LeaveSquad(gun);
            if (gun.weaponCollider != null) gun.weaponCollider.enabled = false;
            gun.transform.KillTweens(false);
            int level = gun.weaponNumber;
            gun.keepLevel = level;
            gun.transform.TweenScale(Vector3.Zero, 0.2f).OnComplete(gun.PutAsideAction);
        }
        TavrinWeaponAdd(Services.Settings.GetInt("MainWeaponStartLevel"), Vector3.Zero);
        SetAbilitySideBar();
    }

    public void SetNumbers(int _partNum, int partLevel)
    {
        for (int i = 0; i < levelsOfPartsByWeapon.Count; i++)
        {
            var l = levelsOfPartsByWeapon[i].weaponPartLevels;
            if (_partNum >= 0 && _partNum < l.Count) l[_partNum] = partLevel;
        }
    }

    /// <summary>Writes the power label.</summary>
    public void CalculatePower()
    {
        if (powerText != null) powerText.text = "0";
    }

    /// <summary>Shows the highest gun level of the squad on the side bar.</summary>
    public void SetAbilitySideBar()
    {
        var bar = world.FindObjectOfType<SideBar>();
        if (bar == null) return;
        int newNum = 0;
        for (int i = 0; i < weaponsInside.Count; i++) newNum = Math.Max(newNum, weaponsInside[i].weaponNumber);
        bar.SetBar(newNum);
    }
}
