using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Input;
using Said = (string A, string? S, string B, int N, string C, int M, string D);

namespace Quorvel.Game.Autopilot;

/// <summary>
/// Plays the game the way a finger would: it reads the scene to plan (trees, build spots, passages, the coop's finish)
/// and decides after each frame where the primary pointer is for the next one. It taps Start and Retry where the
/// screens show them, and drags to steer the axe: chops the trees of the block it is on, builds the passages they pay
/// for, crosses to the blocks it has not seen, drives a hunting fox off the herd, gives pigs a wide berth, and drives
/// into the finish once the herd is home.
/// </summary>
/// <remarks>
/// Switched on, it becomes the runtime's pointer source (<see cref="Pointer.Source"/>), in place of the scripted finger
/// or the mouse; hosts need not know it is there. Nothing else of the game is touched.
/// The work is split by concern: <see cref="GameView"/> and <see cref="LevelPlan"/> read the game and the level,
/// <see cref="Planner"/> chooses where the axe heads, <see cref="Dangers"/> watches the foxes and pigs,
/// <see cref="Steering"/> turns that into drag steps, and
/// <see cref="Screens"/> taps the screens' buttons.
/// </remarks>
public sealed class Autopilot : IRuntimeSystem, IPointerSource
{
    /// <summary>The longest axe step asked for in one frame, in world units: well under the axe's own cap, so contacts keep up.</summary>
    public const float MaxStep = 0.14f;

    readonly Runtime _rt;
    readonly Finger _finger = new();
    readonly GameView _view = new();
    readonly HerdWatch _herd = new();
    readonly Dangers _dangers = new();
    readonly Planner _planner;
    readonly Steering _steering;
    readonly Screens _screens;
    Said _status = ("idle", null, "", NoNumber, "", NoNumber, "");
    string? _statusText = "idle";
    Said _lastPlaying = ("", null, "", NoNumber, "", NoNumber, "");
    Scene? _lostIn;

    Autopilot(Runtime runtime)
    {
        _rt = runtime;
        _planner = new Planner(this, _view, _herd, _dangers);
        _steering = new Steering(runtime, _finger, _view, _planner, _herd, _dangers);
        _screens = new Screens(runtime, _finger);
    }

    /// <summary>Switches the autopilot on for <paramref name="runtime"/> (once; later calls return the same one).</summary>
    public static Autopilot Enable(Runtime runtime)
    {
        var pilot = runtime.GetOrAddSystem(static r => new Autopilot(r));
        runtime.Pointer.Source = pilot;
        return pilot;
    }

    /// <summary>The runtime's autopilot when it is on, else null.</summary>
    public static Autopilot? Of(Runtime runtime) => runtime.GetSystem<Autopilot>();

    /// <summary>After every game system, so it plans on the frame's final state.</summary>
    public int Order => 10_000;

    /// <summary>Whether the finger is down for the next frame.</summary>
    public bool IsDown => _finger.Down;

    /// <summary>Where the finger is for the next frame, in screen pixels (origin bottom-left).</summary>
    public Vector2 Position => _finger.Position;

    /// <summary>What the autopilot is doing, for logs and failure messages; each change is logged.</summary>
    public string Status
    {
        get => _statusText ??= Text(_status);
        internal set => Say(value);
    }

    /// <summary>In <see cref="Say"/>, a number left out.</summary>
    internal const int NoNumber = int.MinValue;

    /// <summary>
    /// Sets the status to the pieces <paramref name="a"/> <paramref name="s"/> <paramref name="b"/> <paramref name="n"/>
    /// <paramref name="c"/> <paramref name="m"/> <paramref name="d"/> in a row. Only the pieces are kept: the text is
    /// written out when it is read or logged, since the planner says what it does (often two things) every frame and
    /// names trees and counts that change, and a frame of play must not allocate for saying it.
    /// </summary>
    internal void Say(string a, string? s = null, string b = "", int n = NoNumber, string c = "", int m = NoNumber, string d = "")
    {
        var said = (a, s, b, n, c, m, d);
        if (said == _status) return;
        if (!LogChanges) { _status = said; _statusText = null; return; }
        var before = Status;
        _status = said;
        _statusText = null;
        if (Status != before) Engine.Diagnostics.Log.Info($"Autopilot: {Status}");
    }

