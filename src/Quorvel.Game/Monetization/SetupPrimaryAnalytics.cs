using Quorvel.Engine;
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Services;

namespace Quorvel.Game.Monetization;

/// <summary>
/// Starts the primary analytics service at the start of the first scene with its key (the remote configuration hands
/// it the A/B variant as the user property "ABTest"). Without a key the service stays unstarted and one error per
/// start says so, as the release checklist relies on; the desktop's service still keeps its file, as the phone's
/// would keep its queue, so no event is lost.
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
        else Log.Error($"Primary analytics: its key is empty ({ServiceSettings.PrimaryAnalyticsKey} in {ServiceSettings.FileName}); the service is not started, its events are still written locally");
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
