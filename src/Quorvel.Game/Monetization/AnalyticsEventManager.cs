using Quorvel.Engine;
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Services;

namespace Quorvel.Game.Monetization;

/// <summary>
/// The catalogue of product-analytics events: each call builds the event's parameter map, in the catalogue's order,
/// and sends the same name and map to the primary analytics service, then to the secondary one. Only
/// <c>StartLevel</c>, <c>FinishLevel(level, win, progress, time, skinName)</c>, <c>AdvWatch(ad_type, placement, result)</c>
/// and <c>SkinUnlock(skinName, unclockType)</c> have callers today; the other overloads send the named parameters alone.
/// A caller reaches the catalogue of its own runtime with <see cref="Of"/>.
/// </summary>
public sealed class AnalyticsEventManager
{
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Runtime, AnalyticsEventManager> ByRuntime = new();

    readonly Runtime _runtime;

    AnalyticsEventManager(Runtime runtime) => _runtime = runtime;

    /// <summary>The catalogue that sends to <paramref name="runtime"/>'s analytics services, made on first use.</summary>
    public static AnalyticsEventManager Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return ByRuntime.GetValue(runtime, static rt => new AnalyticsEventManager(rt));
    }

    /// <summary>The user property that carries the player's A/B variant (primary service only).</summary>
    public const string ABTestProperty = "ABTest";

    /// <summary>A parameter map: keys in insertion order, values integers or texts.</summary>
    public sealed class Parameters : List<KeyValuePair<string, object>>
    {
        public void Add(string key, object value) => Add(new KeyValuePair<string, object>(key, value));
    }

    const string LevelStart = "level_start", LevelFinish = "level_finish", VideoAdsWatch = "video_ads_watch", SkinUnlocked = "skin_unlock";

    // ---- level_start ----

    /// <summary>"level_start" with the level index.</summary>
    public void StartLevel(int level) => Send(LevelStart, new Parameters { Level(level) });

    // ---- level_finish ----

    /// <summary>"level_finish" with the level, "win" or "lose", progress clamped to 0..100, whole seconds and the skin.</summary>
    public void FinishLevel(int level, bool win, int progress, float time, string skinName)
        => Send(LevelFinish, new Parameters { Level(level), Result(win), Progress(progress), Time(time), Skin(skinName) });

    public void FinishLevel(int level) => Send(LevelFinish, new Parameters { Level(level) });
    public void FinishLevel(bool win) => Send(LevelFinish, new Parameters { Result(win) });
    public void FinishLevel(string skinName) => Send(LevelFinish, new Parameters { Skin(skinName) });
    public void FinishLevel(float time) => Send(LevelFinish, new Parameters { Time(time) });
    public void FinishLevel(int level, bool win) => Send(LevelFinish, new Parameters { Level(level), Result(win) });
    public void FinishLevel(int level, int progress) => Send(LevelFinish, new Parameters { Level(level), Progress(progress) });
    public void FinishLevel(int level, float time) => Send(LevelFinish, new Parameters { Level(level), Time(time) });
    public void FinishLevel(int level, string skinName) => Send(LevelFinish, new Parameters { Level(level), Skin(skinName) });
    public void FinishLevel(int level, bool win, float time) => Send(LevelFinish, new Parameters { Level(level), Result(win), Time(time) });
    public void FinishLevel(int level, bool win, int progress) => Send(LevelFinish, new Parameters { Level(level), Result(win), Progress(progress) });

    // ---- video_ads_watch ----

    /// <summary>"video_ads_watch" with the advert kind, its placement and its outcome.</summary>
    public void AdvWatch(AdTypes ad_type, AdPlacementTypes placement, AdResultTypes result)
        => Send(VideoAdsWatch, new Parameters { AdType(ad_type), Placement(placement), Outcome(result) });

    public void AdvWatch(AdTypes ad_type) => Send(VideoAdsWatch, new Parameters { AdType(ad_type) });
    public void AdvWatch(AdNetworkTypes network) => Send(VideoAdsWatch, new Parameters { Network(network) });
    public void AdvWatch(AdPlacementTypes placement) => Send(VideoAdsWatch, new Parameters { Placement(placement) });
    public void AdvWatch(AdResultTypes result) => Send(VideoAdsWatch, new Parameters { Outcome(result) });
    public void AdvWatch(AdTypes ad_type, AdPlacementTypes placement) => Send(VideoAdsWatch, new Parameters { AdType(ad_type), Placement(placement) });
    public void AdvWatch(AdTypes ad_type, AdNetworkTypes network, AdPlacementTypes placement, AdResultTypes result)
        => Send(VideoAdsWatch, new Parameters { AdType(ad_type), Network(network), Placement(placement), Outcome(result) });

    // ---- skin_unlock ----

    /// <summary>"skin_unlock" with the skin and how it was unlocked.</summary>
    public void SkinUnlock(string skinName, SkinUnlockTypes unclockType)
        => Send(SkinUnlocked, new Parameters { Skin(skinName), new("unlock_type", unclockType.ToString()) });

    public void SkinUnlock(string skinName) => Send(SkinUnlocked, new Parameters { Skin(skinName) });

    // ---- user property ----

    /// <summary>Sets the user property "ABTest" on the primary service; every later event carries it.</summary>
    public void SetABTest(string variant)
    {
        var primary = Services.PrimaryAnalytics;
        if (primary is null || !primary.IsAvailable) { Log.Error("Analytics: the primary analytics service is not available; \"ABTest\" not set"); return; }
        primary.SetUserProperty(ABTestProperty, variant ?? "");
    }

    static KeyValuePair<string, object> Level(int level) => new("level", level);
    static KeyValuePair<string, object> Result(bool win) => new("result", win ? "win" : "lose");
    static KeyValuePair<string, object> Progress(int progress) => new("progress", Math.Clamp(progress, 0, 100));
    static KeyValuePair<string, object> Time(float time)
        => new("time", float.IsFinite(time) ? (int)Math.Clamp(MathF.Truncate(time), int.MinValue, int.MaxValue) : 0);
    static KeyValuePair<string, object> Skin(string skinName) => new("skin_name", skinName ?? "");
    static KeyValuePair<string, object> AdType(AdTypes t) => new("ad_type", t.ToString());
    static KeyValuePair<string, object> Network(AdNetworkTypes n) => new("network", n.ToString());
    static KeyValuePair<string, object> Placement(AdPlacementTypes p) => new("placement", p.ToString());
    static KeyValuePair<string, object> Outcome(AdResultTypes r) => new("result", r.ToString());

    GameServices Services => GameServices.Of(_runtime);

    void Send(string name, Parameters parameters)
    {
        var services = Services;
        // The secondary service batches adverts' reports but sends the level and skin events at once.
        bool flushSecondary = name != VideoAdsWatch;
        SendTo(services.PrimaryAnalytics, "primary", name, parameters, flush: false);
        SendTo(services.SecondaryAnalytics, "secondary", name, parameters, flush: flushSecondary);
    }

    static void SendTo(IAnalyticsService? service, string serviceName, string name, Parameters parameters, bool flush)
    {
        if (service is null || !service.IsAvailable)
        {
            Log.Error($"Analytics: the {serviceName} analytics service is not available; \"{name}\" not sent to it");
            return;
        }
        // Each service gets its own fresh map, so neither can see what the other did to it.
        service.LogEvent(name, new List<KeyValuePair<string, object>>(parameters));
        if (flush) service.Flush();
    }
}
