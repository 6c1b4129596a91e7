using System.Globalization;

namespace Quorvel.Desktop;

/// <summary>The command line of the executable.</summary>
public sealed class AppOptions
{
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public string? DataDir { get; private set; }
    public int? Seed { get; private set; }
    public bool Headless { get; private set; }
    public int? Level { get; private set; }
    public bool Autoplay { get; private set; }
    /// <summary>Open this registered scene instead of the game's first scene (the engine demo is "Demo").</summary>
    public string? Scene { get; private set; }
    /// <summary>Run as if the machine had no internet connection (the game's reachability says "not reachable").</summary>
    public bool Offline { get; private set; }
    /// <summary>Show one advert or the rate dialog over the scene: one of <see cref="Services.AdPreview.Kinds"/>.</summary>
    public string? AdPreview { get; private set; }
    /// <summary>Scripted presses of the primary pointer (<c>--tap</c>, <c>--drag</c>).</summary>
    public Window.PointerScript Pointer { get; } = new();
    /// <summary>Write the frame-time figures, split by section, to this JSON file when the window closes.</summary>
    public string? FrameStats { get; private set; }
    /// <summary>Write the run's input, frame by frame, to this file.</summary>
    public string? Record { get; private set; }
    /// <summary>Play this recording back headless instead of taking input.</summary>
    public string? Replay { get; private set; }
    /// <summary>The remote configuration's base address for this run, in place of the "Config.BaseUrl" setting.</summary>
    public string? ConfigUrl { get; private set; }
    /// <summary>Show the developer menu (reset saves, coins, advert diagnostics) in the settings panel.</summary>
    public bool DebugMenu { get; private set; }
    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;
    /// <summary>True when <c>--size</c> was given: it wins over the size the window remembers.</summary>
    public bool SizeGiven { get; private set; }

    public const string Usage = """
        Usage: quorvel [options]
          --frames N         quit after N frames
          --screenshot FILE  save the last frame as a PNG (with --frames, the frame before quitting)
          --data-dir DIR     keep settings, saves and logs in DIR
          --seed N           seed the random generator: the same seed and input play the same game
          --level N          start at level number N (1 to 99999)
          --autoplay         let the autopilot play
          --scene NAME       open another scene first: Preloader, SampleScene, GameplayScene, ChickenWorld, LevelPreview
                             or Demo (the engine demo)
          --headless         run without a window, as fast as possible
          --offline          play as if there were no internet connection (no adverts load)
          --ad-preview KIND  show an advert over the scene: interstitial, rewarded, banner, rate (the rate dialog)
                             or debugger (the advert debugger)
          --tap X,Y@FRAME    press the pointer at window pixel X,Y (from the top-left) on frame FRAME, release on
                             the next frame; repeatable
          --drag X1,Y1:X2,Y2@FRAME+N
                             press at X1,Y1 on frame FRAME, slide to X2,Y2 over N frames, then release; repeatable
          --frame-stats FILE write frame-time figures (median, p95, per section) as JSON when the window closes
          --size WxH         window size in pixels, at most 16384 on a side (default: the size the window had when it
                             last closed, else 540x960)
          --record FILE      write the input (pointer, steering keys, frame times, window events) frame by frame to FILE
          --replay FILE      play a recording back headless, with its seed, level, size and starting settings;
                             without --data-dir nothing is written to disk
          --config-url URL   fetch the remote configuration from this base address (http or https) for this run
          --debug-menu       add the developer menu to the settings panel
          --help             show this text
        """;

