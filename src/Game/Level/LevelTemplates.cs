using static LevelModelKit;

/// <summary>
/// Templates of the level spine: the level base with its four screens, the track pieces (ground,
/// finish ground, winning zone) and the coins on the track. The object pool is in
/// <see cref="PoolTemplates"/>; the squad and the camera rig are the player's (<see cref="PlayerTemplates"/>).
/// </summary>
public sealed class LevelTemplates : TemplateBuilders
{
    /// <summary>Half the width of the track's driving surface; the squad's x range stays inside it.</summary>
    public const float TrackHalfWidth = 4f;
    /// <summary>Length of one "Ground" segment along z.</summary>
    public const float GroundSegmentLength = 10f;

    public LevelTemplates(TemplateSetup setup) : base(setup) { }

    public void Register()
    {
        Registry.Register("LevelBase", BuildLevelBase);
        Registry.Register("Ground", root => BuildGround(root, "Ground", Color.FromHex("#8C93B8")));
        Registry.Register("FinishGround", root => BuildGround(root, "FinishGround", Color.FromHex("#E8B04A")));
        Registry.Register("WinnerZone", BuildWinnerZone);
        Registry.Register("Money", BuildMoney);
    }

    // ------------------------------------------------------------------ level base and screens

    private static readonly Color Ink = Color.FromHex("#23264A");
    private static readonly Color Gold = Color.FromHex("#FFC42E");
    private static readonly Color Green = Color.FromHex("#35C759");
    private static readonly Color Orange = Color.FromHex("#FF8A2A");

