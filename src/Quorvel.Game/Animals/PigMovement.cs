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

    protected override void OnStart() => StartWandering(m_walkSpeed, m_maxThinkTime);

    /// <summary>Scales the walking speed by <paramref name="multiplier"/> and shortens the pauses by the same factor.</summary>
    public void MultiplySpeed(float multiplier)
    {
        // A zero or negative multiplier (a bad stage table) would stop the pig or stretch its pauses to infinity.
        if (!(multiplier > 0f)) return;
        currentWalkSpeed = m_walkSpeed * multiplier;
        currentMaxThinkTime = m_maxThinkTime / multiplier;
        Animating(currentActivity);
    }

    protected override void OnFrame()
    {
        switch (currentActivity)
        {
            case ActivityTypes.walk: Walk(walkPoint, currentSpeed, ActivityTypes.think); break;
            case ActivityTypes.think: Think(thinkTime, ActivityTypes.walk); break;
            case ActivityTypes.jump: Jump(); break;
            // The axe bounces off a pig rather than knocking it, but anything else that pushes it sees it land again.
            case ActivityTypes.pushed: Pushed(ActivityTypes.walk); break;
        }
    }

    /// <inheritdoc/>
    public override void StateUpdate(ActivityTypes newState)
    {
        switch (newState)
        {
            case ActivityTypes.walk:
                if (!PrepareWalk()) { SwitchState(ActivityTypes.think); return; }
                break;
            case ActivityTypes.think:
                thinkTime = Random.Range(m_minThinkTime, currentMaxThinkTime);
                break;
            case ActivityTypes.jump:
                break;
            case ActivityTypes.pushed:
                CancelJump();
                break;
            default:
                return;
        }
        Become(newState);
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
