using System.Diagnostics;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Storage;
using Quorvel.Engine.Web;

namespace Quorvel.Tests.Web;

/// <summary>A headless runtime whose network counts as online, so the loopback server can be reached.</summary>
public sealed class WebFixture : IDisposable
{
    public WebFixture()
    {
        Host = new HeadlessHost(new Quorvel.Engine.RuntimeOptions { Settings = Settings, Seed = 1 });
        Network = Network.Of(Host.Runtime);
        Network.InterfaceProbe = () => true;
    }

    public MemorySettings Settings { get; } = new();
    public HeadlessHost Host { get; }
    public Network Network { get; }

    /// <summary>
    /// Steps frames (with a short real pause each, as a window would) until the condition holds or the wall-clock limit
    /// passes; the limit only guards against a hang, so it leaves a loaded machine plenty of time.
    /// </summary>
    public bool StepUntil(Func<bool> condition, double seconds = 30)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Host.Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    public void Dispose() => Host.Dispose();
}