    /// <summary>Parses the arguments; on a bad argument returns null and sets <paramref name="error"/>.</summary>
    public static AppOptions? Parse(string[] args, out string? error)
    {
        var o = new AppOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // A value that is the next option means this one's value was left out: "--data-dir --headless" must not
            // make a folder named "--headless".
            string? Next()
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--frames": if (!PositiveInt(Next(), out var f)) { error = "--frames needs a positive whole number"; return null; } o.Frames = f; break;
                case "--screenshot": o.Screenshot = Next(); if (string.IsNullOrWhiteSpace(o.Screenshot)) { error = "--screenshot needs a file name"; return null; } break;
                case "--data-dir": o.DataDir = Next(); if (string.IsNullOrWhiteSpace(o.DataDir)) { error = "--data-dir needs a folder"; return null; } break;
                case "--seed": if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s)) { error = "--seed needs a whole number"; return null; } o.Seed = s; break;
                case "--level":
                    if (!PositiveInt(Next(), out var l) || l > Game.Session.GameSessionManager.MaxLevelNumber)
                    {
                        error = $"--level needs a level number from 1 to {Game.Session.GameSessionManager.MaxLevelNumber}";
                        return null;
                    }
                    o.Level = l;
                    break;
                case "--autoplay": o.Autoplay = true; break;
                case "--scene":
                    o.Scene = Next();
                    if (o.Scene is null || !KnownScene(o.Scene)) { error = $"--scene needs one of: {string.Join(", ", SceneNames)}"; return null; }
                    break;
                case "--headless": o.Headless = true; break;
                case "--offline": o.Offline = true; break;
                case "--ad-preview":
                    o.AdPreview = Next();
                    if (o.AdPreview is null || Array.IndexOf(Services.AdPreview.Kinds, o.AdPreview) < 0)
                    {
                        error = $"--ad-preview needs one of: {string.Join(", ", Services.AdPreview.Kinds)}";
                        return null;
                    }
                    break;
                case "--tap": if (!o.Pointer.AddTap(Next(), out error)) return null; break;
                case "--drag": if (!o.Pointer.AddDrag(Next(), out error)) return null; break;
                case "--frame-stats": o.FrameStats = Next(); if (string.IsNullOrWhiteSpace(o.FrameStats)) { error = "--frame-stats needs a file name"; return null; } break;
                case "--size":
                    var parts = (Next() ?? "").Split('x');
                    if (parts.Length != 2 || !PositiveInt(parts[0], out var w) || !PositiveInt(parts[1], out var h)) { error = "--size needs WIDTHxHEIGHT, for example 540x960"; return null; }
                    if (w > Window.WindowMemory.MaxSide || h > Window.WindowMemory.MaxSide) { error = $"--size allows at most {Window.WindowMemory.MaxSide} pixels on a side, for example 540x960"; return null; }
                    o.Width = w; o.Height = h; o.SizeGiven = true; break;
                case "--debug-menu": o.DebugMenu = true; break;
                case "--config-url":
                    o.ConfigUrl = Next();
                    if (!Uri.TryCreate(o.ConfigUrl, UriKind.Absolute, out var cu) || (cu.Scheme != Uri.UriSchemeHttp && cu.Scheme != Uri.UriSchemeHttps))
                    {
                        error = "--config-url needs an absolute http or https address, for example http://127.0.0.1:8765/";
                        return null;
                    }
                    break;
                case "--record": o.Record = Next(); if (string.IsNullOrWhiteSpace(o.Record)) { error = "--record needs a file name"; return null; } break;
                case "--replay": o.Replay = Next(); if (string.IsNullOrWhiteSpace(o.Replay)) { error = "--replay needs a recording"; return null; } break;
                case "--help": case "-h": error = ""; return null;
                default: error = $"unknown option '{a}'"; return null;
            }
        }
        if (o.Replay is not null)
        {
            // The recording says how the run started and what the finger did; anything else would play another game.
            string? clash = o.Autoplay ? "--autoplay" : o.Seed is not null ? "--seed" : o.Level is not null ? "--level"
                : o.Scene is not null ? "--scene" : o.AdPreview is not null ? "--ad-preview" : !o.Pointer.IsEmpty ? "--tap/--drag" : null;
            if (clash is not null) { error = $"--replay takes its input and start from the recording; leave out {clash}"; return null; }
            o.Headless = true;
        }
        // Nothing is drawn without a window, so there would be no picture to save: say so rather than ignore it.
        if (o.Headless && o.Screenshot is not null)
        {
            error = "--screenshot needs the window: it cannot be combined with --headless (run under xvfb-run for a screen-less machine)";
            return null;
        }
        // Nor are any window frames timed: a run that asked for the figures would end without them.
        if (o.Headless && o.FrameStats is not null)
        {
            error = "--frame-stats needs the window: it cannot be combined with --headless (run under xvfb-run for a screen-less machine)";
            return null;
        }
        return o;
    }

    /// <summary>The files the run writes (<c>--record</c>, <c>--screenshot</c>, <c>--frame-stats</c>), each with its option.</summary>
    public IEnumerable<(string Option, string Path)> OutputFiles()
    {
        if (Record is not null) yield return ("--record", Record);
        if (Screenshot is not null) yield return ("--screenshot", Screenshot);
        if (FrameStats is not null) yield return ("--frame-stats", FrameStats);
    }

    /// <summary>The scenes <c>--scene</c> opens: the game's and the engine demo.</summary>
    public static IEnumerable<string> SceneNames => Game.GameApp.SceneNames.Append(Demo.DemoScene.Name);

    /// <summary>True when <paramref name="nameOrPath"/> is a scene the executable registers.</summary>
    public static bool KnownScene(string nameOrPath) => Game.GameApp.HasScene(nameOrPath) || nameOrPath is Demo.DemoScene.Name or Demo.DemoScene.Path;

    static bool PositiveInt(string? s, out int v) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v) && v > 0;
}
