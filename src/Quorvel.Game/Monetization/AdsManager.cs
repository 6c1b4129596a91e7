using System.Collections;
using Quorvel.Engine;
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Services;

namespace Quorvel.Game.Monetization;

/// <summary>
/// The game's single wrapper of the advert network: the banner, interstitials and rewarded videos. It keeps the units
/// loaded, mutes the game while a full-screen advert covers it, and turns the network's reports into one completion
/// call (watched, clicked) per show.
/// </summary>
public sealed class AdsManager : Behaviour
{
    /// <summary>The registered instance, or null.</summary>
    public static AdsManager? Instance => SingleInstance<AdsManager>.Instance;

    /// <summary>The banner has been asked to show and has not failed or been hidden since.</summary>
    public bool IsShowedBanner { get; private set; }
    /// <summary>Kept for the advert start-up's bookkeeping; nothing reads it.</summary>
    public bool Initialized;
    /// <summary>The network's unit ids; the deployment's service settings when left empty.</summary>
    public string rewardedAdUnitId = "", interstitialAdUnitId = "", bannerAdUnitId = "";
    /// <summary>Seconds between load passes.</summary>
    public float delayBetweenLoadAds = 10f;

    Action<bool, bool>? finishedRewardedCallback;
    Action<bool, bool>? finishedInterstitialCallback;
    bool isClicked;
    bool isRewardHandled;
    // A show is on screen (from the show call to its close or display failure): a load failure reported meanwhile
    // concerns the next advert, not the one the player is looking at.
    bool interstitialShowing, rewardedShowing;
    string sdkKey = "";
    bool callbacksRegistered;

    readonly Dictionary<AdFormat, (AdCallbackKind Kind, int LastError)> unitReports = new();

    GameServices Services => GameServices.Of(Runtime);
    IAdNetwork Network => Services.Ads;
    bool IsOnline => Services.IsOnline;

    /// <summary>A rewarded video is loaded and can be shown.</summary>
    public bool IsRewardVideoAvailable => Network.IsRewardedReady(rewardedAdUnitId);

    /// <summary>An interstitial is loaded and can be shown.</summary>
    public bool IsInterstitialAvailable => Network.IsInterstitialReady(interstitialAdUnitId);

    protected override void OnCreate()
    {
        SingleInstance<AdsManager>.Register(this, RefusedInstance.DestroyObject);
        var s = Services.Settings;
        if (rewardedAdUnitId.Length == 0) rewardedAdUnitId = s.GetString(ServiceSettings.AdsRewardedUnit);
        if (interstitialAdUnitId.Length == 0) interstitialAdUnitId = s.GetString(ServiceSettings.AdsInterstitialUnit);
        if (bannerAdUnitId.Length == 0) bannerAdUnitId = s.GetString(ServiceSettings.AdsBannerUnit);
    }

    protected override void OnDestroyed()
    {
        if (callbacksRegistered)
        {
            Network.Callback -= OnAdCallback;
            Network.Initialised -= OnSdkInitialized;
        }
        SingleInstance<AdsManager>.Unregister(this);
    }

    /// <summary>The SDK key that <see cref="Init"/> starts the network with.</summary>
    public void SetSdkKey(string key) => sdkKey = key ?? "";

    /// <summary>Starts the network, places the banner at the bottom centre and starts the load routine.</summary>
    public void Init()
    {
        if (callbacksRegistered) return;
        callbacksRegistered = true;
        var ads = Network;
        ads.Initialised += OnSdkInitialized;
        ads.Initialise(sdkKey);
        ads.Callback += OnAdCallback;
        ads.CreateBanner(bannerAdUnitId, BannerPosition.BottomCentre, Color.White);
        StartRoutine(LoadAdsCoroutine());
    }

    // The wait keeps no deadline of its own: one serves every round while the delay stays the same.
    WaitRealSeconds? loadWait;
    WaitRealSeconds LoadWait() => loadWait is { } w && w.Seconds == delayBetweenLoadAds ? w : loadWait = new WaitRealSeconds(delayBetweenLoadAds);

    void OnSdkInitialized() => Log.Info("OnSdkInitializedEvent");

    IEnumerator LoadAdsCoroutine()
    {
        while (true)
        {
            if (!IsOnline) yield return LoadWait();
            if (!IsInterstitialAvailable) LoadInterstitial();
            if (!IsRewardVideoAvailable) LoadRewardedAd();
            if (!IsShowedBanner) LoadBanner();
            yield return LoadWait();
        }
    }

    /// <summary>A rewarded video or an interstitial is ready.</summary>
    public bool IsAdReady() => IsRewardVideoAvailable || IsInterstitialAvailable;

