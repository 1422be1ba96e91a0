/// <summary>
/// Adds the squad's final fire rate, range and power to the run report when a level is completed, so
/// the effect of the gates can be read per level.
/// </summary>
public class FireValuesReport : Component
{
    private bool _wasRunning, _reported;
    private long _winsAtStart = -1;

    protected override void OnUpdate()
    {
        var gm = GameManager.In(world);
        if (gm == null || _reported) return;
        if (gm.started)
        {
            if (!_wasRunning) _winsAtStart = Services.Counters.Get("levelsWon");
            _wasRunning = true;
            return;
        }
        if (!_wasRunning) return;
        _wasRunning = false;
        if (Services.Counters.Get("levelsWon") <= _winsAtStart) return;
        _reported = true;
        var sv = ShootingValues.In(world);
        if (sv == null) return;
        Services.Counters.Append("finalFireRate", sv.fireRate);
        Services.Counters.Append("finalFireRange", sv.shootVector.Z);
        Services.Counters.Append("finalFirePower", sv.power);
    }
}
