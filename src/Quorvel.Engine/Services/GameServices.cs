using Quorvel.Engine.Audio;
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Storage;
using Quorvel.Engine.Web;

namespace Quorvel.Engine.Services;

/// <summary>
/// The one place the game reaches the phone-service stand-ins of a runtime: adverts, the two analytics services,
/// attribution, reminders, share, rate prompt, vibration, audio, device facts, the deployment settings and
/// reachability. <c>GameServices.Of(runtime)</c> works anywhere, at any time: a host installs the real stand-ins
/// first (<see cref="Install"/>); a runtime nobody configured gets headless defaults on first use.
/// </summary>
/// <remarks>
/// <para>Each service is also registered on the runtime under its interface
/// (<c>runtime.GetService&lt;IShare&gt;()</c> and so on), and the properties read it back from there, so a service
/// set with <see cref="Runtime.SetService{T}"/> later (a test's fake) replaces it for every caller. A service already
/// registered when the registry is installed is kept; an explicit option replaces it.</para>
/// <para>Headless defaults: <see cref="SilentAudio"/>; a <see cref="LocalAdNetwork"/> with a
/// <see cref="HeadlessAdPresenter"/> that watches each advert to the end; analytics as JSON lines
/// (<see cref="PrimaryAnalyticsFile"/>, <see cref="SecondaryAnalyticsFile"/>) in the data folder when the runtime
/// keeps its files on disk, else <see cref="MemoryAnalytics"/>; <see cref="LocalAttribution"/>;
/// <see cref="LocalReminders"/> delivered to the log; shares written to the log; the <see cref="Services.RatePrompt"/>
/// kept in the data files; <see cref="CameraShakeVibration"/>; device facts measured on first use.</para>
/// <para>Nothing here initialises a service: the game's own start-up does that with the keys from
/// <see cref="Settings"/>, as it would with the phone's SDKs. When the runtime is disposed the analytics are flushed.</para>
/// </remarks>
public sealed class GameServices : IRuntimeSystem
{
    /// <summary>The data file of the primary analytics service.</summary>
    public const string PrimaryAnalyticsFile = "analytics-primary.jsonl";

    /// <summary>The data file of the secondary analytics service.</summary>
    public const string SecondaryAnalyticsFile = "analytics-secondary.jsonl";

    readonly Runtime _runtime;
    readonly Func<DeviceFacts> _readDevice;

    GameServices(Runtime runtime, GameServicesOptions o)
    {
        _runtime = runtime;
        Settings = o.Settings ?? ServiceSettings.Load(runtime.Files, runtime.Settings);

        Keep(o.Audio, () => new SilentAudio());
        if (o.AdPresenter is not null || runtime.GetService<IAdNetwork>() is null)
            LocalAdNetwork.Install(runtime, o.AdPresenter ?? new HeadlessAdPresenter(), o.AdNetwork ?? AdNetworkOptions.FromSettings(Settings, runtime.Random.Seed));
        Keep<IAttribution>(null, () => new LocalAttribution(runtime.Files, runtime.Clock));
        if (runtime.GetService<IReminders>() is null || o.ReminderDelivery is not null)
            LocalReminders.Install(runtime, o.ReminderDelivery ?? new LoggedReminderDelivery());
        Keep<IShare>(o.Share, () => new LoggedShare());
        Keep<IRatePrompt>(null, () => new RatePrompt(runtime.Files, runtime.Clock));
        Keep(o.Vibration, () => new CameraShakeVibration(runtime));

        string? folder = o.AnalyticsFolder ?? (runtime.Files as DataFiles)?.Folder;
        PrimaryAnalytics = o.PrimaryAnalytics ?? Sink("primary", folder, PrimaryAnalyticsFile);
        SecondaryAnalytics = o.SecondaryAnalytics ?? Sink("secondary", folder, SecondaryAnalyticsFile);

        _readDevice = o.DeviceFacts ?? (() => DeviceFacts.Read(runtime.Files, runtime.Screen.Width, runtime.Screen.Height));
        runtime.SetService(this);
    }

