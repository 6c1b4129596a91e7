using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Services;
using Quorvel.Engine.Audio;
using Quorvel.Engine.Input;
using Quorvel.Engine.UI;
using static Quorvel.Desktop.Services.UiPieces;

namespace Quorvel.Desktop.Services;

/// <summary>
/// Draws the local advert network's house adverts with the engine UI: a full-screen card over a dark backdrop on the
/// topmost canvas (<see cref="OverlaySortingOrder"/>), and the banner strip. While a full-screen advert is up:
/// <list type="bullet">
/// <item>the backdrop takes every press, and a touch that was already down is cancelled, so the game never steers
/// from under the advert;</item>
/// <item>the master volume of the runtime's <see cref="IAudioOutput"/> is 0, and it goes back to what it was when the
/// advert closes;</item>
/// <item>"back" (Esc) presses the close button, and never reaches the game.</item>
/// </list>
/// The close button works only when <see cref="AdPresentation.CanClose"/> (an interstitial after its countdown; a
/// rewarded advert at any time, as "Skip" until the reward is earned); the picture and the call-to-action button
/// are the click area. Both canvases survive scene loads and are built on first use.
/// </summary>
public sealed class UiAdPresenter : IAdPresenter
{
    /// <summary>Sorting order of the full-screen advert: above every game canvas and the rate dialog.</summary>
    public const int OverlaySortingOrder = IAdPresenter.OverlaySortingOrder;

    /// <summary>Sorting order of the banner strip: above the game's canvases, below dialogs and full-screen adverts.</summary>
    public const int BannerSortingOrder = IAdPresenter.BannerSortingOrder;

    readonly Runtime _runtime;
    readonly Func<bool> _onBack;
    UiCanvas? _overlay;
    UiCanvas? _banner;
    UiImage? _bannerStrip;
    Action? _bannerClicked;
    IAudioOutput? _mutedAudio;
    float _volumeBefore;

    /// <summary>A presenter for the adverts of <paramref name="runtime"/>; pass it to <see cref="LocalAdNetwork.Install"/>.</summary>
    public UiAdPresenter(Runtime runtime)
    {
        _runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        _onBack = OnBack;
    }

    /// <summary>The full-screen advert on screen, or null.</summary>
    public AdPresentation? Current { get; private set; }

    /// <summary>True while the full-screen overlay is shown.</summary>
    public bool IsOverlayVisible => _overlay is { IsAlive: true, Object.ActiveInHierarchy: true };

    /// <summary>True while the banner strip is shown.</summary>
    public bool IsBannerVisible => _banner is { IsAlive: true, Object.ActiveInHierarchy: true };

    /// <summary>The close (or skip) button of the overlay.</summary>
    public UiButton? CloseButton { get; private set; }

    /// <summary>The advert's picture: a press on it is a click on the advert.</summary>
    public UiButton? ClickArea { get; private set; }

    /// <summary>The call-to-action button, also a click on the advert.</summary>
    public UiButton? CallToAction { get; private set; }

    /// <summary>The countdown line ("Reward in 5", "Close in 3").</summary>
    public UiText? CountdownText { get; private set; }

    /// <summary>The banner's call to action: a click on it is a click on the banner.</summary>
    public UiButton? BannerAction { get; private set; }

    /// <summary>The banner's line of text.</summary>
    public UiText? BannerText { get; private set; }

    UiText? _title, _message, _closeCaption;
    UiImage? _progress, _chip;

    public void Show(AdPresentation presentation)
    {
        ArgumentNullException.ThrowIfNull(presentation);
        if (!Component.Alive(_overlay)) BuildOverlay();
        Current = presentation;
        _title!.Text = presentation.Title;
        _message!.Text = presentation.Message;
        bool rewarded = presentation.Format == AdFormat.Rewarded;
        _chip!.Color = Color.FromHex(rewarded ? "#FFE29A" : "#E4ECF7");
        _progress!.Color = Color.FromHex(rewarded ? "#FFB703" : "#4D9DE0");
        Refresh(presentation);
        _overlay!.Object.SetActive(true);

        // A drag that began before the advert must not keep steering under it.
        if (_runtime.Pointer.IsDown) _runtime.Pointer.Cancel();
        BackButton.Of(_runtime).Remove(_onBack);
        BackButton.Of(_runtime).Add(_onBack);
        Mute();
    }