    private void BuildLevelBase(SceneObject root)
    {
        var gm = root.AddComponent<GameManager>();
        gm.moneyConveyorSpeed = 6f;
        gm.particleAttractCurver = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        root.AddComponent<LaneSweeper>();
        root.AddComponent<LevelScore>();
        var conveyor = root.CreateChild("ConveyorPosition");
        gm.conveyorPosition = conveyor.transform;

        // Start screen: the title in a slim band at the very top, over the sky and the far end of the
        // course, so the first two gate pairs and the squad stay in view; the best stars and challenge
        // mode's switch beside each other between the squad and the coin total, which sits over the
        // shop whose prices it pays; the desktop's controls along the bottom edge.
        var start = Screen(root, "StartCanvas", 10, true);
        Image(start, "TitleCard", new Vector2(0f, 888f), new Vector2(1080f, 144f), new Color(0.06f, 0.07f, 0.18f, 0.55f));
        Text(start, "Title", new Vector2(0f, 905f), new Vector2(1000f, 110f), "VOLLEY RUN", 92f, Color.White);
        Text(start, "Subtitle", new Vector2(0f, 840f), new Vector2(1000f, 44f), "one squad, every gun fires", 30f, new Color(1f, 1f, 1f, 0.9f));
        var hintPill = Image(start, "ControlsHint", new Vector2(0f, -918f), new Vector2(900f, 50f), new Color(0f, 0f, 0f, 0.55f), 25f);
        Text(hintPill.sceneObject, "Text", Vector2.Zero, new Vector2(880f, 50f), "drag, A/D or arrows steer  -  Enter plays  -  P pauses", 28f, new Color(1f, 1f, 1f, 0.9f));
        // This level's best stars on a pill left of the squad, challenge mode's switch right of it.
        var bestPill = Image(start, "BestStars", new Vector2(-270f, -235f), new Vector2(400f, 76f), new Color(0.06f, 0.07f, 0.18f, 0.75f), 38f);
        var best = bestPill.sceneObject.AddComponent<BestStars>();
        best.caption = Text(bestPill.sceneObject, "Caption", new Vector2(-112f, 0f), new Vector2(190f, 60f), "BEST", 32f, new Color(1f, 1f, 1f, 0.9f));
        for (int i = 0; i < 3; i++) best.stars.Add(StarImage(bestPill.sceneObject, "Star" + i, new Vector2(40f + 66f * i, 0f), 62f, StarSprite));
        Button(start, "StartButton", new Vector2(0f, -500f), new Vector2(560f, 170f), "TAP TO PLAY", Orange, gm.StartGame);
        // Challenge mode's switch, beside the best stars.
        ChallengeToggle? toggle = null;
        var challenge = Button(start, "ChallengeToggle", new Vector2(270f, -235f), new Vector2(400f, 76f), "CHALLENGE: OFF", new Color(0.25f, 0.27f, 0.4f, 0.9f), () => toggle?.Toggle());
        toggle = challenge.sceneObject.AddComponent<ChallengeToggle>();
        toggle.face = challenge.sceneObject.transform.Find("Face")?.sceneObject.GetComponent<UIImage>();
        toggle.label = challenge.sceneObject.GetComponentInChildren<UIText>(true);
        gm.startCanvas = start;
        // The shop (its own folder's template) under the start button, when the registry has one.
        var shop = start.CreateChild("Shop");
        if (Registry.TryGet("Shop", out var shopTemplate)) shopTemplate.Build(shop);
        shop.transform.localPosition = new Vector3(0f, -755f, 0f);
        var startCoins = CoinPanel(start, new Vector2(0f, -350f), out _);
        start.AddComponent<CoinCounter>().text = startCoins;

        // In-game screen: coins, level, progress, the first level's drag hint.
        var inGame = Screen(root, "InGameCanvas", 5, false);
        // Top row of the in-game screen: level, level progress, coins (the squad's power bar sits below it).
        const float top = 905f;
        gm.coinText = CoinPanel(inGame, new Vector2(400f, top), out var coinIcon);
        var hudFx = inGame.AddComponent<HudFx>();
        hudFx.coinTarget = coinIcon;
        hudFx.MakeParts();
        // The level number sits on a pill like the coin counter's, so the row reads as one bar.
        var levelPanel = Image(inGame, "LevelPanel", new Vector2(-395f, top), new Vector2(250f, 84f), new Color(0f, 0f, 0f, 0.35f), 42f);
        gm.levelText = Text(levelPanel.sceneObject, "LevelText", Vector2.Zero, new Vector2(240f, 84f), "Level 1", 50f, Color.White);

        var bar = inGame.AddComponent<LevelProgressBar>();
        var barBg = Image(inGame, "ProgressBar", new Vector2(0f, top), new Vector2(330f, 30f), new Color(0f, 0f, 0f, 0.35f), 15f);
        var fill = Image(barBg.sceneObject, "Fill", Vector2.Zero, new Vector2(314f, 18f), Green, 9f);
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillOrigin = FillOrigin.Left;
        fill.fillAmount = 0f;
        bar.fill = fill;
        var left = Image(barBg.sceneObject, "CurrentLevel", new Vector2(-195f, 0f), new Vector2(64f, 64f), Green, 32f);
        bar.currentLevelText = Text(left.sceneObject, "Number", Vector2.Zero, new Vector2(64f, 64f), "1", 34f, Color.White);
        var right = Image(barBg.sceneObject, "NextLevel", new Vector2(195f, 0f), new Vector2(64f, 64f), new Color(0.3f, 0.3f, 0.4f, 0.9f), 32f);
        bar.nextLevelText = Text(right.sceneObject, "Number", Vector2.Zero, new Vector2(64f, 64f), "2", 34f, Color.White);

        var hintObj = inGame.CreateChild("DragHint");
        hintObj.transform.localPosition = new Vector3(0f, -560f, 0f);
        var hint = hintObj.AddComponent<DragHint>();
        var track = Image(hintObj, "Track", Vector2.Zero, new Vector2(520f, 14f), new Color(1f, 1f, 1f, 0.6f), 7f);
        var hand = Image(hintObj, "Hand", Vector2.Zero, new Vector2(90f, 90f), new Color(1f, 1f, 1f, 0.95f), 45f);
        var hintText = Text(hintObj, "Text", new Vector2(0f, -110f), new Vector2(900f, 80f), "hold and drag", 60f, Color.White);
        hint.images.Add(track); hint.images.Add(hand);
        hint.texts.Add(hintText);
        hint.swayer = hand.transform;
        gm.inGameCanvas = inGame;

        // A world point kept under the coin icon, for effects that fly to the counter.
        var follower = root.CreateChild("CanvasFollower");
        follower.AddComponent<CanvasFollower>().followObjectOnCanvas = coinIcon.transform;
        gm.canvasFollowerObject = follower;

        // Win screen: stars and title at the top, the run's figures low on the screen, so the middle
        // stays open for the finish line and its best sign behind.
        var win = Screen(root, "WinCanvas", 20, false);
        Dim(win, new Color(0.05f, 0.05f, 0.15f, 0.45f));
        var star = StarSprite;
        var starL = StarImage(win, "StarL", new Vector2(-190f, 760f), 150f, star);
        var starR = StarImage(win, "StarR", new Vector2(190f, 760f), 150f, star);
        var starM = StarImage(win, "StarM", new Vector2(0f, 800f), 200f, star);
        Text(win, "Title", new Vector2(0f, 610f), new Vector2(1040f, 150f), "LEVEL COMPLETE!", 96f, Gold);
        var card = win.AddComponent<WinCard>();
        // Earned in this order: left, middle, right.
        card.stars.Add(starL); card.stars.Add(starM); card.stars.Add(starR);
        Image(win, "Card", new Vector2(0f, -250f), new Vector2(960f, 300f), new Color(0.08f, 0.09f, 0.2f, 0.88f), 48f);
        (card.firstCaption, card.firstValue) = Stat(win, "Row", -310f, Color.White);
        (card.bestCaption, card.bestValue) = Stat(win, "Best", 0f, Gold);
        (card.coinsCaption, card.coinsValue) = Stat(win, "Coins", 310f, Color.FromHex("#7CF29A"));
        var badge = Image(win, "NewBestBadge", new Vector2(0f, -70f), new Vector2(420f, 90f), Color.FromHex("#FF4F8B"), 45f);
        Text(badge.sceneObject, "Text", Vector2.Zero, new Vector2(420f, 90f), "NEW BEST!", 60f, Color.White);
        badge.sceneObject.SetActive(false);
        card.newBestBadge = badge.sceneObject;
        Button(win, "NextButton", new Vector2(0f, -560f), new Vector2(520f, 170f), "NEXT", Green, gm.NextLevel);
        gm.winCanvas = win;

        // Fail screen.
        var fail = Screen(root, "FailCanvas", 20, false);
        Dim(fail, new Color(0.15f, 0.02f, 0.02f, 0.5f));
        Image(fail, "Card", new Vector2(0f, 400f), new Vector2(960f, 260f), new Color(0.2f, 0.05f, 0.05f, 0.85f), 48f);
        Text(fail, "Title", new Vector2(0f, 440f), new Vector2(1000f, 160f), "LEVEL FAILED", 100f, Color.FromHex("#FF5A4E"));
        Text(fail, "Sub", new Vector2(0f, 330f), new Vector2(1000f, 80f), "so close, try again", 52f, Color.White);
        // What this run reached and what it keeps.
        var failCard = fail.AddComponent<FailCard>();
        Image(fail, "Result", new Vector2(0f, -150f), new Vector2(960f, 260f), new Color(0.2f, 0.05f, 0.05f, 0.85f), 48f);
        Text(fail, "ProgressCaption", new Vector2(-230f, -90f), new Vector2(420f, 60f), "PROGRESS", 40f, new Color(1f, 1f, 1f, 0.8f));
        failCard.progressValue = Text(fail, "ProgressValue", new Vector2(-230f, -190f), new Vector2(420f, 110f), "0%", 84f, Color.White);
        Text(fail, "CoinsCaption", new Vector2(230f, -90f), new Vector2(420f, 60f), "COINS", 40f, new Color(1f, 1f, 1f, 0.8f));
        failCard.coinsValue = Text(fail, "CoinsValue", new Vector2(230f, -190f), new Vector2(420f, 110f), "+0$", 72f, Color.FromHex("#7CF29A"));
        Button(fail, "RetryButton", new Vector2(0f, -420f), new Vector2(520f, 170f), "RETRY", Orange, gm.RetryLevel);
        gm.failCanvas = fail;
    }

