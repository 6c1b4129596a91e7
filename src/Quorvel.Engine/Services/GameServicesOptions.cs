using Quorvel.Engine.Audio;

namespace Quorvel.Engine.Services;

/// <summary>
/// What a host hands to <see cref="GameServices.Install"/>. Every member left null gets the headless default, so a
/// test sets only the service it wants to watch and the rest still works.
/// </summary>
public sealed class GameServicesOptions
{
    /// <summary>The deployment settings; null reads <see cref="ServiceSettings.FileName"/> from the runtime's data files, then its stored settings.</summary>
    public ServiceSettings? Settings { get; init; }

    /// <summary>Where sound goes; null is <see cref="SilentAudio"/>.</summary>
    public IAudioOutput? Audio { get; init; }

    /// <summary>Who draws the adverts; null is a <see cref="HeadlessAdPresenter"/> that watches each advert to the end.</summary>
    public IAdPresenter? AdPresenter { get; init; }

    /// <summary>The advert network's tuning; null takes it from <see cref="Settings"/> (the Ads.* keys).</summary>
    public AdNetworkOptions? AdNetwork { get; init; }

    /// <summary>
    /// Folder of the two analytics files; null uses the data folder when the runtime keeps its files on disk, and
    /// memory (<see cref="MemoryAnalytics"/>) when it does not.
    /// </summary>
    public string? AnalyticsFolder { get; init; }

    /// <summary>The first analytics service; null writes JSON lines (or memory, as for <see cref="AnalyticsFolder"/>).</summary>
    public IAnalyticsService? PrimaryAnalytics { get; init; }

    /// <summary>The second analytics service, with the same default as the first.</summary>
    public IAnalyticsService? SecondaryAnalytics { get; init; }

    /// <summary>How due reminders reach the player; null writes them to the log.</summary>
    public IReminderDelivery? ReminderDelivery { get; init; }

    /// <summary>Where shared texts go; null writes them to the log only.</summary>
    public IShare? Share { get; init; }

    /// <summary>The vibration; null shakes the main camera.</summary>
    public IVibration? Vibration { get; init; }

    /// <summary>Reads the device facts on first use; null measures the runtime's screen instead of a monitor.</summary>
    public Func<DeviceFacts>? DeviceFacts { get; init; }
}
