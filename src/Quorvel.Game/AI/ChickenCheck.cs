using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Navigation;
using Quorvel.Game.Animals;

namespace Quorvel.Game.AI;

/// <summary>Notices a reachable chicken within its radius, at most once per cooldown, and asks for its activity.</summary>
public sealed class ChickenCheck : AbstractCheck
{
    /// <summary>Detection radius round the AI object, world units.</summary>
    public float m_detectRadius = 5f;
    /// <summary>Seconds between two full checks.</summary>
    public float m_checkCooldown = 0.5f;
    /// <summary>The activity to ask for when a reachable chicken is near.</summary>
    public ActivityTypes m_OnSuccessActivity = ActivityTypes.chase;

    // Reused for every check: a full check runs twice a second per fox, and a fresh path each time is garbage.
    readonly NavPath path = new();
    float cooldownTimer;

    protected override void OnStart() => cooldownTimer = m_checkCooldown;

    protected override void OnFrame()
    {
        if (cooldownTimer > 0f) cooldownTimer -= Time.DeltaTime;
    }

    /// <inheritdoc/>
    public override bool Check(DecisionHandler AICore)
    {
        var data = AICore.myDataManager;
        if (cooldownTimer > 0f || data is null || data.Targets.Count == 0) return false;
        var targets = data.Targets;
        for (int i = targets.Count - 1; i >= 0; i--)
            if (!SceneObject.Alive(targets[i])) targets.RemoveAt(i);
        var here = AICore.Object.Position;
        float r2 = m_detectRadius * m_detectRadius;
        var agent = AICore.myAgent;
        for (int i = 0; i < targets.Count; i++)
        {
            var target = targets[i];
            if (Vector3.DistanceSquared(target.Position, here) > r2 || agent is null) continue;
            agent.CalculatePath(target.Position, path);
            if (path.Status != NavPathStatus.Complete) continue;
            AICore.SwitchState(m_OnSuccessActivity);
            cooldownTimer = m_checkCooldown;
            return true;
        }
        cooldownTimer = m_checkCooldown;
        return false;
    }
}