    /// <summary>A full-screen dim layer that fades in when its screen shows.</summary>
    private void Dim(SceneObject screen, Color color)
    {
        var dim = Image(screen, "Dim", Vector2.Zero, new Vector2(1080f, 1920f), color.WithAlpha(0f));
        dim.sceneObject.AddComponent<ScreenDim>().target = color;
    }

    /// <summary>One column of the win card: a small caption over a big value.</summary>
    private (UIText caption, UIText value) Stat(SceneObject screen, string name, float x, Color valueColor)
    {
        var caption = Text(screen, name + "Caption", new Vector2(x, -170f), new Vector2(300f, 60f), name.ToUpperInvariant(), 40f, new Color(1f, 1f, 1f, 0.8f));
        var value = Text(screen, name + "Value", new Vector2(x, -270f), new Vector2(300f, 110f), "-", 84f, valueColor);
        return (caption, value);
    }

    private Sprite? _star;
    /// <summary>A five-pointed gold star with a darker rim, painted once.</summary>
    private Sprite StarSprite => _star ??= new Sprite("WinStar", new Texture("WinStar", 96, 96).Paint(StarPixel));

    private static Color StarPixel(float u, float v)
    {
        float x = u - 0.5f, y = v - 0.5f;
        float r = MathF.Sqrt(x * x + y * y);
        // Angle from the nearest tip (tips every 72 degrees, the first straight up), folded to 0 … 36.
        float sector = MathF.PI * 2f / 5f;
        float a = MathF.Atan2(x, y);
        float phi = MathF.Abs(((a % sector) + sector) % sector - sector / 2f);
        phi = sector / 2f - phi;
        // The star's straight edge from the tip (radius 0.48, angle 0) to the notch (0.19, 36 degrees).
        const float tip = 0.48f, notch = 0.19f;
        float nx = notch * MathF.Cos(sector / 2f), ny = notch * MathF.Sin(sector / 2f);
        float ex = nx - tip, ey = ny;
        float len = MathF.Sqrt(ex * ex + ey * ey);
        float normX = ey / len, normY = -ex / len;
        float d = tip * normX;
        float along = r * (MathF.Cos(phi) * normX + MathF.Sin(phi) * normY);
        if (along > d) return Color.Clear;
        return along > d - 0.045f ? Color.FromHex("#C77800") : Color.FromHex("#FFD23F");
    }

