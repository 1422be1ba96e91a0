/// <summary>The badge on a gun that shows its level; a level-0 gun shows none.</summary>
public sealed class BadgeRenderer : Component
{
    /// <summary>Badge sprite for levels 1, 2, … (entry L − 1 for level L).</summary>
    public List<Sprite> abilitySprites = new();
    public SpriteRenderer? abilitySpriteRenderer;

    protected override void OnStart()
    {
        var gun = GetComponentInParent<ShootingScript>();
        int level = gun?.weaponNumber ?? 0;
        if (level - 1 < 0) { sceneObject.SetActive(false); return; }
        if (abilitySpriteRenderer != null && level - 1 < abilitySprites.Count) abilitySpriteRenderer.sprite = abilitySprites[level - 1];
    }
}
