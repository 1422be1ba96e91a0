using System.Collections;

/// <summary>
/// The level controller: one per level scene. Owns the play flag, the four screens (start, in-game,
/// win, fail) with the coin and level counters, the end of a level and the move to the next scene
/// (first the scene list in order, then random picks), the N / R debug keys and the money reward.
/// </summary>
public sealed class GameManager : SceneSingleton<GameManager>
{
    /// <summary>Start screen; hidden by <see cref="StartGame"/>.</summary>
    public SceneObject? startCanvas;
    /// <summary>In-game screen with the counters; also the parent of the floating reward texts.</summary>
    public SceneObject? inGameCanvas;
    public SceneObject? winCanvas;
    public SceneObject? failCanvas;
    /// <summary>Coin counter: the saved "Coin" as a plain integer.</summary>
    public UIText? coinText;
    /// <summary>"Level " and the saved level number.</summary>
    public UIText? levelText;
    /// <summary>True from <see cref="StartGame"/> until the level is won or failed.</summary>
    public bool started;
    /// <summary>Speed of money pickups riding the conveyor.</summary>
    public float moneyConveyorSpeed = 6f;
    /// <summary>Where money pickups gather for the conveyor.</summary>
    public Transform? conveyorPosition;
    /// <summary>Parent of effects that fly towards the interface (kept under a screen element).</summary>
    public SceneObject? canvasFollowerObject;
    /// <summary>Ease curve of the cube effects flying to the interface.</summary>
    public AnimationCurve? particleAttractCurver;
    /// <summary>The saved coins when the level started (after the start screen's purchases); −1 before.</summary>
    public int coinsAtStart = -1;

