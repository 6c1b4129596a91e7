namespace Quorvel.Engine.Services;

/// <summary>One report of an advert network: the unit it concerns, what happened, the error code of failures and the reward of a rewarded unit.</summary>
public readonly record struct AdCallback(AdFormat Format, AdCallbackKind Kind, string UnitId, int ErrorCode = 0, AdReward? Reward = null);

/// <summary>What a rewarded advert grants when watched to the end.</summary>
public readonly record struct AdReward(string Label, int Amount);
