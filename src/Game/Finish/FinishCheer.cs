using Vask;

/// <summary>
/// The finish line's show: a glowing band and a "ROW n" plate across the row the squad ended on, and
/// when that row is a new best, "NEW BEST!" over the best sign with a confetti burst and a pulse of the
/// board. Only shows things; the finish manager decides what is reached and saved.
/// </summary>
public sealed class FinishCheer : Component
{
    /// <summary>The band laid across the reached row (hidden until a row is reached).</summary>
    public SceneObject? rowMarker;
    /// <summary>The plate on the band naming the row.</summary>
    public TextLabel? rowLabel;
    /// <summary>"NEW BEST!" over the sign (hidden until a new best).</summary>
    public SceneObject? newBestBanner;
    /// <summary>The sign's board, pulsed on a new best.</summary>
    public Transform? signBoard;
    /// <summary>Confetti at the sign, played on a new best.</summary>
    public ParticleEffect? confetti;

    private FramedNumberText _rows = null!;

    /// <summary>The row labels' texts of <paramref name="world"/>: "ROW n", rows counted from 1 on screen.</summary>
    public static FramedNumberText RowTexts(World world) => NumberTexts.In(world).Framed("ROW ");

    /// <summary>"ROW n" for a 0-based row number (rows are counted from 1 on screen).</summary>
    public string RowText(int row) => _rows.Of(row + 1);

    protected override void OnCreate()
    {
        _rows = RowTexts(world);
        rowMarker?.SetActive(false);
        newBestBanner?.SetActive(false);
    }

    /// <summary>Lays the band across the row at world z <paramref name="z"/>.</summary>
    public void MarkRow(float z)
    {
        if (rowMarker == null) return;
        var fm = GetComponent<FinishManager>();
        if (rowLabel != null && fm != null) rowLabel.text = RowText(fm.rowReached);
        var t = rowMarker.transform;
        t.position = new Vector3(t.position.X, t.position.Y, z);
        rowMarker.SetActive(true);
        t.KillTweens();
        t.localScale = new Vector3(0.2f, 1f, 1f);
        t.TweenScale(Vector3.One, 0.25f).SetEase(Ease.OutBack);
    }

    /// <summary>Celebrates a new best at the sign (which the finish manager has just moved).</summary>
    public void CheerNewBest()
    {
        if (newBestBanner != null)
        {
            newBestBanner.SetActive(true);
            var b = newBestBanner.transform;
            b.KillTweens();
            b.localScale = Vector3.Zero;
            b.TweenScale(Vector3.One, 0.35f).SetEase(Ease.OutBack).SetDelay(0.25f);
        }
        if (signBoard != null)
        {
            signBoard.KillTweens();
            signBoard.TweenPunchScale(new Vector3(0.25f, 0.25f, 0f), 0.5f, 6).SetDelay(0.3f);
        }
        confetti?.Play();
        Services.Haptics.Pulse(HapticPulse.Success);
    }
}
