namespace Quorvel.Engine.Effects;

/// <summary>The directions in which a <see cref="ParticleBurst"/> throws its particles.</summary>
public enum ParticleShape
{
    /// <summary>Every direction alike.</summary>
    Sphere,
    /// <summary>Within <see cref="ParticleBurst.ConeAngle"/> of the object's up axis.</summary>
    ConeUp,
}
