using Quorvel.Engine;
using Quorvel.Engine.Diagnostics;

namespace Quorvel.Game.Monetization;

/// <summary>
/// The game's single wrapper of advertising: the banner, interstitials and rewarded videos, each full-screen show
/// ending in one completion call (watched, clicked). Until an advert network is connected nothing is ever ready,
/// so every show reports (false, false) at once, as a network without fill would.
/// </summary>
public sealed class AdsManager : Behaviour
{
    /// <summary>The registered instance, or null.</summary>
    public static AdsManager? Instance => SingleInstance<AdsManager>.Instance;

    /// <summary>The banner has been asked to show and has not failed or been hidden since.</summary>
    public bool IsShowedBanner { get; private set; }

    /// <summary>A rewarded video is loaded and can be shown.</summary>
    public bool IsRewardVideoAvailable => false;

    /// <summary>An interstitial is loaded and can be shown.</summary>
    public bool IsInterstitialAvailable => false;

    protected override void OnCreate() => SingleInstance<AdsManager>.Register(this, RefusedInstance.DestroyObject);

    protected override void OnDestroyed() => SingleInstance<AdsManager>.Unregister(this);

    /// <summary>A rewarded video or an interstitial is ready.</summary>
    public bool IsAdReady() => IsRewardVideoAvailable || IsInterstitialAvailable;

    /// <summary>Shows the banner at the bottom centre.</summary>
    public void LoadBanner() => IsShowedBanner = true;

    /// <summary>Hides the banner.</summary>
    public void HideBanner() => IsShowedBanner = false;

    /// <summary>Shows an interstitial and reports its end through <paramref name="callback"/>.</summary>
    public void ShowInterstitial(Action<bool, bool>? callback)
    {
        if (!IsInterstitialAvailable) { callback?.Invoke(false, false); return; }
    }

    /// <summary>Shows a rewarded video; <paramref name="onCancelFailWindowCallback"/> runs when nothing can be shown.</summary>
    public void ShowVideoForReward(Action<bool, bool>? callback, Action? onCancelFailWindowCallback = null)
    {
        if (!IsRewardVideoAvailable)
        {
            Log.Warning("Sorry no ads - Reward ad is not available now");
            onCancelFailWindowCallback?.Invoke();
            callback?.Invoke(false, false);
        }
    }
}