    /// <summary>Asks the network for an interstitial; nothing while offline.</summary>
    public void LoadInterstitial()
    {
        if (IsOnline) Network.LoadInterstitial(interstitialAdUnitId);
    }

    /// <summary>Asks the network for a rewarded video; nothing while offline.</summary>
    public void LoadRewardedAd()
    {
        if (IsOnline) Network.LoadRewarded(rewardedAdUnitId);
    }

    /// <summary>Shows the banner; nothing while offline.</summary>
    public void LoadBanner()
    {
        if (!IsOnline) return;
        IsShowedBanner = true;
        Network.ShowBanner(bannerAdUnitId);
    }

    /// <summary>Hides the banner.</summary>
    public void HideBanner()
    {
        Network.HideBanner(bannerAdUnitId);
        IsShowedBanner = false;
    }

    /// <summary>Shows an interstitial and reports its end through <paramref name="callback"/>; (false, false) at once when none is ready.</summary>
    public void ShowInterstitial(Action<bool, bool>? callback)
    {
        isClicked = false;
        if (IsInterstitialAvailable)
        {
            if (callback is not null) finishedInterstitialCallback = callback;
            interstitialShowing = true;
            MuteGame();
            Network.ShowInterstitial(interstitialAdUnitId);
        }
        else
        {
            callback?.Invoke(false, false);
        }
    }

    /// <summary>Shows a rewarded video; <paramref name="onCancelFailWindowCallback"/> runs when nothing can be shown.</summary>
    public void ShowVideoForReward(Action<bool, bool>? callback, Action? onCancelFailWindowCallback = null)
    {
        isClicked = false;
        if (IsRewardVideoAvailable && IsOnline)
        {
            if (callback is not null) finishedRewardedCallback = callback;
            // Cleared at every show, so this show's close reports it even after an earlier show was rewarded.
            isRewardHandled = false;
            rewardedShowing = true;
            MuteGame();
            Network.ShowRewarded(rewardedAdUnitId);
        }
        else
        {
            Log.Warning("Sorry no ads - Reward ad is not available now");
            onCancelFailWindowCallback?.Invoke();
            callback?.Invoke(false, false);
        }
    }

    /// <summary>Silences the game while a full-screen advert plays.</summary>
    public void MuteGame() => Services.Audio.MasterVolume = 0f;

    /// <summary>Gives the game its sound back.</summary>
    public void UnmuteGame() => Services.Audio.MasterVolume = 1f;

    /// <summary>Opens the debugger: a panel over the game with each unit's readiness and last reports, and the network's own log line.</summary>
    public void ShowDebugger()
    {
        Network.ShowDebugger();
        AdsDebuggerPanel.Open(Runtime);
    }

    /// <summary>The last report of a unit and the last error code it reported (0: none yet); for the debugger.</summary>
    public (AdCallbackKind? LastReport, int LastError) UnitReport(AdFormat format)
        => unitReports.TryGetValue(format, out var r) ? (r.Kind, r.LastError) : (null, 0);

    /// <summary>Whether the deployment's settings gave the unit an id (the id itself is never shown).</summary>
    public bool HasUnitId(AdFormat format) => (format switch
    {
        AdFormat.Banner => bannerAdUnitId,
        AdFormat.Interstitial => interstitialAdUnitId,
        _ => rewardedAdUnitId,
    }).Length > 0;

    void OnAdCallback(AdCallback c)
    {
        int lastError = c.ErrorCode != 0 ? c.ErrorCode : unitReports.TryGetValue(c.Format, out var before) ? before.LastError : 0;
        unitReports[c.Format] = (c.Kind, lastError);
        switch (c.Format, c.Kind)
        {
            case (AdFormat.Interstitial, AdCallbackKind.Loaded): OnInterstitialLoadedEvent(c.UnitId); break;
            case (AdFormat.Interstitial, AdCallbackKind.LoadFailed): OnInterstitialFailedEvent(c.UnitId, c.ErrorCode); break;
            case (AdFormat.Interstitial, AdCallbackKind.DisplayFailed): InterstitialFailedToDisplayEvent(c.UnitId, c.ErrorCode); break;
            case (AdFormat.Interstitial, AdCallbackKind.Displayed): OnInterstitialDisplayedEvent(c.UnitId); break;
            case (AdFormat.Interstitial, AdCallbackKind.Clicked): OnInterstitialClickedEvent(c.UnitId); break;
            case (AdFormat.Interstitial, AdCallbackKind.Hidden): OnInterstitialDismissedEvent(c.UnitId); break;
            case (AdFormat.Rewarded, AdCallbackKind.Loaded): OnRewardedAdLoadedEvent(c.UnitId); break;
            case (AdFormat.Rewarded, AdCallbackKind.LoadFailed): OnRewardedAdFailedEvent(c.UnitId, c.ErrorCode); break;
            case (AdFormat.Rewarded, AdCallbackKind.DisplayFailed): OnRewardedAdFailedToDisplayEvent(c.UnitId, c.ErrorCode); break;
            case (AdFormat.Rewarded, AdCallbackKind.Displayed): OnRewardedAdDisplayedEvent(c.UnitId); break;
            case (AdFormat.Rewarded, AdCallbackKind.Clicked): OnRewardedAdClickedEvent(c.UnitId); break;
            case (AdFormat.Rewarded, AdCallbackKind.RewardReceived): OnRewardedAdReceivedRewardEvent(c.UnitId, c.Reward ?? default); break;
            case (AdFormat.Rewarded, AdCallbackKind.Hidden): OnRewardedAdDismissedEvent(c.UnitId); break;
            case (AdFormat.Banner, AdCallbackKind.LoadFailed): OnBannerAdLoadFailedEvent(c.UnitId, c.ErrorCode); break;
            case (AdFormat.Banner, AdCallbackKind.Clicked): OnBannerAdClickedEvent(c.UnitId); break;
        }
    }

