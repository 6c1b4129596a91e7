using Quorvel.Engine;

namespace Quorvel.Game.Services;

/// <summary>A marker with one live instance: a later one removes its own object and the first stays.</summary>
public sealed class AppIntegration : Behaviour
{
    /// <summary>The registered instance, or null.</summary>
    public static AppIntegration? Instance => SingleInstance<AppIntegration>.Instance;

    protected override void OnCreate() => SingleInstance<AppIntegration>.Register(this, RefusedInstance.DestroyObject);

    protected override void OnDestroyed() => SingleInstance<AppIntegration>.Unregister(this);
}
