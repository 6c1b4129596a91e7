/*
 * Checks that VibrationManager passes a vibration to the device service of the runtime it is
 * given, and only if the stored setting allows it. Two hosts with a recording device each run side
 * by side, so a call that reached the wrong game would show up.
 */
using Quorvel.Engine;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Services;
using Quorvel.Game.Player;

namespace Quorvel.Tests.Player;

public class VibrationTests
{
    sealed class RecordingVibration : IVibration
    {
        public readonly List<long> Calls = new();
        public void Vibrate(long milliseconds) => Calls.Add(milliseconds);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(-3, false)]
    public void The_Vibro_setting_lets_vibrations_through_only_above_zero(int? vibro, bool vibrates)
    {
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 1 });
        var device = new RecordingVibration();
        host.Runtime.SetService<IVibration>(device);
        // With null the key is never stored, and vibrations must then pass just as they do with 1.
        if (vibro is int v) host.Runtime.Settings.SetInt(VibrationManager.SettingKey, v);
        host.Step();
        // A second game made later on the same thread (a preview, the next test) must not catch the first one's buzz.
        using var other = new HeadlessHost(new RuntimeOptions { Seed = 2 });
        var otherDevice = new RecordingVibration();
        other.Runtime.SetService<IVibration>(otherDevice);
        other.Step();

        VibrationManager.Vibrate(host.Runtime, 30);
        // The duration has to arrive unchanged, and exactly once.
        Assert.Equal(vibrates ? new long[] { 30 } : Array.Empty<long>(), device.Calls);
        Assert.Empty(otherDevice.Calls);
    }
}
