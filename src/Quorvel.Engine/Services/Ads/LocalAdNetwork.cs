/*
 * Simulates an advert service inside the frame loop: load, show and click calls change state and
 * queue reports, and the per-frame step raises them. Load marks a unit Loading and sets a timer
 * that settles it later; Show uses up a Ready unit and hands an AdPresentation to the presenter,
 * whose clicks and closes come back through OnClicked and OnClosed. BeforeFrame runs due timers,
 * then the countdown and presenter, then RaiseQueued, so whatever the first two steps queue goes
 * out in the same frame. Initialise has to come first, since a load or show before it ends in a
 * NotInitialised report.
 */
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Web;

namespace Quorvel.Engine.Services;

/// <summary>
/// The desktop's advert network: house adverts for the game's own features, shown by an <see cref="IAdPresenter"/>,
/// with a load latency, a fill rate and an offline mode. It keeps the report order of <see cref="IAdNetwork"/>.
/// Install it once per runtime with <see cref="Install"/>; it runs in the frame loop as an engine system.
/// </summary>
public sealed class LocalAdNetwork : IAdNetwork, IRuntimeSystem
{
    /// <summary>
    /// A unit missing from its table counts as Empty. Banner units go from Loading back to Empty,
    /// so Ready is reached by interstitial and rewarded units only.
    /// </summary>
    enum UnitState { Empty, Loading, Ready }

    sealed class Banner
    {
        public required string UnitId;
        /// <summary>Made once: what the presenter calls when the shown banner is clicked.</summary>
        public Action? Clicked;
        public BannerPosition Position = BannerPosition.BottomCentre;
        public Color Background = Color.White;
        /// <summary>
        /// Set by ShowBanner and cleared by HideBanner. It is read again when the load ends, so a
        /// banner hidden while loading stays off the screen.
        /// </summary>
        public bool Wanted;
        /// <summary>
        /// Survives hiding, so a later ShowBanner presents at once, with no new load and no second
        /// Loaded report.
        /// </summary>
        public bool Loaded;
    }

    static readonly (string Title, string Message)[] HouseAdverts =
    {
        ("Build your farm!", "Bring chickens home and grow a farm of your own."),
        ("New axes in the shop", "Spin a golden axe through the woods."),
        ("Mind the fox!", "Keep the herd together and win the level."),
    };

    readonly Runtime _runtime;
    readonly IAdPresenter _presenter;
    readonly AdNetworkOptions _options;
    readonly Random _random;
    // A table per format, by unit id: a table keyed by (format, unit) makes that tuple's default comparer by reflection
    // and compiles it as it is created, in the services' install (even when given a comparer of its own).
    readonly Dictionary<string, UnitState>?[] _units = new Dictionary<string, UnitState>?[(int)AdFormat.Rewarded + 1];
    readonly Dictionary<string, Banner> _banners = new(StringComparer.Ordinal);
    /// <summary>
    /// Due times are absolute real times, in the order added and not sorted by time, so each frame
    /// scans the whole list.
    /// </summary>
    readonly List<(float At, Action Action)> _timers = new();
    List<AdCallback> _queue = new();
    List<AdCallback> _raising = new();
    bool _initialisedPending;
    float _lastRealTime;
    /// <summary>
    /// Shared by banners and full-screen adverts, so either kind moves the rotation on for both.
    /// </summary>
    int _advertIndex;
    AdPresentation? _current;
    Banner? _shownBanner;
    string _currentUnit = "";

    LocalAdNetwork(Runtime runtime, IAdPresenter presenter, AdNetworkOptions options)
    {
        _runtime = runtime;
        _presenter = presenter;
        _options = options;
        // With a seed the draws repeat, but they are taken as loads finish, so a different
        // finishing order gives units different outcomes.
        _random = options.Seed is { } seed ? new Random(seed) : new Random();
        Offline = options.Offline;
        // Starting from the current time keeps the first frame's step from covering all the time
        // before the install.
        _lastRealTime = runtime.Time.RealTime;
    }

