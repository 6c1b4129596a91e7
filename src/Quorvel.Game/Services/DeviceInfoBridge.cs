using Quorvel.Engine;
using Quorvel.Engine.Services;

namespace Quorvel.Game.Services;

/// <summary>The device-information provider of a running game: the real machine's, made once on first use.</summary>
public static class DeviceInfoBridge
{
    /// <summary>The provider of <paramref name="runtime"/>; the machine is read at the first call only.</summary>
    public static IInfoProvider infoProvider(Runtime runtime)
    {
        if (runtime.GetService<IInfoProvider>() is { } known) return known;
        var services = GameServices.Of(runtime);
        var provider = new MachineInfoProvider(services.Device, services.Attribution.Attribution);
        runtime.SetService<IInfoProvider>(provider);
        return provider;
    }
}
