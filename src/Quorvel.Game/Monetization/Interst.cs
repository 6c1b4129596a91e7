using System.Globalization;
using Quorvel.Engine;
using Quorvel.Engine.Diagnostics;

namespace Quorvel.Game.Monetization;

/// <summary>
/// Paces interstitials between levels: "SavedTime" holds the earliest local time of the next one; a show goes ahead
/// only after it, and every attempt's end restarts the wait.
/// </summary>
public sealed class Interst : Behaviour
{
    /// <summary>The registered instance, or null.</summary>
    public static Interst? Instance => SingleInstance<Interst>.Instance;

    /// <summary>Handed to the ads manager as the completion of a show.</summary>
    public readonly GameEvent<bool, bool> OnInterstitialComplete = new();

    float interstitialTime;
    AdPlacementTypes currentPlacement = AdPlacementTypes.skin_try;

    protected override void OnCreate() => SingleInstance<Interst>.Register(this, RefusedInstance.DestroyObject);

    protected override void OnDestroyed() => SingleInstance<Interst>.Unregister(this);

    /// <summary>Shows an interstitial when the wait has passed; the first call after installation only starts the clock.</summary>
    public void ShowInterstitial(float _interstitialTime, AdPlacementTypes _placement)
    {
        var settings = Runtime.Settings;
        var now = Runtime.Clock.Now;
        if (!settings.HasKey("SavedTime"))
        {
            settings.SetString("SavedTime", Format(now.AddSeconds(interstitialTime)));
            return;
        }
        if (ReadSavedTime(settings.GetString("SavedTime")) >= now) return;
        interstitialTime = _interstitialTime;
        currentPlacement = _placement;
        OnInterstitialComplete.Subscribe(ResetInterTimer);
        var ads = AdsManager.Instance;
        if (ads is null) { OnInterstitialComplete.Raise(false, false); return; }
        ads.ShowInterstitial(OnInterstitialComplete.Raise);
    }

    /// <summary>Completion of a show: restarts the wait and reports the outcome.</summary>
    public void ResetInterTimer(bool isWatched, bool isClicked)
    {
        Runtime.Settings.SetString("SavedTime", Format(Runtime.Clock.Now.AddSeconds(interstitialTime)));
        OnInterstitialComplete.Unsubscribe(ResetInterTimer);
        var result = isClicked ? AdResultTypes.clicked : isWatched ? AdResultTypes.watched : AdResultTypes.canceled;
        Log.Info($"Inter AdvWatch: {result} isWatched = {isWatched} isClicked = {isClicked}");
        AnalyticsEventManager.Of(Runtime).AdvWatch(AdTypes.interstitial, currentPlacement, result);
    }

    // One culture-independent round-trip form, so a change of the machine's language or region cannot make the stored
    // time unreadable or mean another day.
    static string Format(DateTime t) => t.ToString("O", CultureInfo.InvariantCulture);

    /// <summary>
    /// The stored time as a local time: the round-trip form, else the local culture's general form that earlier
    /// versions wrote; a text that is neither counts as the earliest time, so the next eligible level end may show one.
    /// </summary>
    public static DateTime ReadSavedTime(string text)
    {
        if (DateTime.TryParseExact(text, "O", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t))
            return t.Kind == DateTimeKind.Utc ? t.ToLocalTime() : t;
        if (DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.AssumeLocal, out t)) return t;
        return DateTime.MinValue;
    }
}
