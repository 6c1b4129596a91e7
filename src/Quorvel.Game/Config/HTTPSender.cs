using System.Collections;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Quorvel.Engine;
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Services;
using Quorvel.Engine.Storage;
using Quorvel.Engine.Web;

namespace Quorvel.Game.Config;

/// <summary>
/// A store-and-forward HTTP client: every request is queued in a data file before it is sent, leaves the queue only
/// when an answer without an error status arrives (or its attempts run out, or the queue is cleared), and is sent
/// again by <see cref="ResendAll"/>. With automatic tries, a failed send is repeated up to three times, each try five seconds after the answer to
/// the one before.
/// Addresses, header values, bodies and answers stay out of the log unless the deployment setting "Debug.HttpLog" is
/// on, since they may carry keys or player data.
/// </summary>
public sealed partial class HTTPSender : Singleton<HTTPSender>
{
    /// <summary>Seconds a send may take.</summary>
    public const int REQUEST_TIMEOUT = 60;
    /// <summary>The queue's file in the data folder.</summary>
    public const string FileName = "storage.json";
    /// <summary>The deployment setting that lets the log show addresses, header values, bodies and answers.</summary>
    public const string DebugLogSetting = "Debug.HttpLog";
    /// <summary>Resends made by automatic tries after a failed send.</summary>
    public const int AutoTries = 3;
    /// <summary>Seconds of real time between automatic tries.</summary>
    public const float AutoTryInterval = 5f;

    // Made at build time, writing what the reflection serializer over the public fields wrote, byte for byte: that one
    // was built on first use, in the frame that first stored or read the queue.
    [JsonSourceGenerationOptions(IncludeFields = true)]
    [JsonSerializable(typeof(HTTPRequestContainer))]
    sealed partial class QueueJson : JsonSerializerContext;

    HTTPRequestContainer? _container;
    JsonDataFile? _file;

    JsonDataFile File => _file ??= new JsonDataFile(Runtime.Files, FileName, "HTTP queue");

    bool Reveal => GameServices.Of(Runtime).Settings.GetBool(DebugLogSetting, false);

    string Mask(string text) => Reveal ? text : $"<{text.Length} characters, hidden>";

    /// <summary>The stored queue's JSON text, empty when none is stored; writing stores it at once.</summary>
    public string Storage
    {
        get
        {
            try { return Runtime.Files.Read(FileName) ?? ""; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ""; }
        }
        set => File.Save(value ?? "");
    }

    /// <summary>The queue, read from its file on first use.</summary>
    public HTTPRequestContainer Container
    {
        get
        {
            if (_container is not null) return _container;
            if (Storage.Length > 0) RestoreFromStorage();
            if (_container is null)
            {
                _container = new HTTPRequestContainer();
                UpdateStorage();
            }
            return _container;
        }
    }

    /// <summary>The queue as it is stored: one object whose "Requests" lists the requests' fields in order.</summary>
    public static string ToJson(HTTPRequestContainer container) => JsonSerializer.Serialize(container, QueueJson.Default.HTTPRequestContainer);

    /// <summary>Reads a stored queue; throws for text that is not one.</summary>
    public static HTTPRequestContainer FromJson(string text)
    {
        var c = JsonSerializer.Deserialize(text, QueueJson.Default.HTTPRequestContainer) ?? throw new JsonException("the queue is null");
        c.Requests ??= new();
        foreach (var r in c.Requests)
        {
            if (r is null) throw new JsonException("a queued request is null");
            if (!Enum.IsDefined(r.Method)) throw new JsonException($"method {(int)r.Method} is neither GET (0) nor POST (1)");
            r.URI ??= "";
            r.ParameterKeys ??= new();
            r.ParameterValues ??= new();
            r.ParameterHeaderKeys ??= new();
            r.ParameterHeaderValues ??= new();
            if (r.ParameterKeys.Count != r.ParameterValues.Count || r.ParameterHeaderKeys.Count != r.ParameterHeaderValues.Count)
                throw new JsonException("a request's keys and values do not pair up");
        }
        return c;
    }

    /// <summary>Stores the queue.</summary>
    public void UpdateStorage() => Storage = ToJson(_container ?? new HTTPRequestContainer());

    /// <summary>Replaces the queue in memory with the stored one (a damaged file is kept aside and the queue starts empty).</summary>
    public void RestoreFromStorage()
        => _container = File.TryLoad(FromJson, out var loaded) ? loaded : new HTTPRequestContainer();

