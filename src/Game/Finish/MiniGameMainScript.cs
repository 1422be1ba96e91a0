using System.Collections;

/// <summary>
/// The money mini-game: a station along the course whose safe swallows the money arriving on the
/// money conveyor. Every money adds 10 to the station's total; the thresholds of the "MiniGamePowers"
/// document turn the total into a power level, and each power level buys a level-0 weapon, three of one
/// level combining into one of the next (up to level 3). When the runner enters, the mini-game camera
/// takes over, the runner slows down, and the bought weapons are built at the station and handed one
/// by one to the squad; then the runner camera and full speed come back.
/// </summary>
public sealed class MiniGameMainScript : Component, IEndingPart
{
    /// <summary>The safe's mouth, the lid that opens for each money.</summary>
    public Transform? kasaAgzi;
    /// <summary>Local height of the mouth when closed.</summary>
    public float kasaZStart;
    /// <summary>Local height of the mouth when open.</summary>
    public float kasaZFinal;
    /// <summary>Point inside the safe into which each arriving money jumps.</summary>
    public Transform? moneyComePosition;
    /// <summary>Per weapon level (0 … 3): how many weapons of that level the current power level buys.</summary>
    public List<int> currentWeaponAmounts = new() { 0, 0, 0, 0 };
    /// <summary>Display slots, filled in order: all level-0 weapons first, then level 1, and so on.</summary>
    public List<Transform> weaponPositons = new();
    /// <summary>Money thresholds of the power levels; replaced at creation by the document.</summary>
    public List<int> powerNeededForUpgrade = new();
    /// <summary>Money collected by the station.</summary>
    public float currentAmount;
    /// <summary>Current power level; it never decreases.</summary>
    public int currentPower;
    /// <summary>Per weapon level: the weapon objects currently built for it.</summary>
    public List<WeaponsInstantiated> weaponsInstd = new();
    /// <summary>Shows the power level.</summary>
    public TextLabel? currentPowerText;
    /// <summary>Shrunk to nothing when the mini-game starts.</summary>
    public List<SceneObject> objectsToClose = new();
    /// <summary>When set, no display weapons are built; only the texts change.</summary>
    public bool tasli;
    /// <summary>Per weapon level: where the weapons to be handed over are built.</summary>
    public List<Transform> newWeaponPositions = new();
    /// <summary>Per weapon level: hidden at hand-over when that level has weapons.</summary>
    public List<SceneObject> mainPartToScaleDown = new();
    /// <summary>Per weapon level: the level caption.</summary>
    public List<TextLabel> weaponLevelTexts = new();
    /// <summary>Per weapon level: the number of weapons of that level.</summary>
    public List<TextLabel> weaponAmountTexts = new();
    /// <summary>The built-in "MiniGamePowers" document (a file name in Content/Documents, or the document's text).</summary>
    public string defaultPowerNeededs = GameDocuments.MiniGamePowersFile;

    /// <summary>Set when the runner has entered: from then on the display is never rebuilt, so weapons handed to the squad are never removed.</summary>
    private bool _entered;
    /// <summary>Set when the hand-over has built its weapons: later power levels only change the power text.</summary>
    private bool _handingOver;

    protected override void OnCreate()
    {
        var texts = NumberTexts.In(world);
        _powerTexts = texts.Framed("+", " Power");
        _levelTexts = texts.Framed("Lvl");
        _amountTexts = texts.Framed("x");
        var doc = GameDocuments.Read<PowersNeeded>(Services, RemoteKeys.MiniGamePowers, defaultPowerNeededs);
        powerNeededForUpgrade.Clear();
        if (doc.powerNeededForMiniGame != null) powerNeededForUpgrade.AddRange(doc.powerNeededForMiniGame);
        // The station's texts for every power level the document reaches, made now rather than when
        // the money first reaches each level.
        var amounts = new int[4];
        for (int p = 0; p < powerNeededForUpgrade.Count; p++)
        {
            PowerText(p);
            CountWeapons(p, amounts);
            for (int l = 0; l < amounts.Length; l++) { LevelText(l); AmountText(amounts[l]); }
        }
        AddPower(0f);
        _give = new GiveSteps(this);
    }

