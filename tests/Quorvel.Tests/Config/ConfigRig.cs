using Quorvel.Engine;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Services;
using Quorvel.Engine.Storage;
using Quorvel.Engine.Web;
using Quorvel.Game.Config;

namespace Quorvel.Tests.Config;

/// <summary>One app start with a config loader: a headless runtime that counts as online, over the given stored settings.</summary>
sealed class ConfigRig : IDisposable
{
    public ConfigRig(MemorySettings settings, string? baseUrl, int seed = 1, int timeoutSeconds = 5)
    {
        Settings = settings;
        Host = new HeadlessHost(new RuntimeOptions { Settings = settings, Seed = seed });
        Network.Of(Host.Runtime).InterfaceProbe = () => true;
        var values = new Dictionary<string, string>();
        if (baseUrl is not null) values[ServiceSettings.ConfigBaseUrl] = baseUrl;
        GameServices.Install(Host.Runtime, new GameServicesOptions { Settings = ServiceSettings.From(values), PrimaryAnalytics = Analytics });
        Loader = Host.Runtime.CreateObject("ConfigLoader").AddComponent<ConfigLoader>(c => c.requestTimeout = timeoutSeconds);
    }

    public MemorySettings Settings { get; }
    public HeadlessHost Host { get; }
    public ConfigLoader Loader { get; }
    public MemoryAnalytics Analytics { get; } = new("primary");

    /// <summary>Steps frames, pausing a little each as a window would, until the download has ended; the limit only guards against a hang.</summary>
    public void RunDownload(double seconds = 30)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        Host.Step();
        while (!Loader.IsFinished && sw.Elapsed.TotalSeconds < seconds)
        {
            Host.Step();
            Thread.Sleep(1);
        }
        Assert.True(Loader.IsFinished, "the download never ended");
    }

    /// <summary>The three values the session reads, or null for each one not stored.</summary>
    public (int? Gap, int? StartLevel, int? Hearts) Values => (Get(ConfigLoader.InterstitialTimeKey), Get(ConfigLoader.InterstitialStartingLevelKey), Get(ConfigLoader.WorldLifeIndicatorKey));

    int? Get(string key) => Settings.HasKey(key) ? Settings.GetInt(key) : null;

    public void Dispose() => Host.Dispose();
}
