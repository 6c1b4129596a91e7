using Quorvel.Desktop.Services;
using Quorvel.Engine;
using Quorvel.Engine.Audio;
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Storage;
using Quorvel.Game;

namespace Quorvel.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = AppOptions.Parse(args, out var error);
        if (options is null)
        {
            if (error is { Length: > 0 }) Console.Error.WriteLine($"quorvel: {error}");
            Console.Error.WriteLine(AppOptions.Usage);
            return error is { Length: > 0 } ? 2 : 0;
        }
        var dataDir = DataFolder.Resolve(options.DataDir);
        Directory.CreateDirectory(dataDir);
        using var logFile = new FileLogSink(Path.Combine(dataDir, "quorvel.log"));
        Log.AddSink(logFile);
        try
        {
            var runtimeOptions = new RuntimeOptions
            {
                Seed = options.Seed,
                Settings = new JsonFileSettings(Path.Combine(dataDir, "settings.json")),
                Files = new DataFiles(dataDir),
                ScreenWidth = options.Width,
                ScreenHeight = options.Height,
            };
            var gameOptions = new GameOptions { StartLevel = options.Level, Autoplay = options.Autoplay, ConfigBaseUrl = options.ConfigUrl };
            return options.Headless ? RunHeadless(runtimeOptions, gameOptions, options, dataDir) : DesktopHost.Run(runtimeOptions, gameOptions, options, dataDir);
        }
        finally
        {
            Log.RemoveSink(logFile);
        }
    }

    static int RunHeadless(RuntimeOptions runtimeOptions, GameOptions gameOptions, AppOptions options, string dataDir)
    {
        // The wall clock follows the frames, so a seeded headless run replays the same game however fast it steps.
        var clock = new FrameClock(DateTime.Now);
        using var host = new HeadlessHost(runtimeOptions with { Clock = clock });
        clock.Elapsed = () => host.Runtime.Time.RealTime;
        DesktopServices.Install(host.Runtime, dataDir, new SilentAudio(), window: false, offline: options.Offline);
        if (options.AdPreview is { } preview) AdPreview.Install(host.Runtime, preview);
        GameApp.Configure(host.Runtime, gameOptions);
        if (!host.Runtime.Scenes.LoadNow(options.Scene ?? GameApp.StartScene)) return 2;
        int frames = options.Frames ?? 600;
        var pilot = Game.Autopilot.Autopilot.Of(host.Runtime);
        for (int i = 0; i < frames && !host.Runtime.QuitRequested; i++)
        {
            if (pilot is not null) pilot.Step(host);
            else host.Step();
        }
        host.Runtime.NotifyQuit();
        Log.Info($"Headless run finished after {host.Frames} frames at stored level {host.Runtime.Settings.GetInt(Game.Session.GameSessionManager.LevelKey, 0)}");
        return 0;
    }
}
