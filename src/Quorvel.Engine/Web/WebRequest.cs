using System.Text;

namespace Quorvel.Engine.Web;

/// <summary>
/// One HTTP request. Create it through <see cref="Network"/>, set headers and a time-out, <see cref="Send"/> it and
/// yield it from a timed routine: the routine resumes on the first frame after the request is done. The frame never
/// waits for the network. Dispose it when finished with; disposing a running request aborts it.
/// </summary>
/// <remarks>
/// Outcome flags: <see cref="IsNetworkError"/> when no HTTP status arrived (no connection, time-out, forced offline,
/// aborted, bad address); <see cref="IsHttpError"/> when the status is 400 or above. The response text is kept for
/// HTTP errors too. Results read as defaults until <see cref="IsDone"/>.
/// </remarks>
public sealed class WebRequest : IWait, IDisposable
{
    readonly Network _network;
    readonly WebBody? _body;
    readonly List<KeyValuePair<string, string>> _headers = new();
    CancellationTokenSource? _cts;
    bool _sent;
    volatile bool _done;
    bool _disposed;
    volatile bool _aborted;

    // Written by the worker before it hands the request back to the network; read only once done.
    long _status;
    bool _networkError;
    string _text = "";
    byte[] _data = Array.Empty<byte>();
    string _error = "";
    Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);

    internal WebRequest(Network network, HttpMethod method, string url, WebBody? body)
    {
        _network = network;
        Method = method.Method;
        HttpMethodValue = method;
        Url = url ?? "";
        _body = body;
    }

    HttpMethod HttpMethodValue { get; }

    /// <summary>"GET" or "POST".</summary>
    public string Method { get; }

    /// <summary>The address as given.</summary>
    public string Url { get; }

    /// <summary>Seconds before the request gives up with a network error; 0 or less waits without limit.</summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>
    /// The largest response body accepted, in bytes; a longer one ends the request with a network error instead of
    /// being read whole into memory. 0 or less accepts any size.
    /// </summary>
    public long MaxResponseBytes { get; set; }

    /// <summary>True once <see cref="Send"/> was called.</summary>
    public bool IsSent => _sent;

    /// <summary>True once the request has ended, successfully or not (set at the start of a frame).</summary>
    public bool IsDone => _done;

    /// <summary>True when no HTTP status arrived: no connection, time-out, forced offline, aborted or a bad address.</summary>
    public bool IsNetworkError => _done && _networkError;

    /// <summary>True when the server answered with a status of 400 or above.</summary>
    public bool IsHttpError => _done && !_networkError && _status >= 400;

    /// <summary>The HTTP status code, 0 without one.</summary>
    public long StatusCode => _done ? _status : 0;

    /// <summary>The response body as text (UTF-8 unless the server names another charset); empty on a network error.</summary>
    public string Text => _done ? _text : "";

    /// <summary>The response body's bytes.</summary>
    public byte[] Data => _done ? _data : Array.Empty<byte>();

    /// <summary>What went wrong, empty on success.</summary>
    public string Error => _done ? _error : "";

    /// <summary>The response headers (names case-insensitive); several values of one header are joined by ", ".</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => _done ? _responseHeaders : EmptyHeaders;

    static readonly Dictionary<string, string> EmptyHeaders = new();

    /// <summary>Sets a request header (content headers such as Content-Type go with the body); ignored once sent.</summary>
    public void SetRequestHeader(string name, string value)
    {
        if (_sent || string.IsNullOrEmpty(name)) return;
        _headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add(new(name, value ?? ""));
    }

    /// <summary>Starts the request and returns it, ready to be yielded. Sending twice does nothing more.</summary>
    public WebRequest Send()
    {
        if (_sent || _disposed) return this;
        _sent = true;

        if (_network.IsOfflineForced) { FinishNow("Cannot connect: offline is forced"); return this; }
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            // The address is not repeated in the error: it may be a configured endpoint.
            FinishNow("Invalid address: not an absolute http or https URL");
            return this;
        }

        var message = BuildMessage(uri);
        _cts = new CancellationTokenSource();
        if (TimeoutSeconds > 0) _cts.CancelAfter(TimeSpan.FromSeconds(TimeoutSeconds));
        var token = _cts.Token;
        _network.Started(this);
        _ = Task.Run(() => RunAsync(message, token));
        return this;
    }

    /// <summary>Cancels a running request; it ends with a network error at the next frame.</summary>
    public void Abort()
    {
        _aborted = true;
        try { _cts?.Cancel(); } catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!_done) Abort();
    }

    bool IWait.KeepWaiting(Runtime runtime)
    {
        // Yielding a request that was never sent sends it rather than waiting for ever.
        if (!_sent) Send();
        return !_done;
    }

    HttpRequestMessage BuildMessage(Uri uri)
    {
        var m = new HttpRequestMessage(HttpMethodValue, uri);
        if (_body is not null) m.Content = _body.ToContent();
        foreach (var (name, value) in _headers)
        {
            if (m.Headers.TryAddWithoutValidation(name, value)) continue;
            if (m.Content is null) m.Content = new ByteArrayContent(Array.Empty<byte>());
            m.Content.Headers.Remove(name);
            m.Content.Headers.TryAddWithoutValidation(name, value);
        }
        return m;
    }

    async Task RunAsync(HttpRequestMessage message, CancellationToken token)
    {
        try
        {
            using (message)
            using (var response = await _network.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false))
            {
                _data = await ReadBodyAsync(response.Content, MaxResponseBytes, token).ConfigureAwait(false);
                _status = (long)response.StatusCode;
                _text = Decode(_data, response.Content.Headers.ContentType?.CharSet);
                var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                foreach (var h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
                foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
                _responseHeaders = headers;
                if (_status >= 400)
                    _error = $"HTTP/{response.Version.Major}.{response.Version.Minor} {_status} {response.ReasonPhrase}".TrimEnd();
            }
        }
        catch (ResponseTooLargeException)
        {
            _networkError = true;
            _status = 0;
            _data = Array.Empty<byte>();
            _error = "Response too large";
        }
        catch (OperationCanceledException)
        {
            _networkError = true;
            _status = 0;
            _error = _aborted ? "Request aborted" : "Request timeout";
        }
        catch (HttpRequestException e)
        {
            _networkError = true;
            _status = 0;
            _error = e.HttpRequestError switch
            {
                HttpRequestError.ConnectionError => "Cannot connect to destination host",
                HttpRequestError.NameResolutionError => "Cannot resolve destination host",
                _ => "Network error: " + e.HttpRequestError,
            };
        }
        catch (Exception e)
        {
            // Anything else from the transport still means no usable answer arrived.
            _networkError = true;
            _status = 0;
            _error = "Network error: " + e.GetType().Name;
        }
        finally
        {
            _network.Finished(this);
        }
    }

    // Reads the body while the time-out still runs, so a server that trickles it out is cut off like a silent one.
    static async Task<byte[]> ReadBodyAsync(HttpContent content, long limit, CancellationToken token)
    {
        if (limit <= 0) return await content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
        if (content.Headers.ContentLength is long declared && declared > limit) throw new ResponseTooLargeException();
        using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > limit) throw new ResponseTooLargeException();
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    sealed class ResponseTooLargeException : Exception { }

    static string Decode(byte[] data, string? charset)
    {
        Encoding enc = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try { enc = Encoding.GetEncoding(charset.Trim('"')); } catch (ArgumentException) { }
        }
        return enc.GetString(data);
    }

    void FinishNow(string error)
    {
        _networkError = true;
        _error = error;
        _done = true;
    }

    internal void Publish()
    {
        _done = true;
        _cts?.Dispose();
        _cts = null;
    }
}
