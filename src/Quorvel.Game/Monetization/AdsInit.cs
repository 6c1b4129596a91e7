using Quorvel.Engine;
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Services;

namespace Quorvel.Game.Monetization;

/// <summary>
/// Starts advertising when the app starts: hands the SDK key to the network, initialises the ads manager and asks for
/// the advertising identifier. On the desktop that identifier is a random id kept per install in
/// <see cref="AdvertisingIdFile"/>, apart from the device id, and the local network tracks nothing.
/// </summary>
public sealed class AdsInit : Behaviour
{
    /// <summary>The data file that keeps the install's advertising identifier.</summary>
    public const string AdvertisingIdFile = "advertising-id.txt";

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
        RequestAdvertisingIdentifier((id, tracking, error) => Log.Info($"AdvertisingId = {id} {tracking} {error}"));
    }

    void RequestAdvertisingIdentifier(Action<string, bool, string> answer)
    {
        try { answer(DeviceFacts.RandomIdOf(Runtime.Files, AdvertisingIdFile, "Advertising id"), false, ""); }
        catch (IOException e) { answer("", false, e.Message); }
    }
}