    protected override void OnStart()
    {
        // Room for the weapons the slots will hold (and those put aside under them) is made now.
        for (int i = 0; i < weaponPositons.Count; i++) weaponPositons[i].ReserveChildren(8);
        for (int i = 0; i < newWeaponPositions.Count; i++) newWeaponPositions[i].ReserveChildren(4);
        // Every money that reaches the safe stays inside it.
        moneyComePosition?.ReserveChildren(64);
        for (int i = 0; i < weaponsInstd.Count; i++) weaponsInstd[i].weapons.EnsureCapacity(weaponPositons.Count + 2);
        // The shelf shows at most two weapons of a level below the top one (three make one of the next);
        // with those of the power level before still shrinking away, twice that of each level the
        // document's power levels reach are made ready with the level, and two more, because the squad's
        // own joins and merges on the way take from the same ready guns: the display builds nothing.
        var roster = PlayerMain.In(world);
        if (roster == null || tasli) return;
        var most = new int[4];
        var counts = new int[4];
        for (int p = 0; p < powerNeededForUpgrade.Count; p++)
        {
            CountWeapons(p, counts);
            for (int l = 0; l < 4; l++) most[l] = Math.Max(most[l], Math.Min(counts[l], weaponPositons.Count));
        }
        for (int l = 0; l < 4; l++) roster.ReserveGuns(l, 2 * most[l] + 2);
    }

    /// <summary>Adds to the money total and raises the power level to the last threshold (in list order) that the total reaches.</summary>
    public void AddPower(float addAmount)
    {
        currentAmount += addAmount;
        // Once the hand-over has begun the bought weapons are fixed: money that still arrives goes into
        // the safe, but the power level, its text and the weapon counts stay what the player gets.
        if (_handingOver) return;
        int level = 0;
        for (int i = 0; i < powerNeededForUpgrade.Count; i++)
            if (currentAmount >= powerNeededForUpgrade[i]) level = i;
        if (level > currentPower)
        {
            currentPower = level;
            Services.Counters.Max("miniGamePower", currentPower);
            SetWeapons();
        }
        if (currentPowerText != null) currentPowerText.text = PowerText(currentPower);
    }

    /// <summary>
    /// The weapons of levels 0 to 3 that <paramref name="power"/> buys, into the first four entries of
    /// <paramref name="amounts"/>: each power point is one level-0 weapon, and three of a level make one of
    /// the next, up to level 3, which has no limit. That is <paramref name="power"/> written in base 3
    /// with an open top digit. No power buys nothing.
    /// </summary>
    public static void CountWeapons(int power, IList<int> amounts)
    {
        int n = Math.Max(power, 0);
        for (int level = 0; level < 3; level++)
        {
            amounts[level] = n % 3;
            n /= 3;
        }
        amounts[3] = n;
    }

    /// <summary>Recomputes the weapons the power level buys, writes the texts and rebuilds the display.</summary>
    public void SetWeapons()
    {
        for (int i = 0; i < currentWeaponAmounts.Count; i++) currentWeaponAmounts[i] = 0;
        if (currentWeaponAmounts.Count < 4)
        {
            Services.Log.Warning($"mini-game '{name}' needs four weapon amounts, has {currentWeaponAmounts.Count}");
            while (currentWeaponAmounts.Count < 4) currentWeaponAmounts.Add(0);
        }
        CountWeapons(currentPower, currentWeaponAmounts);
        for (int i = 0; i < currentWeaponAmounts.Count; i++)
        {
            if (i < weaponLevelTexts.Count && weaponLevelTexts[i] != null) weaponLevelTexts[i].text = LevelText(i);
            if (i < weaponAmountTexts.Count && weaponAmountTexts[i] != null) weaponAmountTexts[i].text = AmountText(currentWeaponAmounts[i]);
        }
        if (tasli || _entered) return;

        // The weapons shown so far shrink away and are put aside for reuse; the new ones come from the
        // squad's ready guns (the squad makes one only when it has none of that level).
        for (int i = 0; i < weaponsInstd.Count; i++)
        {
            var list = weaponsInstd[i].weapons;
            for (int k = 0; k < list.Count; k++)
            {
                var weapon = list[k];
                if (weapon == null || weapon.IsDestroyed) continue;
                weapon.transform.KillTweens();
                var gun = weapon.GetComponent<ShootingScript>();
                var shrink = weapon.transform.TweenScale(Vector3.Zero, 0.1f);
                if (gun != null)
                {
                    gun.keepLevel = i;
                    shrink.OnComplete(gun.PutAsideAction);
                }
            }
            list.Clear();
        }

        var roster = PlayerMain.In(world);
        var prefabs = roster?.weaponPrefabs;
        int counter = 0;
        for (int i = 0; i < currentWeaponAmounts.Count; i++)
        {
            for (int k = 0; k < currentWeaponAmounts[i]; k++)
            {
                if (prefabs == null || i >= prefabs.Count || i >= weaponsInstd.Count) break;
                if (counter >= weaponPositons.Count) return; // no slot left for more on display
                var slot = weaponPositons[counter];
                var weapon = DisplayGun(roster!, i, slot);
                weaponsInstd[i].weapons.Add(weapon);
                var t = weapon.transform;
                t.SetParent(slot, true);
                t.localPosition = Vector3.Zero;
                if (i == 0) t.TweenScale(Vector3.One, 0.2f);
                else if (i == 1) t.TweenScale(new Vector3(0.5f), 0.2f);
                else if (i == 2) t.TweenScale(new Vector3(0.25f), 0.2f);
                t.localEulerAngles = new Vector3(0f, 180f, 0f);
                counter++;
            }
        }
    }