    /// <summary>Queues the request (unless it is a resend) and sends it.</summary>
    public void Send(HTTPRequest request, bool isResend = false, bool isWithAutoTries = false)
    {
        if (!isResend) Container.Requests.Add(request);
        StartRoutine(Request(Prepare(request), request, isWithAutoTries));
        UpdateStorage();
    }

    /// <summary>The web request that sends <paramref name="request"/>, not yet sent; the log shows its parts masked.</summary>
    WebRequest Prepare(HTTPRequest request)
    {
        Log.Warning("!!! URI !!!:" + Mask(request.URI));
        var network = Network.Of(Runtime);
        var parameters = request.GetParameters();
        WebRequest web;
        if (request.Method == MethodType.POST && parameters.TryGetValue(HTTPRequest.JsonParameter, out var json))
        {
            // Sent exactly as given, with no content type unless the caller names one in the headers.
            web = network.Post(request.URI, Encoding.UTF8.GetBytes(json), contentType: null);
            Log.Warning("!!! JSON !!!: " + Mask(json));
        }
        else if (request.Method == MethodType.POST) web = network.PostForm(request.URI, parameters);
        else web = network.Get(WithQuery(request.URI, parameters));

        Log.Warning("!!!! HEADERS !!!");
        foreach (var (key, value) in request.GetHeaders())
        {
            Log.Warning(key + " = " + Mask(value));
            web.SetRequestHeader(key, value);
        }
        return web;
    }

    /// <summary>The address with its query replaced by the parameters, keys and values percent-encoded, in order.</summary>
    public static string WithQuery(string uri, IReadOnlyDictionary<string, string> parameters)
    {
        int cut = uri.IndexOfAny(new[] { '?', '#' });
        var bare = cut >= 0 ? uri[..cut] : uri;
        if (parameters.Count == 0) return bare;
        return bare + "?" + string.Join("&", parameters.Select(p => Uri.EscapeDataString(p.Key) + "=" + Uri.EscapeDataString(p.Value)));
    }

    /// <summary>Spends one attempt and resends, or drops the request once its attempts are used up.</summary>
    public void TryResend(HTTPRequest request, bool withAutoTries = false)
    {
        request.NumberAttempts -= 1;
        if (request.NumberAttempts < 0) Container.Requests.Remove(request);
        else Send(request, isResend: true, withAutoTries);
    }

    /// <summary>Resends everything queued, from the stored copy; nothing while the machine is offline.</summary>
    public void ResendAll()
    {
        if (!GameServices.Of(Runtime).IsOnline) return;
        RestoreFromStorage();
        foreach (var request in Container.Requests.ToList()) TryResend(request, withAutoTries: true);
        UpdateStorage();
    }

    /// <summary>Empties the queue and stores it.</summary>
    public void Clear()
    {
        Container.Requests.Clear();
        UpdateStorage();
    }

    /// <summary>One send and its outcome; with automatic tries, the resends of a failed one.</summary>
    public IEnumerator Request(WebRequest webRequest, HTTPRequest request, bool withAutoTries = false)
    {
        var wait = new WaitRealSeconds(AutoTryInterval);
        for (int resends = 0; ; resends++)
        {
            webRequest.TimeoutSeconds = REQUEST_TIMEOUT;
            yield return webRequest.Send();
            bool delivered = Judge(webRequest, request);
            if (delivered || !withAutoTries || resends == AutoTries) yield break;
            // Each try waits for the answer to the one before it: a slow answer must not find a second copy of the
            // request already on its way, which the server would take as a second event.
            yield return wait;
            // Gone: sent meanwhile, dropped, or the queue was read again from its file (a different object then).
            if (!Container.Requests.Contains(request)) yield break;
            webRequest = Prepare(request);
        }
    }

    /// <summary>Logs the outcome of a finished send, takes a delivered request off the queue, and tells whether it was delivered.</summary>
    bool Judge(WebRequest webRequest, HTTPRequest request)
    {
        bool delivered = false;
        if (webRequest.IsNetworkError)
        {
            // No answer arrived, so nothing says the server has it: it stays queued for a later resend.
            Log.Warning("FAILED !!!!: " + webRequest.Error);
        }
        else if (webRequest.IsHttpError) Log.Warning("ERROR !!!!: " + Mask(webRequest.Text));
        else
        {
            delivered = true;
            Container.Requests.Remove(request);
            UpdateStorage();
            Log.Info("VALID !!!!: " + Mask(webRequest.Text));
        }
        webRequest.Dispose();
        return delivered;
    }
}
