namespace Quorvel.Game.Animals;

/// <summary>A pig's comments: on pausing and walking (shorter and always the same when furious), and on every bounce of the axe.</summary>
public sealed class PigTalkBehavior : AnimalTalkBehavior
{
    /// <summary>Seconds a furious line is shown.</summary>
    public const float FuriousTime = 1.5f;

    /// <summary>
    /// The pig's lines: 0, 1 thinking; 2 thinking furious; 3, 4 walking; 5 walking furious; bounces 6, 7 calm,
    /// 8, 9 annoyed, 10, 11 furious.
    /// </summary>
    public static readonly string[] PigLines = { "Oink.", "Mud?", "GRRR!", "Trot trot", "Snacks?", "MOVE IT!", "Hey!", "Oof!", "Stop that!", "Oi!", "ENOUGH!", "GRRR!" };

    PigMovement? pig;
    PigBehavior? pigBehavior;

    protected override void OnStart()
    {
        pig = GetComponent<PigMovement>();
        pigBehavior = GetComponent<PigBehavior>();
        pig?.OnActivityChangeAction.Subscribe(SetSpeech);
        pigBehavior?.OnPushAction.Subscribe(SetSpeech);
        RestartPause();
        PrepareBubble();
    }

    protected override void OnDestroyed()
    {
        pig?.OnActivityChangeAction.Unsubscribe(SetSpeech);
        pigBehavior?.OnPushAction.Unsubscribe(SetSpeech);
    }

    bool Furious => pigBehavior is { currentStage: 2 };

    /// <inheritdoc/>
    public override void SetSpeech(ActivityTypes activity)
    {
        if (timer > 0f) return;
        switch (activity)
        {
            case ActivityTypes.think:
                if (Furious) Say(2, 2, FuriousTime);
                else Say(0, 1);
                break;
            case ActivityTypes.walk:
                if (Furious) Say(5, 5, FuriousTime);
                else Say(3, 4);
                break;
        }
    }

    /// <summary>The axe bounced off the pig: a comment by its stage, unless it spoke a moment ago.</summary>
    public void SetSpeech()
    {
        if (SinceSpeech < m_minUpdateDelay) return;
        int stage = pigBehavior?.currentStage ?? 0;
        Say(6 + 2 * stage, 7 + 2 * stage, maxTime: 3f);
    }
}
