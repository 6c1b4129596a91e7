namespace Quorvel.Engine.Services;

/// <summary>What an advert network reports about an ad unit. The order rules are on <see cref="IAdNetwork"/>.</summary>
public enum AdCallbackKind
{
    Loaded,
    LoadFailed,
    Displayed,
    DisplayFailed,
    Clicked,
    RewardReceived,
    Hidden,
}
