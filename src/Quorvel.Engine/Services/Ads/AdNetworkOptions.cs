namespace Quorvel.Engine.Services;

/// <summary>How the local advert network behaves; read from the service settings, with playable defaults.</summary>
public sealed class AdNetworkOptions
{
    /// <summary>Real seconds from a load request to its report.</summary>
    public float LoadLatencySeconds { get; init; } = 1f;

    /// <summary>Chance (0..1) that a load finds an advert; a failed draw reports <see cref="AdErrorCodes.NoFill"/>.</summary>
    public float FillRate { get; init; } = 1f;

    /// <summary>Start in offline mode: every load fails with <see cref="AdErrorCodes.NoConnection"/>.</summary>
    public bool Offline { get; init; }

    /// <summary>Countdown of an interstitial before it can be closed.</summary>
    public float InterstitialSeconds { get; init; } = 5f;

    /// <summary>Countdown a rewarded advert must run to grant its reward.</summary>
    public float RewardedSeconds { get; init; } = 15f;

    /// <summary>What a watched rewarded advert grants.</summary>
    public AdReward Reward { get; init; } = new("reward", 1);

    /// <summary>Seed of the fill draws; null draws one. The network keeps its own generator so the game's stays replayable.</summary>
    public int? Seed { get; init; }

    /// <summary>Options from the service settings (<see cref="ServiceSettings"/>'s Ads.* keys).</summary>
    /// <param name="s">The service settings.</param>
    /// <param name="seed">Seed of the fill draws: the runtime's seed, so a seeded run draws the same fills.</param>
    public static AdNetworkOptions FromSettings(ServiceSettings s, int? seed = null) => new()
    {
        Seed = seed,
        LoadLatencySeconds = MathF.Max(0f, s.GetFloat(ServiceSettings.AdsLoadLatency, 1f)),
        FillRate = Math.Clamp(s.GetFloat(ServiceSettings.AdsFillRate, 1f), 0f, 1f),
        Offline = s.GetBool(ServiceSettings.AdsOffline, false),
        InterstitialSeconds = MathF.Max(0f, s.GetFloat(ServiceSettings.AdsInterstitialSeconds, 5f)),
        RewardedSeconds = MathF.Max(0f, s.GetFloat(ServiceSettings.AdsRewardedSeconds, 15f)),
    };
}
