using Quorvel.Engine;
using Quorvel.Engine.Audio;
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Services;
using Quorvel.Engine.Web;

namespace Quorvel.Desktop.Services;

/// <summary>
/// Installs the desktop's real stand-ins for the phone services on a runtime, the same for the window and the headless
/// run except for what needs a screen or a sound device: the adverts are drawn with the engine UI in the window and
/// watched by the headless presenter without one; the rate prompt gets its dialog only in the window.
/// </summary>
/// <remarks>
/// Reachability stays honest: the advert network loads only while <see cref="Network.Reachability"/> says the
/// machine is online, which is when an interface other than loopback is up and <c>--offline</c> was not given. On a
/// machine with only loopback every advert load fails with "no connection", as it would on a phone in flight mode.
/// </remarks>
public static class DesktopServices
{
    /// <summary>Installs the services; call after the window opened (the device facts measure its monitor).</summary>
    public static GameServices Install(Runtime runtime, string? dataFolder, IAudioOutput audio, bool window, bool offline)
    {
        Network.Of(runtime).ForceOffline = offline;
        var notifier = new DesktopNotifier();
        var share = new ClipboardShare();
        var services = GameServices.Install(runtime, new GameServicesOptions
        {
            Audio = audio,
            AdPresenter = window ? new UiAdPresenter(runtime) : new HeadlessAdPresenter(),
            AnalyticsFolder = dataFolder,
            ReminderDelivery = notifier,
            Share = share,
            DeviceFacts = () => DesktopDeviceFacts.Read(runtime.Files, dataFolder, runtime.Screen.Width, runtime.Screen.Height),
        });
        if (window) UiRatePromptDialog.Install(runtime);

        // What is wired, never with a setting's value: unit ids, keys and URLs stay out of the log.
        string reach = services.Network.IsOfflineForced ? "forced offline"
            : services.IsOnline ? "online" : "offline (no network interface but loopback)";
        Log.Info($"Services: adverts {(window ? "in the window" : "watched headless")}, {reach}; analytics in " +
                 $"{GameServices.PrimaryAnalyticsFile} and {GameServices.SecondaryAnalyticsFile}; reminders via " +
                 $"{(notifier.HasDesktopNotifications ? "notify-send" : "the log")}; share via {share.ToolName ?? "the log"}; " +
                 $"sound {(audio.IsAvailable ? "on" : "silent")}");
        return services;
    }
}
