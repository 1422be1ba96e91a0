/// <summary>The side bar on screen: how high the best gun of the squad is, as a fill and one mark per level.</summary>
public sealed class SideBar : Component
{
    public int currentMaxWeaponNumber;
    /// <summary>One "empty" mark per level, from level 0 up.</summary>
    public List<SceneObject> emptyImages = new();
    /// <summary>One "full" mark per level, from level 0 up.</summary>
    public List<SceneObject> fullImages = new();
    public UIImage? fillImage;

    private Func<float> _getFill = null!;
    private Action<float> _setFill = null!;

    protected internal override void OnCreate()
    {
        _getFill = () => fillImage != null ? fillImage.fillAmount : 0f;
        _setFill = v => { if (fillImage != null) fillImage.fillAmount = v; };
    }

    public void SetBar(int newNum)
    {
        currentMaxWeaponNumber = newNum;
        if (fillImage != null)
        {
            world.Tweens.Kill(fillImage);
            world.Tweens.To(_getFill, _setFill, newNum * 0.14285715f, 0.2f, fillImage, fillImage.sceneObject);
        }
        for (int i = 0; i < fullImages.Count; i++)
        {
            bool full = i <= newNum;
            if (i < emptyImages.Count) emptyImages[i].SetActive(!full);
            fullImages[i].SetActive(full);
        }
    }
}
