namespace Quorvel.Game.Monetization;

// The member names are sent as text, so they are spelled as the analytics dashboards expect them.
#pragma warning disable IDE1006

/// <summary>Kinds of full-screen adverts.</summary>
public enum AdTypes { interstitial = 0, rewarded = 1 }

/// <summary>Where in the game an advert was shown.</summary>
public enum AdPlacementTypes { skin_try = 0, victory = 1, fail = 2 }

/// <summary>How a shown advert ended.</summary>
public enum AdResultTypes { watched = 0, clicked = 1, canceled = 2 }

/// <summary>The advert network that served an advert.</summary>
public enum AdNetworkTypes { mediation = 0, secondary = 1 }

/// <summary>How a skin was unlocked.</summary>
public enum SkinUnlockTypes { ingame_currency = 0, random_ads = 1, specific_ads = 2, specific_achievement = 3 }
