using Quorvel.Engine;
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Services;

namespace Quorvel.Game.Monetization;

/// <summary>The older level events, sent to the primary analytics service only with the stored level number.</summary>
public static class LevelEventTracker
{
    /// <summary>"game_start".</summary>
    public static void TrackStartLevel() => Track("game_start");

    /// <summary>"game_complete".</summary>
    public static void TrackCompleteLevel() => Track("game_complete");

    /// <summary>"game_fail".</summary>
    public static void TrackDied() => Track("game_fail");

    static void Track(string name)
    {
        if (Runtime.Current is not { } rt) return;
        var primary = GameServices.Of(rt).PrimaryAnalytics;
        if (!primary.IsAvailable) { Log.Error($"Analytics: the primary analytics service is not available; \"{name}\" not sent to it"); return; }
        primary.LogEvent(name, new[] { new KeyValuePair<string, object>("Level number", rt.Settings.GetInt("Level", 0)) });
    }
}
