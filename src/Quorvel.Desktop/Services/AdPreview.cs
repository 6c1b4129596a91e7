using Quorvel.Engine;
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Services;

namespace Quorvel.Desktop.Services;

/// <summary>
/// The <c>--ad-preview</c> flag: shows one advert (or the rate dialog) over whatever scene runs, through the same
/// calls the game makes, so the overlays can be looked at without playing to a level's end. The unit ids come from
/// the service settings like the game's; the network accepts empty ones.
/// </summary>
public sealed class AdPreview : IRuntimeSystem
{
    /// <summary>What the flag can preview.</summary>
    public static readonly string[] Kinds = { "interstitial", "rewarded", "banner", "rate", "debugger" };

    readonly Runtime _runtime;
    readonly string _kind;
    bool _started, _shown;

    AdPreview(Runtime runtime, string kind)
    {
        _runtime = runtime;
        _kind = kind;
    }

    /// <summary>Starts the preview of <paramref name="kind"/> (one of <see cref="Kinds"/>) on the runtime's services.</summary>
    public static void Install(Runtime runtime, string kind) => runtime.GetOrAddSystem(rt => new AdPreview(rt, kind));

    /// <summary>After the advert network, so a load's report is seen in the frame it arrives.</summary>
    public int Order => -800;

    string Unit(string key) => GameServices.Of(_runtime).Settings.GetString(key);

    void IRuntimeSystem.BeforeFrame()
    {
        var services = GameServices.Of(_runtime);
        var ads = services.Ads;
        if (_kind == "debugger")
        {
            // The game's own debugger, once its ads manager exists.
            if (!_shown) _shown = Game.Monetization.ShowDebuggerScript.Open();
            return;
        }
        if (!_started)
        {
            _started = true;
            Log.Info($"Advert preview: {_kind}");
            if (_kind == "rate") { services.RatePrompt.Request(); _shown = true; return; }
            if (!ads.IsInitialised) ads.Initialise(services.Settings.GetString(ServiceSettings.AdsSdkKey));
            ads.Callback += OnCallback;
            switch (_kind)
            {
                case "interstitial": ads.LoadInterstitial(Unit(ServiceSettings.AdsInterstitialUnit)); break;
                case "rewarded": ads.LoadRewarded(Unit(ServiceSettings.AdsRewardedUnit)); break;
                case "banner":
                    ads.CreateBanner(Unit(ServiceSettings.AdsBannerUnit), BannerPosition.BottomCentre, Color.White);
                    ads.ShowBanner(Unit(ServiceSettings.AdsBannerUnit));
                    break;
            }
            return;
        }
        if (_shown) return;
        if (_kind == "interstitial" && ads.IsInterstitialReady(Unit(ServiceSettings.AdsInterstitialUnit)))
        {
            _shown = true;
            ads.ShowInterstitial(Unit(ServiceSettings.AdsInterstitialUnit));
        }
        else if (_kind == "rewarded" && ads.IsRewardedReady(Unit(ServiceSettings.AdsRewardedUnit)))
        {
            _shown = true;
            ads.ShowRewarded(Unit(ServiceSettings.AdsRewardedUnit));
        }
    }

    void OnCallback(AdCallback c)
    {
        // The unit id is a deployment setting: the line names the format only.
        Log.Info($"Advert preview: {c.Format} {c.Kind}" + (c.ErrorCode != 0 ? $" (code {c.ErrorCode})" : ""));
        if (c.ErrorCode == AdErrorCodes.NoConnection)
            Log.Warning("Advert preview: the machine counts as offline (--offline, or no network interface but loopback), so nothing loads");
    }
}
