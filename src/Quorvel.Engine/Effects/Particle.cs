using System.Numerics;

namespace Quorvel.Engine.Effects;

/// <summary>One live particle of a burst, in world space. The renderer draws it as a small lit-free quad or cube.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Color Color;
    /// <summary>Edge length in world units.</summary>
    public float Size;
    /// <summary>Seconds since the particle was born.</summary>
    public float Age;
    /// <summary>Seconds the particle lives; it fades over the last part of it.</summary>
    public float Lifetime;
}

/// <summary>What the renderer needs from anything that owns live particles.</summary>
public interface IParticleSource
{
    /// <summary>The live particles now (valid until the next frame).</summary>
    ReadOnlySpan<Particle> LiveParticles { get; }
}

/// <summary>The particle sources to draw, kept per runtime by the effect components as they are enabled and disabled.</summary>
public sealed class ParticleRegistry : IRuntimeSystem
{
    public readonly HashSet<IParticleSource> Sources = new();
    public static ParticleRegistry Of(Runtime rt) => rt.GetOrAddSystem(static _ => new ParticleRegistry());
}