    /// <summary>Creates the runtime's advert network and registers it as its <see cref="IAdNetwork"/> service.</summary>
    public static LocalAdNetwork Install(Runtime runtime, IAdPresenter presenter, AdNetworkOptions? options = null)
    {
        var n = runtime.GetOrAddSystem(rt => new LocalAdNetwork(rt, presenter, options ?? new AdNetworkOptions()));
        runtime.SetService<IAdNetwork>(n);
        return n;
    }

    /// <summary>Offline mode: loads fail with <see cref="AdErrorCodes.NoConnection"/>. The runtime's reachability counts too.</summary>
    public bool Offline { get; set; }

    public bool IsInitialised { get; private set; }
    public bool IsBannerVisible { get; private set; }
    public bool IsShowingFullScreen => _current is not null;

    public event Action? Initialised;
    public event Action<AdCallback>? Callback;

    int IRuntimeSystem.Order => -900;

    bool Online => !Offline && Network.Of(_runtime).Reachability != Reachability.NotReachable;

    /// <summary>
    /// Loads and shows are accepted as soon as this returns, while the Initialised event waits for
    /// the next RaiseQueued. A blank key only logs a warning, and repeated calls do nothing.
    /// </summary>
    public void Initialise(string sdkKey)
    {
        if (IsInitialised) return;
        if (string.IsNullOrWhiteSpace(sdkKey)) Log.Warning("Advert network: no SDK key is set; the local network runs without one");
        IsInitialised = true;
        _initialisedPending = true;
        Log.Info("Advert network initialised");
    }

    public void CreateBanner(string unitId, BannerPosition position, Color background)
    {
        var b = BannerOf(unitId);
        b.Position = position;
        b.Background = background;
    }

    public void ShowBanner(string unitId)
    {
        var b = BannerOf(unitId);
        b.Wanted = true;
        if (b.Loaded) { PresentBanner(b); return; }
        Load(AdFormat.Banner, unitId);
    }

    public void HideBanner(string unitId)
    {
        var b = BannerOf(unitId);
        b.Wanted = false;
        if (IsBannerVisible)
        {
            IsBannerVisible = false;
            _shownBanner = null;
            _presenter.HideBanner();
        }
    }

    public void LoadInterstitial(string unitId) => Load(AdFormat.Interstitial, unitId);
    public bool IsInterstitialReady(string unitId) => StateOf(AdFormat.Interstitial, unitId) == UnitState.Ready;
    public void ShowInterstitial(string unitId) => Show(AdFormat.Interstitial, unitId);

    public void LoadRewarded(string unitId) => Load(AdFormat.Rewarded, unitId);
    public bool IsRewardedReady(string unitId) => StateOf(AdFormat.Rewarded, unitId) == UnitState.Ready;
    public void ShowRewarded(string unitId) => Show(AdFormat.Rewarded, unitId);

    public void ShowDebugger()
    {
        int ready = 0, loading = 0;
        foreach (var table in _units)
            if (table is not null)
                foreach (var state in table.Values)
                {
                    if (state == UnitState.Ready) ready++;
                    else if (state == UnitState.Loading) loading++;
                }
        Log.Info($"Advert network: initialised {IsInitialised}, online {Online}, fill rate {_options.FillRate:0.##}, " +
                 $"latency {_options.LoadLatencySeconds:0.##} s, units ready {ready}, loading {loading}, banner visible {IsBannerVisible}");
    }

    /// <summary>
    /// Creates the record on first mention, so the banner calls work in any order. Null becomes an
    /// empty id because a dictionary refuses a null key.
    /// </summary>
    Banner BannerOf(string unitId)
    {
        unitId ??= "";
        if (!_banners.TryGetValue(unitId, out var b)) _banners[unitId] = b = new Banner { UnitId = unitId };
        return b;
    }

    UnitState StateOf(AdFormat f, string unitId) => Units(f).GetValueOrDefault(unitId ?? "", UnitState.Empty);

