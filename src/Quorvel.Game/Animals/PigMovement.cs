using Quorvel.Engine;
namespace Quorvel.Game.Animals;

/// <summary>
/// A pig's walking: between the level's walk points with pauses and jumps, faster and more restless as its rage
/// stage rises (<see cref="MultiplySpeed"/>); a changed speed reaches the agent with the next walk.
/// </summary>
public sealed class PigMovement : WanderingAnimal
{
    public float m_walkSpeed = 1f;
    public float m_minThinkTime = 1.5f;
    public float m_maxThinkTime = 4f;

    readonly List<SceneObject> pasture = new();

    protected override void OnStart()
    {
        // A pig keeps to the island it was put on: wandering over decks it would block the bridges for everyone.
        if (GetComponentInParent<Levels.LevelBlock>()?.Ground is { } ground)
            foreach (var point in ground.Children) pasture.Add(point);
        PrewarmEffects();
        StartWandering(m_walkSpeed, m_maxThinkTime);
    }

    /// <inheritdoc/>
    protected override List<SceneObject>? WalkPoints => pasture.Count > 0 ? pasture : base.WalkPoints;

    /// <summary>Scales the walking speed by <paramref name="multiplier"/> and shortens the pauses by the same factor.</summary>
    public void MultiplySpeed(float multiplier)
    {
        // A zero or negative multiplier (a bad stage table) would stop the pig or stretch its pauses to infinity.
        if (!(multiplier > 0f)) return;
        currentWalkSpeed = m_walkSpeed * multiplier;
        currentMaxThinkTime = m_maxThinkTime / multiplier;
        Animating(currentActivity);
    }

    /// <inheritdoc/>
    protected override float MinThinkTime => m_minThinkTime;

    /// <summary>
    /// Stops where it stands and thinks: a pig that has just bounced the axe does not walk on into it (the agent
    /// carries it like a wall, and would shove the axe along before it).
    /// </summary>
    public void Halt()
    {
        myAgent?.ResetPath();
        if (currentActivity == ActivityTypes.walk) SwitchState(ActivityTypes.think);
    }

    /// <inheritdoc/>
    public override void Animating(ActivityTypes activity)
    {
        switch (currentActivity)
        {
            case ActivityTypes.think: AnimatePause(); break;
            case ActivityTypes.walk: AnimateMove(currentSpeed > 2f * m_walkSpeed ? 1f : 0.5f); break;
        }
    }
}
