using Quorvel.Engine;
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Services;

namespace Quorvel.Game.Monetization;

/// <summary>
/// Starts the primary analytics service at the start of the first scene with its key (the remote configuration hands
/// it the A/B variant as the user property "ABTest"). Without a key the service stays unstarted and one warning per
/// start says so: a build without keys (a developer's, a fresh install's) is normal, not a fault a player should be
/// shown; the desktop's service still keeps its file, as the phone's would keep its queue.
/// </summary>
public sealed class SetupPrimaryAnalytics : Behaviour
{
    /// <summary>The key of the other phone platform; not used.</summary>
    public string ANALYTICS_IOS_KEY = "";
    /// <summary>The service's key; the deployment's service settings when left empty.</summary>
    public string ANALYTICS_ANDROID_KEY = "";

    protected override void OnStart()
    {
        var services = GameServices.Of(Runtime);
        if (ANALYTICS_ANDROID_KEY.Length == 0) ANALYTICS_ANDROID_KEY = services.Settings.GetString(ServiceSettings.PrimaryAnalyticsKey);
        var primary = services.PrimaryAnalytics;
        if (ANALYTICS_ANDROID_KEY.Length > 0) primary.Initialise(ANALYTICS_ANDROID_KEY);
        else Log.Warning($"Primary analytics: no key is set ({ServiceSettings.PrimaryAnalyticsKey} in {ServiceSettings.FileName}); the service is not started, its events are still written locally");
    }
}

/// <summary>Starts the secondary analytics service with its own key, as its own integration would.</summary>
public sealed class SetupSecondaryAnalytics : Behaviour
{
    protected override void OnStart()
    {
        var services = GameServices.Of(Runtime);
        services.SecondaryAnalytics.Initialise(services.Settings.GetString(ServiceSettings.SecondaryAnalyticsKey));
    }
}
