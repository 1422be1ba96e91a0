/// <summary>
/// Short feedback drawn on the running screen: big value texts that pop at the squad (a gate passed),
/// and coins that fly from a pickup to the coin counter, which bumps when each lands. The texts and
/// coins are made once, with the level (the in-game screen is switched off then, so they are not left
/// for its first showing), and reused in turn: showing one allocates nothing.
/// One per level, on the in-game screen.
/// </summary>
public sealed class HudFx : SceneSingleton<HudFx>
{
    /// <summary>Where flying coins land (the coin counter's icon).</summary>
    public UIImage? coinTarget;
    /// <summary>Seconds a pop text stays (growing in, rising, fading out).</summary>
    public float popSeconds = 0.9f;
    /// <summary>Seconds of a coin's flight.</summary>
    public float coinSeconds = 0.45f;

    private struct Pop { public UIText text; public float age; public Vector2 from; public bool live; }
    private struct Coin { public UIImage image; public float age; public Vector2 from; public bool live; }

    private readonly Pop[] _pops = new Pop[4];
    private readonly Coin[] _coins = new Coin[10];
    private int _nextPop, _nextCoin;
    private float _bump;

    public const float PopFontSize = 110f;

    protected override void OnCreate() => MakeParts();

    /// <summary>Builds the pop texts and flying coins under this object, once; the level calls it as it is built.</summary>
    public void MakeParts()
    {
        if (_pops[0].text != null) return;
        for (int i = 0; i < _pops.Length; i++)
        {
            var o = sceneObject.CreateChild("Pop" + i);
            var t = o.AddComponent<UIText>();
            t.size = new Vector2(900f, 150f);
            t.fontSize = PopFontSize;
            t.outline = new Color(0f, 0f, 0f, 0.85f);
            t.raycastTarget = false;
            t.followsTextSize = false;
            t.ReserveChars(64);
            o.SetActive(false);
            _pops[i] = new Pop { text = t };
        }
        for (int i = 0; i < _coins.Length; i++)
        {
            var o = sceneObject.CreateChild("FlyingCoin" + i);
            var img = o.AddComponent<UIImage>();
            img.size = new Vector2(56f, 56f);
            img.cornerRadius = 28f;
            img.color = Color.FromHex("#FFC42E");
            img.raycastTarget = false;
            var rim = o.CreateChild("Sign").AddComponent<UIText>();
            rim.text = "$"; rim.fontSize = 38f; rim.size = new Vector2(56f, 56f);
            rim.color = Color.FromHex("#B07800"); rim.outline = Color.Clear; rim.raycastTarget = false; rim.followsTextSize = false;
            o.SetActive(false);
            _coins[i] = new Coin { image = img };
        }
    }

    /// <summary>Pops <paramref name="text"/> in <paramref name="color"/> over the world point <paramref name="at"/>.</summary>
    public void PopText(string text, Color color, Vector3 at) => PopText(text.AsSpan(), default, color, at);

    /// <summary>Pops "<paramref name="first"/> <paramref name="second"/>" (or the first alone) without making a string.</summary>
    public void PopText(ReadOnlySpan<char> first, ReadOnlySpan<char> second, Color color, Vector3 at)
    {
        ref var p = ref _pops[_nextPop];
        _nextPop = (_nextPop + 1) % _pops.Length;
        Span<char> line = stackalloc char[Math.Min(first.Length + 1 + second.Length, 256)];
        int n = Math.Min(first.Length, line.Length);
        first[..n].CopyTo(line);
        if (second.Length > 0 && n < line.Length)
        {
            line[n++] = ' ';
            int m = Math.Min(second.Length, line.Length - n);
            second[..m].CopyTo(line[n..]);
            n += m;
        }
        p.text.SetText(line[..n]);
        p.text.color = color;
        p.from = ScreenOf(at, 1180f);
        p.age = 0f;
        p.live = true;
        p.text.sceneObject.SetActive(true);
        Place(ref p);
    }

