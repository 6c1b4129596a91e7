using System.Diagnostics;
using System.Numerics;
using Quorvel.Desktop.Audio;
using Quorvel.Desktop.Rendering;
using Quorvel.Desktop.Services;
using Quorvel.Desktop.Window;
using Quorvel.Engine;
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Input;
using Quorvel.Game;
using Raylib_cs;

namespace Quorvel.Desktop;

/// <summary>
/// The window host: runs the game's frame loop in a resizable Raylib window with the mouse's left button as the
/// finger. Each frame: window events (size, focus, keys) -> pointer -> one runtime step with the real frame time ->
/// scene -> UI -> present -> wait for the next frame. Esc is offered to the game as "back" and quits when nothing
/// takes it; Enter and Space press the shown screen's default button; F11 toggles full screen; losing focus or being minimised pauses the game and cancels the touch.
/// </summary>
public static class DesktopHost
{
    const string Title = "Quorvel";

    /// <summary>The wall clock's reading for the frame being run, in seconds since the loop began.</summary>
    sealed class WallTime { public double Seconds; }

    /// <summary>Seconds the window loop waits each frame out to: the monitor's refresh rate when it is a plausible one, else 60 Hz.</summary>
    internal static double TargetFrame()
    {
        int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        return 1.0 / (hz is >= 30 and <= 360 ? hz : 60);
    }

    internal static int Run(RuntimeOptions runtimeOptions, GameOptions gameOptions, Program.Run run)
    {
        var options = run.Options;
        if (DisplayCheck.Problem() is { } noDisplay)
        {
            Console.Error.WriteLine($"quorvel: {noDisplay}");
            return 2;
        }
        RaylibLog.Install();
        var memory = new WindowMemory(runtimeOptions.Files ?? new Engine.Storage.DataFiles(run.DataDir!));
        var stored = memory.Load();
        var (width, height) = WindowMemory.OpeningSize(options, stored);
        runtimeOptions = runtimeOptions with { ScreenWidth = width, ScreenHeight = height, CollectOnSceneLoad = true };
        bool opened = OpenWindow(width, height);
        DisplayCheck.Release();
        if (!opened) return 1;
        // A given --size means this window, now: the remembered place and full screen are for runs without one.
        var placement = options.SizeGiven || stored is null ? new WindowPlacement { Width = width, Height = height } : Restore(stored);
        try
        {
            // Made before the runtime so it is disposed after it: the advert network restores the volume on the way out.
            using var audio = new RaylibAudio();
            using var runtime = new Runtime(runtimeOptions);
            // From here a kill, Ctrl+C or a closed terminal closes the window as its close button does, saves included.
            using var signals = CloseSignals.Catch(runtime.RequestQuit);
            // One reading per frame, taken when the frame begins: what a recording keeps and a replay gives back.
            var wall = new WallTime();
            run.Clock.Elapsed = () => wall.Seconds;
            DesktopServices.Install(runtime, run.DataDir, audio, window: true, offline: options.Offline);
            if (options.AdPreview is { } preview) AdPreview.Install(runtime, preview);
            GameApp.Configure(runtime, gameOptions);
            Demo.DemoScene.Register(runtime);
            using var recorder = run.OpenRecorder(runtime);
            if (!runtime.Scenes.LoadNow(options.Scene ?? GameApp.StartScene)) return 2;
            using var scene = new SceneRenderer();
            using var ui = new UiRenderer(Path.Combine(AppContext.BaseDirectory, "Assets"));
            var loop = new Loop(runtime, scene, ui, options, placement, wall, recorder, signals);
            int exit = loop.Run();
            memory.Save(loop.Placement);
            return exit;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    // Puts the window back where it was, if that place is still on a monitor, and back into full screen.
    static WindowPlacement Restore(WindowPlacement stored)
    {
        if (stored.X is int x && stored.Y is int y && OnAMonitor(x, y)) Raylib.SetWindowPosition(x, y);
        if (stored.FullScreen) Raylib.ToggleBorderlessWindowed();
        Log.Info($"Window placement restored: {stored.Width}x{stored.Height}{(stored.FullScreen ? ", full screen" : "")}");
        return stored;
    }

    static bool OnAMonitor(int x, int y)
    {
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            int w = Raylib.GetMonitorWidth(i), h = Raylib.GetMonitorHeight(i);
            // The title bar (the window's top-left) must be reachable to move the window again.
            if (x >= at.X - 40 && y >= at.Y && x < at.X + w - 40 && y < at.Y + h - 40) return true;
        }
        return false;
    }

    static bool OpenWindow(int width, int height)
    {
        // The window opens hidden first, to learn the GL renderer. A software rasteriser pays for every
        // multisample on the CPU (about twice the frame time at 540x960), so it keeps this window without
        // multisampling; a GPU gets the window again with 4x multisampling. Raylib's flags only accumulate, so the
        // order is fixed: without, then with.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(width, height, Title);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("Could not open a window (is there a display? try --headless, or run under xvfb-run)");
            return false;
        }
        bool msaa = !IsSoftwareRenderer(RaylibLog.Renderer);
        if (msaa)
        {
            Raylib.CloseWindow();
            Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
            Raylib.InitWindow(width, height, Title);
            if (!Raylib.IsWindowReady())
            {
                Log.Error("Could not open a window with 4x multisampling");
                return false;
            }
        }
        else Log.Info("Software GL: multisampling off to keep the frame rate");
        WindowIcon.Apply();
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        Log.Info($"Window {width}x{height}{(msaa ? ", 4x multisampling" : "")}");
        // Esc is the game's "back" key, not raylib's quit key.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(180, 320);
        return true;
    }

