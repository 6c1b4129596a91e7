using System.Globalization;
using System.Text.Json;
using Quorvel.Engine.Storage;

namespace Quorvel.Engine.Services;

/// <summary>
/// Deployment settings of the phone-service stand-ins: ad unit ids, SDK and analytics keys, endpoint URLs, advert
/// network tuning. Read from a flat JSON object in the data folder (<see cref="FileName"/>), else from stored settings
/// under the same key. Nothing of this kind is written in code, and values are never logged.
/// </summary>
public sealed class ServiceSettings
{
    /// <summary>The settings file in the data folder: <c>{"Ads.SdkKey": "...", "Ads.FillRate": 0.9}</c>.</summary>
    public const string FileName = "services.json";

    // Well-known keys, so the game and the host spell them alike.
    public const string AdsSdkKey = "Ads.SdkKey";
    public const string AdsBannerUnit = "Ads.BannerUnit";
    public const string AdsInterstitialUnit = "Ads.InterstitialUnit";
    public const string AdsRewardedUnit = "Ads.RewardedUnit";
    public const string AdsLoadLatency = "Ads.LoadLatencySeconds";
    public const string AdsFillRate = "Ads.FillRate";
    public const string AdsOffline = "Ads.Offline";
    public const string AdsInterstitialSeconds = "Ads.InterstitialSeconds";
    public const string AdsRewardedSeconds = "Ads.RewardedSeconds";
    public const string PrimaryAnalyticsKey = "Analytics.PrimaryKey";
    public const string SecondaryAnalyticsKey = "Analytics.SecondaryKey";
    public const string AttributionKey = "Attribution.DeveloperKey";
    public const string ConfigBaseUrl = "Config.BaseUrl";

    readonly Dictionary<string, string> _file;
    readonly IStoredSettings? _stored;

    ServiceSettings(Dictionary<string, string> file, IStoredSettings? stored)
    {
        _file = file;
        _stored = stored;
    }

    /// <summary>Settings from the values given (tests, command-line overrides), falling back to <paramref name="stored"/>.</summary>
    public static ServiceSettings From(IReadOnlyDictionary<string, string> values, IStoredSettings? stored = null)
        => new(new Dictionary<string, string>(values, StringComparer.Ordinal), stored);

    /// <summary>Reads <see cref="FileName"/> from the data folder; a damaged file is kept aside and ignored.</summary>
    public static ServiceSettings Load(IDataFiles files, IStoredSettings? stored)
    {
        // The warning of a damaged file names the file and the fault, never a value.
        var file = new JsonDataFile(files, FileName, "Service settings");
        return new ServiceSettings(file.TryLoad(Parse, out var values) ? values : new Dictionary<string, string>(StringComparer.Ordinal), stored);
    }

    static Dictionary<string, string> Parse(string text)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        using var doc = JsonDocument.Parse(text);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            values[p.Name] = p.Value.ValueKind switch
            {
                JsonValueKind.String => p.Value.GetString() ?? "",
                JsonValueKind.Number => p.Value.GetRawText(),
                JsonValueKind.True => "true",
                JsonValueKind.False => "false",
                _ => throw new JsonException($"'{p.Name}' is not a string, number or true/false"),
            };
        }
        return values;
    }

    /// <summary>True when the key has a non-empty value.</summary>
    public bool IsSet(string key) => GetString(key).Length > 0;

    /// <summary>The value of <paramref name="key"/>, else <paramref name="defaultValue"/>.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        if (_file.TryGetValue(key, out var v)) return v;
        if (_stored is not null && _stored.HasKey(key)) return _stored.GetString(key, defaultValue);
        return defaultValue;
    }

    /// <summary>The value as a number (invariant culture), else the default.</summary>
    public float GetFloat(string key, float defaultValue)
        => float.TryParse(GetString(key), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) ? f : defaultValue;

    /// <summary>The value as a switch: "true", "1", "yes" or "on" (any case), else false; the default when unset.</summary>
    public bool GetBool(string key, bool defaultValue)
    {
        var s = GetString(key).Trim();
        if (s.Length == 0) return defaultValue;
        return s.Equals("true", StringComparison.OrdinalIgnoreCase) || s == "1"
            || s.Equals("yes", StringComparison.OrdinalIgnoreCase) || s.Equals("on", StringComparison.OrdinalIgnoreCase);
    }
}
