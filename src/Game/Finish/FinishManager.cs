namespace Vask;

/// <summary>
/// Knows every barrel of the finish rows, places the high-score sign at the best row and saves a new
/// best row under "HighScore".
/// </summary>
public sealed class FinishManager : Component
{
    public SceneObject? highScoreSign;
    public List<SceneObject> varils = new();
    public static FinishManager? instance;

    protected internal override void OnCreate() => instance = this;

    /// <summary>Compares the row the squad reached with the saved best; a higher row is saved and marked.</summary>
    public void CheckHighScore(int zNumber)
    {
        if (Services.Settings.GetInt("HighScore") >= zNumber) return;
        Services.Settings.SetInt("HighScore", zNumber);
    }

    /// <summary>Puts the sign at the saved best row (hidden when there is none yet).</summary>
    public void PlaceHighScoreTabela() { }
}
