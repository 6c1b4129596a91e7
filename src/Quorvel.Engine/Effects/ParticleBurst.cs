using System.Numerics;

namespace Quorvel.Engine.Effects;

/// <summary>
/// A burst of CPU particles thrown from the object's position: <see cref="Count"/> at each <see cref="Play"/>, and with
/// <see cref="Looping"/> a steady stream of <see cref="EmissionRate"/> per second until <see cref="Stop"/>. Particles
/// live in world space, fall with gravity and are drawn by the renderer through the particle registry, in which the
/// burst stays while it is enabled or has live particles. The particle array is pooled: a steady stream allocates nothing.
/// In a <see cref="TemplatePool"/> a burst is put away without its particles and comes back in its authored colour.
/// </summary>
public sealed class ParticleBurst : Behaviour, IParticleSource, IPooledComponent
{
    const float Gravity = 9.81f;
    const int MaxParticles = 4096;

    Particle[] _pool = Array.Empty<Particle>();
    int _live;
    bool _emitting;
    bool _playPending;
    float _emitDebt;
    bool _registered;
    Color _authoredColor = Color.White;

    int _count = 16;
    bool _looping;
    float _lifetime = 0.8f;
    float _emissionRate = 20f;

    /// <summary>Particles thrown at each <see cref="Play"/>.</summary>
    public int Count { get => _count; set { _count = value; Reserve(PlayReserve); } }

    /// <summary>Slowest start speed, units per second.</summary>
    public float MinSpeed { get; set; } = 2f;

    /// <summary>Fastest start speed, units per second.</summary>
    public float MaxSpeed { get; set; } = 4f;

    /// <summary>Seconds a particle lives.</summary>
    public float Lifetime { get => _lifetime; set { _lifetime = value; Reserve(PlayReserve); } }

    /// <summary>Up to this fraction of <see cref="Lifetime"/> is cut at random from each particle (0 to 1).</summary>
    public float LifetimeRandomness { get; set; }

    /// <summary>Edge length of a particle, world units.</summary>
    public float Size { get; set; } = 0.15f;

    /// <summary>Multiplies <see cref="Size"/> over a particle's life (time 0 to 1); null keeps it constant.</summary>
    public Curve? SizeOverLifetime { get; set; }

    /// <summary>Multiplies the pull of gravity (9.81 units/s² down); 0 floats.</summary>
    public float GravityScale { get; set; } = 1f;

    /// <summary>Fraction of speed lost per second (air drag).</summary>
    public float Drag { get; set; }

    public ParticleShape Shape { get; set; } = ParticleShape.Sphere;

    /// <summary>Half-angle in degrees of the <see cref="ParticleShape.ConeUp"/> shape.</summary>
    public float ConeAngle { get; set; } = 30f;

    /// <summary>Particles start anywhere within this distance of the object's position.</summary>
    public float Radius { get; set; }

    /// <summary>Colour of particles born from now on (set it at run time to tint a burst).</summary>
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Plays once each time the burst is enabled, at the end of that frame (so a fresh copy can be placed and tinted first).</summary>
    public bool PlayOnEnable { get; set; } = true;

    /// <summary>Keeps emitting <see cref="EmissionRate"/> particles per second after <see cref="Play"/> until <see cref="Stop"/>.</summary>
    public bool Looping { get => _looping; set { _looping = value; Reserve(PlayReserve); } }

    /// <summary>Particles per second while a looping burst plays.</summary>
    public float EmissionRate { get => _emissionRate; set { _emissionRate = value; Reserve(PlayReserve); } }

    /// <summary>True while a looping burst emits.</summary>
    public bool IsEmitting => _emitting;

    /// <summary>True while particles live or a looping burst emits.</summary>
    public bool IsPlaying => _emitting || _live > 0;

    /// <summary>Number of live particles.</summary>
    public int LiveCount => _live;

    /// <inheritdoc/>
    public ReadOnlySpan<Particle> LiveParticles => new(_pool, 0, _live);

    /// <summary>Throws <see cref="Count"/> particles now; a looping burst also starts its stream.</summary>
    public void Play()
    {
        _playPending = false;
        Reserve(PlayReserve);
        Emit(Count);
        if (Looping) { _emitting = true; _emitDebt = 0f; }
        Join();
    }

