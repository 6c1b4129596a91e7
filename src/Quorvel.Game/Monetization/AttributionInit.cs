using Quorvel.Engine;
using Quorvel.Engine.Services;

namespace Quorvel.Game.Monetization;

/// <summary>Starts install attribution once, at the start of the first scene, with the deployment's developer key.</summary>
public sealed class AttributionInit : Behaviour
{
    /// <summary>The app id the attribution service knows the game by.</summary>
    public const string AppId = "com.orvanta.quorvel";

    /// <summary>The developer key (22 letters and digits); the deployment's service settings when left empty.</summary>
    public string key = "";

    protected override void OnStart()
    {
        var services = GameServices.Of(Runtime);
        if (key.Length == 0) key = services.Settings.GetString(ServiceSettings.AttributionKey);
        if (!services.Attribution.IsStarted) services.Attribution.Start(key, AppId, Object.Name);
    }
}
