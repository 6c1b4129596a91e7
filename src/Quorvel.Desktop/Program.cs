using Quorvel.Desktop.Services;
using Quorvel.Engine;
using Quorvel.Engine.Audio;
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Services;
using Quorvel.Engine.Storage;
using Quorvel.Game;

namespace Quorvel.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        StartupWarmup.BeginContent();
        var options = AppOptions.Parse(args, out var error);
        if (options is null)
        {
            // A mistake gets one line that names it, not the whole option list scrolling it away.
            if (error is { Length: > 0 })
            {
                Console.Error.WriteLine($"quorvel: {error} (--help lists the options)");
                return 2;
            }
            Console.WriteLine(AppOptions.Usage);
            return 0;
        }
        StartupWarmup.BeginNetwork(wanted: !options.Offline);
        // Before anything opens or is made: these are written at the end of the run, or as it goes, and a run is no use to
        // whoever asked for its recording or picture if the file cannot be written.
        foreach (var (option, path) in options.OutputFiles())
            if (DataFolder.FileProblem(path) is { } why)
            {
                Console.Error.WriteLine($"quorvel: cannot write {option} file '{path}': {why}");
                return 2;
            }
        // A replay without --data-dir plays on storage in memory: it must not touch the player's own save.
        string? dataDir = options.Replay is not null && options.DataDir is null ? null : DataFolder.Resolve(options.DataDir);
        // Checked before anything opens: a folder the game cannot save in would lose the player's progress.
        if (dataDir is not null && DataFolder.Prepare(dataDir) is { } problem)
        {
            Console.Error.WriteLine($"quorvel: cannot keep data in '{dataDir}': {problem}; choose a writable folder with --data-dir DIR");
            return 2;
        }
        using var logFile = dataDir is null ? null : FileLogSink.TryOpen(Path.Combine(dataDir, "quorvel.log"));
        if (logFile is not null) Log.AddSink(logFile);
        try
        {
            if (options.Replay is { } replay) return RunReplay(replay, options, dataDir);
            var files = new DataFiles(dataDir!);
            // Read before the settings load, which would move a damaged file aside: a replay starts from the same bytes.
            string? settingsAtStart = options.Record is null ? null : files.ReadAllText(JsonFileSettings.DefaultName);
            var clock = new FrameClock(FrameClock.WholeSecond(DateTime.Now));
            var runtimeOptions = OnDisk(options.Seed, clock, files, options.Width, options.Height);
            var gameOptions = new GameOptions { StartLevel = options.Level, Autoplay = options.Autoplay, ConfigBaseUrl = options.ConfigUrl, DebugMenu = options.DebugMenu };
            var run = new Run(options, dataDir!, clock, settingsAtStart);
            return options.Headless ? RunHeadless(runtimeOptions, gameOptions, run) : DesktopHost.Run(runtimeOptions, gameOptions, run);
        }
        finally
        {
            if (logFile is not null) Log.RemoveSink(logFile);
        }
    }

    /// <summary>What both hosts need to know about this run besides the runtime's options.</summary>
    internal sealed record Run(AppOptions Options, string? DataDir, FrameClock Clock, string? SettingsAtStart)
    {
        /// <summary>Starts writing the run's input when <c>--record</c> was given; call once the services are installed.</summary>
        public InputRecorder? OpenRecorder(Runtime runtime) => Options.Record is not { } path ? null : InputRecorder.Open(path, new RecordingStart
        {
            Seed = runtime.Random.Seed,
            Clock = Clock.Now,
            Width = runtime.Screen.Width,
            Height = runtime.Screen.Height,
            Level = Options.Level,
            Scene = Options.Scene,
            Online = GameServices.Of(runtime).IsOnline,
            AdPreview = Options.AdPreview,
            Settings = SettingsAtStart,
        });
    }

    static int RunHeadless(RuntimeOptions runtimeOptions, GameOptions gameOptions, Run run)
    {
        var options = run.Options;
        using var host = new HeadlessHost(runtimeOptions);
        using var signals = Window.CloseSignals.Catch(host.Runtime.RequestQuit);
        // The wall clock follows the frames, so a seeded headless run replays the same game however fast it steps.
        run.Clock.Elapsed = () => host.Runtime.Time.RealTime;
        DesktopServices.Install(host.Runtime, run.DataDir, new SilentAudio(), window: false, offline: options.Offline);
        if (options.AdPreview is { } preview) AdPreview.Install(host.Runtime, preview);
        GameApp.Configure(host.Runtime, gameOptions);
        Demo.DemoScene.Register(host.Runtime);
        using var recorder = run.OpenRecorder(host.Runtime);
        host.Recorder = recorder;
        if (!host.Runtime.Scenes.LoadNow(options.Scene ?? GameApp.StartScene)) return 2;
        int frames = options.Frames ?? 600;
        for (int i = 0; i < frames && !host.Runtime.QuitRequested; i++) host.Step();
        if (signals.Received is { } signal) Log.Info($"Closing on {signal}");
        host.Runtime.NotifyQuit();
        Log.Info($"Headless run finished after {host.Frames} frames at stored level {StoredLevel(host.Runtime)}");
        return 0;
    }

    /// <summary>Plays a recording back headless: its seed, clock, screen, start settings, and its input frame by frame.</summary>
    static int RunReplay(string path, AppOptions options, string? dataDir)
    {
        InputRecording recording;
        try { recording = InputRecording.Load(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Console.Error.WriteLine($"quorvel: cannot replay: {e.Message}");
            return 2;
        }
        var start = recording.Start;
        // The recording stands in for the command line, so it is held to what the command line accepts.
        string? refused = start.Level is < 1 or > Game.Session.GameSessionManager.MaxLevelNumber ? $"it starts at level {start.Level}, not 1 to {Game.Session.GameSessionManager.MaxLevelNumber}"
            : start.AdPreview is { } kind && Array.IndexOf(AdPreview.Kinds, kind) < 0 ? $"it shows an advert preview '{kind}' this game does not have"
            : start.Scene is { } scene && !AppOptions.KnownScene(scene) ? $"it opens a scene '{scene}' this game does not have"
            : null;
        if (refused is not null)
        {
            Console.Error.WriteLine($"quorvel: cannot replay '{path}': {refused}");
            return 2;
        }
        IDataFiles files = dataDir is null ? new MemoryDataFiles() : new DataFiles(dataDir);
        if (start.Settings is { } text && !files.Exists(JsonFileSettings.DefaultName)) files.WriteAllText(JsonFileSettings.DefaultName, text);
        else if (files.Exists(JsonFileSettings.DefaultName))
            Log.Warning($"Replay starts from the settings already in '{dataDir}', not from the recorded ones; it may play differently");
        double wall = 0;
        var clock = new FrameClock(start.Clock) { Elapsed = () => wall };
        using var host = new HeadlessHost(OnDisk(start.Seed, clock, files, start.Width, start.Height));
        var services = DesktopServices.Install(host.Runtime, dataDir, new SilentAudio(), window: false, offline: !start.Online);
        if (start.Online && !services.IsOnline) Log.Warning("The recorded run was online and this machine is not: adverts will not load as they did");
        if (start.AdPreview is { } preview) AdPreview.Install(host.Runtime, preview);
        GameApp.Configure(host.Runtime, new GameOptions { StartLevel = start.Level });
        Demo.DemoScene.Register(host.Runtime);
        using var recorder = options.Record is { } again ? InputRecorder.Open(again, start) : null;
        host.Recorder = recorder;
        if (!host.Runtime.Scenes.LoadNow(start.Scene ?? GameApp.StartScene)) return 2;
        int frames = Math.Min(options.Frames ?? int.MaxValue, recording.Frames.Count);
        for (int i = 0; i < frames && !host.Runtime.QuitRequested; i++)
        {
            var frame = recording.Frames[i];
            wall = frame.WallSeconds;
            host.Step(frame);
        }
        host.Runtime.NotifyQuit();
        Log.Info($"Replay finished after {host.Frames} frames at stored level {StoredLevel(host.Runtime)}");
        return 0;
    }

    /// <summary>A runtime's options with its settings kept in <paramref name="files"/> under the storage rules.</summary>
    static RuntimeOptions OnDisk(int? seed, IClock clock, IDataFiles files, int width, int height) => new()
    {
        Seed = seed,
        Clock = clock,
        Settings = new JsonFileSettings(files),
        Files = files,
        ScreenWidth = width,
        ScreenHeight = height,
    };

    static int StoredLevel(Runtime runtime) => runtime.Settings.GetInt(Game.Session.GameSessionManager.LevelKey, 0);
}