    /// <summary>Ends the stream; live particles run out their lives unless <paramref name="clear"/> removes them now.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        _playPending = false;
        if (clear) _live = 0;
    }

    /// <summary>Throws <paramref name="count"/> extra particles now.</summary>
    public void Emit(int count)
    {
        if (count <= 0 || !IsBound) return;
        Reserve(_live + count);
        var rng = ParticleSimulation.Of(Runtime).Random;
        var origin = Object.Position;
        var rotation = Object.Rotation;
        float life = MathF.Max(0f, Lifetime);
        for (int i = 0; i < count && _live < _pool.Length; i++)
        {
            Vector3 dir = Shape == ParticleShape.ConeUp ? MathX.Transform(ConeDirection(rng), rotation) : rng.OnUnitSphere();
            Vector3 start = Radius > 0f ? origin + rng.InsideUnitSphere() * Radius : origin;
            _pool[_live++] = new Particle
            {
                Position = start,
                Velocity = dir * rng.Range(MathF.Min(MinSpeed, MaxSpeed), MathF.Max(MinSpeed, MaxSpeed)),
                Color = StartColor,
                Size = Size * (SizeOverLifetime?.Evaluate(0f) ?? 1f),
                Age = 0f,
                Lifetime = life * (1f - Math.Clamp(LifetimeRandomness, 0f, 1f) * rng.Value),
            };
        }
        Join();
    }

    Vector3 ConeDirection(GameRandom rng)
    {
        // Uniform over the spherical cap: cos(theta) is uniform between cos(angle) and 1.
        float cosMax = MathF.Cos(Math.Clamp(ConeAngle, 0f, 180f) * MathF.PI / 180f);
        float cos = rng.Range(cosMax, 1f);
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        float phi = rng.Range(0f, 2f * MathF.PI);
        return new Vector3(sin * MathF.Cos(phi), cos, sin * MathF.Sin(phi));
    }

    void Reserve(int needed)
    {
        needed = Math.Min(needed, MaxParticles);
        if (_pool.Length >= needed) return;
        Array.Resize(ref _pool, Math.Max(needed, Math.Min(MaxParticles, _pool.Length * 2)));
    }

    void Join()
    {
        if (!IsBound || IsDestroyed) return;
        ParticleSimulation.Of(Runtime).Add(this);
        if (!_registered) { ParticleRegistry.Of(Runtime).Sources.Add(this); _registered = true; }
    }

    void Leave()
    {
        if (_registered && IsBound) ParticleRegistry.Of(Runtime).Sources.Remove(this);
        _registered = false;
    }

    // The particle room follows the settings as they are made (when the template is built, with the level), so
    // neither a burst made ahead for a pool nor one waiting switched off (the boost's, a teleport's) allocates when it
    // first plays.
    protected internal override void OnCreate() => _authoredColor = StartColor;

    int PlayReserve => Count + (Looping ? (int)MathF.Ceiling(EmissionRate * MathF.Max(0f, Lifetime)) + 1 : 0);

    void IPooledComponent.OnTakenFromPool()
    {
        // A use may have tinted the burst; the next one starts from the template's colour and tints it again if it wants.
        StartColor = _authoredColor;
        _emitDebt = 0f;
    }

    void IPooledComponent.OnReturnedToPool() => Stop(clear: true);

    protected internal override void OnEnable()
    {
        if (PlayOnEnable) _playPending = true;
        Join();
    }

    protected internal override void OnDisable()
    {
        _emitting = false;
        _playPending = false;
    }

    protected internal override void OnDestroyed()
    {
        _live = 0;
        Leave();
    }

    /// <summary>One frame of the burst; false once it is neither enabled nor holds particles, so the simulation drops it.</summary>
    internal bool Simulate(float dt)
    {
        if (IsDestroyed) { _live = 0; Leave(); return false; }
        if (_playPending && IsActiveAndEnabled) Play();
        if (_emitting)
        {
            _emitDebt += MathF.Max(0f, EmissionRate) * dt;
            int n = (int)_emitDebt;
            if (n > 0) { _emitDebt -= n; Emit(n); }
        }

        Vector3 gravity = new(0f, -Gravity * GravityScale, 0f);
        float keep = MathF.Max(0f, 1f - Drag * dt);
        var curve = SizeOverLifetime;
        for (int i = 0; i < _live; i++)
        {
            ref var p = ref _pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _pool[i] = _pool[--_live];
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * keep;
            p.Position += p.Velocity * dt;
            if (curve is not null) p.Size = Size * curve.Evaluate(p.Age / p.Lifetime);
        }

        if (_live == 0 && !IsActiveAndEnabled) { Leave(); return false; }
        return true;
    }
}
