using System.Runtime.CompilerServices;

namespace VolleyRun.Engine;

/// <summary>
/// Colour, fill and intensity tweens of rendering and interface components. The target is the
/// component itself (or, for mesh renderers, the renderer's own material copy); the owner is the
/// component's scene object.
/// </summary>
public static class ComponentTweens
{
    private static Tween Make(Component c, TweenKind kind, object target, float duration)
    {
        ArgumentNullException.ThrowIfNull(c);
        return c.sceneObject.world.Tweens.Create(kind, duration, target, c.sceneObject);
    }

    private static Tween Colour(Component c, TweenKind kind, object target, Color end, float duration)
    {
        var t = Make(c, kind, target, duration);
        t._c1 = end;
        return t;
    }

    private static Tween Float(Component c, TweenKind kind, object target, float end, float duration)
    {
        var t = Make(c, kind, target, duration);
        t._f1 = end;
        return t;
    }

    /// <summary>Colour of a 3D text label.</summary>
    public static Tween TweenColor(this TextLabel label, Color end, float duration) => Colour(label, TweenKind.LabelColour, label, end, duration);

    /// <summary>Tint of a sprite renderer.</summary>
    public static Tween TweenColor(this SpriteRenderer sprite, Color end, float duration) => Colour(sprite, TweenKind.SpriteColour, sprite, end, duration);

    /// <summary>Colour of the renderer's own copy of material <paramref name="materialIndex"/> (made on first use; the tween's target).</summary>
    public static Tween TweenColor(this MeshRenderer renderer, Color end, float duration, int materialIndex = 0) =>
        Colour(renderer, TweenKind.MaterialColour, OwnMaterial(renderer, materialIndex), end, duration);

    /// <summary>A named float property of the renderer's own first material (a fill level and the like); the material is the target.</summary>
    public static Tween TweenFloat(this MeshRenderer renderer, string property, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(property);
        var t = Float(renderer, TweenKind.MaterialFloat, OwnMaterial(renderer, 0), end, duration);
        t._property = property;
        return t;
    }

    /// <summary>Intensity of a light.</summary>
    public static Tween TweenIntensity(this Light light, float end, float duration) => Float(light, TweenKind.LightIntensity, light, end, duration);

    /// <summary>Tint of an interface image.</summary>
    public static Tween TweenColor(this UIImage image, Color end, float duration) => Colour(image, TweenKind.ImageColour, image, end, duration);

    /// <summary>Fill amount (0 … 1) of an interface image.</summary>
    public static Tween TweenFill(this UIImage image, float end, float duration) => Float(image, TweenKind.ImageFill, image, end, duration);

    /// <summary>Colour of an interface text.</summary>
    public static Tween TweenColor(this UIText text, Color end, float duration) => Colour(text, TweenKind.TextColour, text, end, duration);

    // Materials copied here for slots past the first, keyed to the renderer that owns the copy, so a
    // second tween on the same slot reuses the copy instead of making another.
    private static readonly ConditionalWeakTable<Material, MeshRenderer> _ownedCopies = new();

    /// <summary>The renderer's own material in slot <paramref name="index"/>, copied from the shared one the first time.</summary>
    internal static Material OwnMaterial(MeshRenderer renderer, int index)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        if (index == 0) return renderer.material;
        var mats = renderer.sharedMaterials;
        if (index < 0 || index >= mats.Length)
            throw new ArgumentOutOfRangeException(nameof(index), $"renderer on '{renderer.name}' has {mats.Length} materials");
        var m = mats[index];
        if (_ownedCopies.TryGetValue(m, out var owner) && ReferenceEquals(owner, renderer)) return m;
        // The array itself may be shared with other renderers: copy it before changing a slot.
        var own = (Material[])mats.Clone();
        var copy = new Material(m);
        own[index] = copy;
        renderer.sharedMaterials = own;
        _ownedCopies.AddOrUpdate(copy, renderer);
        return copy;
    }
}
