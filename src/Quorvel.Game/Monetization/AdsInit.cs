using Quorvel.Engine;
using Quorvel.Engine.Services;

namespace Quorvel.Game.Monetization;

/// <summary>Starts advertising when the app starts: hands the SDK key to the network and initialises the ads manager.</summary>
public sealed class AdsInit : Behaviour
{
    /// <summary>The SDK key of the other phone platform; not used.</summary>
    public string ADS_IOS_KEY = "";
    /// <summary>The network's SDK key; the deployment's service settings when left empty.</summary>
    public string ADS_ANDROID_KEY = "";

    protected override void OnStart() => InitAds();

    /// <summary>The start-up sequence.</summary>
    public void InitAds()
    {
        if (ADS_ANDROID_KEY.Length == 0) ADS_ANDROID_KEY = GameServices.Of(Runtime).Settings.GetString(ServiceSettings.AdsSdkKey);
        var ads = AdsManager.Instance;
        if (ads is null) return;
        ads.SetSdkKey(ADS_ANDROID_KEY);
        ads.Init();
    }
}
