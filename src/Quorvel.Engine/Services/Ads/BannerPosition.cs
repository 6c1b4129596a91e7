namespace Quorvel.Engine.Services;

/// <summary>Where a banner strip sits on the screen.</summary>
public enum BannerPosition
{
    BottomCentre,
    TopCentre,
}