    /// <summary>A coin flies from the world point <paramref name="from"/> to the coin counter.</summary>
    public void FlyCoin(Vector3 from)
    {
        if (coinTarget == null) return;
        ref var c = ref _coins[_nextCoin];
        _nextCoin = (_nextCoin + 1) % _coins.Length;
        c.from = ScreenOf(from, 960f);
        c.age = 0f;
        c.live = true;
        c.image.sceneObject.SetActive(true);
        Place(ref c);
    }

    private Vector2 ScreenOf(Vector3 worldPoint, float fallbackY)
    {
        var cam = world.MainCamera;
        if (cam == null) return new Vector2(540f, fallbackY);
        var s = cam.WorldToScreenPoint(worldPoint);
        // Behind the camera or off screen: from the middle of the lower screen instead.
        if (s.Z <= 0f || float.IsNaN(s.X)) return new Vector2(540f, fallbackY);
        return new Vector2(Math.Clamp(s.X, 200f, 880f), Math.Clamp(s.Y, 300f, 1600f));
    }

    protected override void OnUpdate()
    {
        float dt = Time.deltaTime;
        for (int i = 0; i < _pops.Length; i++)
        {
            ref var p = ref _pops[i];
            if (!p.live) continue;
            p.age += dt;
            if (p.age >= popSeconds) { p.live = false; p.text.sceneObject.SetActive(false); continue; }
            Place(ref p);
        }
        bool landed = false;
        for (int i = 0; i < _coins.Length; i++)
        {
            ref var c = ref _coins[i];
            if (!c.live) continue;
            c.age += dt;
            if (c.age >= coinSeconds) { c.live = false; c.image.sceneObject.SetActive(false); landed = true; continue; }
            Place(ref c);
        }
        if (landed) _bump = 1f;
        if (coinTarget != null)
        {
            // The counter's icon swells as a coin lands and settles back.
            _bump = MathF.Max(0f, _bump - dt * 6f);
            float s = 1f + 0.3f * _bump;
            coinTarget.transform.localScale = new Vector3(s, s, 1f);
        }
    }

    private void Place(ref Pop p)
    {
        float k = p.age / popSeconds;
        // Grows past full size in the first fifth, rises all along, fades in the last third.
        float grow = k < 0.2f ? Easing.Evaluate(Ease.OutBack, k / 0.2f) : 1f;
        var t = p.text.transform;
        t.position = new Vector3(p.from.X, p.from.Y + 240f * Easing.Evaluate(Ease.OutQuad, k), 0f);
        t.localScale = new Vector3(grow, grow, 1f);
        float alpha = k < 0.66f ? 1f : 1f - (k - 0.66f) / 0.34f;
        p.text.color = p.text.color.WithAlpha(alpha);
        p.text.outline = p.text.outline.WithAlpha(0.85f * alpha);
    }

    private void Place(ref Coin c)
    {
        if (coinTarget == null) return;
        float k = c.age / coinSeconds;
        var to = coinTarget.ScreenCenter;
        float e = Easing.Evaluate(Ease.InQuad, k);
        // A slight arc: the coin lifts toward the counter's side before it dives in.
        var p = Vector2.Lerp(c.from, to, e) + new Vector2(0f, 120f * MathF.Sin(k * MathF.PI));
        c.image.transform.position = new Vector3(p, 0f);
        float s = 1f - 0.35f * k;
        c.image.transform.localScale = new Vector3(s, s, 1f);
    }

    /// <summary>How many pop texts and flying coins are on screen (for tests).</summary>
    public (int pops, int coins) Live
    {
        get
        {
            int a = 0, b = 0;
            for (int i = 0; i < _pops.Length; i++) if (_pops[i].live) a++;
            for (int i = 0; i < _coins.Length; i++) if (_coins[i].live) b++;
            return (a, b);
        }
    }
}
