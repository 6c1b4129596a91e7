namespace Quorvel.Engine.Services;

/// <summary>The three kinds of advert the game shows.</summary>
public enum AdFormat
{
    Banner,
    Interstitial,
    Rewarded,
}