    /// <summary>The runtime's services: the installed ones, or headless defaults created now on first use.</summary>
    public static GameServices Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetSystem<GameServices>() ?? runtime.GetOrAddSystem(rt => new GameServices(rt, new GameServicesOptions()));
    }

    /// <summary>
    /// Installs the runtime's services from <paramref name="options"/> (members left null get the headless defaults).
    /// Call once, before anything uses <see cref="Of"/>: the advert network and the reminders run in the frame loop
    /// and cannot be swapped afterwards.
    /// </summary>
    public static GameServices Install(Runtime runtime, GameServicesOptions options)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(options);
        if (runtime.GetSystem<GameServices>() is not null)
            throw new InvalidOperationException("the game services of this runtime are already installed (or were created by an earlier GameServices.Of)");
        return runtime.GetOrAddSystem(rt => new GameServices(rt, options));
    }

    /// <summary>The runtime these services belong to.</summary>
    public Runtime Runtime => _runtime;

    /// <summary>Ad unit ids, SDK and analytics keys, endpoint URLs: read them here, never write them in code, never log them.</summary>
    public ServiceSettings Settings { get; }

    /// <summary>The advertising network (banner, interstitial, rewarded).</summary>
    public IAdNetwork Ads => Get<IAdNetwork>();

    /// <summary>The first analytics service; it also receives the user properties.</summary>
    public IAnalyticsService PrimaryAnalytics { get; }

    /// <summary>The second analytics service; every event goes to the primary first, then here.</summary>
    public IAnalyticsService SecondaryAnalytics { get; }

    /// <summary>The install-attribution service.</summary>
    public IAttribution Attribution => Get<IAttribution>();

    /// <summary>Local notifications.</summary>
    public IReminders Reminders => Get<IReminders>();

    /// <summary>Sharing a text.</summary>
    public IShare Share => Get<IShare>();

    /// <summary>The rate prompt; the window draws its dialog while it is open.</summary>
    public IRatePrompt RatePrompt => Get<IRatePrompt>();

    /// <summary>Short haptic feedback (a camera shake on the desktop). The game's own "Vibro" switch is the game's to check.</summary>
    public IVibration Vibration => Get<IVibration>();

    /// <summary>The sound output and its master volume.</summary>
    public IAudioOutput Audio => Get<IAudioOutput>();

    /// <summary>Facts about the real machine, read on first use (the read makes the install's anonymous id).</summary>
    public DeviceFacts Device
    {
        get
        {
            if (_runtime.GetService<DeviceFacts>() is { } known) return known;
            var facts = _readDevice();
            _runtime.SetService(facts);
            return facts;
        }
    }

    /// <summary>The runtime's web access, with its forced-offline switch.</summary>
    public Network Network => Network.Of(_runtime);

    /// <summary>True when the device counts as having an internet connection (not forced offline, an interface other than loopback up).</summary>
    public bool IsOnline => Network.Reachability != Reachability.NotReachable;

    T Get<T>() where T : class
        => _runtime.GetService<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} is registered on the runtime");

    void Keep<T>(T? given, Func<T> fallback) where T : class
    {
        if (given is not null) _runtime.SetService(given);
        else if (_runtime.GetService<T>() is null) _runtime.SetService(fallback());
    }

    static IAnalyticsService Sink(string name, string? folder, string file)
        => folder is null ? new MemoryAnalytics(name) : new JsonLinesAnalytics(name, Path.Combine(folder, file));

    void IDisposable.Dispose()
    {
        (_runtime.GetService<IAttribution>() as LocalAttribution)?.Flush();
        foreach (var sink in new[] { PrimaryAnalytics, SecondaryAnalytics })
        {
            try { sink.Flush(); }
            catch (Exception e) { Log.Error($"Analytics '{sink.Name}' could not flush at shut-down: {e.Message}"); }
        }
    }
}
