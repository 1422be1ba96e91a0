using System.Collections;
using System.Globalization;

/// <summary>
/// The cannon ball's level: a second power track fed by the cubes of the ground pieces the squad runs
/// into. Shows the level on its panel and, on each level-up, pops a text, plays a particle, punches the
/// fill bar and makes the cannon model jump and swell.
/// </summary>
public class BallManager : SceneSingleton<BallManager>
{
    /// <summary>Current ball level, 0-based; −1 until the first power is added at creation.</summary>
    public int currentNumber = -1;
    /// <summary>Ball power collected in this scene.</summary>
    public float currentXp;
    /// <summary>Ascending thresholds, one per level.</summary>
    public List<int> powerNeededForNewNumber = new();
    public UIImage? fillRenderer;
    /// <summary>Entry 0 the current level number (1-based), entry 1 the next.</summary>
    public List<UIText> keyLevelTexts = new();
    /// <summary>Shown once the last level is reached.</summary>
    public SceneObject? maxText;
    /// <summary>Entry 0 the current ball, entry 1 the next.</summary>
    public List<UIImage> ballImages = new();
    public List<Sprite> ballSprites = new();
    public int currenMaterialNumber;
    public ParticleEffect? ballParticle;
    public SceneObject? ballUpgradeText;
    public SceneObject? ballUpgradeParticle;
    /// <summary>True until the first level change, which is made silently.</summary>
    public bool once;
    public Vector3 textStartPos;
    public Vector3 defaultCannonPos;
    public Vector3 defaultCannonEuler;
    public Vector3 defaultCannonScale;
    public Transform? cannonMainAnim;
    public Transform? fillBarCanvas;
    public bool onAnim;

    protected override void OnCreate()
    {
        _texts = NumberTexts.In(world);
        _settingTextsLines = _texts.Framed("SettingTexts");
        _shakeBack = ShakeBack;
        _shakeDone = () => onAnim = false;
        once = true;
        if (cannonMainAnim != null)
        {
            defaultCannonEuler = cannonMainAnim.localEulerAngles;
            defaultCannonPos = cannonMainAnim.localPosition;
            defaultCannonScale = cannonMainAnim.localScale;
        }
        if (ballUpgradeText != null) textStartPos = ballUpgradeText.transform.localPosition;
        // The log line of every cannon level, made now rather than when the cannon first reaches it.
        for (int i = 0; i <= powerNeededForNewNumber.Count; i++) _settingTextsLines.Of(i);
        currentNumber = -1;
        AddPower(0f);
        if (fillRenderer != null)
        {
            world.Tweens.Kill(fillRenderer);
            fillRenderer.fillAmount = 0f;
        }
    }

    /// <summary>Adds ball power; crossing thresholds raises the level (several at once give one level-up).</summary>
    public void AddPower(float addAmount)
    {
        Services.Log.Info(PowerAddedLine(addAmount));
        currentXp += addAmount;
        var t = powerNeededForNewNumber;
        if (t.Count == 0) return;
        int index = 0;
        for (int i = 0; i < t.Count; i++)
            if (currentXp >= t[i]) index = i;
        float fill;
        if (index < t.Count - 1) fill = (currentXp - t[index]) / (t[index + 1] - t[index]);
        else
        {
            maxText?.SetActive(true);
            fill = 1f;
        }
        fillRenderer?.TweenFill(fill, 0.1f);

        if (index > currentNumber)
        {
            if (once) once = false;
            else PlayLevelUp();
            currentNumber = index;
            currenMaterialNumber = index;
            SetWeapons();
        }
    }

    // The cubes of one burst all bring the same share, so the last log line is kept and reused.
    // The line is formatted into a reused buffer: power is added for every cube and bottle, with many amounts.
    private readonly char[] _line = new char[48];

    private ReadOnlySpan<char> PowerAddedLine(float addAmount)
    {
        const string suffix = "PowerAdded";
        if (!addAmount.TryFormat(_line, out int n, default, CultureInfo.InvariantCulture) || n + suffix.Length > _line.Length)
            return (addAmount.ToString(CultureInfo.InvariantCulture) + suffix).AsSpan();
        suffix.AsSpan().CopyTo(_line.AsSpan(n));
        return _line.AsSpan(0, n + suffix.Length);
    }

    // This world's texts: the numbers shown and the log's "SettingTexts n".
    private NumberTexts _texts = null!;
    private FramedNumberText _settingTextsLines = null!;

    private void PlayLevelUp()
    {
        Services.Audio.Play(Sounds.CannonUp);
        if (ballUpgradeParticle != null) Effects.PlayAll(ballUpgradeParticle);
        if (ballUpgradeText != null)
        {
            var tt = ballUpgradeText.transform;
            tt.KillTweens();
            tt.localPosition = textStartPos;
            tt.localScale = Vector3.Zero;
            tt.TweenScale(Vector3.One, 0.2f);
            tt.TweenLocalMoveY(textStartPos.Y + 4f, 1f);
            tt.TweenScale(Vector3.Zero, 0.2f).SetDelay(0.8f);
        }
        if (!onAnim)
        {
            ShakeCannon();
            onAnim = true;
        }
    }

    private void SetWeapons()
    {
        Services.Log.Info(_settingTextsLines.Of(currentNumber));
        int count = powerNeededForNewNumber.Count;
        if (keyLevelTexts.Count > 0) keyLevelTexts[0].text = _texts.Of(currentNumber + 1);
        if (keyLevelTexts.Count > 1) keyLevelTexts[1].text = currentNumber < count - 1 ? _texts.Of(currentNumber + 2) : "";
        int l = currenMaterialNumber;
        if (l < 0 || l >= ballSprites.Count) return;
        if (ballImages.Count > 0) ballImages[0].sprite = ballSprites[l];
        var mat = BallMaterial(l);
        if (ballParticle != null && mat != null)
        {
            // The ball's pieces take the colour of the level's material.
            ballParticle.color = mat.color;
            ballParticle.color2 = mat.color;
        }
        if (ballImages.Count > 1)
        {
            if (l == ballSprites.Count - 1) ballImages[1].sceneObject.SetActive(false);
            else ballImages[1].sprite = ballSprites[l + 1];
        }
    }

    /// <summary>The cannon swells and hops, then settles back 0.2 s later; another shake may start 0.2 s after that.</summary>
    private void ShakeCannon()
    {
        if (!sceneObject.activeInHierarchy || isRemoved) return;
        fillBarCanvas?.TweenPunchScale(new Vector3(0.1f, 1f, 0f), 0.3f, 3, 1f);
        if (cannonMainAnim != null)
        {
            cannonMainAnim.TweenScale(defaultCannonScale * 1.4f, 0.2f);
            cannonMainAnim.TweenLocalJump(defaultCannonPos, 3f, 1, 0.4f);
        }
        RunAfter(0.2f, _shakeBack);
    }

    private void ShakeBack()
    {
        cannonMainAnim?.TweenScale(defaultCannonScale, 0.2f);
        RunAfter(0.2f, _shakeDone);
    }

    private Action _shakeBack = null!, _shakeDone = null!;

    /// <summary>The cannon ball's material at <paramref name="level"/>, from the squad's shooting values (null without them).</summary>
    private Material? BallMaterial(int level)
    {
        var mats = ShootingValues.In(world)?.ballMaterials;
        return mats != null && level >= 0 && level < mats.Count ? mats[level] : null;
    }
}
