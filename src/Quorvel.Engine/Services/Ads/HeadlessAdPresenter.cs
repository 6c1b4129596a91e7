namespace Quorvel.Engine.Services;

/// <summary>
/// A presenter without a screen. By default it "watches" every advert: it closes it as soon as the countdown is over.
/// Tests script other players with <see cref="ClickAfterSeconds"/> and <see cref="CloseAfterSeconds"/>, or drive
/// <see cref="Current"/> by hand with <see cref="AutoWatch"/> off.
/// </summary>
public sealed class HeadlessAdPresenter : IAdPresenter
{
    bool _clickedCurrent;

    /// <summary>Close each advert when its countdown is over.</summary>
    public bool AutoWatch { get; set; } = true;

    /// <summary>Click each advert once after this many seconds on screen; null never clicks.</summary>
    public float? ClickAfterSeconds { get; set; }

    /// <summary>Close each advert after this many seconds on screen (when it can be closed); null waits for the countdown.</summary>
    public float? CloseAfterSeconds { get; set; }

    /// <summary>The advert on screen, or null.</summary>
    public AdPresentation? Current { get; private set; }

    /// <summary>Full-screen adverts shown so far.</summary>
    public int ShownCount { get; private set; }

    public bool BannerVisible { get; private set; }
    public BannerPosition BannerPosition { get; private set; }

    public void Show(AdPresentation presentation)
    {
        Current = presentation;
        ShownCount++;
        _clickedCurrent = false;
    }

    public void Hide(AdPresentation presentation)
    {
        if (Current == presentation) Current = null;
    }

    public void ShowBanner(BannerPosition position, Color background, string text, Action clicked)
    {
        BannerVisible = true;
        BannerPosition = position;
        _bannerClicked = clicked;
    }

    public void HideBanner() => BannerVisible = false;

    /// <summary>Clicks the banner as a player would, if it is shown.</summary>
    public void ClickBanner()
    {
        if (BannerVisible) _bannerClicked?.Invoke();
    }

    Action? _bannerClicked;

    public void Update(AdPresentation p, float realDeltaTime)
    {
        if (p != Current || p.IsClosed) return;
        if (ClickAfterSeconds is { } click && !_clickedCurrent && p.Elapsed >= click - 1e-4f)
        {
            _clickedCurrent = true;
            p.Click();
        }
        if (CloseAfterSeconds is { } close && p.Elapsed >= close - 1e-4f && p.CanClose) p.Close();
        else if (AutoWatch && p.IsCountdownOver) p.Close();
    }
}
