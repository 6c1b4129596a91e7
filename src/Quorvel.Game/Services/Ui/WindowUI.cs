using Quorvel.Engine.Animation;

namespace Quorvel.Game.Services;

/// <summary>A window whose showing and hiding play the "Show" and "Hide" triggers of its own animation controller.</summary>
public class WindowUI : AbstractUI
{
    public const string ShowTrigger = "Show";
    public const string HideTrigger = "Hide";

    AnimationController? _animator;
    ContextWindowUI? _contextWindowUI;

    /// <summary>The animation controller on the window's object, looked up once.</summary>
    public AnimationController? Animator => _animator ??= GetComponent<AnimationController>();

    /// <summary>The first context window among the window's children, looked up once.</summary>
    public ContextWindowUI? ContextWindowUI => _contextWindowUI ??= GetComponentInChildren<ContextWindowUI>(includeInactive: true);

    protected override void OnCreate()
    {
        OnShow.Subscribe(PlayShow);
        OnHide.Subscribe(PlayHide);
    }

    void PlayShow() => Animator?.SetTrigger(ShowTrigger);

    void PlayHide() => Animator?.SetTrigger(HideTrigger);
}
