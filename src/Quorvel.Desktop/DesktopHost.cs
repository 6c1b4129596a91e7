using System.Diagnostics;
using System.Numerics;
using Quorvel.Desktop.Audio;
using Quorvel.Desktop.Rendering;
using Quorvel.Desktop.Services;
using Quorvel.Desktop.Window;
using Quorvel.Engine;
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Input;
using Quorvel.Game;
using Raylib_cs;

namespace Quorvel.Desktop;

/// <summary>
/// The window host: runs the game's frame loop in a resizable Raylib window with the mouse's left button as the
/// finger. Each frame: window events (size, focus, keys) -> pointer -> one runtime step with the real frame time ->
/// scene -> UI -> present -> wait for the next frame. Esc is offered to the game as "back" and quits when nothing
/// takes it; F11 toggles full screen; losing focus or being minimised pauses the game and cancels the touch.
/// </summary>
public static class DesktopHost
{
    const string Title = "Quorvel";

    public static int Run(RuntimeOptions runtimeOptions, GameOptions gameOptions, AppOptions options, string dataDir)
    {
        RaylibLog.Install();
        if (!OpenWindow(options.Width, options.Height)) return 1;
        try
        {
            // Made before the runtime so it is disposed after it: the advert network restores the volume on the way out.
            using var audio = new RaylibAudio();
            using var runtime = new Runtime(runtimeOptions);
            DesktopServices.Install(runtime, dataDir, audio, window: true, offline: options.Offline);
            if (options.AdPreview is { } preview) AdPreview.Install(runtime, preview);
            GameApp.Configure(runtime, gameOptions);
            Demo.DemoScene.Register(runtime);
            if (!runtime.Scenes.LoadNow(options.Scene ?? GameApp.StartScene)) return 2;
            using var scene = new SceneRenderer();
            using var ui = new UiRenderer(Path.Combine(AppContext.BaseDirectory, "Assets"));
            return new Loop(runtime, scene, ui, options).Run();
        }
        finally
        {
            Raylib.CloseWindow();
        }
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
        bool? _paused;
        bool _screenshotTaken;

        public Loop(Runtime runtime, SceneRenderer scene, UiRenderer ui, AppOptions options)
        {
            _runtime = runtime;
            _scene = scene;
            _ui = ui;
            _options = options;
            WarmUpFrames = FrameTimes.WarmUpFor(options.Frames);
            _times = new FrameTimes(WarmUpFrames);
            _sections = new FrameSections(WarmUpFrames);
            int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            _targetFrame = 1.0 / (hz is >= 30 and <= 360 ? hz : 60);
        }

        public int Run()
        {
            var clock = Stopwatch.StartNew();
            double last = clock.Elapsed.TotalSeconds - _targetFrame;
            int frames = 0, exit = 0;
            long allocatedAtWarmUp = 0;
            while (!Raylib.WindowShouldClose())
            {
                if (frames == WarmUpFrames) allocatedAtWarmUp = GC.GetAllocatedBytesForCurrentThread();
                double start = clock.Elapsed.TotalSeconds;
                _sections.Begin();
                bool visible = WindowEvents();
                ReportPointer(frames + 1);
                _runtime.Step((float)(start - last));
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
            _runtime.NotifyQuit();
            if (_times.Summary() is var (median, p95, counted) && frames > WarmUpFrames)
                Log.Info($"Window closed after {frames} frames; frame work median {median:F2} ms, p95 {p95:F2} ms, "
                         + $"{allocated / (frames - WarmUpFrames)} bytes allocated per frame, over the last {counted} frames");
            if (_options.FrameStats is { } statsPath)
            {
                try { _sections.Write(statsPath, _times, frames, frames > WarmUpFrames ? allocated / (frames - WarmUpFrames) : 0, _scene.DrawnLastFrame); }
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

        /// <summary>Follows size, focus and minimising, and reads Esc and F11; false while the window cannot be seen.</summary>
        bool WindowEvents()
        {
            int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
            float scale = Raylib.GetWindowScaleDPI().X;
            var screen = _runtime.Screen;
            if (w > 0 && h > 0 && (w != screen.Width || h != screen.Height || scale != screen.PixelScale))
                screen.Resize(w, h, scale);

            bool minimised = Raylib.IsWindowMinimized();
            bool paused = minimised || !Raylib.IsWindowFocused();
            // The first frame only records the state: a display without a window manager never gives focus, and
            // that is no reason to start the game paused.
            if (_paused is bool was && was != paused)
            {
                if (paused) _runtime.Pointer.Cancel();
                _runtime.NotifyPause(paused);
            }
            _paused = paused;

            if (Raylib.IsKeyPressed(KeyboardKey.Escape)) BackButton.Of(_runtime).Request();
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
            return !minimised;
        }

        void ReportPointer(int frame)
        {
            // With --autoplay the autopilot's finger stands in for the mouse.
            if (Game.Autopilot.Autopilot.Of(_runtime) is { } pilot) { pilot.Drive(_runtime.Pointer); return; }
            var m = Raylib.GetMousePosition();
            bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
            if (_options.Pointer.At(frame, out bool scriptedDown, out var scripted)) (down, m) = (scriptedDown, scripted);
            // Raylib counts from the top-left; the engine's screen has its origin at the bottom-left.
            _runtime.Pointer.Report(down, new Vector2(m.X, _runtime.Screen.Height - m.Y));
        }
    }
}
