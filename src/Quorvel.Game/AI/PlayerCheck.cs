using System.Numerics;
using Quorvel.Engine;
using Quorvel.Game.Animals;

namespace Quorvel.Game.AI;

/// <summary>Notices the axe within its radius, at most once per cooldown, and asks for its activity (a flight).</summary>
public sealed class PlayerCheck : AbstractCheck
{
    /// <summary>Detection radius round the AI object, world units.</summary>
    public float m_detectRadius = 3f;
    /// <summary>Seconds between two checks.</summary>
    public float m_checkCooldown = 0.2f;
    /// <summary>The activity to ask for when the axe is near.</summary>
    public ActivityTypes m_OnSuccessActivity = ActivityTypes.escape;

    float cooldownTimer;

    protected override void OnStart() => cooldownTimer = m_checkCooldown;

    protected override void OnFrame()
    {
        if (cooldownTimer > 0f) cooldownTimer -= Time.DeltaTime;
    }

    /// <inheritdoc/>
    public override bool Check(DecisionHandler AICore)
    {
        var player = AICore.myDataManager?.Player;
        if (cooldownTimer > 0f || !SceneObject.Alive(player)) return false;
        cooldownTimer = m_checkCooldown;
        if (Vector3.DistanceSquared(AICore.Object.Position, player!.Position) > m_detectRadius * m_detectRadius) return false;
        AICore.SwitchState(m_OnSuccessActivity);
        return true;
    }
}