    private UIImage StarImage(SceneObject screen, string name, Vector2 at, float size, Sprite sprite)
    {
        var img = Image(screen, name, at, new Vector2(size, size), Color.White);
        img.sprite = sprite;
        return img;
    }

    /// <summary>A rounded coin counter: the gold coin icon and the total; returns the total's text.</summary>
    private UIText CoinPanel(SceneObject screen, Vector2 at, out UIImage icon)
    {
        var coinPanel = Image(screen, "CoinPanel", at, new Vector2(250f, 84f), new Color(0f, 0f, 0f, 0.35f), 42f);
        icon = Image(coinPanel.sceneObject, "CoinIcon", new Vector2(-85f, 0f), new Vector2(64f, 64f), Gold, 32f);
        Text(icon.sceneObject, "Dollar", new Vector2(0f, 2f), new Vector2(64f, 64f), "$", 44f, Color.FromHex("#B07800"));
        return Text(coinPanel.sceneObject, "CoinText", new Vector2(30f, 0f), new Vector2(160f, 76f), "0", 52f, Color.White);
    }

    // ------------------------------------------------------------------ track pieces

    /// <summary>A 10-unit stretch of track (z −5 … 5): the driving surface with lane marks and raised side edges.</summary>
    private void BuildGround(SceneObject root, string tag, Color surface)
    {
        root.tag = tag;
        var col = root.AddComponent<BoxCollider>();
        col.size = new Vector3(TrackHalfWidth * 2f, 1f, GroundSegmentLength);
        col.center = new Vector3(0f, -0.5f, 0f);
        Box(root, "Surface", new Vector3(0f, -0.5f, 0f), new Vector3(TrackHalfWidth * 2f, 1f, GroundSegmentLength), Mat(surface));
        // One even surface: a band across it marked every segment's joint as a seam. The lane dashes
        // and the edge stripes give the sense of speed.
        var lane = Mat(new Color(1f, 1f, 1f, 1f), 0.2f);
        for (int side = -1; side <= 1; side += 2)
        {
            Box(root, side < 0 ? "LaneL" : "LaneR", new Vector3(side * 1.35f, 0.012f, 0f), new Vector3(0.12f, 0.01f, 3f), lane);
            var edgeX = side * (TrackHalfWidth + 0.2f);
            Box(root, side < 0 ? "EdgeL" : "EdgeR", new Vector3(edgeX, 0.1f, 0f), new Vector3(0.4f, 0.6f, GroundSegmentLength), Mat("#F2F2F7"));
            Box(root, side < 0 ? "EdgeStripeL" : "EdgeStripeR", new Vector3(edgeX, 0.41f, -2.5f), new Vector3(0.42f, 0.02f, 5f), Mat("#FF5A4E"));
            Box(root, side < 0 ? "WallL" : "WallR", new Vector3(edgeX + side * 0.6f, -1.2f, 0f), new Vector3(0.8f, 2.4f, GroundSegmentLength), Mat("#5B6190"));
        }
    }

