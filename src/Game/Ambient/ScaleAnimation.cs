using System.Collections;

/// <summary>
/// A decoration that pulses: it grows to <see cref="scaleUpAmount"/> times its rest scale and shrinks
/// back, over and over. On a light (<see cref="lightObject"/>) the intensity pulses instead, while the
/// scale rises once to its peak and stays there. It can also spin about the world vertical axis.
/// Starts by itself when its object is created and runs while the object is active.
/// <para>It moves only within sight of the camera: from <see cref="SightBehind"/> units behind it to
/// <see cref="SightAhead"/> ahead (along the course). Farther ahead a decoration is a few pixels and its
/// pulse cannot be seen; behind the camera it cannot be seen at all. Out of sight it finishes the pulse it
/// is in and then rests, looking again every <see cref="SightCheck"/> seconds, and a spin holds where it
/// is, so a course twice as long does not animate twice as many decorations every frame.</para>
/// </summary>
public sealed class ScaleAnimation : Component
{
    /// <summary>How far ahead of the camera, along the course, a decoration still moves.</summary>
    public const float SightAhead = 150f;
    /// <summary>How far behind the camera a decoration still moves (a tall one leaves the view late).</summary>
    public const float SightBehind = 10f;
    /// <summary>Seconds between two looks of a resting decoration.</summary>
    public const float SightCheck = 0.5f;

    /// <summary>Factor on the rest scale (and the rest intensity of a light) at the peak of a pulse.</summary>
    public float scaleUpAmount = 1.2f;
    /// <summary>Seconds of the growing half.</summary>
    public float scaleUpSpeed = 0.5f;
    /// <summary>Seconds of the shrinking half.</summary>
    public float scaleDownSpeed = 0.5f;
    /// <summary>Local scale at creation: the rest scale.</summary>
    public Vector3 startScale;
    /// <summary>Spin about the world vertical axis.</summary>
    public bool rotate;
    /// <summary>Spin speed in degrees per second.</summary>
    public float rotateSpeed;
    /// <summary>When set, the pulse stays at its peak and does not repeat.</summary>
    public bool stop;
    /// <summary>The object carries a light whose intensity pulses.</summary>
    public bool lightObject;
    /// <summary>The light's intensity at creation.</summary>
    public float startIntensity;
    /// <summary>The object's own light, taken at creation when <see cref="lightObject"/> is set.</summary>
    public Light? _light;

    protected override void OnCreate()
    {
        if (lightObject)
        {
            _light = GetComponent<Light>();
            if (_light != null) startIntensity = _light.intensity;
            else Services.Log.Warning($"ScaleAnimation on '{name}' is set to pulse a light, but the object has none; only its scale pulses");
        }
        startScale = transform.localScale;
        StartRoutine(Scaler());
    }

    /// <summary>Pulse cycles, one after the other, until <see cref="stop"/> is set. Each wait lasts one frame beyond its time.</summary>
    private IEnumerator Scaler()
    {
        while (true)
        {
            while (!InSight()) yield return Wait.Seconds(SightCheck);
            var grow = transform.TweenScale(startScale * scaleUpAmount, scaleUpSpeed);
            if (!lightObject)
            {
                grow.SetEase(Ease.Linear);
                yield return Wait.Seconds(scaleUpSpeed);
                yield return null;
                if (!stop) transform.TweenScale(startScale, scaleDownSpeed).SetEase(Ease.Linear);
                yield return Wait.Seconds(scaleDownSpeed);
                yield return null;
            }
            else
            {
                _light?.TweenIntensity(startIntensity * scaleUpAmount, scaleUpSpeed);
                yield return Wait.Seconds(scaleUpSpeed);
                yield return null;
                if (!stop) _light?.TweenIntensity(startIntensity, scaleDownSpeed);
                yield return Wait.Seconds(scaleDownSpeed);
                yield return null;
            }
            if (stop) yield break;
        }
    }

    /// <summary>Whether the camera can see the decoration move (see the class remarks); true without a camera.</summary>
    private bool InSight()
    {
        var cam = world.MainCamera;
        if (cam == null) return true;
        float dz = transform.position.Z - cam.transform.position.Z;
        return dz > -SightBehind && dz < SightAhead;
    }

    protected override void OnUpdate()
    {
        if (!rotate || !InSight()) return;
        // A turn about the world vertical applied on top of the current rotation changes only the
        // yaw of the (yaw, pitch, roll) angles; pitch and roll stay as they are.
        float radians = Time.deltaTime * rotateSpeed * (MathF.PI / 180f);
        transform.rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, radians) * transform.rotation);
    }
}
