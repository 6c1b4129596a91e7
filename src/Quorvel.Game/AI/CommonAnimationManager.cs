using Quorvel.Engine;
using Quorvel.Engine.Animation;
using Quorvel.Game.Animals;

namespace Quorvel.Game.AI;

/// <summary>Sets the model's "Speed_f" and "Eat_b" from the current activity.</summary>
public sealed class CommonAnimationManager : Behaviour
{
    const float LongThink = 2f;

    /// <summary>The model animation controller.</summary>
    public AnimationController? myAnimator;

    DecisionHandler? myDecisionManager;
    GlobalDataManager? myDataManager;

    protected override void OnStart()
    {
        myDecisionManager = GetComponent<DecisionHandler>();
        myDataManager = GetComponent<GlobalDataManager>();
        // Destroying this component ends the subscription by itself (a fox knocked off in play makes no delegate for it).
        myDecisionManager?.OnActivityChange.Subscribe(Animating);
    }

    /// <summary>Stands, walks or runs the model for <paramref name="activity"/>; eating shows after a long think.</summary>
    public void Animating(ActivityTypes activity)
    {
        if (myAnimator is null) return;
        switch (activity)
        {
            case ActivityTypes.stay:
            case ActivityTypes.think:
                myAnimator.SetFloat(ChickenModel.SpeedParameter, 0f);
                if ((myDataManager?.ThinkTime ?? 0f) > LongThink) myAnimator.SetBool(ChickenModel.EatParameter, true);
                break;
            case ActivityTypes.walk:
                myAnimator.SetFloat(ChickenModel.SpeedParameter, 0.5f);
                myAnimator.SetBool(ChickenModel.EatParameter, false);
                break;
            case ActivityTypes.chase:
            case ActivityTypes.retreat:
            case ActivityTypes.escape:
                myAnimator.SetFloat(ChickenModel.SpeedParameter, 1f);
                myAnimator.SetBool(ChickenModel.EatParameter, false);
                break;
        }
    }
}
