namespace VolleyRun.Engine;

/// <summary>Easing curves. <see cref="OutQuad"/> is the default.</summary>
public enum Ease { Linear, InQuad, OutQuad, InOutQuad, OutSine, InOutSine, OutBack, InSine, InCubic, OutCubic, InOutCubic }

/// <summary>How a rotation tween turns: the shortest way, or the full amount (beyond 360°).</summary>
public enum RotateMode { Fast, FastBeyond360 }

/// <summary>
/// One running tween, recycled by the <see cref="TweenManager"/> after it completes or is killed.
/// Settings are chained right after creation (<c>SetDelay</c>, <c>SetEase</c>, <c>OnComplete</c> …).
/// Do not keep a tween after it ended: check <see cref="IsActive"/> with the <see cref="Id"/> you saw.
/// </summary>
public sealed partial class Tween
{
    /// <summary>Changes each time the tween object is recycled.</summary>
    public int Id { get; internal set; }
    /// <summary>What the tween animates (a transform, a material, a label …); kill and complete look it up.</summary>
    public object? Target { get; internal set; }
    /// <summary>The scene object the tween dies with.</summary>
    public SceneObject? Owner { get; internal set; }
    public bool IsActive { get; internal set; }
    public bool IsActiveWithId(int id) => IsActive && Id == id;
}
