/// <summary>A camera preset: local Euler angles (degrees) and the offset (target position minus camera position).</summary>
public sealed class CameraValues
{
    public Vector3 Angle;
    public Vector3 Offset;

    public CameraValues() { }
    public CameraValues(Vector3 angle, Vector3 offset) { Angle = angle; Offset = offset; }
}