    Dictionary<string, UnitState> Units(AdFormat f) => _units[(int)f] ??= new Dictionary<string, UnitState>(StringComparer.Ordinal);

    void Load(AdFormat format, string unitId)
    {
        unitId ??= "";
        if (!IsInitialised) { Enqueue(new(format, AdCallbackKind.LoadFailed, unitId, AdErrorCodes.NotInitialised)); return; }
        var units = Units(format);
        if (StateOf(format, unitId) != UnitState.Empty) return;
        units[unitId] = UnitState.Loading;
        // The outcome is drawn when the latency ends, so going offline meanwhile fails the load as it would on a phone.
        After(_options.LoadLatencySeconds, () =>
        {
            // Being offline is tested first and takes no draw. The draw is at least 0 and below 1,
            // so a rate of 1 never fails and a rate of 0 always does; at 0.7, a draw of 0.65 loads
            // and one of 0.7 reports NoFill.
            int error = !Online ? AdErrorCodes.NoConnection : _random.NextSingle() >= _options.FillRate ? AdErrorCodes.NoFill : 0;
            if (error != 0)
            {
                units[unitId] = UnitState.Empty;
                if (format == AdFormat.Banner) BannerOf(unitId).Loaded = false;
                Enqueue(new(format, AdCallbackKind.LoadFailed, unitId, error));
                return;
            }
            if (format == AdFormat.Banner)
            {
                units[unitId] = UnitState.Empty; // a banner refills itself; only its loaded flag matters
                var b = BannerOf(unitId);
                b.Loaded = true;
                Enqueue(new(format, AdCallbackKind.Loaded, unitId));
                if (b.Wanted) PresentBanner(b);
                return;
            }
            units[unitId] = UnitState.Ready;
            Enqueue(new(format, AdCallbackKind.Loaded, unitId));
        });
    }

    /// <summary>
    /// Reached from ShowBanner when the banner is already loaded, or from the load timer when it is
    /// still wanted. The index picks the text in turn: with three adverts, index 4 gives entry 1.
    /// </summary>
    void PresentBanner(Banner b)
    {
        IsBannerVisible = true;
        _shownBanner = b;
        var (title, _) = HouseAdverts[_advertIndex++ % HouseAdverts.Length];
        b.Clicked ??= () => OnBannerClicked(b);
        _presenter.ShowBanner(b.Position, b.Background, title, b.Clicked);
    }

    // A click counts for the banner on screen only: one hidden meanwhile (or replaced by another unit's) reports nothing.
    void OnBannerClicked(Banner b)
    {
        if (!IsBannerVisible || _shownBanner != b) return;
        Enqueue(new(AdFormat.Banner, AdCallbackKind.Clicked, b.UnitId));
    }

    void Show(AdFormat format, string unitId)
    {
        unitId ??= "";
        if (!IsInitialised) { Enqueue(new(format, AdCallbackKind.DisplayFailed, unitId, AdErrorCodes.NotInitialised)); return; }
        // Tested before readiness, so a show refused because another advert is up leaves this
        // unit's loaded advert unspent.
        if (_current is not null) { Enqueue(new(format, AdCallbackKind.DisplayFailed, unitId, AdErrorCodes.AlreadyShowing)); return; }
        if (StateOf(format, unitId) != UnitState.Ready) { Enqueue(new(format, AdCallbackKind.DisplayFailed, unitId, AdErrorCodes.NotReady)); return; }

        // Emptied as the advert goes up, so the game can already load the unit's next advert while
        // this one is on screen.
        Units(format)[unitId] = UnitState.Empty;
        var (title, message) = HouseAdverts[_advertIndex++ % HouseAdverts.Length];
        float seconds = format == AdFormat.Rewarded ? _options.RewardedSeconds : _options.InterstitialSeconds;
        _current = new AdPresentation(format, title, message, seconds, OnClicked, OnClosed);
        _currentUnit = unitId;
        // The current advert is set and Displayed is queued before the presenter is called, so a
        // click or close made inside its Show is still accepted and reported after Displayed.
        Enqueue(new(format, AdCallbackKind.Displayed, unitId));
        _presenter.Show(_current);
    }

