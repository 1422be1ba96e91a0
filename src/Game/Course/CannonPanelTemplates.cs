/// <summary>The cannon ball panel: level bar, level numbers, ball pictures, max mark, level-up text, and the cannon model.</summary>
public sealed partial class CourseTemplates
{
    /// <summary>
    /// Where the cannon panel sits on the reference screen (its centre): the bottom-right corner,
    /// beside the next-gun bar, clear of the top row and of the course ahead.
    /// </summary>
    public static readonly Vector2 CannonPanelCentre = new(902f, 140f);
    /// <summary>The panel is drawn at this scale of its layout size.</summary>
    private const float CannonPanelScale = 1f;

    /// <summary>Ball power thresholds by cannon level.</summary>
    private static int[] CannonThresholds() => new[] { 0, 4, 10, 18, 30 };

    private static T CUi<T>(SceneObject parent, string name, Vector2 pos, Vector2 size) where T : UIElement, new()
    {
        var o = CEmpty(parent, name, new Vector3(pos, 0f));
        var e = o.AddComponent<T>();
        e.size = size;
        e.raycastTarget = false;
        return e;
    }

    private static UIText CUiText(SceneObject parent, string name, Vector2 pos, string text, float fontSize, Color color)
    {
        var t = CUi<UIText>(parent, name, pos, new Vector2(fontSize * text.Length * 0.8f + 40f, fontSize * 1.4f));
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        return t;
    }

    private static void BuildCannonPanel(SceneObject root, CourseLook m)
    {
        var hud = CEmpty(root, "CannonHud", Vector3.Zero);
        var canvas = hud.AddComponent<Canvas>();
        canvas.sortOrder = 3;
        var panel = CEmpty(hud, "FillBarCanvas", new Vector3(CannonPanelCentre, 0f));
        panel.transform.localScale = new Vector3(CannonPanelScale, CannonPanelScale, 1f);
        var back = CUi<UIImage>(panel, "PanelBack", Vector2.Zero, new Vector2(320f, 200f));
        back.color = new Color(0.06f, 0.06f, 0.1f, 0.9f);
        back.cornerRadius = 36f;

        var title = CUiText(panel, "Title", new Vector2(24f, 56f), "CANNON", 36f, new Color(1f, 0.85f, 0.35f));
        title.size = new Vector2(200f, 48f);
        title.outline = new Color(0f, 0f, 0f, 0.9f);
        var fillBack = CUi<UIImage>(panel, "FillBack", new Vector2(0f, -34f), new Vector2(124f, 30f));
        fillBack.color = new Color(0f, 0f, 0f, 0.7f);
        fillBack.cornerRadius = 15f;
        var fill = CUi<UIImage>(panel, "Fill", new Vector2(0f, -34f), new Vector2(116f, 22f));
        fill.color = new Color(1f, 0.72f, 0.15f, 1f);
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillOrigin = FillOrigin.Left;
        fill.fillAmount = 0f;
        fill.cornerRadius = 11f;

        var sprites = m.BallSprites;
        var now = CUi<UIImage>(panel, "BallNow", new Vector2(-108f, -34f), new Vector2(84f, 84f));
        now.sprite = sprites[0];
        var next = CUi<UIImage>(panel, "BallNext", new Vector2(108f, -34f), new Vector2(84f, 84f));
        next.sprite = sprites.Length > 1 ? sprites[1] : sprites[0];
        var levelNow = CUiText(now.sceneObject, "LevelNow", Vector2.Zero, "1", 44f, Color.White);
        var levelNext = CUiText(next.sceneObject, "LevelNext", Vector2.Zero, "2", 44f, Color.White);
        levelNow.outline = levelNext.outline = new Color(0f, 0f, 0f, 0.9f);
        var max = CUiText(panel, "MaxText", new Vector2(108f, -34f), "MAX", 38f, new Color(1f, 0.85f, 0.2f));
        max.sceneObject.SetActive(false);

        // The level-up text rises 4 of its holder's units (the holder is scaled so that reads as a clear
        // rise) from just over the panel.
        var holder = CEmpty(panel, "UpgradeTextHolder", new Vector3(-60f, 130f, 0f));
        holder.transform.localScale = new Vector3(20f, 20f, 1f);
        var up = CUiText(holder, "BallUpgradeText", Vector2.Zero, "CANNON UP!", 2.6f, new Color(1f, 0.9f, 0.3f));
        up.size = new Vector2(16f, 3.6f);
        up.transform.localScale = Vector3.Zero;

        // The cannon: the panel's own icon beside its title, which jumps and swells on a level-up (its
        // holder is scaled so the jump reads at screen size); the ball's particles glow at its muzzle.
        var holderC = CEmpty(panel, "CannonHolder", new Vector3(-104f, 52f, 0f));
        holderC.transform.localScale = new Vector3(12f, 12f, 1f);
        var cannonImage = CUi<UIImage>(holderC, "Cannon", Vector2.Zero, new Vector2(5.4f, 5.4f));
        cannonImage.sprite = m.CannonSprite;
        var muzzle = CEmpty(holderC, "Muzzle", new Vector3(-1.7f, 1.2f, 0f));
        var rig = CEmpty(root, "CannonRig", Vector3.Zero);
        rig.AddComponent<CanvasFollower>().followObjectOnCanvas = muzzle.transform;
        var ballFx = CEmpty(rig, "Ball", Vector3.Zero);
        var ball = ballFx.AddComponent<ParticleEffect>();
        ball.count = 8; ball.ratePerSecond = 12f; ball.lifetime = 0.45f; ball.speed = 0.25f; ball.gravity = 0f;
        ball.size = 0.22f; ball.endSize = 0.05f; ball.spread = 1f; ball.shape = MeshShape.Sphere; ball.playOnCreate = true;
        ball.color = CourseLook.BallColor(0); ball.color2 = CourseLook.BallColor(0);
        var burst = CEmpty(rig, "UpgradeParticle", Vector3.Zero);
        var bp = burst.AddComponent<ParticleEffect>();
        bp.count = 30; bp.lifetime = 0.6f; bp.speed = 2.5f; bp.gravity = 1.5f; bp.size = 0.12f;
        bp.color = new Color(1f, 0.85f, 0.3f); bp.color2 = Color.White;
        var cannon = cannonImage.sceneObject;
        // Panel, picture and the ball at the muzzle show only while the level runs.
        var runHud = hud.AddComponent<RunHud>();
        runHud.canvases.Add(canvas);
        runHud.objects.Add(rig);

        root.AddComponent<FireValuesReport>();
        var bm = root.AddComponent<BallManager>();
        bm.powerNeededForNewNumber.AddRange(CannonThresholds());
        bm.fillRenderer = fill;
        bm.keyLevelTexts.Add(levelNow);
        bm.keyLevelTexts.Add(levelNext);
        bm.maxText = max.sceneObject;
        bm.ballImages.Add(now);
        bm.ballImages.Add(next);
        bm.ballSprites.AddRange(sprites);
        bm.ballParticle = ball;
        bm.ballUpgradeText = up.sceneObject;
        bm.ballUpgradeParticle = burst;
        bm.cannonMainAnim = cannon.transform;
        bm.fillBarCanvas = panel.transform;
    }
}
