/// <summary>The cannon ball panel: level bar, level numbers, ball pictures, max mark, level-up text, and the cannon model.</summary>
public static partial class GameTemplates
{
    /// <summary>Where the cannon panel sits on the reference screen (its centre).</summary>
    public static readonly Vector2 CannonPanelCentre = new(330f, 1560f);

    /// <summary>Ball power thresholds by cannon level.</summary>
    private static readonly int[] CannonThresholds = { 0, 4, 10, 18, 30 };

    /// <summary>
    /// Makes a child through CEmpty, puts one element of type T on it and sets its size. The
    /// raycast target is switched off, so the panel's images and texts do not act as touch targets.
    /// </summary>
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
        // The box size is estimated from the character count, not measured: "CANNON" at size 30
        // gives 6 * 30 * 0.8 + 40 = 184 wide and 42 high. Callers that need another box set size
        // afterwards.
        var t = CUi<UIText>(parent, name, pos, new Vector2(fontSize * text.Length * 0.8f + 40f, fontSize * 1.4f));
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        return t;
    }

    /// <summary>
    /// Builds the screen elements first, then the world model, and last wires both into
    /// BallManager, because the wiring needs references to the finished pieces. The hud stands at
    /// zero, so positions directly under it are reference-screen coordinates, while the panel's
    /// children are offsets from CannonPanelCentre.
    /// </summary>
    private static void BuildCannonPanel(SceneObject root, CourseLook m)
    {
        var hud = CEmpty(root, "CannonHud", Vector3.Zero);
        hud.AddComponent<Canvas>().sortOrder = 3;
        var panel = CEmpty(hud, "FillBarCanvas", new Vector3(CannonPanelCentre, 0f));
        var back = CUi<UIImage>(panel, "PanelBack", Vector2.Zero, new Vector2(480f, 160f));
        back.color = new Color(0.05f, 0.07f, 0.14f, 0.72f);
        back.cornerRadius = 36f;

        var title = CUiText(panel, "Title", new Vector2(0f, 44f), "CANNON", 30f, new Color(1f, 0.85f, 0.35f));
        title.size = new Vector2(260f, 44f);
        var fillBack = CUi<UIImage>(panel, "FillBack", new Vector2(0f, -14f), new Vector2(230f, 36f));
        fillBack.color = new Color(0f, 0f, 0f, 0.6f);
        fillBack.cornerRadius = 16f;
        // Shares its centre with FillBack but is 8 units smaller in each direction, so an edge of
        // 4 units of the backing stays visible around a full bar.
        var fill = CUi<UIImage>(panel, "Fill", new Vector2(0f, -14f), new Vector2(222f, 28f));
        fill.color = new Color(1f, 0.72f, 0.15f, 1f);
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillOrigin = FillOrigin.Left;
        // The bar starts empty. BallManager receives this image as fillRenderer.
        fill.fillAmount = 0f;
        fill.cornerRadius = 12f;

        var sprites = m.BallSprites;
        var now = CUi<UIImage>(panel, "BallNow", new Vector2(-180f, -4f), new Vector2(104f, 104f));
        now.sprite = sprites[0];
        var next = CUi<UIImage>(panel, "BallNext", new Vector2(180f, -4f), new Vector2(104f, 104f));
        // Needs at least one sprite. With a single one, both pictures show the same ball instead
        // of reading past the end of the array.
        next.sprite = sprites.Length > 1 ? sprites[1] : sprites[0];
        // The level numbers are children of the ball pictures, so they move, scale and hide
        // together with them.
        var levelNow = CUiText(now.sceneObject, "LevelNow", Vector2.Zero, "1", 48f, Color.White);
        var levelNext = CUiText(next.sceneObject, "LevelNext", Vector2.Zero, "2", 48f, Color.White);
        // Occupies the same spot as BallNext, so it starts hidden and the two should not be shown
        // together.
        var max = CUiText(panel, "MaxText", new Vector2(180f, -4f), "MAX", 44f, new Color(1f, 0.85f, 0.2f));
        max.sceneObject.SetActive(false);

        // The level-up text rises 4 of its holder's units: the holder is scaled so that reads as a clear rise.
        var holder = CEmpty(panel, "UpgradeTextHolder", new Vector3(0f, -110f, 0f));
        holder.transform.localScale = new Vector3(20f, 20f, 1f);
        var up = CUiText(holder, "BallUpgradeText", Vector2.Zero, "CANNON UP!", 2.6f, new Color(1f, 0.9f, 0.3f));
        // Replaces the estimated box: the fixed 40 units of padding in CUiText would be 800 panel
        // units wide under the holder's scale of 20. This one comes to 320 by 72 panel units.
        up.size = new Vector2(16f, 3.6f);
        // Zero scale keeps the text invisible while its object stays active; it must be scaled up
        // before it can be seen.
        up.transform.localScale = Vector3.Zero;

        // The cannon model, in the world, kept under its spot on the screen below the panel; ground-piece
        // cubes fly into it (the level's screen follower for flying cubes is this rig).
        var slot = CEmpty(hud, "CannonSlot", new Vector3(CannonPanelCentre.X - 170f, CannonPanelCentre.Y - 170f, 0f));
        // The rig hangs on the root and not on the canvas, so it is placed as a world object. The
        // follower below is given the slot, which lies at (160, 1390) on the reference screen.
        var rig = CEmpty(root, "CannonRig", Vector3.Zero);
        rig.transform.localScale = new Vector3(0.5f, 0.5f, 0.5f);
        rig.transform.localRotation = MathUtil.Euler(15f, 150f, 0f);
        rig.AddComponent<CanvasFollower>().followObjectOnCanvas = slot.transform;
        // A separate object between the rig and the parts: BallManager gets its transform as
        // cannonMainAnim, so moving or scaling it carries the whole model and the ball effect but
        // leaves the rig's placement alone.
        var cannon = CEmpty(rig, "Cannon", Vector3.Zero);
        CPart(cannon, "Carriage", Mesh.Cube, new Vector3(0f, -0.35f, 0f), new Vector3(1.1f, 0.4f, 1.4f), m.cannonWood);
        CPart(cannon, "WheelL", Mesh.Cylinder, new Vector3(-0.62f, -0.45f, 0f), new Vector3(0.9f, 0.14f, 0.9f), m.cannonWood, new Vector3(0f, 0f, 90f));
        CPart(cannon, "WheelR", Mesh.Cylinder, new Vector3(0.62f, -0.45f, 0f), new Vector3(0.9f, 0.14f, 0.9f), m.cannonWood, new Vector3(0f, 0f, 90f));
        CPart(cannon, "Barrel", Mesh.Cylinder, new Vector3(0f, 0.25f, 0.2f), new Vector3(0.6f, 1.6f, 0.6f), m.cannonBody, new Vector3(55f, 0f, 0f));
        CPart(cannon, "Breech", Mesh.Sphere, new Vector3(0f, -0.1f, -0.3f), new Vector3(0.75f, 0.75f, 0.75f), m.cannonBody);
        // Uses the barrel's 55 degree tilt, so the ring stays square to the barrel. Change both
        // angles together.
        CPart(cannon, "MuzzleRing", Mesh.Cylinder, new Vector3(0f, 0.7f, 0.55f), new Vector3(0.72f, 0.14f, 0.72f), m.cannonTrim, new Vector3(55f, 0f, 0f));
        var ballFx = CEmpty(cannon, "Ball", new Vector3(0f, 0.85f, 0.68f));
        var ball = ballFx.AddComponent<ParticleEffect>();
        ball.count = 10; ball.ratePerSecond = 14f; ball.lifetime = 0.5f; ball.speed = 0.4f; ball.gravity = 0f;
        ball.size = 0.45f; ball.endSize = 0.1f; ball.spread = 1f; ball.shape = MeshShape.Sphere; ball.playOnCreate = true;
        // Both colours are the first ball colour, matching the first picture in the panel.
        ball.color = CourseLook.BallColors[0]; ball.color2 = CourseLook.BallColors[0];
        // Attached to the rig, not to the cannon, so changes to the cannon's own transform do not
        // distort the burst.
        var burst = CEmpty(rig, "UpgradeParticle", new Vector3(0f, 0.6f, 0f));
        var bp = burst.AddComponent<ParticleEffect>();
        bp.count = 40; bp.lifetime = 0.8f; bp.speed = 5f; bp.gravity = 3f; bp.size = 0.2f;
        bp.color = new Color(1f, 0.85f, 0.3f); bp.color2 = Color.White;

        root.AddComponent<FireValuesReport>();
        var bm = root.AddComponent<BallManager>();
        // Five thresholds go with the five entries of CourseLook.BallColors, from which the
        // sprites are made. Adding a cannon level means extending both arrays in the same order.
        bm.powerNeededForNewNumber.AddRange(CannonThresholds);
        bm.fillRenderer = fill;
        // Order matters in this list and in ballImages: the current level goes in first, the next
        // level second.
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