    public void Update(AdPresentation presentation, float realDeltaTime)
    {
        if (presentation == Current) Refresh(presentation);
    }

    public void Hide(AdPresentation presentation)
    {
        if (presentation != Current) return;
        Current = null;
        if (Component.Alive(_overlay)) _overlay!.Object.SetActive(false);
        // Looked up, not created: the network also hides its advert while the runtime is being disposed.
        _runtime.GetSystem<BackButton>()?.Remove(_onBack);
        Unmute();
    }

    public void ShowBanner(BannerPosition position, Color background, string text, Action clicked)
    {
        _bannerClicked = clicked;
        if (!Component.Alive(_banner)) BuildBanner();
        var strip = RectOf(_bannerStrip!);
        bool top = position == BannerPosition.TopCentre;
        strip.Place(top ? Ui.Top : Ui.Bottom, new Vector2(0f, top ? -10f : 10f), strip.Size);
        strip.Reserves = top ? ScreenEdge.Top : ScreenEdge.Bottom;
        _bannerStrip!.Color = background;
        BannerText!.Text = text ?? "";
        _banner!.Object.SetActive(true);
    }

    public void HideBanner()
    {
        if (Component.Alive(_banner)) _banner!.Object.SetActive(false);
    }

    void Mute()
    {
        if (_mutedAudio is not null) return;
        var audio = _runtime.GetService<IAudioOutput>();
        if (audio is null) return;
        _mutedAudio = audio;
        _volumeBefore = audio.MasterVolume;
        audio.MasterVolume = 0f;
    }

    void Unmute()
    {
        if (_mutedAudio is null) return;
        _mutedAudio.MasterVolume = _volumeBefore;
        _mutedAudio = null;
    }

    bool OnBack()
    {
        Current?.Close();
        return true;
    }

    void Refresh(AdPresentation p)
    {
        int seconds = (int)MathF.Ceiling(p.Remaining - 1e-4f);
        CountdownText!.Text = p.Format == AdFormat.Rewarded
            ? p.IsCountdownOver ? "\u2605 Reward earned!" : $"\u2605 Reward in {seconds}"
            : p.IsCountdownOver ? "Thanks for watching!" : $"Close in {seconds}";
        _closeCaption!.Text = p.CanClose ? p.CloseLabel : seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        CloseButton!.Interactable = p.CanClose;
        _progress!.Fill = p.CountdownSeconds > 0f ? p.Elapsed / p.CountdownSeconds : 1f;
    }

    void Click() => Current?.Click();

    void Close() => Current?.Close();

    void BuildOverlay()
    {
        _overlay = Ui.ScreenCanvas(_runtime, "Advert Overlay", OverlaySortingOrder);
        var root = _overlay.Object;
        root.SurviveLoads();
        Backdrop(root, "#0B1220F0");

        var card = Box(root, "Card", "#FFF9EF", Ui.Center, Vector2.Zero, new Vector2(480f, 830f), 34f).Object;

        var art = Box(card, "Picture", "#8FD3FF", Ui.Top, new Vector2(0f, -20f), new Vector2(440f, 390f), 24f);
        ClickArea = art.Object.AddComponent<UiButton>(b => { b.HoverTint = Color.White; b.PressedTint = new Color(0.95f, 0.95f, 0.95f); b.PressedScale = 0.99f; });
        ClickArea.AddClickHandler(Click);
        BuildPicture(art.Object);

        var badge = Box(card, "Badge", "#0B122099", Ui.TopLeft, new Vector2(34f, -34f), new Vector2(58f, 32f), 10f);
        Label(badge.Object, "Text", "Ad", 18f, "#FFFFFF", Ui.Center, Vector2.Zero, new Vector2(58f, 32f), bold: true);

        CloseButton = Button(card, "Close", "5", "#0B1220B3", Ui.TopRight, new Vector2(-34f, -34f), new Vector2(116f, 44f), 22f, radius: 22f);
        // A close that is not ready yet shows its countdown, not a greyed-out button.
        CloseButton.DisabledTint = new Color(1f, 1f, 1f, 0.85f);
        CloseButton.AddClickHandler(Close);
        _closeCaption = Caption(CloseButton);

        _chip = Box(card, "Countdown", "#E4ECF7", Ui.Top, new Vector2(0f, -426f), new Vector2(300f, 50f), 25f);
        CountdownText = Label(_chip.Object, "Text", "", 24f, "#2B4162", Ui.Center, Vector2.Zero, new Vector2(300f, 50f), bold: true);

        var track = Box(card, "Progress", "#E3E8EF", Ui.Top, new Vector2(0f, -490f), new Vector2(380f, 12f), 6f);
        _progress = Ui.Image(track.Object, "Fill", Color.FromHex("#4D9DE0"), 6f);
        RectOf(_progress).Stretch();
        _progress.FillKind = UiFill.Horizontal;

        _title = Label(card, "Title", "", 40f, "#2B4162", Ui.Top, new Vector2(0f, -520f), new Vector2(440f, 52f), bold: true);
        _message = Label(card, "Message", "", 24f, "#51607A", Ui.Top, new Vector2(0f, -582f), new Vector2(410f, 84f));
        _message.WordWrap = true;

        CallToAction = Button(card, "PlayNow", "PLAY NOW", "#3BB273", Ui.Top, new Vector2(0f, -684f), new Vector2(360f, 84f), 36f, radius: 42f);
        CallToAction.AddClickHandler(Click);
        Label(card, "Footer", "House ad \u00B7 from the Quorvel team", 17f, "#8A97AB", Ui.Top, new Vector2(0f, -790f), new Vector2(440f, 24f));

        root.SetActive(false);
    }

