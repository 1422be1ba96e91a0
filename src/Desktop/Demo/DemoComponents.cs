namespace VolleyRun.Desktop.Demo;

/// <summary>Turns its object at a steady rate (degrees per second about each axis).</summary>
public sealed class DemoSpinner : Component
{
    public Vector3 degreesPerSecond = new(0, 90, 0);
    protected override void OnUpdate() =>
        transform.localRotation = transform.localRotation * MathUtil.Euler(degreesPerSecond * Time.deltaTime);
}

/// <summary>Keeps the camera behind and above a target, looking down the course.</summary>
public sealed class DemoFollowCamera : Component
{
    public Transform? target;
    public Vector3 offset = new(0, 8.5f, -9f);
    public Vector3 lookAhead = new(0, 0, 9f);

    protected override void OnLateUpdate()
    {
        if (target == null) return;
        var t = target.position;
        var focus = new Vector3(t.X * 0.5f, 0, t.Z);
        transform.position = focus + offset;
        transform.LookAt(focus + lookAhead);
    }
}

/// <summary>Fires small glowing bullets forward from its object, recycling a fixed set of them.</summary>
public sealed class DemoGun : Component
{
    public int bullets = 24;
    public float interval = 0.12f;
    public float speed = 25f;
    public float range = 30f;
    public Material? bulletMaterial;
    public bool trails = true;
    private Transform[] _pool = Array.Empty<Transform>();
    private float[] _age = Array.Empty<float>();
    private float _clock;
    private int _next;

    protected override void OnStart()
    {
        _pool = new Transform[bullets];
        _age = new float[bullets];
        for (int i = 0; i < bullets; i++)
        {
            var b = world.CreateObject("Bullet");
            var mr = b.AddComponent<MeshRenderer>();
            mr.mesh = Mesh.Sphere;
            mr.sharedMaterial = bulletMaterial ?? new Material("Bullet", new Color(1f, 0.85f, 0.2f)) { emission = 0.8f };
            b.transform.localScale = new Vector3(0.22f);
            if (trails)
            {
                var tr = b.AddComponent<TrailRenderer>();
                tr.startColor = new Color(1f, 0.9f, 0.4f, 0.8f); tr.endColor = new Color(1f, 0.5f, 0.1f, 0f);
                tr.startWidth = 0.16f; tr.time = 0.15f;
            }
            b.SetActive(false);
            _pool[i] = b.transform;
            _age[i] = 0;
        }
    }

    protected override void OnUpdate()
    {
        float dt = Time.deltaTime;
        _clock += dt;
        while (_clock >= interval)
        {
            _clock -= interval;
            var b = _pool[_next];
            _next = (_next + 1) % _pool.Length;
            b.position = transform.position;
            b.sceneObject.GetComponent<TrailRenderer>()?.Clear();
            b.sceneObject.SetActive(true);
            _age[Array.IndexOf(_pool, b)] = 0;
        }
        for (int i = 0; i < _pool.Length; i++)
        {
            var b = _pool[i];
            if (!b.sceneObject.activeSelf) continue;
            _age[i] += dt;
            b.position += new Vector3(0, 0, speed * dt);
            if (_age[i] * speed > range) b.sceneObject.SetActive(false);
        }
    }
}

/// <summary>Slides a material's texture along the course so the track reads as moving.</summary>
public sealed class DemoScroller : Component
{
    public Vector2 unitsPerSecond = new(0, 0.5f);
    protected override void OnUpdate()
    {
        var r = GetComponent<MeshRenderer>();
        if (r == null) return;
        var m = r.material;
        m.textureOffset = new Vector2((m.textureOffset.X + unitsPerSecond.X * Time.deltaTime) % 1f, (m.textureOffset.Y + unitsPerSecond.Y * Time.deltaTime) % 1f);
    }
}

/// <summary>Fills a UI image back and forth (a progress bar at work).</summary>
public sealed class DemoFiller : Component
{
    public float period = 6f;
    protected override void OnUpdate()
    {
        var img = GetComponent<UIImage>();
        if (img != null) img.fillAmount = (Time.time % period) / period;
    }
}

/// <summary>Shows a counter in a UI text, changing every half second.</summary>
public sealed class DemoCounter : Component
{
    public string prefix = "";
    private int _shown = -1;
    protected override void OnUpdate()
    {
        int v = (int)(Time.time * 2f) * 5;
        if (v == _shown) return;
        _shown = v;
        var t = GetComponent<UIText>();
        if (t != null) t.text = prefix + v;
    }
}

/// <summary>Moves a blend-shape weight back and forth (a mesh that changes shape as it plays).</summary>
public sealed class DemoMorph : Component
{
    public float period = 2f;
    protected override void OnUpdate()
    {
        var r = GetComponent<MeshRenderer>();
        if (r == null || r.mesh.BlendShapeCount == 0) return;
        r.SetBlendShapeWeight(0, 50f + 50f * MathF.Sin(Time.time * MathF.PI * 2f / period));
    }
}
