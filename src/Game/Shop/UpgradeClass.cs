/// <summary>One shop entry: its button face, looks, labels, and its prices and effects by purchase count.</summary>
public sealed class UpgradeClass
{
    /// <summary>The entry's name; its store keys are this name and this name followed by "Level".</summary>
    public string upgradeName = "";
    /// <summary>The button face; its object also carries the button and shakes on purchase.</summary>
    public UIImage? upgradeImage;
    /// <summary>Element 0: affordable look; element 1: unaffordable or capped look.</summary>
    public List<Sprite> sprites = new();
    /// <summary>Shows "lvl " followed by the purchase count + 1.</summary>
    public UIText? upgradeLevelText;
    /// <summary>Shows the price followed by "$", or "MAX".</summary>
    public UIText? upgradePriceText;
    /// <summary>Price by purchase count, the last one serving for all higher counts; filled from the document.</summary>
    public List<int> upgradePrices = new();
    /// <summary>Fire-rate increase by purchase count (the fire-rate entry); the document's values are appended.</summary>
    public List<float> effectamount = new();

    /// <summary>The store key of the purchase count (made once per name).</summary>
    public string LevelKey
    {
        get
        {
            if (!ReferenceEquals(_levelKeyOf, upgradeName)) { _levelKey = SaveKeys.UpgradeLevelKey(upgradeName); _levelKeyOf = upgradeName; }
            return _levelKey!;
        }
    }
    private string? _levelKey, _levelKeyOf;
}
