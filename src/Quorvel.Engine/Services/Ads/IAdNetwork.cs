namespace Quorvel.Engine.Services;

/// <summary>
/// An advertising network: a banner, interstitial and rewarded units addressed by unit id, and one stream of reports
/// (<see cref="Callback"/>).
/// </summary>
/// <remarks>
/// <para>Reports arrive on the main thread at the start of a frame, never inside the call that caused them, in this order:</para>
/// <list type="bullet">
/// <item>Banner: <see cref="AdCallbackKind.Clicked"/> once per click while it is on screen.</item>
/// <item>Load (interstitial, rewarded, and the banner on <see cref="ShowBanner"/>): exactly one of
/// <see cref="AdCallbackKind.Loaded"/> or <see cref="AdCallbackKind.LoadFailed"/> (with
/// <see cref="AdErrorCodes.NoFill"/>, <see cref="AdErrorCodes.NoConnection"/> or <see cref="AdErrorCodes.NotInitialised"/>),
/// after the load latency. A load while the unit is loading or already holds an advert reports nothing.</item>
/// <item>Interstitial show: <see cref="AdCallbackKind.Displayed"/>, then <see cref="AdCallbackKind.Clicked"/> once per
/// click, then <see cref="AdCallbackKind.Hidden"/> when it is closed. A show that cannot go ahead reports only
/// <see cref="AdCallbackKind.DisplayFailed"/> (<see cref="AdErrorCodes.NotReady"/> or <see cref="AdErrorCodes.AlreadyShowing"/>).</item>
/// <item>Rewarded show: <see cref="AdCallbackKind.Displayed"/>, <see cref="AdCallbackKind.Clicked"/> per click, then,
/// only when watched to the end, <see cref="AdCallbackKind.RewardReceived"/>, and last <see cref="AdCallbackKind.Hidden"/>.
/// Closed early, it reports Hidden without a reward. Display failures as for interstitials.</item>
/// <item>A show uses up the loaded advert: the unit is not ready again until a new load succeeds.</item>
/// </list>
/// <para>Unit ids and the SDK key are deployment settings; implementations never log them.</para>
/// </remarks>
public interface IAdNetwork
{
    /// <summary>True once <see cref="Initialise"/> was called.</summary>
    bool IsInitialised { get; }

    /// <summary>Starts the network with the SDK key; <see cref="Initialised"/> follows at the next frame.</summary>
    void Initialise(string sdkKey);

    /// <summary>Raised once, after <see cref="Initialise"/>.</summary>
    event Action? Initialised;

    /// <summary>Every load, show and click report, in the order described on the interface.</summary>
    event Action<AdCallback>? Callback;

    /// <summary>Places the banner of a unit (not yet shown).</summary>
    void CreateBanner(string unitId, BannerPosition position, Color background);

    /// <summary>Loads and shows the unit's banner; reports Loaded or LoadFailed for it.</summary>
    void ShowBanner(string unitId);

    /// <summary>Hides the banner; a later <see cref="ShowBanner"/> shows it again.</summary>
    void HideBanner(string unitId);

    /// <summary>True while a banner is on screen.</summary>
    bool IsBannerVisible { get; }

    void LoadInterstitial(string unitId);
    bool IsInterstitialReady(string unitId);
    void ShowInterstitial(string unitId);

    void LoadRewarded(string unitId);
    bool IsRewardedReady(string unitId);
    void ShowRewarded(string unitId);

    /// <summary>True while a full-screen advert covers the game.</summary>
    bool IsShowingFullScreen { get; }

    /// <summary>Opens the network's diagnostics (the local network logs its units' states, without their ids).</summary>
    void ShowDebugger();
}
