using System.Collections;
using Quorvel.Engine;
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Services;
using Quorvel.Engine.Web;
using Quorvel.Game.Session;

namespace Quorvel.Game.Config;

/// <summary>
/// Downloads the remote game configuration once per app start and turns it into the three stored settings the
/// session reads: the interstitial gap, the first level with interstitials and where the hearts are shown. Each
/// player is given one A/B variant at random, once; the first variant list the player ever received is pinned in
/// "FixedData" so later edits of the list never move a player to another variant. The loader lives until the loading
/// screen has faded, then reports the variant and removes itself.
/// </summary>
public sealed class ConfigLoader : Behaviour
{
    /// <summary>Stored-settings keys the configuration writes; the session reads them with its own defaults.</summary>
    public const string InterstitialTimeKey = "m_InterstitialTime";
    public const string InterstitialStartingLevelKey = "m_InterstitialStartingLevel";
    public const string WorldLifeIndicatorKey = "m_IsWorldLifeIndicator";
    public const string FixedDataKey = "FixedData";
    public const string ABTestKey = "ABTest";

    /// <summary>The loading screen whose fade ends the loader's life.</summary>
    public SceneLoader? sceneLoader;
    /// <summary>True: read and write "FixedData" and "ABTest" straight in the stored settings; false: through <see cref="DeviceStorage"/>, on disk at once.</summary>
    public bool UseDirectPrefs;
    /// <summary>Authored; the download is made once and never retried.</summary>
    public int retries = 2;
    /// <summary>Seconds before the download gives up.</summary>
    public int requestTimeout = 5;
    /// <summary>Authored; not used.</summary>
    public float reqestAbortTimeout = 8f;
    /// <summary>The configuration server's base address; when empty, the run's <see cref="RemoteConfigAddress"/>, else the deployment setting "Config.BaseUrl".</summary>
    public string gameConfigHost = "";
    /// <summary>The document's path under the base address.</summary>
    public string gameConfigPath = "config/quorvel/1.0.json";

    WebRequest? download;

    /// <summary>True once this start's download has ended, whatever its outcome (or when there was none to make).</summary>
    public bool IsFinished { get; private set; }

    /// <summary>The name of the player's variant; a non-empty value is also given to the primary analytics service.</summary>
    public string ABTest
    {
        get => UseDirectPrefs ? Runtime.Settings.GetString(ABTestKey, "") : DeviceStorage.GetString(Runtime.Settings, ABTestKey, "");
        set
        {
            value ??= "";
            if (UseDirectPrefs) Runtime.Settings.SetString(ABTestKey, value);
            else DeviceStorage.SetString(Runtime.Settings, ABTestKey, value);
            if (value.Length > 0) GameServices.Of(Runtime).PrimaryAnalytics.SetUserProperty(ABTestKey, value);
        }
    }

    /// <summary>The JSON text of the pinned configuration.</summary>
    public string FixedData
    {
        get => UseDirectPrefs ? Runtime.Settings.GetString(FixedDataKey, "") : DeviceStorage.GetString(Runtime.Settings, FixedDataKey, "");
        set
        {
            if (UseDirectPrefs) Runtime.Settings.SetString(FixedDataKey, value ?? "");
            else DeviceStorage.SetString(Runtime.Settings, FixedDataKey, value ?? "");
        }
    }

    protected override void OnStart()
    {
        StartRoutine(GetGameConfig());
        sceneLoader?.OnFadeComplete.Subscribe(SendABtest);
        Object.SurviveLoads();
    }

    protected override void OnDestroyed()
    {
        sceneLoader?.OnFadeComplete.Unsubscribe(SendABtest);
        // A download still running when the loader goes is dropped; its answer is never applied.
        download?.Dispose();
        download = null;
    }

