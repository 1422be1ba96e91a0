/// <summary>
/// A barrier on the track. A squad that runs into it is knocked back (the runner's hop), hears a thud,
/// sees sparks on its front and drops some of the coins it picked up in this level; the barrier is
/// knocked over, so the squad gets past it on the next try instead of running into it for ever. In
/// challenge mode the bump also costs a gun.
/// </summary>
public sealed class Barrier : Component
{
    /// <summary>Coins a bump takes back from those earned in the level.</summary>
    public const int CoinCost = GameManager.MostCoinsLost;

    /// <summary>Set once the barrier has been run into and lies on the track.</summary>
    public bool knockedOver;

    /// <summary>The squad ran into this barrier (called by the runner when its hop starts).</summary>
    public void Bumped(PlayerMovement runner)
    {
        if (knockedOver) return;
        knockedOver = true;
        var col = GetComponent<Collider>();
        if (col != null) col.enabled = false;
        Services.Audio.PlayAt(world, Sounds.ObstacleBump, transform.position);
        var front = runner.transform.position + new Vector3(0f, 0.8f, 0.6f);
        CourseLinks.SpawnAndPlay(world, "HitExplosion", front);
        GameManager.In(world)?.LoseMoney(front, CoinCost);
        if (ChallengeMode.IsOn(Services)) PlayerMain.In(world)?.KnockOutNearest(transform.position.X);
        // Falls away from the squad, pivoting on its feet.
        var t = transform;
        t.KillTweens();
        t.TweenLocalRotate(new Vector3(82f, t.localEulerAngles.Y, t.localEulerAngles.Z), 0.35f).SetEase(Ease.OutBack);
    }
}
