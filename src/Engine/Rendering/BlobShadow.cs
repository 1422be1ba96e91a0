namespace VolleyRun.Engine;

/// <summary>
/// A soft round shadow on the ground under the object, for depth: the renderer finds the ground below
/// the object's position and lays a dark disc there, smaller and fainter the higher the object is.
/// </summary>
public sealed class BlobShadow : Component
{
    /// <summary>Radius of the disc in world units, for an object standing on the ground.</summary>
    public float radius = 0.6f;
    /// <summary>Darkness at the centre, 0..1.</summary>
    public float strength = 0.5f;
    /// <summary>Height above the ground at which the shadow has faded away.</summary>
    public float fadeHeight = 6f;
}