    /// <summary>The download: one GET, then the document applied, or nothing changed at all.</summary>
    public IEnumerator GetGameConfig()
    {
        var host = gameConfigHost.Length > 0 ? gameConfigHost
            : Runtime.GetService<RemoteConfigAddress>()?.BaseUrl ?? GameServices.Of(Runtime).Settings.GetString(ServiceSettings.ConfigBaseUrl).Trim();
        if (host.Length == 0)
        {
            Log.Info("Remote configuration: no base address set (Config.BaseUrl); playing on the built-in defaults");
            IsFinished = true;
            yield break;
        }
        // The address is a deployment setting: it stays out of the log.
        if (!host.EndsWith('/')) host += "/";
        var request = Network.Of(Runtime).Get(host + gameConfigPath);
        request.TimeoutSeconds = requestTimeout;
        request.MaxResponseBytes = GameConfigUpdate.MaxDocumentBytes;
        download = request;
        yield return request.Send();
        try
        {
            if (!IsAlive) yield break;
            if (request.IsNetworkError)
            {
                Log.Warning("Remote configuration not loaded: " + request.Error);
                yield break;
            }
            if (request.StatusCode is < 200 or > 299)
            {
                Log.Warning($"Remote configuration not loaded: the server answered {request.StatusCode}");
                yield break;
            }
            Receive(request.Text);
        }
        finally
        {
            request.Dispose();
            if (download == request) download = null;
            IsFinished = true;
        }
    }

    /// <summary>Applies a downloaded document, pinning its variant list when it is the first one seen.</summary>
    public void Receive(string json)
    {
        if (!GameConfigUpdate.TryParse(json, out var C, out var error))
        {
            Log.Warning("Remote configuration not applied: " + error);
            return;
        }
        GameConfigUpdate U;
        var pinned = FixedData;
        string pinnedError = "";
        if (pinned.Length > 0 && GameConfigUpdate.TryParse(pinned, out var parsed, out pinnedError)) U = parsed;
        else
        {
            // A pinned copy that no longer reads would otherwise block every later start; it counts as never pinned.
            if (pinned.Length > 0) Log.Warning("Pinned configuration does not read (" + pinnedError + "); pinning the new one");
            FixedData = json;
            U = C;
        }
        if (C.ABTestConfig is { Count: > 0 })
        {
            if (U.ABTestConfig is not null) C.ABTestConfig = U.ABTestConfig;
            else FixedData = json;
        }
        ConfigApply(C);
        Runtime.Settings.Save();
    }

    /// <summary>Writes the base values, then draws (once) and applies the player's variant.</summary>
    public void ConfigApply(GameConfigUpdate Config)
    {
        ConfigApplyVariables(Config);
        if (Config.ABTestConfig is { Count: > 0 } variants)
        {
            if (ABTest.Length == 0) ABTest = variants[Random.Range(0, variants.Count)].ABTestVariant;
            var chosen = ABTest;
            var match = variants.FirstOrDefault(v => v.ABTestVariant == chosen);
            if (match is not null) ConfigApplyVariables(match);
            else ABTest = "";
        }
        Log.Info("ABTest = " + ABTest);
    }

    /// <summary>Writes one record's three values, always straight into the stored settings.</summary>
    public void ConfigApplyVariables(GameConfigUpdate Config)
    {
        var s = Runtime.Settings;
        s.SetInt(InterstitialTimeKey, Config.DelayBetweenAdsInSeconds);
        Log.Info("DelayBetweenAdsInSeconds = " + Config.DelayBetweenAdsInSeconds);
        s.SetInt(InterstitialStartingLevelKey, Config.StartAdsFromLevel);
        Log.Info("InterstitialStartingLevel = " + Config.StartAdsFromLevel);
        s.SetInt(WorldLifeIndicatorKey, Config.IsWorldLifeIndicator ? 1 : 0);
        Log.Info("IsWorldLifeIndicator = " + (Config.IsWorldLifeIndicator ? "True" : "False"));
    }

    /// <summary>Reports the variant once the loading screen has gone, and removes the loader.</summary>
    public void SendABtest()
    {
        var variant = ABTest;
        GameServices.Of(Runtime).PrimaryAnalytics.SetUserProperty(ABTestKey, variant);
        Log.Info("ABTest From Log = " + variant);
        Destroy(Object);
    }
}