    private void BuildWinnerZone(SceneObject root)
    {
        root.tag = "Winner";
        var col = root.AddComponent<BoxCollider>();
        col.isTrigger = true;
        col.size = new Vector3(TrackHalfWidth * 2f, 3f, 2f);
        col.center = new Vector3(0f, 1.5f, 0f);
        Box(root, "Pad", new Vector3(0f, 0.03f, 0f), new Vector3(TrackHalfWidth * 2f - 0.2f, 0.06f, 2f), Mat(Gold, 0.35f));
        for (int side = -1; side <= 1; side += 2)
            Box(root, side < 0 ? "PillarL" : "PillarR", new Vector3(side * 4.2f, 2f, 0f), new Vector3(0.5f, 4f, 0.5f), Mat(Gold, 0.2f));
        Box(root, "Arch", new Vector3(0f, 4.2f, 0f), new Vector3(8.9f, 0.6f, 0.5f), Mat(Gold, 0.2f));
        Label(root, "Text", new Vector3(0f, 4.2f, -0.35f), "WIN", 0.5f, Color.FromHex("#7A4B00"), billboard: false);
    }

    /// <summary>A gold coin standing on the track.</summary>
    private void BuildMoney(SceneObject root)
    {
        root.tag = "Money";
        var col = root.AddComponent<SphereCollider>();
        col.isTrigger = true;
        col.radius = 0.5f;
        col.center = new Vector3(0f, 0.6f, 0f);
        var coin = Part(root, "Coin", Mesh.Cylinder, new Vector3(0f, 0.6f, 0f), new Vector3(0.75f, 0.12f, 0.75f), Mat(Gold, 0.25f), new Vector3(90f, 0f, 0f));
        Part(coin, "Inner", Mesh.Cylinder, Vector3.Zero, new Vector3(0.78f, 1.25f, 0.78f), Mat("#E0A400", 0.2f));
        Label(root, "Sign", new Vector3(0f, 0.6f, -0.1f), "$", 0.35f, Color.FromHex("#9A6A00"), billboard: false).priority = -1; // printed on the coin: gives way to any label
    }
}
