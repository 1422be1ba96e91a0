namespace VolleyRun.Engine;

/// <summary>
/// A burst of coloured pieces: on <see cref="Play"/> it emits <see cref="count"/> pieces that fly out at
/// <see cref="speed"/>, fall under <see cref="gravity"/> and fade over <see cref="lifetime"/>. The pieces
/// live in a fixed array (no allocation while playing); the renderer draws them.
/// </summary>
public sealed class ParticleEffect : Component
{
    public struct Piece { public Vector3 position, velocity; public float age, life, size; public Color color; public bool alive; }

    public int count = 16;
    public float lifetime = 0.6f;
    public float speed = 4f;
    public float speedJitter = 0.5f;
    public float gravity = 9.81f;
    public float size = 0.15f;
    public float endSize = 0f;
    public Color color = Color.White;
    public Color color2 = Color.White;
    /// <summary>Spread: 1 is a full sphere, 0 a straight jet along the object's up.</summary>
    public float spread = 1f;
    public bool playOnCreate;
    public MeshShape shape = MeshShape.Cube;
    /// <summary>Emits continuously at this rate while playing (0: bursts only).</summary>
    public float ratePerSecond;

    private Piece[] _pieces = Array.Empty<Piece>();
    private bool _playing;
    // Some piece may be alive: set by every emit, cleared when an update finds none. An effect that is
    // neither playing nor showing pieces (most of them, most of the time: pooled hit and burst effects)
    // then costs nothing per frame instead of a walk over its whole piece buffer.
    private bool _mayHaveLive;
    private float _emitCarry;
    public Piece[] Pieces => _pieces;
    public bool isPlaying => _playing;
    public int AliveCount { get; private set; }

    protected override void OnCreate()
    {
        // The piece buffer is made with the effect, so that playing it later allocates nothing.
        EnsureCapacity();
        if (playOnCreate) Play();
    }

    private void EnsureCapacity()
    {
        int cap = Math.Max(count, 1) * 2;
        if (_pieces.Length < cap) Array.Resize(ref _pieces, cap);
    }

    public void Play()
    {
        _playing = true;
        Emit(count);
    }

    public void Stop() { _playing = false; }

    /// <summary>Stops emitting and removes every live piece.</summary>
    public void Clear()
    {
        for (int i = 0; i < _pieces.Length; i++) _pieces[i].alive = false;
        AliveCount = 0;
        _mayHaveLive = false;
    }

    public void Emit(int n)
    {
        EnsureCapacity();
        if (n > 0) _mayHaveLive = true;
        var rnd = world.Services.Random;
        var origin = transform.position;
        var up = transform.up;
        for (int k = 0; k < n; k++)
        {
            int slot = -1;
            for (int i = 0; i < _pieces.Length; i++) if (!_pieces[i].alive) { slot = i; break; }
            if (slot < 0) slot = rnd.Range(0, _pieces.Length);
            var dir = new Vector3(rnd.Range(-1f, 1f), rnd.Range(-1f, 1f), rnd.Range(-1f, 1f));
            if (dir.LengthSquared() < 1e-6f) dir = up;
            dir = Vector3.Normalize(Vector3.Lerp(up, Vector3.Normalize(dir), spread) + up * 0.0001f);
            ref var p = ref _pieces[slot];
            p.position = origin;
            p.velocity = dir * speed * (1f + rnd.Range(-speedJitter, speedJitter));
            p.age = 0f;
            p.life = lifetime * rnd.Range(0.7f, 1f);
            p.size = size;
            p.color = Color.Lerp(color, color2, rnd.Value);
            p.alive = true;
        }
    }

    protected override void OnUpdate()
    {
        if (!_playing && !_mayHaveLive) return;
        float dt = Time.deltaTime;
        if (_playing && ratePerSecond > 0f)
        {
            _emitCarry += ratePerSecond * dt;
            int n = (int)_emitCarry;
            if (n > 0) { _emitCarry -= n; Emit(n); }
        }
        int alive = 0;
        for (int i = 0; i < _pieces.Length; i++)
        {
            ref var p = ref _pieces[i];
            if (!p.alive) continue;
            p.age += dt;
            if (p.age >= p.life) { p.alive = false; continue; }
            p.velocity.Y -= gravity * dt;
            p.position += p.velocity * dt;
            alive++;
        }
        AliveCount = alive;
        _mayHaveLive = alive > 0;
        if (alive == 0 && ratePerSecond <= 0f) _playing = false;
    }
}
