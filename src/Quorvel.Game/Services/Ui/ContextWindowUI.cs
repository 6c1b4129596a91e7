using Quorvel.Engine;
using Quorvel.Engine.Animation;

namespace Quorvel.Game.Services;

/// <summary>A part of a window with an animation controller of its own.</summary>
public class ContextWindowUI : Behaviour
{
    AnimationController? _animator;

    /// <summary>The animation controller on this object, looked up once.</summary>
    public AnimationController? Animator => _animator ??= GetComponent<AnimationController>();
}
