using System.Text.Json;
using System.Text.Json.Nodes;
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Storage;

namespace Quorvel.Engine.Services;

/// <summary>
/// Attribution on the desktop: every install is organic. It records the first start and counts starts in
/// <see cref="FileName"/> in the data folder, which is what an attribution service learns about an install.
/// </summary>
public sealed class LocalAttribution : IAttribution
{
    public const string FileName = "attribution.json";

    readonly JsonDataFile _file;
    readonly IClock _clock;

    public LocalAttribution(IDataFiles files, IClock? clock = null)
    {
        _file = new JsonDataFile(files, FileName, "Attribution record");
        _clock = clock ?? new SystemClock();
    }

    public bool IsStarted { get; private set; }
    public string AppId { get; private set; } = "";
    public string Attribution => "organic";

    /// <summary>Starts counted across runs, including this one once started.</summary>
    public int StartCount { get; private set; }

    /// <summary>The first start of this install (local time).</summary>
    public DateTime FirstStart { get; private set; }

    /// <summary>Writes now a record still waiting for the background saves' thread (the services' end calls it).</summary>
    public void Flush() => _file.Flush();

    public void Start(string developerKey, string appId, string callbackObjectName)
    {
        if (IsStarted) return;
        if (string.IsNullOrWhiteSpace(developerKey)) Log.Warning("Attribution: no developer key is set");
        else if (developerKey.Length != 22 || !developerKey.All(char.IsAsciiLetterOrDigit))
            Log.Warning("Attribution: the developer key is not 22 letters and digits");
        AppId = appId ?? "";
        IsStarted = true;

        var record = _file.TryLoad(text => JsonNode.Parse(text) as JsonObject ?? throw new JsonException("not an object"), out var read)
            ? read : new JsonObject();
        var now = _clock.Now;
        FirstStart = record["firstStart"]?.GetValueKind() == JsonValueKind.String && DateTime.TryParse(record["firstStart"]!.GetValue<string>(),
            System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.RoundtripKind, out var first) ? first : now;
        StartCount = (record["starts"]?.GetValueKind() == JsonValueKind.Number ? record["starts"]!.GetValue<int>() : 0) + 1;
        var updated = new JsonObject
        {
            ["appId"] = AppId,
            ["attribution"] = Attribution,
            ["firstStart"] = FirstStart.ToString("O"),
            ["lastStart"] = now.ToString("O"),
            ["starts"] = StartCount,
        };
        // Off the frame (this runs in the first one): a crash before it lands only leaves this start uncounted.
        _file.SaveInBackground(updated.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        Log.Info($"Attribution started for {AppId} (callbacks to '{callbackObjectName}'): {Attribution} install, start {StartCount}");
    }
}
