using System.Numerics;

namespace Tarn.Engine;

/// <summary>One live particle.</summary>
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public float Rotation;
    /// <summary>Alpha byte applied on top of the colour over lifetime.</summary>
    public byte Alpha;
}

/// <summary>
/// A simple particle emitter, simulated by the engine so that headless runs see the same
/// particles the window shows. Storage is fixed at <see cref="MaxParticles"/>.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private float _emitCarry;
    private float _elapsed;
    private Random _random = new(1);

    public string? Sprite { get; set; } = SpriteCatalog.White;
    public int MaxParticles { get; set; } = 200;
    /// <summary>Particles emitted per second while playing.</summary>
    public float EmissionRate { get; set; } = 10f;
    public float StartLifetime { get; set; } = 1f;
    public float StartSpeed { get; set; } = 1f;
    public float StartSize { get; set; } = 0.1f;
    public float EndSizeFactor { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);
    public Vector2 Gravity { get; set; }
    /// <summary>Emission spread around the node's up direction, in degrees.</summary>
    public float SpreadDegrees { get; set; } = 360f;
    /// <summary>Seconds of one emission cycle; with <see cref="Loop"/> off it emits once.</summary>
    public float Duration { get; set; } = 5f;
    public bool Loop { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public bool WorldSpace { get; set; } = true;
    public bool IsPlaying { get; private set; }
    public int Seed { set => _random = new Random(value); }

    public int ParticleCount => _count;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);
    /// <summary>The live particles, writable (for effects that recolour them).</summary>
    public Span<Particle> MutableParticles => _particles.AsSpan(0, _count);
    /// <summary>Alpha byte given to newly emitted particles.</summary>
    public byte NewParticleAlpha { get; set; } = 255;

    protected override void Awake()
    {
        _particles = new Particle[Math.Max(1, MaxParticles)];
        if (PlayOnAwake) Play();
    }

    public void Play() { IsPlaying = true; _elapsed = 0; }
    public void Stop(bool clear = false) { IsPlaying = false; if (clear) _count = 0; }

    /// <summary>Emits <paramref name="n"/> particles at once.</summary>
    public void Emit(int n)
    {
        if (_particles.Length != Math.Max(1, MaxParticles)) Array.Resize(ref _particles, Math.Max(1, MaxParticles));
        var origin = WorldSpace ? Node.Position : Vector2.Zero;
        float baseAngle = (Node.RotationDegrees + 90f) * MathF.PI / 180f;
        for (int i = 0; i < n && _count < _particles.Length; i++)
        {
            float a = baseAngle + ((float)_random.NextDouble() - 0.5f) * SpreadDegrees * MathF.PI / 180f;
            _particles[_count++] = new Particle
            {
                Position = origin,
                Velocity = new Vector2(MathF.Cos(a), MathF.Sin(a)) * StartSpeed,
                Lifetime = StartLifetime,
                Size = StartSize,
                Alpha = NewParticleAlpha,
            };
        }
    }

    public Color ColorOf(in Particle p)
    {
        var c = Color.Lerp(StartColor, EndColor, p.Lifetime <= 0 ? 1 : p.Age / p.Lifetime);
        return c.WithAlpha(c.A * (p.Alpha / 255f));
    }
    public float SizeOf(in Particle p) => p.Size * (1 + (EndSizeFactor - 1) * (p.Lifetime <= 0 ? 1 : p.Age / p.Lifetime));

    protected internal override void Update()
    {
        float dt = Time.DeltaTime;
        if (IsPlaying)
        {
            _elapsed += dt;
            _emitCarry += EmissionRate * dt;
            int n = (int)_emitCarry;
            _emitCarry -= n;
            if (n > 0) Emit(n);
            if (!Loop && _elapsed >= Duration) IsPlaying = false;
        }
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
            _particles[w++] = p;
        }
        _count = w;
    }
}
