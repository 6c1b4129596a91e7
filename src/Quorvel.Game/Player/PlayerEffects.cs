using Quorvel.Engine;
using Quorvel.Engine.Effects;

namespace Quorvel.Game.Player;

/// <summary>The axe's particle effects: the cut bursts and the boost and victory sparkles.</summary>
public static class PlayerEffects
{
    /// <summary>Leaves flying off a cut crown.</summary>
    public static readonly Template CutGreen = Burst("CutGreen", "#6CCB5F", 22, 0.18f, 3.5f);
    /// <summary>Wood chips flying off a cut trunk.</summary>
    public static readonly Template CutBrown = Burst("CutBrown", "#B07A4A", 18, 0.14f, 3f);

    static Template Burst(string name, string color, int count, float size, float speed) => new(name, root =>
        root.AddComponent<ParticleBurst>(b =>
        {
            b.Count = count;
            b.Size = size;
            b.MinSpeed = speed * 0.5f;
            b.MaxSpeed = speed;
            b.Lifetime = 0.7f;
            b.LifetimeRandomness = 0.4f;
            b.Shape = ParticleShape.ConeUp;
            b.ConeAngle = 60f;
            b.Radius = 0.25f;
            b.GravityScale = 1.2f;
            b.StartColor = Color.FromHex(color);
        }));

    /// <summary>A steady stream of sparks while boosted; switched on and off with its object.</summary>
    public static void AddBoostSparks(SceneObject o) => o.AddComponent<ParticleBurst>(b =>
    {
        b.Count = 6;
        b.Looping = true;
        b.EmissionRate = 40f;
        b.Size = 0.1f;
        b.MinSpeed = 1f;
        b.MaxSpeed = 2.5f;
        b.Lifetime = 0.4f;
        b.Radius = 0.9f;
        b.GravityScale = -0.3f;
        b.StartColor = Color.FromHex("#FFD166");
    });

    /// <summary>A confetti fountain at victory.</summary>
    public static void AddVictoryConfetti(SceneObject o) => o.AddComponent<ParticleBurst>(b =>
    {
        b.Count = 60;
        b.Size = 0.16f;
        b.MinSpeed = 4f;
        b.MaxSpeed = 8f;
        b.Lifetime = 1.6f;
        b.Shape = ParticleShape.ConeUp;
        b.ConeAngle = 35f;
        b.GravityScale = 0.8f;
        b.Drag = 0.6f;
        b.StartColor = Color.FromHex("#FF5D8F");
    });
}
