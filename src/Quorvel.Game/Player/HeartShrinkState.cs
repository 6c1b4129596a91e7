using Quorvel.Engine;
using Quorvel.Engine.Animation;
using Quorvel.Engine.Effects;
using Quorvel.Engine.UI;

namespace Quorvel.Game.Player;

/// <summary>
/// The "Lost" state of a heart: scales the heart's rectangle by a curve over the state's time, a short pop and then
/// down to nothing. The heart object stays in place, as the display's layout expects.
/// </summary>
public sealed class HeartShrinkState : StateBehaviour
{
    /// <summary>Scale over the state's normalised time.</summary>
    public static readonly Curve ShrinkCurve = new Curve()
        .AddKey(0f, 1f)
        .AddKey(0.25f, 1.3f)
        .AddKey(1f, 0f, CurveTangentMode.Linear);

    protected override void OnStateEnter(AnimationController controller, AnimationStateInfo state, int layerIndex) => Apply(controller, 0f);

    protected override void OnStateUpdate(AnimationController controller, AnimationStateInfo state, int layerIndex)
        => Apply(controller, state.NormalizedTime);

    static void Apply(AnimationController controller, float t)
    {
        var rect = controller.GetComponent<UiRect>();
        if (rect is not null) rect.Scale = MathF.Max(0f, ShrinkCurve.Evaluate(MathX.Clamp01(t)));
    }
}
