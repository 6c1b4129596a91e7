using System.Collections.Concurrent;
using System.Net.NetworkInformation;
using Quorvel.Engine.Storage;

namespace Quorvel.Engine.Web;

/// <summary>
/// The runtime's web access: one shared HTTP client for every request, the reachability test and the forced-offline
/// switch. Requests finish on pool threads but become visible (<see cref="WebRequest.IsDone"/>) only at the start of a
/// frame, so every behaviour and routine of one frame sees the same state.
/// </summary>
public sealed class Network : IRuntimeSystem
{
    /// <summary>The stored setting (int, non-zero means on) that forces the game offline.</summary>
    public const string ForceOfflineKey = "ForceOffline";

    // One client for the process: sockets are pooled and reused; each request brings its own time-out.
    static readonly HttpClient SharedClient = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AllowAutoRedirect = true,
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    readonly IStoredSettings _settings;
    readonly ConcurrentQueue<WebRequest> _finished = new();
    readonly HashSet<WebRequest> _running = new();

    internal Network(Runtime runtime)
    {
        _settings = runtime.Settings;
    }

    /// <summary>The runtime's network, created on first use.</summary>
    public static Network Of(Runtime runtime) => runtime.GetOrAddSystem(static rt => new Network(rt));

    /// <summary>Forces offline for this run (a command-line switch); the stored setting "ForceOffline" does the same across runs.</summary>
    public bool ForceOffline { get; set; }

    /// <summary>True when offline is forced by this run's switch or by the stored setting.</summary>
    public bool IsOfflineForced => ForceOffline || _settings.GetInt(ForceOfflineKey, 0) != 0;

    /// <summary>
    /// Tells whether a network interface other than loopback is up. Replaceable so tests on machines without an
    /// outside network can still play the online paths against a loopback server.
    /// </summary>
    public Func<bool> InterfaceProbe { get; set; } = SystemInterfaces.IsUp;

    Func<bool>? _probeFunc;
    bool _probeUp;
    long _probeValidUntil;

    /// <summary>The reachability now: not reachable when offline is forced or no interface is up.</summary>
    public Reachability Reachability
    {
        get
        {
            if (IsOfflineForced) return Reachability.NotReachable;
            // A replaced probe is asked at most once a second; the system's own answer is kept by SystemInterfaces
            // until the system reports a change, so this costs nothing more for it.
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            if (_probeFunc != InterfaceProbe || now >= _probeValidUntil)
            {
                bool up;
                try { up = InterfaceProbe(); }
                catch (NetworkInformationException) { up = false; }
                _probeUp = up;
                _probeFunc = InterfaceProbe;
                _probeValidUntil = now + System.Diagnostics.Stopwatch.Frequency;
            }
            return _probeUp ? Reachability.ViaNetwork : Reachability.NotReachable;
        }
    }

    /// <summary>Requests sent and not yet done.</summary>
    public int RunningCount => _running.Count;

    /// <summary>A GET of <paramref name="url"/>, not yet sent.</summary>
    public WebRequest Get(string url) => new(this, HttpMethod.Get, url, null);

    /// <summary>A POST of a raw body; <paramref name="contentType"/> null sends no content type.</summary>
    public WebRequest Post(string url, byte[] body, string? contentType) => new(this, HttpMethod.Post, url, WebBody.Raw(body, contentType));

    /// <summary>A POST of a text body, sent as UTF-8.</summary>
    public WebRequest Post(string url, string body, string? contentType) => Post(url, System.Text.Encoding.UTF8.GetBytes(body ?? ""), contentType);

    /// <summary>A URL-encoded form POST of the fields, in the given order.</summary>
    public WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields) => new(this, HttpMethod.Post, url, WebBody.Form(fields));

    internal HttpClient Client => SharedClient;

    internal void Started(WebRequest r) => _running.Add(r);

    internal void Finished(WebRequest r) => _finished.Enqueue(r);

    int IRuntimeSystem.Order => -1000;

    void IRuntimeSystem.BeforeFrame() => Publish();

    /// <summary>Makes requests that finished since the last frame done.</summary>
    internal void Publish()
    {
        while (_finished.TryDequeue(out var r))
        {
            _running.Remove(r);
            r.Publish();
        }
    }

    void IDisposable.Dispose()
    {
        foreach (var r in _running.ToArray()) r.Abort();
        _running.Clear();
    }
}

/// <summary>
/// Whether a network interface other than loopback is up, as the system says. Listing the interfaces allocates
/// about 70 KB, and the advert routine asks every few seconds, so the answer is kept until the system reports an
/// address or availability change, and asked again after a minute at the latest in case a report was missed.
/// </summary>
internal static class SystemInterfaces
{
    static readonly long MaxAge = System.Diagnostics.Stopwatch.Frequency * 60;
    static volatile bool _stale = true;
    static bool _up;
    static long _askedAt;
    static readonly object Gate = new();
    // Not yet, watching, or unable to (then the answer is only ever a second old, as for any other probe).
    enum Watch { NotStarted, Starting, On, Unavailable }
    static Watch _watch;

    /// <remarks>
    /// Safe from any thread: the host asks once in the background at start, while the game starts up. The first
    /// caller gets its answer before the change reports are set up (which takes about as long again, on a fresh
    /// start): it sets them up afterwards and then asks once more, so a change in between is not missed.
    /// </remarks>
    public static bool IsUp()
    {
        bool up, watchNow;
        lock (Gate)
        {
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            if (_watch is Watch.NotStarted or Watch.Unavailable || _stale || now - _askedAt >= MaxAge) Ask(now);
            up = _up;
            watchNow = _watch == Watch.NotStarted;
            if (watchNow) _watch = Watch.Starting;
        }
        if (watchNow) StartWatching();
        return up;
    }

    // Under the gate.
    static void Ask(long now)
    {
        // Cleared before asking: a change reported while the system answers makes the next call ask again.
        _stale = false;
        try { _up = NetworkInterface.GetIsNetworkAvailable(); }
        catch { _stale = true; throw; }
        _askedAt = now;
    }

    static void StartWatching()
    {
        bool on;
        try
        {
            NetworkChange.NetworkAddressChanged += (_, _) => _stale = true;
            NetworkChange.NetworkAvailabilityChanged += (_, _) => _stale = true;
            on = true;
        }
        catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException or InvalidOperationException) { on = false; }
        lock (Gate)
        {
            _watch = on ? Watch.On : Watch.Unavailable;
            // The answer given before the reports were on may have missed a change: ask again, here, once. A failure
            // leaves the answer stale, so the next caller asks and hears of it.
            try { Ask(System.Diagnostics.Stopwatch.GetTimestamp()); }
            catch (Exception) { }
        }
    }
}
