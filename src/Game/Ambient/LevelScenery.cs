/// <summary>
/// The look of one level, set in its scene: the colour of the track's edge stripes and walls, and the
/// sky's tint (the camera's background colour, from which the sky is drawn). At the first frame, once
/// every ground segment exists, the edges of the whole course take one shared material per colour.
/// </summary>
public sealed class LevelScenery : Component
{
    /// <summary>The stripes painted on the track's raised edges.</summary>
    public Color edgeColor = Color.FromHex("#FF5A4E");
    /// <summary>The walls below the edges, along the sides of the course.</summary>
    public Color wallColor = Color.FromHex("#5B6190");
    /// <summary>The camera's background, which tints the sky.</summary>
    public Color skyColor = Color.FromHex("#9ED8F5");

    protected override void OnStart()
    {
        var cam = world.MainCamera;
        if (cam != null) cam.background = skyColor;
        var stripe = new Material("EdgeStripe", edgeColor);
        var wall = new Material("EdgeWall", wallColor);
        var renderers = world.FindObjectsOfType<MeshRenderer>(true);
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var parent = r.transform.parent;
            if (parent == null) continue;
            var tag = parent.sceneObject.tag;
            if (tag != "Ground" && tag != "FinishGround") continue;
            var n = r.sceneObject.name;
            if (n == "EdgeStripeL" || n == "EdgeStripeR") r.sharedMaterial = stripe;
            else if (n == "WallL" || n == "WallR") r.sharedMaterial = wall;
        }
    }
}