    void OnClicked(AdPresentation p)
    {
        if (p != _current) return;
        Enqueue(new(p.Format, AdCallbackKind.Clicked, _currentUnit));
    }

    /// <summary>
    /// State is cleared before the presenter hides the advert, so IsShowingFullScreen is already
    /// false by then; the unit id is copied first because the reports still need it. A close from
    /// an advert that is no longer current is ignored.
    /// </summary>
    void OnClosed(AdPresentation p)
    {
        if (p != _current) return;
        string unit = _currentUnit;
        _current = null;
        _currentUnit = "";
        _presenter.Hide(p);
        // A 15 second rewarded advert closed at 10 seconds has 5 remaining and reports only
        // Hidden; at 15 it queues RewardReceived and then Hidden.
        if (p.Format == AdFormat.Rewarded && p.IsCountdownOver)
            Enqueue(new(p.Format, AdCallbackKind.RewardReceived, unit, 0, _options.Reward));
        Enqueue(new(p.Format, AdCallbackKind.Hidden, unit));
    }

    /// <summary>
    /// A load asked for at 12.0 with a latency of 1 is due at 13.0 and settles in the first frame
    /// whose time is 13.0 or later.
    /// </summary>
    void After(float seconds, Action action) => _timers.Add((_runtime.Time.RealTime + MathF.Max(0f, seconds), action));

    void Enqueue(AdCallback c) => _queue.Add(c);

    void IRuntimeSystem.BeforeFrame()
    {
        float now = _runtime.Time.RealTime;
        float dt = MathF.Max(0f, now - _lastRealTime);
        _lastRealTime = now;

        for (int i = 0; i < _timers.Count; i++)
        {
            if (_timers[i].At > now) continue;
            var action = _timers[i].Action;
            // Removed before it runs, so the action may add timers without upsetting the index.
            // Stepping back keeps the entry that slides into this slot from being skipped.
            _timers.RemoveAt(i--);
            action();
        }

        if (_current is { } p)
        {
            // The countdown moves first, so the presenter sees this frame's remaining time and can
            // close the advert in the very frame it runs out.
            p.Advance(dt);
            _presenter.Update(p, dt);
        }

        RaiseQueued();
    }

    /// <summary>
    /// Initialised goes out before any queued report, so its handlers run before those of loads
    /// requested in the meantime.
    /// </summary>
    void RaiseQueued()
    {
        if (_initialisedPending)
        {
            _initialisedPending = false;
            Log.Info("OnSdkInitialized: local advert network");
            try { Initialised?.Invoke(); }
            catch (Exception e) { Log.Error($"Advert initialised handler failed: {e}"); }
        }
        // Reports queued by the handlers themselves wait for the next frame, so a handler never re-enters another.
        (_raising, _queue) = (_queue, _raising);
        // The lists were swapped because adding to a list while it is enumerated throws. Each
        // report has its own catch, so a failing handler does not hold back the reports after it.
        foreach (var c in _raising)
        {
            try { Callback?.Invoke(c); }
            catch (Exception e) { Log.Error($"Advert callback handler ({c.Format} {c.Kind}) failed: {e}"); }
        }
        // This list becomes the queue at the next swap, so it must be empty or old reports would
        // be raised again.
        _raising.Clear();
    }

    /// <summary>
    /// Takes adverts off the screen without going through OnClosed, so no Hidden or reward is
    /// reported. Dropping the timers means loads still under way never settle.
    /// </summary>
    void IDisposable.Dispose()
    {
        if (_current is { } p) _presenter.Hide(p);
        if (IsBannerVisible) _presenter.HideBanner();
        _current = null;
        _timers.Clear();
        _queue.Clear();
    }
}