    static string Text(Said said)
    {
        var (a, s, b, n, c, m, d) = said;
        return string.Concat(a, s, b, n == NoNumber ? "" : n.ToString(System.Globalization.CultureInfo.InvariantCulture))
               + string.Concat(c, m == NoNumber ? "" : m.ToString(System.Globalization.CultureInfo.InvariantCulture), d);
    }

    /// <summary>Write each change of <see cref="Status"/> to the log.</summary>
    public bool LogChanges { get; set; } = true;

    /// <summary>Levels lost (Retry tapped) since the autopilot was switched on.</summary>
    public int Retries { get; private set; }

    /// <summary>What the autopilot was doing, and where the axe was, when it last lost a level.</summary>
    public string LastLoss => _lossText ??= _lostAt is { } at ? $"{Text(_lossSaid)} at {at}" : "";

    // The last loss is kept in pieces and written out when it is read: losing must not allocate in play either.
    Said _lossSaid;
    Vector3? _lostAt;
    string? _lossText = "";

    /// <summary>Frames seen since the autopilot was switched on; the planner's clock.</summary>
    internal int Frame { get; private set; }

    /// <summary>The frame time, in seconds.</summary>
    internal float DeltaTime => _rt.Time.DeltaTime;

    /// <summary>The autopilot's finger, decided after the previous frame.</summary>
    public bool TryRead(int frame, out bool down, out Vector2 position)
    {
        (down, position) = (_finger.Down, _finger.Position);
        return true;
    }

    void IRuntimeSystem.SceneLoaded(Scene scene) => Forget();

    void Forget()
    {
        _view.Watch(null);
        _planner.Forget();
        _screens.Forget();
    }

    void IRuntimeSystem.AfterLateFrame()
    {
        Frame++;
        try { Think(); }
        catch (Exception e)
        {
            // A plan that trips over a half-built scene must not stop the game; the next frame plans afresh.
            Engine.Diagnostics.Log.Warning($"Autopilot: {e.Message}");
            Forget();
            _finger.Up();
        }
    }

    void Think()
    {
        var scene = _rt.ActiveScene;
        if (!_view.Watches(scene)) { Forget(); _view.Watch(scene); }
        if (!_view.Find()) { Status = "waiting for the scene"; _finger.Up(); return; }

        if (_screens.Tapping) { _screens.TapStep(); return; }

        // A full-screen advert covers the game: close it with its close button once it lets itself be closed, as a
        // player would; the rest of it is the advert's click area.
        if (_screens.AdvertUp(out var close))
        {
            Status = "closing an advert";
            if (close is not { IsInteractable: true } || !_screens.Tap(close)) _finger.Up();
            return;
        }

        if (_view.RetryButton is { } retry)
        {
            // The button can still be offered for a frame after its tap, until the reload: one loss, one count.
            if (_lostIn != scene) { _lostIn = scene; (_lossSaid, _lostAt, _lossText) = (_lastPlaying, _view.Axe, null); Retries++; }
            Status = "retry";
            if (!_screens.Tap(retry)) _finger.Up();
            return;
        }
        if (_view.VictoryShown) { Status = "won, waiting for the next level"; _finger.Up(); return; }

        if (_view.BuiltLevel is not { } level) { Status = "waiting for the level"; _finger.Up(); return; }
        _planner.Read(level);

        if (!_view.GameIsStarted)
        {
            if (_view.StartButton is { } start) { Status = "start"; if (!_screens.Tap(start)) _finger.Up(); return; }
            Status = "waiting"; _finger.Up(); return;
        }
        if (!_view.InControl) { Status = "not in control"; _finger.Up(); return; }

        _herd.Update(Frame);
        _steering.Steer(_planner.ChooseTarget(_view.Axe));
        _lastPlaying = _status;
    }
}