    /// <summary>True for GL renderers that rasterise on the CPU.</summary>
    internal static bool IsSoftwareRenderer(string? renderer)
        => renderer is not null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
                                    || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
                                    || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase)
                                    || renderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase));

    sealed class Loop
    {
        /// <summary>Frames left out of the closing figures: they include JIT compilation and first uploads.</summary>
        readonly int WarmUpFrames;

        readonly Runtime _runtime;
        readonly SceneRenderer _scene;
        readonly UiRenderer _ui;
        readonly AppOptions _options;
        readonly FrameTimes _times;
        readonly FrameSections _sections;
        readonly double _targetFrame;
        readonly WallTime _wall;
        readonly InputRecorder? _recorder;
        readonly DesktopPointer _mouse;
        readonly CloseSignals _signals;
        bool? _paused;
        bool _screenshotTaken;
        /// <summary>The window's place is asked for once in this many frames (and before full screen and closing).</summary>
        const int PositionEveryFrames = 30;
        /// <summary>The frames of a scene load counted apart in the closing figures: the load's own, the level's first starts, its pools' objects.</summary>
        const int SceneLoadFrames = 3;
        int _framesSincePosition;

        /// <summary>The window's placement to remember: its size and place outside full screen, and whether it is full screen.</summary>
        public WindowPlacement Placement { get; private set; }

        public Loop(Runtime runtime, SceneRenderer scene, UiRenderer ui, AppOptions options, WindowPlacement placement, WallTime wall, InputRecorder? recorder, CloseSignals signals)
        {
            _signals = signals;
            Placement = placement;
            _wall = wall;
            _recorder = recorder;
            _mouse = new DesktopPointer(options.Pointer, runtime.Screen);
            _runtime = runtime;
            _scene = scene;
            _ui = ui;
            _options = options;
            WarmUpFrames = FrameTimes.WarmUpFor(options.Frames);
            _times = new FrameTimes(WarmUpFrames);
            _sections = new FrameSections(WarmUpFrames);
            _targetFrame = TargetFrame();
        }

        public int Run()
        {
            var clock = Stopwatch.StartNew();
            double last = clock.Elapsed.TotalSeconds - _targetFrame;
            int frames = 0, exit = 0;
            long allocatedAtWarmUp = 0, frameBytesAt = 0, loadBytes = 0;
            int loads = 0, loadFramesCounted = 0;
            // A scene load builds a whole level in its frame and the next few: it is no steady frame of play.
            int loadFramesLeft = 0;
            Action<Scene> onLoaded = _ => loadFramesLeft = SceneLoadFrames;
            _runtime.Scenes.Loaded += onLoaded;
            while (!Raylib.WindowShouldClose())
            {
                if (frames == WarmUpFrames) allocatedAtWarmUp = GC.GetAllocatedBytesForCurrentThread();
                frameBytesAt = GC.GetAllocatedBytesForCurrentThread();
                double start = clock.Elapsed.TotalSeconds;
                _sections.Begin();
                bool visible = WindowEvents(out var events, out var keys);
                var (down, at) = _runtime.Pointer.Sample(frames + 1, _mouse);
                var input = new HostFrame((float)(start - last), start, down, at, keys, _runtime.Screen.Width, _runtime.Screen.Height, events);
                _wall.Seconds = start;
                input.ApplyTo(_runtime);
                _runtime.Step(input.FrameTime);
                _recorder?.Write(input);
                _sections.Mark();
                last = start;
                frames++;
                bool lastFrame = _runtime.QuitRequested || (_options.Frames is int n && frames >= n);

                Raylib.BeginDrawing();
                if ((visible || lastFrame)) DrawFrame();
                else { _sections.Mark(); _sections.Mark(); }
                if (lastFrame && !TakeScreenshot()) exit = 1;
                Raylib.EndDrawing();
                _sections.Mark();
                double work = clock.Elapsed.TotalSeconds - start;
                // The frame that writes the screenshot also encodes a PNG: it says nothing about drawing.
                if (!(lastFrame && _options.Screenshot is not null))
                {
                    _sections.End();
                    _times.Add(work * 1000.0);
                }
                if (loadFramesLeft > 0)
                {
                    if (frames > WarmUpFrames)
                    {
                        if (loadFramesLeft == SceneLoadFrames) loads++;
                        loadBytes += GC.GetAllocatedBytesForCurrentThread() - frameBytesAt;
                        loadFramesCounted++;
                    }
                    loadFramesLeft--;
                }
                if (lastFrame) break;
                if (work < _targetFrame) Raylib.WaitTime(_targetFrame - work);
            }

            // Closed by the window's own button: the screenshot shows the picture as it was when it closed.
            if (!_screenshotTaken && _options.Screenshot is not null)
            {
                Raylib.BeginDrawing();
                DrawFrame();
                if (!TakeScreenshot()) exit = 1;
                Raylib.EndDrawing();
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedAtWarmUp;
            _runtime.Scenes.Loaded -= onLoaded;
            // The place the window closes at, not the one sampled last.
            RememberPlacement(Raylib.IsWindowMinimized(), askPosition: true);
            if (_signals.Received is { } signal) Log.Info($"Closing on {signal}");
            _runtime.NotifyQuit();
            if (_times.Summary() is var (median, p95, counted) && frames > WarmUpFrames)
                Log.Info($"Window closed after {frames} frames; frame work median {median:F2} ms, p95 {p95:F2} ms, "
                         + $"{(double)allocated / (frames - WarmUpFrames):0.#} bytes allocated per frame ({allocated} in all), over the last {counted} frames"
                         + (loads == 0 || frames - WarmUpFrames <= loadFramesCounted ? ""
                             : $"; {(double)(allocated - loadBytes) / (frames - WarmUpFrames - loadFramesCounted):0.#} per frame outside "
                               + $"{loads} scene load{(loads == 1 ? "" : "s")} ({loadBytes} in {loadFramesCounted} frames from each load on)"));
            else Log.Info($"Window closed after {frames} frames");
            if (_options.FrameStats is { } statsPath)
            {
                try { _sections.Write(statsPath, _times, frames, frames > WarmUpFrames ? allocated : 0, _scene.DrawnLastFrame); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"Frame statistics not written: {e.Message}"); exit = 1; }
            }
            return exit;
        }

        void DrawFrame()
        {
            _scene.Draw(_runtime);
            _sections.Mark();
            _ui.Draw(_runtime);
            _sections.Mark();
        }

        bool TakeScreenshot()
        {
            if (_options.Screenshot is null || _screenshotTaken) return true;
            _screenshotTaken = true;
            try
            {
                Log.Info($"Screenshot saved to {Screenshot.Save(_options.Screenshot)}");
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Screenshot failed: {e.Message}");
                return false;
            }
        }

        /// <summary>Follows size, focus and minimising, and reads Esc, Enter, Space and F11; false while the window cannot be seen.</summary>
        bool WindowEvents(out HostEvents events, out Vector2 keys)
        {
            events = HostEvents.None;
            int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
            float scale = Raylib.GetWindowScaleDPI().X;
            var screen = _runtime.Screen;
            if (w > 0 && h > 0 && (w != screen.Width || h != screen.Height || scale != screen.PixelScale))
                screen.Resize(w, h, scale);

            bool minimised = Raylib.IsWindowMinimized();
            bool paused = minimised || !Raylib.IsWindowFocused();
            // The first frame only records the state: a display without a window manager never gives focus, and
            // that is no reason to start the game paused.
            if (_paused is bool was && was != paused) events |= paused ? HostEvents.Cancel | HostEvents.Pause : HostEvents.Resume;
            _paused = paused;

            // Read from the library's queue of presses, not its key state polled once a frame: a quick tap whose press
            // and release both fall between two frames is still in the queue, while the polled state never saw it down.
            bool fullScreen = false, debugger = false;
            for (int key; (key = Raylib.GetKeyPressed()) != 0;)
            {
                switch ((KeyboardKey)key)
                {
                    case KeyboardKey.Escape: events |= HostEvents.Back; break;
                    // The keys a player tries on a card: the screen's default button (Start, Retry, Resume), where nothing covers it.
                    case KeyboardKey.Enter or KeyboardKey.KpEnter or KeyboardKey.Space: events |= HostEvents.Confirm; break;
                    case KeyboardKey.F11: fullScreen = true; break;
                    case KeyboardKey.F9: debugger = true; break;
                }
            }
            if (fullScreen)
            {
                // Full screen keeps the windowed place to return to: take it as it is now, not as last sampled.
                RememberPlacement(minimised, askPosition: true);
                Raylib.ToggleBorderlessWindowed();
            }
            // A developer's shortcut to the debugger the developer menu opens; players never see it.
            if (debugger && Game.Shop.SettingsMenuBuilder.DebugMenuEnabled(_runtime))
                Game.Monetization.ShowDebuggerScript.Open();
            RememberPlacement(minimised, askPosition: false);
            keys = KeyStick();
            return !minimised;
        }

        /// <summary>
        /// Follows the window's size every frame and its place now and then (or now, with
        /// <paramref name="askPosition"/>): asking for the place is a round trip to the display server, which cost
        /// about 0.2 ms a frame under a busy X server. A new placement is made only when the window moved or was resized.
        /// </summary>
        void RememberPlacement(bool minimised, bool askPosition)
        {
            bool full = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();
            if (full || minimised)
            {
                if (Placement.FullScreen != full && !minimised) Placement = Placement with { FullScreen = full };
                return;
            }
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            if (w < WindowMemory.MinWidth || h < WindowMemory.MinHeight) return;
            var p = Placement;
            bool resized = p.Width != w || p.Height != h || p.FullScreen;
            if (!askPosition && !resized && ++_framesSincePosition < PositionEveryFrames) return;
            _framesSincePosition = 0;
            var at = Raylib.GetWindowPosition();
            if (!resized && p.X == (int)at.X && p.Y == (int)at.Y) return;
            Placement = new WindowPlacement { Width = w, Height = h, X = (int)at.X, Y = (int)at.Y, FullScreen = false };
        }

        // Arrow keys and WASD: a steering direction on the screen (x right, y up), diagonals no faster than one key.
        static Vector2 KeyStick()
        {
            float x = 0f, y = 0f;
            if (Raylib.IsKeyDown(KeyboardKey.Right) || Raylib.IsKeyDown(KeyboardKey.D)) x += 1f;
            if (Raylib.IsKeyDown(KeyboardKey.Left) || Raylib.IsKeyDown(KeyboardKey.A)) x -= 1f;
            if (Raylib.IsKeyDown(KeyboardKey.Up) || Raylib.IsKeyDown(KeyboardKey.W)) y += 1f;
            if (Raylib.IsKeyDown(KeyboardKey.Down) || Raylib.IsKeyDown(KeyboardKey.S)) y -= 1f;
            var v = new Vector2(x, y);
            return v.LengthSquared() > 1f ? Vector2.Normalize(v) : v;
        }
    }
}
