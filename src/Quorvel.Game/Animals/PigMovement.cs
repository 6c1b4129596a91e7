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

    /// <inheritdoc/>
    protected override float MinThinkTime => m_minThinkTime;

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
