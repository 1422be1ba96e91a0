/// <summary>The side bar on screen: how high the best gun of the squad is, as a fill and one mark per level.</summary>
public sealed class SideBar : Component
{
    public int currentMaxWeaponNumber;
    /// <summary>One "empty" mark per level, from level 0 up.</summary>
    public List<SceneObject> emptyImages = new();
    /// <summary>One "full" mark per level, from level 0 up.</summary>
    public List<SceneObject> fullImages = new();
    public UIImage? fillImage;

    public void SetBar(int newNum)
    {
        currentMaxWeaponNumber = newNum;
        if (fillImage != null)
        {
            world.Tweens.Kill(fillImage);
            fillImage.TweenFill(newNum * 0.14285715f, 0.2f);
        }
        for (int i = 0; i < fullImages.Count; i++)
        {
            bool full = i <= newNum;
            if (i < emptyImages.Count) emptyImages[i].SetActive(!full);
            fullImages[i].SetActive(full);
        }
    }
}
