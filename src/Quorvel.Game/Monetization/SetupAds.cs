using Quorvel.Engine;

namespace Quorvel.Game.Monetization;

/// <summary>Shows the banner one second after the app's first scene starts, once the advert network has had a moment to start.</summary>
public sealed class SetupAds : Behaviour
{
    /// <summary>The SDK key of the other phone platform; not used.</summary>
    public string ADS_IOS_KEY = "";
    /// <summary>Not used: the advert start-up hands the key over.</summary>
    public string ADS_ANDROID_KEY = "";

    protected override void OnStart() => Invoke(nameof(LoadBanner), 1f);

    /// <summary>Asks the ads manager for the banner.</summary>
    public void LoadBanner() => AdsManager.Instance?.LoadBanner();
}