    static void CallAndClear(ref Action<bool, bool>? pending, bool isWatched, bool clicked)
    {
        var callback = pending;
        pending = null;
        callback?.Invoke(isWatched, clicked);
    }

    void OnInterstitialLoadedEvent(string adUnitId) => Log.Info("OnInterstitialLoadedEvent");

    void OnInterstitialFailedEvent(string adUnitId, int errorCode)
    {
        Log.Info("OnInterstitialFailedEvent. CODE: " + errorCode);
        if (interstitialShowing) return;
        UnmuteGame();
        CallAndClear(ref finishedInterstitialCallback, false, isClicked);
    }

    void InterstitialFailedToDisplayEvent(string adUnitId, int errorCode)
    {
        Log.Info("InterstitialFailedToDisplayEvent. CODE: " + errorCode);
        interstitialShowing = false;
        UnmuteGame();
        CallAndClear(ref finishedInterstitialCallback, false, isClicked);
    }

    void OnInterstitialDisplayedEvent(string adUnitId) => Log.Info("OnInterstitialDisplayedEvent");

    void OnInterstitialClickedEvent(string adUnitId) => isClicked = true;

    void OnInterstitialDismissedEvent(string adUnitId)
    {
        Log.Info("OnInterstitialDismissedEvent.");
        interstitialShowing = false;
        UnmuteGame();
        CallAndClear(ref finishedInterstitialCallback, true, isClicked);
    }

    void OnRewardedAdLoadedEvent(string adUnitId) => Log.Info("OnRewardedAdLoadedEvent.");

    void OnRewardedAdFailedEvent(string adUnitId, int errorCode)
    {
        Log.Info("OnRewardedAdFailedEvent. Error: " + errorCode);
        if (rewardedShowing) return;
        CallAndClear(ref finishedRewardedCallback, false, false);
    }

    void OnRewardedAdFailedToDisplayEvent(string adUnitId, int errorCode)
    {
        Log.Info("OnRewardedAdFailedToDisplayEvent. Error: " + errorCode);
        isRewardHandled = true;
        rewardedShowing = false;
        UnmuteGame();
        CallAndClear(ref finishedRewardedCallback, false, false);
    }

    // Being on screen is not an outcome: the reward or the close reports the show.
    void OnRewardedAdDisplayedEvent(string adUnitId) => Log.Info("OnRewardedAdDisplayedEvent.");

    void OnRewardedAdClickedEvent(string adUnitId)
    {
        Log.Info("OnRewardedAdClickedEvent.");
        isClicked = true;
    }

    void OnRewardedAdReceivedRewardEvent(string adUnitId, AdReward reward)
    {
        Log.Info("OnRewardedAdReceivedRewardEvent. " + reward.Label + " " + reward.Amount);
        isRewardHandled = true;
        CallAndClear(ref finishedRewardedCallback, true, isClicked);
    }

    void OnRewardedAdDismissedEvent(string adUnitId)
    {
        Log.Info("OnRewardedAdDismissedEvent.");
        rewardedShowing = false;
        UnmuteGame();
        if (!isRewardHandled) CallAndClear(ref finishedRewardedCallback, false, isClicked);
    }

    // A banner's click changes nothing in the game (it shows no full-screen advert that could end in a callback); it is logged as a rewarded video's is.
    void OnBannerAdClickedEvent(string adUnitId) => Log.Info("OnBannerAdClickedEvent.");

    void OnBannerAdLoadFailedEvent(string adUnitId, int errorCode)
    {
        IsShowedBanner = false;
        Log.Info("OnBannerAdLoadFailedEvent. Error: " + errorCode);
    }
}
