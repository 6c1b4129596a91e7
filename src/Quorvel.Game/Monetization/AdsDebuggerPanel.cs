using System.Numerics;
using System.Text;
using Quorvel.Engine;
using Quorvel.Engine.Input;
using Quorvel.Engine.Services;
using Quorvel.Engine.UI;

namespace Quorvel.Game.Monetization;

/// <summary>
/// The advert debugger: a card over the game listing the network's state and, for the banner, the interstitial and
/// the rewarded unit, whether an id is set, whether it is ready, its last report and its last error code. Unit ids and
/// keys are settings of the deployment and are never shown. Close it with its button or "back".
/// </summary>
public sealed class AdsDebuggerPanel : Behaviour
{
    /// <summary>Above the game's screens and the banner, below a full-screen advert.</summary>
    public const int SortingOrder = 31500;

    /// <summary>The body text, rewritten every frame.</summary>
    public UiText? m_body;
    /// <summary>Closes the panel.</summary>
    public UiButton? m_closeButton;

    readonly StringBuilder text = new(512);
    Func<bool>? back;

    // Per thread, like the single instances, so runtimes on different threads keep their own panel.
    [ThreadStatic] static AdsDebuggerPanel? current;

    /// <summary>The open panel of the runtime, or null.</summary>
    public static AdsDebuggerPanel? Current { get => current; private set => current = value; }

    /// <summary>Opens the panel (or leaves the open one).</summary>
    public static AdsDebuggerPanel Open(Runtime runtime)
    {
        if (Current is { IsDestroyed: false } open && open.Runtime == runtime) return open;
        var canvas = Ui.ScreenCanvas(runtime, "Ads Debugger", SortingOrder);
        var root = canvas.Object;
        root.SurviveLoads();
        var dim = Ui.Image(root, "Dim", Color.FromHex("#0B1220B0"));
        dim.BlocksPointer = true;
        dim.GetComponent<UiRect>()!.Stretch();
        var card = Ui.Image(root, "Card", Color.FromHex("#FFFFFF"), 24f);
        card.GetComponent<UiRect>()!.Place(Ui.Center, Vector2.Zero, new Vector2(500, 520));
        var title = Ui.Text(card.Object, "Title", "ADS DEBUGGER", 36f, Color.FromHex("#2B4162"), bold: true);
        title.GetComponent<UiRect>()!.Place(Ui.Top, new Vector2(0, -20), new Vector2(460, 50));
        var body = Ui.Text(card.Object, "Body", "", 21f, Color.FromHex("#2B2D42"));
        body.Align = UiTextAlign.TopLeft;
        body.LineSpacing = 1.35f;
        body.GetComponent<UiRect>()!.Place(Ui.Top, new Vector2(0, -84), new Vector2(450, 320));
        var close = Ui.Button(card.Object, "Close", "CLOSE", Color.FromHex("#3A86FF"), new Vector2(220, 72), 30f);
        close.GetComponent<UiRect>()!.Place(Ui.Bottom, new Vector2(0, 24), new Vector2(220, 72));
        Current = root.AddComponent<AdsDebuggerPanel>(p => { p.m_body = body; p.m_closeButton = close; });
        return Current;
    }

    protected override void OnStart()
    {
        m_closeButton?.AddClickHandler(Close);
        back = () => { Close(); return true; };
        BackButton.Of(Runtime).Add(back);
        Refresh();
    }

    protected override void OnFrame() => Refresh();

    protected override void OnDestroyed()
    {
        if (back is not null) Runtime.GetSystem<BackButton>()?.Remove(back);
        if (Current == this) Current = null;
    }

    /// <summary>Closes the panel.</summary>
    public void Close() => Destroy(Object);

    void Refresh()
    {
        if (m_body is null) return;
        var services = GameServices.Of(Runtime);
        var network = services.Ads;
        var ads = AdsManager.Instance;
        text.Clear();
        text.Append("Network: ").Append(network.IsInitialised ? "initialised" : "not initialised")
            .Append(", ").Append(services.IsOnline ? "online" : "offline").Append('\n');
        text.Append("On screen: ").Append(network.IsShowingFullScreen ? "a full-screen advert" : network.IsBannerVisible ? "the banner" : "nothing").Append("\n\n");
        Unit(ads, AdFormat.Banner, "Banner", ads?.IsShowedBanner == true ? "requested" : "not requested");
        Unit(ads, AdFormat.Interstitial, "Interstitial", ads?.IsInterstitialAvailable == true ? "ready" : "not ready");
        Unit(ads, AdFormat.Rewarded, "Rewarded", ads?.IsRewardVideoAvailable == true ? "ready" : "not ready");
        // A new string only when something changed, so an open panel costs nothing per frame.
        if (!text.Equals(m_body.Text.AsSpan())) m_body.Text = text.ToString();
    }

    void Unit(AdsManager? ads, AdFormat format, string name, string state)
    {
        text.Append(name).Append(": ").Append(state);
        if (ads is null) { text.Append('\n'); return; }
        text.Append(ads.HasUnitId(format) ? ", id set" : ", no id set").Append('\n');
        var (last, error) = ads.UnitReport(format);
        text.Append("   last report: ").Append(last?.ToString() ?? "none")
            .Append(", last error: ").Append(error == 0 ? "none" : error.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append('\n');
    }
}

/// <summary>Opens the advert debugger from a button (the developer menu's), or from the window's key.</summary>
public sealed class ShowDebuggerScript : Behaviour
{
    /// <summary>Bound to the button's click.</summary>
    public void OnClick() => Open();

    /// <summary>Opens the debugger of the registered ads manager; false while there is none.</summary>
    public static bool Open()
    {
        var ads = AdsManager.Instance;
        ads?.ShowDebugger();
        return ads is not null;
    }
}
