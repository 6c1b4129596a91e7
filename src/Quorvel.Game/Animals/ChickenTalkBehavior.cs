namespace Quorvel.Game.Animals;

/// <summary>A chicken's (or duck's) comments: on pausing, on wandering off, and on heading home.</summary>
public sealed class ChickenTalkBehavior : AnimalTalkBehavior
{
    /// <summary>The chicken's lines: 0..2 thinking, 3..5 wandering, 6..8 heading home.</summary>
    public static readonly string[] ChickenLines = { "Hmm...", "Cluck?", "Seeds?", "Off I go!", "Wander time", "La la la", "Home!", "To the coop!", "Safe soon!" };
    /// <summary>The duck's lines, in the same layout.</summary>
    public static readonly string[] DuckLines = { "Quack?", "Hmm...", "Puddles?", "Waddle on", "Quack quack", "Off I go!", "Home!", "Coop time!", "Quack! Home!" };

    ChickenMovement? chicken;

    protected override void OnStart()
    {
        chicken = GetComponent<ChickenMovement>();
        chicken?.OnActivityChangeAction.Subscribe(SetSpeech);
        RestartPause();
        PrepareBubble();
    }

    // The subscription to the chicken's activity changes leaves with this behaviour when it is destroyed.

    /// <inheritdoc/>
    public override void SetSpeech(ActivityTypes activity)
    {
        if (activity == ActivityTypes.pushed || chicken is null) return;
        bool home = chicken.canFinish;
        // During the pause only one thing is worth saying: the way home opened right after the chicken spoke.
        if (timer > 0f && !(activity == ActivityTypes.walk && home && SinceSpeech < m_minUpdateDelay)) return;
        switch (activity)
        {
            case ActivityTypes.think:
            case ActivityTypes.stay:
                Say(0, 2);
                break;
            case ActivityTypes.walk:
                if (home) Say(6, 8);
                else Say(3, 5);
                break;
        }
    }
}
