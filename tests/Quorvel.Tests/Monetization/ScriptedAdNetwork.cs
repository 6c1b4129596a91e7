/*
 * Plays an advert network for tests without displaying anything: commands are noted in Calls and
 * change a few flags. A test sets readiness, lets the game request an advert, then calls Raise for
 * each answer the network would give. Showing a full-screen advert uses up its readiness and sets
 * IsShowingFullScreen, which stays set until Hidden or DisplayFailed is raised.
 */
using Quorvel.Engine;
using Quorvel.Engine.Services;

namespace Quorvel.Tests.Monetization;

/// <summary>An advert network whose readiness the test sets and whose reports the test raises, one by one.</summary>
sealed class ScriptedAdNetwork : IAdNetwork
{
    /// <summary>
    /// Load calls do not touch these; only the test makes an advert ready.
    /// </summary>
    public bool InterstitialReady, RewardedReady;
    public readonly List<string> Calls = new();

    public bool IsInitialised { get; private set; }
    public bool IsBannerVisible { get; private set; }
    public bool IsShowingFullScreen { get; private set; }
    public event Action? Initialised;
    public event Action<AdCallback>? Callback;

    public void Raise(AdFormat format, AdCallbackKind kind, int code = 0)
    {
        // Cleared before the callback goes out, so a handler already sees the screen as free.
        if (kind is AdCallbackKind.Hidden or AdCallbackKind.DisplayFailed) IsShowingFullScreen = false;
        Callback?.Invoke(new AdCallback(format, kind, "unit", code, kind == AdCallbackKind.RewardReceived ? new AdReward("coins", 5) : null));
    }

    public string? SdkKey;

    /// <summary>
    /// The flag is set before the event, so handlers find the network initialised.
    /// </summary>
    public void Initialise(string sdkKey) { IsInitialised = true; SdkKey = sdkKey; Calls.Add("Initialise"); Initialised?.Invoke(); }
    public void CreateBanner(string unitId, BannerPosition position, Color background) => Calls.Add($"CreateBanner {position}");
    public void ShowBanner(string unitId) { IsBannerVisible = true; Calls.Add("ShowBanner"); }
    public void HideBanner(string unitId) { IsBannerVisible = false; Calls.Add("HideBanner"); }
    public void LoadInterstitial(string unitId) => Calls.Add("LoadInterstitial");
    public bool IsInterstitialReady(string unitId) => InterstitialReady;
    public void ShowInterstitial(string unitId) { InterstitialReady = false; IsShowingFullScreen = true; Calls.Add("ShowInterstitial"); }
    public void LoadRewarded(string unitId) => Calls.Add("LoadRewarded");
    public bool IsRewardedReady(string unitId) => RewardedReady;
    public void ShowRewarded(string unitId) { RewardedReady = false; IsShowingFullScreen = true; Calls.Add("ShowRewarded"); }
    public void ShowDebugger() => Calls.Add("ShowDebugger");
}