    /// <summary>A weapon of <paramref name="level"/> for the display at <paramref name="slot"/>: one of the squad's ready guns of that level when the display uses the squad's own templates, otherwise a new one.</summary>
    private SceneObject DisplayGun(PlayerMain roster, int level, Transform slot)
    {
        var prefab = roster.weaponPrefabs[level];
        if (level < roster.newWeaponPrefabs.Count && roster.newWeaponPrefabs[level] == prefab)
        {
            var gun = roster.TakeGun(level, slot.position);
            gun.transform.rotation = slot.rotation;
            return gun;
        }
        return Instantiate(prefab, slot.position, slot.rotation);
    }

    /// <summary>Takes one arriving money into the safe: 10 more money, the mouth opens and closes, the money jumps in and stops riding.</summary>
    public void GetMoney(Transform moneyObject)
    {
        AddPower(10f);
        Services.Counters.Add("moneyToSafe");
        Services.Audio.Play(Sounds.Money);
        if (kasaAgzi != null)
        {
            kasaAgzi.KillTweens(false);
            kasaAgzi.TweenLocalMoveY(kasaZFinal, 0.2f);
        }
        if (moneyComePosition != null) moneyObject.SetParent(moneyComePosition, true);
        moneyObject.TweenLocalJump(Vector3.Zero, 1f, 1, 0.3f);
        moneyObject.TweenScale(Vector3.One, 0.2f);
        moneyObject.TweenLocalRotate(new Vector3(0f, 360f, 0f), 0.2f, RotateMode.FastBeyond360);
        kasaAgzi?.TweenLocalMoveY(kasaZStart, 0.2f).SetDelay(0.2f);
        var money = moneyObject.sceneObject.GetComponent<CollectableMoney>();
        if (money != null) money.move = false;
    }

    /// <summary>Starts the mini-game: its camera takes over, the station's display closes, the runner slows down and the hand-over begins.</summary>
    public void MiniGameEntered()
    {
        if (_entered) return;
        _entered = true;
        Services.Counters.Add("miniGamesEntered");
        VirtualCameraManager.In(world)?.SetCamPriority(GameState.MiniGame);
        for (int i = 0; i < objectsToClose.Count; i++)
            if (objectsToClose[i] != null) objectsToClose[i].transform.TweenScale(Vector3.Zero, 0.2f);
        var runner = PlayerMovement.In(world);
        if (runner != null) runner.forwardVector = new Vector3(0f, 0f, 0.6f);
        RunRoutine(GiveWeapons());
    }

    /// <summary>The hand-over: makes the bought weapons ready at the station and sends them one by one to the squad, then gives the run back.</summary>
    public IEnumerator GiveWeapons()
    {
        // One set of steps per station, used again (a second only while the first still runs).
        if (_give is not { Free: true }) _give = new GiveSteps(this);
        return _give.Restart();
    }

