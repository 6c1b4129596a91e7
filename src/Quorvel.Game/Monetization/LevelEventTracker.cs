using Quorvel.Engine;
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Services;

namespace Quorvel.Game.Monetization;

/// <summary>
/// The older level events, sent to the primary analytics service only with the stored level number; a caller reaches
/// the tracker of its own runtime with <see cref="Of"/>.
/// </summary>
public readonly struct LevelEventTracker
{
    readonly Runtime _runtime;

    LevelEventTracker(Runtime runtime) => _runtime = runtime;

    /// <summary>The tracker that sends to <paramref name="runtime"/>'s primary analytics service.</summary>
    public static LevelEventTracker Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return new LevelEventTracker(runtime);
    }

    /// <summary>"game_start".</summary>
    public void TrackStartLevel() => Track("game_start");

    /// <summary>"game_complete".</summary>
    public void TrackCompleteLevel() => Track("game_complete");

    /// <summary>"game_fail".</summary>
    public void TrackDied() => Track("game_fail");

    void Track(string name)
    {
        var rt = _runtime;
        var primary = GameServices.Of(rt).PrimaryAnalytics;
        if (!primary.IsAvailable) { Log.Error($"Analytics: the primary analytics service is not available; \"{name}\" not sent to it"); return; }
        primary.LogEvent(name, new[] { new KeyValuePair<string, object>("Level number", rt.Settings.GetInt("Level", 0)) });
    }
}
