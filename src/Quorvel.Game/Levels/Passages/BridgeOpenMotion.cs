using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Animation;
using Quorvel.Engine.Effects;

namespace Quorvel.Game.Levels.Passages;

/// <summary>
/// The bridge's "Open" animation, drawn procedurally: while the controller is closed the planks are away; when it
/// enters "Open" each plank in turn drops from above and slides into its rest place, from the near end to the far one.
/// </summary>
public sealed class BridgeOpenMotion : Behaviour
{
    /// <summary>The state the bridge waits in.</summary>
    public const string ClosedState = "Closed";

    /// <summary>The state whose time drives the drop.</summary>
    public const string OpenState = "Open";

    const float DropHeight = 1.8f;
    const float SlideBack = 0.9f;
    const float PlankTime = 0.35f;

    /// <summary>The controller definition every bridge shares: closed until the "Open" trigger, then a one-shot open.</summary>
    public static readonly AnimationDefinition Definition = MakeDefinition();

    /// <summary>The planks (and rails), in the order they drop in.</summary>
    public List<SceneObject> m_planks = new();

    /// <summary>Puffed out as the first plank lands.</summary>
    public ParticleBurst? m_dust;

    readonly List<Vector3> rest = new();
    AnimationController? controller;
    bool dusted;

    /// <summary>True once every plank rests in place.</summary>
    public bool IsOpen { get; private set; }

    static AnimationDefinition MakeDefinition()
    {
        var d = new AnimationDefinition { Name = "Bridge", DefaultState = ClosedState };
        d.AddTrigger(BridgeController.OpenTrigger);
        d.AddState(ClosedState, 1f, loop: true);
        d.AddState(OpenState, 1.2f, loop: false);
        d.AddTransition(ClosedState, OpenState, AnimationCondition.Trigger(BridgeController.OpenTrigger));
        return d;
    }

    protected override void OnCreate()
    {
        foreach (var p in m_planks) rest.Add(p.LocalPosition);
        foreach (var p in m_planks) p.SetActive(false);
    }

    protected override void OnStart() => controller = GetComponent<AnimationController>();

    protected override void OnLateFrame()
    {
        if (controller is null || IsOpen) return;
        var state = controller.CurrentState;
        if (!state.IsName(OpenState)) return;
        float t = state.Time;
        int n = m_planks.Count;
        // The planks start one after another so the last lands as the state ends.
        float stagger = n > 1 ? (state.Length - PlankTime) / (n - 1) : 0f;
        bool all = true;
        for (int i = 0; i < n; i++)
        {
            float k = Math.Clamp((t - i * stagger) / PlankTime, 0f, 1f);
            var plank = m_planks[i];
            if (k <= 0f) { plank.SetActive(false); all = false; continue; }
            plank.SetActive(true);
            // Ease out: fast at first, settling softly, with a slight overshoot below rest as it lands.
            float e = 1f - (1f - k) * (1f - k);
            float bounce = k < 1f ? MathF.Sin(k * MathF.PI) * 0.06f : 0f;
            plank.LocalPosition = rest[i] + new Vector3(0f, DropHeight * (1f - e) - bounce, -SlideBack * (1f - e));
            if (k < 1f) all = false;
        }
        if (!dusted && n > 0 && t >= PlankTime) { dusted = true; m_dust?.Play(); }
        if (all) IsOpen = true;
    }
}