    /// <summary>The advert's picture: a farm under a blue sky with a chicken and floating coins, all flat shapes.</summary>
    static void BuildPicture(SceneObject art)
    {
        Circle(art, "Sun", "#FFD23F", new Vector2(362f, 270f), 84f);
        Circle(art, "SunCore", "#FFE680", new Vector2(362f, 270f), 58f);
        Box(art, "Cloud", "#FFFFFF", Ui.BottomLeft, new Vector2(40f, 250f), new Vector2(124f, 40f), 20f);
        Circle(art, "CloudTop", "#FFFFFF", new Vector2(88f, 292f), 54f);
        Circle(art, "CloudTop2", "#FFFFFF", new Vector2(122f, 284f), 38f);

        // Hills are whole circles inside the picture (the UI does not clip); the ground hides their lower halves.
        Circle(art, "HillBack", "#8ED16B", new Vector2(322f, 118f), 232f);
        Circle(art, "HillFront", "#6CC04A", new Vector2(100f, 112f), 200f);
        var ground = Ui.Image(art, "Ground", Color.FromHex("#7BC950"), 24f);
        var g = RectOf(ground);
        g.AnchorMin = Vector2.Zero; g.AnchorMax = new Vector2(1f, 0f); g.Pivot = Ui.Bottom; g.Size = new Vector2(0f, 112f);
        // The ground's top corners must stay square where it meets the picture's sides; only the picture's own corners are round.
        var groundTop = Ui.Image(art, "GroundTop", Color.FromHex("#7BC950"));
        var gt = RectOf(groundTop);
        gt.AnchorMin = Vector2.Zero; gt.AnchorMax = new Vector2(1f, 0f); gt.Pivot = Ui.Bottom; gt.Position = new Vector2(0f, 62f); gt.Size = new Vector2(0f, 50f);
        for (int i = 0; i < 5; i++)
            Box(art, "Tuft", "#5DB543", Ui.BottomLeft, new Vector2(30f + i * 88f + (i % 2) * 20f, 40f + (i % 3) * 18f), new Vector2(26f, 8f), 4f);

        Tree(art, new Vector2(52f, 112f), 1f);
        Tree(art, new Vector2(404f, 112f), 0.8f);

        // The chicken, facing right.
        Box(art, "LegL", "#F29E4C", Ui.BottomLeft, new Vector2(206f, 94f), new Vector2(8f, 34f), 3f);
        Box(art, "LegR", "#F29E4C", Ui.BottomLeft, new Vector2(230f, 94f), new Vector2(8f, 34f), 3f);
        Box(art, "FootL", "#F29E4C", Ui.BottomLeft, new Vector2(204f, 92f), new Vector2(20f, 7f), 3f);
        Box(art, "FootR", "#F29E4C", Ui.BottomLeft, new Vector2(228f, 92f), new Vector2(20f, 7f), 3f);
        Circle(art, "Tail", "#F4F4F4", new Vector2(176f, 200f), 40f);
        Circle(art, "Body", "#FFFFFF", new Vector2(222f, 172f), 104f);
        Box(art, "Wing", "#ECECEC", Ui.BottomLeft, new Vector2(192f, 156f), new Vector2(46f, 28f), 14f);
        Circle(art, "Comb1", "#F25F5C", new Vector2(256f, 254f), 24f);
        Circle(art, "Comb2", "#F25F5C", new Vector2(274f, 250f), 22f);
        Circle(art, "Head", "#FFFFFF", new Vector2(266f, 220f), 66f);
        Box(art, "Beak", "#F29E4C", Ui.BottomLeft, new Vector2(292f, 212f), new Vector2(26f, 14f), 6f);
        Box(art, "Wattle", "#F25F5C", Ui.BottomLeft, new Vector2(290f, 192f), new Vector2(12f, 20f), 6f);
        Circle(art, "Eye", "#2B2D42", new Vector2(278f, 228f), 11f);

        Coin(art, new Vector2(132f, 222f));
        Coin(art, new Vector2(370f, 186f));
        Coin(art, new Vector2(310f, 292f));

        var logo = Label(art, "Logo", "QUORVEL", 38f, "#FFFFFF", Ui.Top, new Vector2(-20f, -26f), new Vector2(230f, 50f), bold: true);
        logo.OutlineColor = Color.FromHex("#2B4162");
        logo.OutlineWidth = 3f;
    }

