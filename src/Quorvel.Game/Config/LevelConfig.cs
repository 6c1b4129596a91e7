using Quorvel.Engine;
using Quorvel.Engine.Services;

namespace Quorvel.Game.Config;

/// <summary>The player's A/B variant for code outside the loader; one live instance.</summary>
public sealed class LevelConfig : Behaviour
{
    /// <summary>The registered instance, or null.</summary>
    public static LevelConfig? Instance => SingleInstance<LevelConfig>.Instance;

    /// <summary>The variant name in "ABTest"; a non-empty value is also given to the primary analytics service.</summary>
    public string ABTest
    {
        get => DeviceStorage.GetString(Runtime.Settings, ConfigLoader.ABTestKey, "");
        set
        {
            value ??= "";
            DeviceStorage.SetString(Runtime.Settings, ConfigLoader.ABTestKey, value);
            if (value.Length > 0) GameServices.Of(Runtime).PrimaryAnalytics.SetUserProperty(ConfigLoader.ABTestKey, value);
        }
    }

    protected override void OnCreate() => SingleInstance<LevelConfig>.Register(this, RefusedInstance.DestroyObject);

    protected override void OnDestroyed() => SingleInstance<LevelConfig>.Unregister(this);
}
