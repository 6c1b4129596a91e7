using Quorvel.Engine;
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Services;

namespace Quorvel.Game.Monetization;

/// <summary>
/// The catalogue of product-analytics events: each call builds the event's parameter map, in the catalogue's order,
/// and sends the same name and map to the primary analytics service, then to the secondary one.
/// </summary>
public static class AnalyticsEventManager
{
    /// <summary>A parameter map: keys in insertion order, values integers or texts.</summary>
    public sealed class Parameters : List<KeyValuePair<string, object>>
    {
        public void Add(string key, object value) => Add(new KeyValuePair<string, object>(key, value));
    }

    /// <summary>"level_start" with the level index.</summary>
    public static void StartLevel(int level)
        => Send("level_start", new Parameters { { "level", level } }, checkServices: false, flushSecondary: true);

    /// <summary>"level_finish" with the level, "win" or "lose", progress clamped to 0..100, whole seconds and the skin.</summary>
    public static void FinishLevel(int level, bool win, int progress, float time, string skinName)
        => Send("level_finish", new Parameters
        {
            { "level", level },
            { "result", win ? "win" : "lose" },
            { "progress", Math.Clamp(progress, 0, 100) },
            { "time", (int)MathF.Truncate(time) },
            { "skin_name", skinName },
        }, flushSecondary: true);

    /// <summary>"video_ads_watch" with the advert kind, its placement and its outcome.</summary>
    public static void AdvWatch(AdTypes ad_type, AdPlacementTypes placement, AdResultTypes result)
        => Send("video_ads_watch", new Parameters
        {
            { "ad_type", ad_type.ToString() },
            { "placement", placement.ToString() },
            { "result", result.ToString() },
        }, flushSecondary: false);

    /// <summary>"skin_unlock" with the skin and how it was unlocked.</summary>
    public static void SkinUnlock(string skinName, SkinUnlockTypes unclockType)
        => Send("skin_unlock", new Parameters { { "skin_name", skinName }, { "unlock_type", unclockType.ToString() } },
            flushSecondary: true);

    // The game's events are reported from its single main thread, inside the runtime's frame loop, so the runtime of
    // the moment owns the services. Each service gets its own fresh map, so neither can see what the other did to it.
    static void Send(string name, Parameters parameters, bool flushSecondary, bool checkServices = true)
    {
        var rt = Runtime.Current;
        var services = rt is null ? null : GameServices.Of(rt);
        SendTo(services?.PrimaryAnalytics, "primary", name, parameters, checkServices, flush: false);
        SendTo(services?.SecondaryAnalytics, "secondary", name, parameters, checkServices, flush: flushSecondary);
    }

    static void SendTo(IAnalyticsService? service, string serviceName, string name, Parameters parameters, bool check, bool flush)
    {
        if (service is null)
        {
            // "level_start" skips the check; without a service there is nothing to send it to either way.
            if (check) Log.Error($"Analytics: the {serviceName} analytics service is not available; \"{name}\" not sent to it");
            return;
        }
        service.LogEvent(name, new List<KeyValuePair<string, object>>(parameters));
        if (flush) service.Flush();
    }
}
