/// <summary>Keeps a world object 10 units in front of the main camera, under an interface element.</summary>
public sealed class CanvasFollower : Component
{
    public Camera? mainCam;
    /// <summary>The interface element to stay under; its position is taken as screen coordinates.</summary>
    public Transform? followObjectOnCanvas;

    public const float Depth = 10f;

    protected override void OnCreate() => mainCam = world.MainCamera;

    protected override void OnUpdate()
    {
        mainCam ??= world.MainCamera;
        if (mainCam == null || followObjectOnCanvas == null) return;
        var e = followObjectOnCanvas.position;
        transform.position = mainCam.ScreenToWorldPoint(new Vector3(e.X, e.Y, Depth));
    }
}
