using System.Text;
using System.Text.Json;

namespace Quorvel.Game.Config;

/// <summary>
/// The remote game configuration, and each of its A/B-test variants: the interstitial gap, the first level with
/// interstitials and whether the hearts float above the axe. A member missing from the document keeps its default
/// (0, false, empty); a missing variant list is null, which is not the same as an empty one.
/// </summary>
public sealed class GameConfigUpdate
{
    /// <summary>The largest document accepted, in bytes; the download stops beyond it.</summary>
    public const int MaxDocumentBytes = 64 * 1024;
    /// <summary>The gap between interstitials may be at most a day.</summary>
    public const int MaxDelaySeconds = 24 * 60 * 60;
    /// <summary>Interstitials may be held back for at most this many levels.</summary>
    public const int MaxStartLevel = 10_000;
    /// <summary>At most this many variants in one list.</summary>
    public const int MaxVariants = 64;
    /// <summary>Variant names longer than this are refused.</summary>
    public const int MaxVariantNameLength = 64;
    // A document is an object, a list of variants and their objects; a little room beyond that for members a later
    // version may add, and no more.
    const int MaxDepth = 8;

    public int DelayBetweenAdsInSeconds;
    public int StartAdsFromLevel;
    public string ABTestVariant = "";
    public bool IsWorldLifeIndicator;
    public List<GameConfigUpdate>? ABTestConfig;

    /// <summary>
    /// Reads a document. Anything but a JSON object whose known members have the right types and ranges is refused
    /// whole, with the reason in <paramref name="error"/>, so a half-understood document never changes a setting.
    /// </summary>
    public static bool TryParse(string? json, out GameConfigUpdate config, out string error)
    {
        config = new GameConfigUpdate();
        error = "";
        if (string.IsNullOrWhiteSpace(json)) { error = "the document is empty"; return false; }
        if (Encoding.UTF8.GetByteCount(json) > MaxDocumentBytes) { error = $"the document is larger than {MaxDocumentBytes} bytes"; return false; }
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = MaxDepth });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { error = "the document is not a JSON object"; return false; }
            config = Read(doc.RootElement, "", topLevel: true);
            return true;
        }
        catch (JsonException e)
        {
            error = e.Message;
            config = new GameConfigUpdate();
            return false;
        }
    }

    static GameConfigUpdate Read(JsonElement o, string where, bool topLevel)
    {
        var c = new GameConfigUpdate();
        foreach (var p in o.EnumerateObject())
        {
            switch (p.Name)
            {
                case nameof(DelayBetweenAdsInSeconds): c.DelayBetweenAdsInSeconds = Int(p, where, MaxDelaySeconds); break;
                case nameof(StartAdsFromLevel): c.StartAdsFromLevel = Int(p, where, MaxStartLevel); break;
                case nameof(IsWorldLifeIndicator):
                    c.IsWorldLifeIndicator = p.Value.ValueKind switch
                    {
                        JsonValueKind.True => true,
                        JsonValueKind.False => false,
                        _ => throw new JsonException($"{where}{p.Name} must be true or false"),
                    };
                    break;
                case nameof(ABTestVariant):
                    if (p.Value.ValueKind != JsonValueKind.String) throw new JsonException($"{where}{p.Name} must be text");
                    c.ABTestVariant = p.Value.GetString() ?? "";
                    if (c.ABTestVariant.Length > MaxVariantNameLength) throw new JsonException($"{where}{p.Name} is longer than {MaxVariantNameLength} characters");
                    break;
                // Only the top level's list counts; a variant's own list is ignored, whatever it holds.
                case nameof(ABTestConfig) when topLevel:
                    if (p.Value.ValueKind == JsonValueKind.Null) break;
                    if (p.Value.ValueKind != JsonValueKind.Array) throw new JsonException($"{p.Name} must be a list of variants");
                    if (p.Value.GetArrayLength() > MaxVariants) throw new JsonException($"{p.Name} has more than {MaxVariants} variants");
                    c.ABTestConfig = new List<GameConfigUpdate>();
                    int i = 0;
                    foreach (var v in p.Value.EnumerateArray())
                    {
                        if (v.ValueKind != JsonValueKind.Object) throw new JsonException($"{p.Name}[{i}] must be an object");
                        c.ABTestConfig.Add(Read(v, $"{p.Name}[{i}].", topLevel: false));
                        i++;
                    }
                    break;
            }
        }
        return c;
    }

    static int Int(JsonProperty p, string where, int max)
    {
        if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var v))
            throw new JsonException($"{where}{p.Name} must be a whole number");
        if (v < 0 || v > max) throw new JsonException($"{where}{p.Name} must be from 0 to {max}");
        return v;
    }
}
