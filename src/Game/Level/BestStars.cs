/// <summary>
/// The best stars the player has earned on this level so far, on the start screen: earned stars in
/// gold, the rest dimmed, and a short caption ("BEST" once won, "NEW" before).
/// </summary>
public sealed class BestStars : Component
{
    public List<UIImage> stars = new();
    public UIText? caption;

    private int _shown = -1;
    private string _key = "";

    protected override void OnCreate() => _key = LevelScore.BestStarsKey(world.ActiveSceneIndex);

    protected override void OnEnable() => Refresh();

    protected override void OnUpdate() => Refresh();

    private void Refresh()
    {
        int best = LevelScore.BestStars(Services.Settings, _key);
        if (best == _shown) return;
        _shown = best;
        for (int i = 0; i < stars.Count; i++) stars[i].color = i < best ? Color.White : WinCard.DimStar;
        if (caption != null) caption.text = best > 0 ? "BEST" : "NEW";
    }
}