    static void Tree(SceneObject art, Vector2 foot, float size)
    {
        Box(art, "Trunk", "#8B5A2B", Ui.BottomLeft, foot + new Vector2(-9f, -8f) * size, new Vector2(18f, 52f) * size, 4f);
        Circle(art, "Crown", "#2E9E5B", foot + new Vector2(0f, 70f) * size, 78f * size);
        Circle(art, "CrownTop", "#3BB273", foot + new Vector2(-6f, 86f) * size, 46f * size);
    }

    static void Coin(SceneObject art, Vector2 centre)
    {
        Circle(art, "Coin", "#E0A800", centre, 40f);
        Circle(art, "CoinFace", "#FFD23F", centre, 28f);
    }

    void BuildBanner()
    {
        _banner = Ui.ScreenCanvas(_runtime, "Advert Banner", BannerSortingOrder);
        var root = _banner.Object;
        root.SurviveLoads();
        _bannerStrip = Box(root, "Strip", "#FFFFFF", Ui.Bottom, new Vector2(0f, 10f), new Vector2(510f, 84f), 16f);
        _bannerStrip.BlocksPointer = true;
        // The banner's band is part of the HUD's safe area: the camera frames the level above it.
        _bannerStrip.GetComponent<UiRect>()!.Reserves = ScreenEdge.Bottom;
        var strip = _bannerStrip.Object;
        Box(strip, "Edge", "#2B416226", Ui.Bottom, Vector2.Zero, new Vector2(510f, 3f), 1.5f);

        var icon = Box(strip, "Icon", "#3BB273", Ui.Left, new Vector2(42f, 0f), new Vector2(60f, 60f), 15f);
        Label(icon.Object, "Letter", "Q", 38f, "#FFFFFF", Ui.Center, Vector2.Zero, new Vector2(60f, 60f), bold: true);
        BannerText = Label(strip, "Title", "", 22f, "#2B4162", Ui.Left, new Vector2(116f, 12f), new Vector2(262f, 30f), bold: true, align: UiTextAlign.Left);
        Label(strip, "Subtitle", "Quorvel \u00B7 free to play", 17f, "#7A879B", Ui.Left, new Vector2(116f, -16f), new Vector2(262f, 24f), align: UiTextAlign.Left);
        var tag = Box(strip, "Tag", "#FFB703", Ui.TopLeft, new Vector2(6f, -6f), new Vector2(28f, 18f), 5f);
        Label(tag.Object, "Text", "Ad", 13f, "#2B2D42", Ui.Center, Vector2.Zero, new Vector2(28f, 18f), bold: true);
        BannerAction = Button(strip, "Play", "PLAY", "#3BB273", Ui.Right, new Vector2(-14f, 0f), new Vector2(104f, 50f), 24f, radius: 25f);
        BannerAction.AddClickHandler(() => _bannerClicked?.Invoke());

        root.SetActive(false);
    }
}