    private GiveSteps? _give;

    /// <summary>After 0.5 s: the bought weapons ready at the station.</summary>
    private void MakeHandOverReady(PlayerMain? roster)
    {
        _handingOver = true;
        var prefabs = roster?.weaponPrefabs;
        for (int i = 0; i < currentWeaponAmounts.Count; i++)
        {
            if (i >= weaponsInstd.Count) break;
            // (The weapons on display stay on the closed shelf; the ones handed over are the squad's ready guns.)
            var list = weaponsInstd[i].weapons;
            list.Clear();
            if (currentWeaponAmounts[i] >= 1 && i < mainPartToScaleDown.Count && mainPartToScaleDown[i] != null)
                mainPartToScaleDown[i].transform.localScale = Vector3.Zero;
            if (prefabs == null || i >= prefabs.Count || i >= newWeaponPositions.Count) continue;
            var at = newWeaponPositions[i];
            for (int k = 0; k < currentWeaponAmounts[i]; k++)
            {
                var weapon = DisplayGun(roster!, i, at);
                list.Add(weapon);
                var t = weapon.transform;
                t.SetParent(at, true);
                t.localPosition = Vector3.Zero;
                t.localScale = Vector3.One;
                t.localEulerAngles = new Vector3(0f, 180f, 0f);
            }
        }
    }

    /// <summary>The end of the hand-over: the runner's camera and speed come back.</summary>
    private void EndHandOver()
    {
        VirtualCameraManager.In(world)?.SetCamPriority(GameState.Runner);
        var runner = PlayerMovement.In(world);
        if (runner != null) runner.forwardVector = new Vector3(0f, 0f, 1f);
    }

    /// <summary>
    /// The hand-over's timing: 0.5 s, the weapons made ready, then one weapon to the squad every 0.1 s
    /// (shelf by shelf), then 1.3 s before the run is given back.
    /// </summary>
    private sealed class GiveSteps : RoutineSteps
    {
        private readonly MiniGameMainScript _station;
        private PlayerMain? _roster;
        private int _shelf, _next;
        public GiveSteps(MiniGameMainScript station) { _station = station; }

        protected override bool Step(int index)
        {
            var st = _station;
            if (index == 0)
            {
                Current = Wait.Seconds(0.5f);
                return true;
            }
            if (index == 1)
            {
                _roster = PlayerMain.In(st.world);
                st.MakeHandOverReady(_roster);
                _shelf = 0;
                _next = 0;
            }
            if (_shelf < 0)
            {
                st.EndHandOver();
                _roster = null;
                return false;
            }
            // The next weapon to send, shelf by shelf.
            while (_shelf < st.weaponsInstd.Count && _next >= st.weaponsInstd[_shelf].weapons.Count) { _shelf++; _next = 0; }
            if (_shelf < st.weaponsInstd.Count)
            {
                var list = st.weaponsInstd[_shelf].weapons;
                if (_roster != null)
                {
                    _roster.AddWeapon(_shelf, list[_next], st);
                    st.Services.Counters.Add("miniGameGuns");
                }
                _next++;
                Current = Wait.Seconds(0.1f);
                return true;
            }
            _shelf = -1;
            Current = Wait.Seconds(1.3f);
            return true;
        }
    }

    // Texts of the station, made once per number (this world's).
    private FramedNumberText _powerTexts = null!, _levelTexts = null!, _amountTexts = null!;

    /// <summary>"+" then the power, then " Power".</summary>
    public string PowerText(int power) => _powerTexts.Of(power);
    /// <summary>"Lvl" then the weapon level, counting from 0.</summary>
    public string LevelText(int level) => _levelTexts.Of(level);
    /// <summary>"x" then the number of weapons.</summary>
    public string AmountText(int amount) => _amountTexts.Of(amount);

    /// <summary>The power level the safe's money reached (the first mini-game of the scene counts).</summary>
    void IEndingPart.Tally(ref EndingTally tally)
    {
        if (tally.HasMiniGame) return;
        tally.HasMiniGame = true;
        tally.MiniGamePower = currentPower;
        tally.MiniGameTop = Math.Max(0, powerNeededForUpgrade.Count - 1);
        tally.SafeAmount = currentAmount;
    }
}
