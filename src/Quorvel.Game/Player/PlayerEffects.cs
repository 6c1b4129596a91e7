using Quorvel.Engine;
using Quorvel.Engine.Effects;

namespace Quorvel.Game.Player;

/// <summary>The axe's particle effects: the cut bursts and the boost and victory sparkles.</summary>
public static class PlayerEffects
{
    // Small chips in the authored crown and bark colours (a scheme's tint replaces them), thrown up and away from
    // the axe (the burst's up axis leans off the blade), shrinking as they fly, so they never hide the axe.
    /// <summary>Leaves flying off a cut crown.</summary>
    public static readonly Template CutGreen = Burst("CutGreen", "#4FBF78", 16, 0.085f, 3.2f);
    /// <summary>Wood chips flying off a cut trunk.</summary>
    public static readonly Template CutBrown = Burst("CutBrown", "#9A6535", 14, 0.075f, 2.8f);

    static readonly Curve Shrink = new Curve().AddKey(0f, 1f).AddKey(1f, 0.35f);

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
            b.ConeAngle = 40f;
            b.Radius = 0.12f;
            b.SizeOverLifetime = Shrink;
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
