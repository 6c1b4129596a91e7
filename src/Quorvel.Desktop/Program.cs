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
        // Checked before anything opens: a folder the game cannot save in would lose the player's progress.
        if (DataFolder.Prepare(dataDir) is { } problem)
        {
            Console.Error.WriteLine($"quorvel: cannot keep data in '{dataDir}': {problem}; choose a writable folder with --data-dir DIR");
            return 2;
        }
        using var logFile = FileLogSink.TryOpen(Path.Combine(dataDir, "quorvel.log"));
        if (logFile is not null) Log.AddSink(logFile);
        try
        {
            var files = new DataFiles(dataDir);
            var runtimeOptions = new RuntimeOptions
            {
                Seed = options.Seed,
                Settings = new JsonFileSettings(files),
                Files = files,
                ScreenWidth = options.Width,
                ScreenHeight = options.Height,
            };
            var gameOptions = new GameOptions { StartLevel = options.Level, Autoplay = options.Autoplay, ConfigBaseUrl = options.ConfigUrl, DebugMenu = options.DebugMenu };
            return options.Headless ? RunHeadless(runtimeOptions, gameOptions, options, dataDir) : DesktopHost.Run(runtimeOptions, gameOptions, options, dataDir);
        }
        finally
        {
            if (logFile is not null) Log.RemoveSink(logFile);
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
        Demo.DemoScene.Register(host.Runtime);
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
