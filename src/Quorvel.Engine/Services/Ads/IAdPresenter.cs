namespace Quorvel.Engine.Services;

/// <summary>
/// Draws what the advert network shows: the full-screen house advert and the banner strip. The network keeps the
/// countdown and decides what a click or close means; the presenter draws <see cref="AdPresentation"/> and reports the
/// player's clicks and closes through it.
/// </summary>
public interface IAdPresenter
{
    /// <summary>Sorting order of a full-screen advert drawn in the window: above every game canvas and dialog.</summary>
    public const int OverlaySortingOrder = 32000;

    /// <summary>Sorting order of the banner strip: above the game's canvases, below dialogs and full-screen adverts.</summary>
    public const int BannerSortingOrder = 31000;

    /// <summary>Covers the game with <paramref name="presentation"/> until <see cref="Hide"/>.</summary>
    void Show(AdPresentation presentation);

    /// <summary>Removes the advert from the screen (after it was closed).</summary>
    void Hide(AdPresentation presentation);

    /// <summary>Shows the banner strip with a line of text; a click on it (its call to action) calls <paramref name="clicked"/>.</summary>
    void ShowBanner(BannerPosition position, Color background, string text, Action clicked);

    void HideBanner();

    /// <summary>Called once per frame while an advert is on screen, after its countdown advanced by <paramref name="realDeltaTime"/>.</summary>
    void Update(AdPresentation presentation, float realDeltaTime) { }
}
