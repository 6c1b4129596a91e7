using Quorvel.Engine.Diagnostics;

namespace Quorvel.Game.Monetization;

/// <summary>
/// The catalogue of product-analytics events: each call builds the event's parameter map, in the catalogue's order,
/// and hands the same name and map to every registered analytics service.
/// </summary>
public static class AnalyticsEventManager
{
    /// <summary>A parameter map: keys in insertion order, values integers or texts.</summary>
    public sealed class Parameters : List<KeyValuePair<string, object>>
    {
        public void Add(string key, object value) => Add(new KeyValuePair<string, object>(key, value));
    }

    /// <summary>Receives each event; the analytics services subscribe here when they start.</summary>
    public static event Action<string, Parameters>? Sent;

    /// <summary>"level_start" with the level index.</summary>
    public static void StartLevel(int level)
        => Send("level_start", new Parameters { { "level", level } });

    /// <summary>"level_finish" with the level, "win" or "lose", progress clamped to 0..100, whole seconds and the skin.</summary>
    public static void FinishLevel(int level, bool win, int progress, float time, string skinName)
        => Send("level_finish", new Parameters
        {
            { "level", level },
            { "result", win ? "win" : "lose" },
            { "progress", Math.Clamp(progress, 0, 100) },
            { "time", (int)MathF.Truncate(time) },
            { "skin_name", skinName },
        });

    /// <summary>"video_ads_watch" with the advert kind, its placement and its outcome.</summary>
    public static void AdvWatch(AdTypes ad_type, AdPlacementTypes placement, AdResultTypes result)
        => Send("video_ads_watch", new Parameters
        {
            { "ad_type", ad_type.ToString() },
            { "placement", placement.ToString() },
            { "result", result.ToString() },
        });

    /// <summary>"skin_unlock" with the skin and how it was unlocked.</summary>
    public static void SkinUnlock(string skinName, SkinUnlockTypes unclockType)
        => Send("skin_unlock", new Parameters { { "skin_name", skinName }, { "unlock_type", unclockType.ToString() } });

    static void Send(string name, Parameters parameters)
    {
        var sinks = Sent;
        if (sinks is null)
        {
            Log.Info($"Analytics: {name} {Describe(parameters)}");
            return;
        }
        sinks(name, parameters);
    }

    static string Describe(Parameters p)
    {
        var parts = new string[p.Count];
        for (int i = 0; i < p.Count; i++) parts[i] = $"{p[i].Key}={p[i].Value}";
        return string.Join(" ", parts);
    }
}