    protected override void OnCreate()
    {
        _randomLevelLines = Texts.Framed("Random level: ");
        _lossTexts = Texts.Framed("-", "$");
        // One touch is tracked; the desktop loop reads the frame rate.
        Time.targetFrameRate = 60;
        var store = Services.Settings;
        RefreshCoinText();
        MakePickupCallbacks();
        // The run's own choices are read in play: make their holder now.
        Services.Resource<RunChoices>();
        for (int i = 0; i < world.SceneCount; i++) _randomLevelLines.Of(i);
        _candidates.Capacity = world.SceneCount;
        // The win card is made when it first shows; its "popped/total" value is written from
        // characters, whose buffer is made with the level.
        winCanvas?.GetComponentInChildren<WinCard>(true)?.ReserveTexts();
        // The win card counts the level's coins up as "+N$".
        for (int i = 0; i <= WinCoinTexts; i++) Texts.Gain.Of(i);
        for (int i = 0; i <= MostCoinsLost; i++) _lossTexts.Of(i);
        // The pooled gain texts rise on the in-game screen, each moved under it at its first showing.
        inGameCanvas?.transform.ReserveChildren(inGameCanvas.transform.childCount + GainTextRoom);
        // The coin counter counts up through every total this level brings, written as characters into
        // the counter's own buffer: no text per total, however many coins a level brings.
        coinText?.ReserveChars(NumberText.MaxIntChars);
        if (store.GetInt(SaveKeys.Level) == 0) store.SetInt(SaveKeys.Level, 1);
        if (levelText != null) levelText.text = "Level " + store.GetInt(SaveKeys.Level).ToString();
        if (store.GetInt(SaveKeys.LevelPref) == 0) store.SetInt(SaveKeys.LevelPref, 1);
        int pref = store.GetInt(SaveKeys.LevelPref);
        if (world.SceneCount > 0)
        {
            int target = ValidScene(pref);
            // A saved scene outside the list is rewritten to the scene that is played instead, so the
            // in-order run goes on from there rather than ending at once on the bad value.
            if (target != pref) store.SetInt(SaveKeys.LevelPref, target);
            if (target != world.ActiveSceneIndex) world.LoadScene(target);
        }
        Services.Analytics.LevelStarted(store.GetInt(SaveKeys.Level));
        Services.Audio.PlayMusic(Sounds.MenuMusic);
    }

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.N)) NextLevel();
        else if (Input.GetKeyDown(Key.R)) ReloadScene();
        // M mutes and unmutes; the audio service picks the saved choice up at the end of the frame.
        if (Input.GetKeyDown(Key.M)) Services.Settings.SetInt(AudioPrefs.MutedKey, Services.Settings.GetInt(AudioPrefs.MutedKey) != 0 ? 0 : 1);
        if (started && !_building) BuildMusicNearTheFinish();
    }

    /// <summary>The run track of this level (an index into <see cref="Sounds.RunTracks"/>).</summary>
    private int _runTrack;
    /// <summary>The build layer has come in (it stays to the end of the level).</summary>
    private bool _building;
    private float _runStartZ, _runFinishZ;
    private Action<object> _cardMusic = null!;

    /// <summary>
    /// In the last quarter of the way from the start to the finish line the run track's build
    /// arrangement takes over in step, so the music rises towards the finish.
    /// </summary>
    private void BuildMusicNearTheFinish()
    {
        var mover = PlayerMovement.In(world);
        if (mover == null || _runFinishZ <= _runStartZ) return;
        float progress = (mover.transform.position.Z - _runStartZ) / (_runFinishZ - _runStartZ);
        if (progress < 0.75f && !mover.finishLinePassed) return;
        _building = true;
        Services.Audio.PlayMusic(Sounds.BuildTracks[_runTrack], inStep: true);
    }

    private static void CardMusic(object state) => ((GameManager)state).Services.Audio.PlayMusic(Sounds.CardMusic);

    /// <summary>Seconds after a win or a fail at which the card's music comes in, under the tail of the fanfare or sting.</summary>
    private const float CardMusicDelay = 1.2f;

    private void ReloadScene()
    {
        if (world.ActiveSceneIndex >= 0) world.LoadScene(world.ActiveSceneIndex);
    }

    public void StartGame()
    {
        startCanvas?.SetActive(false);
        inGameCanvas?.SetActive(true);
        if (!started) coinsAtStart = Services.Settings.GetInt(SaveKeys.Coin);
        started = true;
        _startedAt = Time.timeAsDouble;
        LevelScore.In(world)?.Started();
        _runTrack = Sounds.RunTrackOf(world.ActiveSceneIndex);
        _building = false;
        var mover = PlayerMovement.In(world);
        _runStartZ = mover != null ? mover.transform.position.Z : 0f;
        var finish = world.FindObjectWithTag("Finish");
        _runFinishZ = finish != null ? finish.transform.position.Z : _runStartZ;
        Services.Audio.PlayMusic(Sounds.RunTracks[_runTrack]);
    }

    /// <summary>Game time at which the level was started, for the run report's seconds per level.</summary>
    private double _startedAt;

    public void WinGame()
    {
        if (!started) return;
        int level = Services.Settings.GetInt(SaveKeys.Level);
        Services.Analytics.LevelCompleted(level);
        Services.Counters.Add("levelsWon");
        Services.Counters.Append("wonScene", world.ActiveSceneIndex);
        Services.Counters.Append("levelSeconds", Math.Round(Time.timeAsDouble - _startedAt, 2));
        LevelScore.In(world)?.Finish(won: true);
        Services.Haptics.Pulse(HapticPulse.Success);
        Services.Audio.StopMusic();
        Services.Audio.Play(Sounds.Win);
        RunAfter(CardMusicDelay, _cardMusic, this);
        PlayCameraCelebration();
        if (winCanvas != null) CanvasSummon(winCanvas);
        started = false;
    }

    public void FailGame()
    {
        if (!started) return;
        Services.Counters.Add("levelsFailed");
        LevelScore.In(world)?.Finish(won: false);
        Services.Audio.StopMusic();
        Services.Audio.Play(Sounds.Fail);
        RunAfter(CardMusicDelay, _cardMusic, this);
        if (failCanvas != null) CanvasSummon(failCanvas);
        started = false;
    }

    /// <summary>Reloads the running scene (the fail screen's retry control).</summary>
    public void RetryLevel() => ReloadScene();

    /// <summary>Advances "Level", picks the next scene and loads it.</summary>
    public void NextLevel()
    {
        var store = Services.Settings;
        int n = world.SceneCount;
        if (store.GetInt(SaveKeys.LevelsFinished) != 0)
        {
            var list = Candidates(n);
            if (store.GetInt(SaveKeys.RandomizedLevels) == 0) store.SetInt(SaveKeys.RandomizedLevels, 1);
            list.Remove(store.GetInt(SaveKeys.OldRandomLevel));
            int pick = Draw(list, store.GetInt(SaveKeys.OldRandomLevel), n);
            store.SetInt(SaveKeys.OldRandomLevel, pick);
            store.SetInt(SaveKeys.LevelPref, pick);
            Services.Log.Info(_randomLevelLines.Of(pick));
        }
        else if (store.GetInt(SaveKeys.LevelPref) < n - 1)
        {
            store.SetInt(SaveKeys.LevelPref, store.GetInt(SaveKeys.LevelPref) + 1);
        }
        else
        {
            store.SetInt(SaveKeys.LevelsFinished, 1);
            var list = Candidates(n - 1);
            if (store.GetInt(SaveKeys.RandomizedLevels) == 0) store.SetInt(SaveKeys.RandomizedLevels, 1);
            // Entry 0 stands for the previous random pick, of which there is none yet.
            list.Remove(0);
            int pick = Draw(list, n - 1, n);
            store.SetInt(SaveKeys.OldRandomLevel, pick);
            store.SetInt(SaveKeys.LevelPref, pick);
            Services.Log.Info(_randomLevelLines.Of(pick));
        }
        store.SetInt(SaveKeys.Level, store.GetInt(SaveKeys.Level) + 1);
        if (n > 0) world.LoadScene(ValidScene(store.GetInt(SaveKeys.LevelPref)));
    }

    // This world's texts: numbers, the log's "Random level: n", the barrier's "-n$".
    private NumberTexts? _texts;
    private NumberTexts Texts => _texts ??= NumberTexts.In(world);
    private FramedNumberText _randomLevelLines = null!, _lossTexts = null!;
    private readonly List<int> _candidates = new();

    /// <summary>0 … count−1, in a list reused by the next call.</summary>
    private List<int> Candidates(int count)
    {
        var list = _candidates;
        list.Clear();
        for (int i = 0; i < count; i++) list.Add(i);
        return list;
    }

    /// <summary>
    /// Draws the entry at an index 1 … count−1 (index 0 is never drawn). With fewer than four scenes
    /// that range can be empty; then the pick is a random playable scene (1 … N−1) other than
    /// <paramref name="previous"/>, or the only playable one, or scene 0 when the list has nothing else.
    /// </summary>
    private int Draw(List<int> list, int previous, int sceneCount)
    {
        if (list.Count >= 2) return list[Services.Random.Range(1, list.Count)];
        var playable = new List<int>();
        for (int s = 1; s < sceneCount; s++) if (s != previous) playable.Add(s);
        if (playable.Count > 0) return playable[Services.Random.Range(0, playable.Count)];
        return sceneCount > 1 ? 1 : 0;
    }

    /// <summary>A saved scene index that is not in the scene list (the list got shorter) plays scene 1 instead.</summary>
    private int ValidScene(int index)
    {
        int n = world.SceneCount;
        if (index >= 0 && index < n) return index;
        int fallback = n > 1 ? 1 : 0;
        if (n > 1) Services.Log.Warning($"saved scene {index} is not in the scene list of {n}; playing scene {fallback}");
        return fallback;
    }

    public void RefreshCoinText()
    {
        ShowCoins(Services.Settings.GetInt(SaveKeys.Coin));
    }

    private readonly List<ParticleEffect> _celebration = new(16);

    private void PlayCameraCelebration()
    {
        var cam = world.MainCamera;
        if (cam == null || cam.transform.childCount == 0) return;
        var effects = _celebration;
        effects.Clear();
        cam.transform.GetChild(0).sceneObject.GetComponentsInChildren(effects, true);
        for (int i = 0; i < effects.Count; i++) effects[i].Play();
        effects.Clear();
    }

    /// <summary>
    /// Hides the in-game screen at once, then after 1 s grows <paramref name="canvas"/> in from nothing
    /// (a timed step of this component, as a routine of it would be, without a routine per call).
    /// </summary>
    public void CanvasSummon(SceneObject canvas)
    {
        inGameCanvas?.SetActive(false);
        RunAfter(1f, _growCanvas, canvas);
    }

    private static void GrowCanvas(object state)
    {
        var canvas = (SceneObject)state;
        canvas.transform.localScale = Vector3.Zero;
        canvas.SetActive(true);
        canvas.transform.TweenScale(Vector3.One, 0.2f);
    }

    /// <summary>
    /// The money reward, run as a routine on the caller's component: credits <paramref name="price"/>
    /// coins at once, counts the coin counter up, and floats a green "+price$" text from the pickup's
    /// screen position. <paramref name="side"/> has no effect.
    /// </summary>
    private const int GainTextRoom = 16, WinCoinTexts = 1000;
    private readonly char[] _coinChars = new char[NumberText.MaxIntChars];

    private void ShowCoins(int value) => coinText?.SetText(NumberText.Write(value, _coinChars));

    /// <summary>The most coins one loss takes back (<see cref="LoseMoney"/>): its "-N$" texts are made with the level.</summary>
    public const int MostCoinsLost = 20;

    // The coin counter's count-up and the gain text's fade, made once, so a pickup allocates nothing.
    private int _coinShown;
    private Func<int> _getCoinShown = null!;
    private Action<int> _setCoinShown = null!;
    private Action<object> _growCanvas = null!;
    private Action _showCoinShown = null!, _showCoinTotal = null!;
    private Action<object> _fadeGainText = null!;

    private void MakePickupCallbacks()
    {
        _getCoinShown = () => _coinShown;
        _setCoinShown = v => _coinShown = v;
        _showCoinShown = () => ShowCoins(_coinShown);
        _showCoinTotal = () => ShowCoins(Services.Settings.GetInt(SaveKeys.Coin));
        _fadeGainText = FadeGainText;
        _growCanvas = GrowCanvas;
        _cardMusic = CardMusic;
    }

    /// <summary>
    /// A pickup of <paramref name="price"/> coins at <paramref name="instPos"/>: a "+N$" text rises from
    /// it on the screen, a coin flies to the counter, the coins are saved and the counter counts up;
    /// a second later the text fades out.
    /// </summary>
    public void InstNewMoney(Vector3 instPos, int side, int price)
    {
        ShowMoneyText(instPos, price, gain: true);
        HudFx.In(world)?.FlyCoin(instPos);
        var store = Services.Settings;
        int oldCoinAmount = store.GetInt(SaveKeys.Coin);
        store.SetInt(SaveKeys.Coin, oldCoinAmount + price);
        Services.Counters.Add("moneyCollected", price);
        Services.Audio.Play(Sounds.Coin);
        CountCoinsTo(oldCoinAmount, store.GetInt(SaveKeys.Coin));
    }

    /// <summary>Loss text colour: a clear red against the track.</summary>
    private static readonly Color LossRed = new(1f, 0.25f, 0.2f, 1f);

    /// <summary>
    /// Coins lost at <paramref name="instPos"/> (a bump into a barrier): up to <paramref name="amount"/> (at most <see cref="MostCoinsLost"/>)
    /// of the coins earned in this level are taken back, never more, and a red "-N$" rises from there.
    /// Returns the coins taken.
    /// </summary>
    public int LoseMoney(Vector3 instPos, int amount)
    {
        var store = Services.Settings;
        int coins = store.GetInt(SaveKeys.Coin);
        int earned = coinsAtStart >= 0 ? coins - coinsAtStart : 0;
        int take = Math.Clamp(Math.Min(Math.Min(amount, MostCoinsLost), earned), 0, coins);
        if (take <= 0) return 0;
        store.SetInt(SaveKeys.Coin, coins - take);
        Services.Counters.Add("moneyLost", take);
        ShowMoneyText(instPos, take, gain: false);
        CountCoinsTo(coins, coins - take);
        return take;
    }

    private void CountCoinsTo(int from, int target)
    {
        _coinShown = from;
        world.Tweens.To(_getCoinShown, _setCoinShown, target, 0.2f, coinText, sceneObject)
            .OnUpdate(_showCoinShown)
            .OnComplete(_showCoinTotal);
    }


    /// <summary>A "+N$" (green) or "-N$" (red) text rising on the screen from a world point, fading after a second.</summary>
    private void ShowMoneyText(Vector3 instPos, int price, bool gain)
    {
        var pooler = ObjectPooler.In(world);
        SceneObject? textObject = pooler?.SpawnFromPool("GainText", Vector3.Zero, Quaternion.Identity);
        UIText? label = textObject?.GetComponentInChildren<UIText>(true);
        if (textObject != null)
        {
            textObject.transform.KillTweens();
            if (label != null)
            {
                world.Tweens.Kill(label);
                label.color = gain ? new Color(0f, 1f, 0f, 1f) : LossRed;
            }
            var cam = world.MainCamera;
            var screen = cam != null ? cam.WorldToScreenPoint(instPos) : new Vector3(540f, 960f, 0f);
            textObject.transform.position = new Vector3(screen.X, screen.Y, 0f);
            if (label != null) label.text = gain ? Texts.Gain.Of(price) : _lossTexts.Of(price);
            if (inGameCanvas != null) textObject.transform.SetParent(inGameCanvas.transform, true);
            textObject.transform.localScale = Vector3.Zero;
            textObject.transform.TweenScale(new Vector3(0.8f, 0.8f, 0.8f), 0.2f);
            textObject.transform.TweenMoveY(textObject.transform.position.Y + 300f, 1.4f);
        }
        if (textObject != null) RunAfter(1f, _fadeGainText, textObject);
    }

    private static void FadeGainText(object text)
    {
        var textObject = (SceneObject)text;
        var label = textObject.GetComponentInChildren<UIText>(true);
        label?.TweenColor(new Color(0f, 0f, 0f, 0f), 0.3f);
        textObject.transform.TweenScale(Vector3.Zero, 0.2f);
    }
}
