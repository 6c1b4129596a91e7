using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Input;
using Quorvel.Engine.UI;
using Quorvel.Game.Levels;
using Quorvel.Game.Levels.Passages;
using Quorvel.Game.Player;
using Quorvel.Game.Session;

namespace Quorvel.Game.Autopilot;

/// <summary>
/// Plays the game the way a finger would: it reads the scene to plan (trees, build spots, passages, the coop's finish)
/// and decides after each frame where the primary pointer is for the next one. It taps Start and Retry where the
/// screens show them, and drags to steer the axe: chops the trees of the block it is on, builds the passages they pay
/// for, crosses to the blocks it has not seen, and drives into the finish once the herd is home.
/// </summary>
/// <remarks>
/// Hosts hand its finger to the runtime before each frame (<see cref="Drive(ScriptedFinger)"/> or
/// <see cref="Drive(Pointer)"/>), in place of the scripted finger or the mouse. Nothing else of the game is touched.
/// </remarks>
public sealed class Autopilot : IRuntimeSystem
{
    /// <summary>The longest axe step asked for in one frame, in world units: well under the axe's own cap, so contacts keep up.</summary>
    public const float MaxStep = 0.14f;

    const float EdgeMargin = 0.75f;
    const float ScreenMargin = 40f;

    readonly Runtime _rt;
    readonly List<SceneObject> _trees = new();
    readonly List<SceneObject> _animals = new();
    readonly Dictionary<SceneObject, (Vector3 At, int Since)> _still = new();
    readonly Dictionary<SceneObject, int> _homeSince = new();
    SceneObject? _nudgeTree;
    int _nextNudge;
    SceneObject? _pushing;
    int _pushStage;
    int _pushFrames;

    bool _down;
    Vector2 _pos;
    bool _releasing;
    int _tapStage;
    Vector2 _tapAt;

    Scene? _scene;
    GameSessionManager? _session;
    GameGUIController? _gui;
    PlayerController? _player;
    Engine.Physics.Body? _body;
    Animals.AnimalManager? _herd;
    LevelPlan? _plan;
    bool[] _visited = Array.Empty<bool>();
    int _block = -1;

    LevelPlan.Passage? _cross;
    int _crossFrom;
    int _crossStage;

    Vector3 _bestTargetAt;
    float _bestDistance;
    int _noProgressFrames;
    int _detourFrames;
    Vector3 _detour;
    int _detourSide = 1;
    int _frame;

    Autopilot(Runtime runtime) => _rt = runtime;

    /// <summary>Switches the autopilot on for <paramref name="runtime"/> (once; later calls return the same one).</summary>
    public static Autopilot Enable(Runtime runtime) => runtime.GetOrAddSystem(static r => new Autopilot(r));

    /// <summary>The runtime's autopilot when it is on, else null.</summary>
    public static Autopilot? Of(Runtime runtime) => runtime.GetSystem<Autopilot>();

    /// <summary>After every game system, so it plans on the frame's final state.</summary>
    public int Order => 10_000;

    /// <summary>Whether the finger is down for the next frame.</summary>
    public bool IsDown => _down;

    /// <summary>Where the finger is for the next frame, in screen pixels (origin bottom-left).</summary>
    public Vector2 Position => _pos;

    string _status = "idle";

    /// <summary>What the autopilot is doing, for logs and failure messages; each change is logged.</summary>
    public string Status
    {
        get => _status;
        private set
        {
            if (value == _status) return;
            _status = value;
            if (LogChanges) Engine.Diagnostics.Log.Info($"Autopilot: {value}");
        }
    }

    /// <summary>Write each change of <see cref="Status"/> to the log.</summary>
    public bool LogChanges { get; set; } = true;

    /// <summary>Puts the autopilot's finger on a headless host's scripted finger.</summary>
    public void Drive(ScriptedFinger finger)
    {
        if (!_down) { finger.Lift(); finger.MoveTo(_pos); }
        else if (!finger.IsDown) finger.Press(_pos);
        else finger.MoveTo(_pos);
    }

    /// <summary>Reports the autopilot's finger as the primary pointer (in place of the mouse).</summary>
    public void Drive(Pointer pointer) => pointer.Report(_down, _pos);

    /// <summary>Steps a headless host one frame with the autopilot's finger.</summary>
    public void Step(HeadlessHost host)
    {
        Drive(host.Finger);
        host.Step();
    }

    /// <summary>Levels lost (Retry tapped) since the autopilot was switched on.</summary>
    public int Retries { get; private set; }

    /// <summary>What the autopilot was doing, and where the axe was, when it last lost a level.</summary>
    public string LastLoss { get; private set; } = "";

    string _lastPlaying = "";

    void IRuntimeSystem.SceneLoaded(Scene scene) => Forget();

    void Forget()
    {
        _scene = null;
        _session = null;
        _gui = null;
        _player = null;
        _body = null;
        _herd = null;
        _plan = null;
        _cross = null;
        _block = -1;
        _tapStage = 0;
    }

    void IRuntimeSystem.AfterLateFrame()
    {
        _frame++;
        try { Think(); }
        catch (Exception e)
        {
            // A plan that trips over a half-built scene must not stop the game; the next frame plans afresh.
            Engine.Diagnostics.Log.Warning($"Autopilot: {e.Message}");
            Forget();
            Up();
        }
    }

    void Think()
    {
        var scene = _rt.ActiveScene;
        if (scene != _scene) { Forget(); _scene = scene; }
        _session ??= scene.Find<GameSessionManager>();
        _gui ??= scene.Find<GameGUIController>();
        _player ??= scene.Find<PlayerController>(includeInactive: true);
        _body ??= _player?.GetComponent<Engine.Physics.Body>();
        if (_session is null || _gui is null || _player is null) { Status = "waiting for the scene"; Up(); return; }

        if (_tapStage > 0) { TapStep(); return; }

        // A full-screen advert covers the game: close it once it lets itself be closed, as a player would.
        if (AdvertClose() is { } close)
        {
            Status = "closing an advert";
            if (close.IsInteractable) Tap(close);
            else Up();
            return;
        }

        if (Shown(_gui.m_retryButton, _gui.m_gameOverPanel)) { LastLoss = $"{_lastPlaying} at {_player.Object.Position}"; Status = "retry"; Retries++; Tap(_gui.m_retryButton!); return; }
        if (_gui.m_VictoryPanel is { IsActiveAndEnabled: true }) { Status = "won, waiting for the next level"; Up(); return; }

        var level = _session.CurrentLevel;
        if (level is null || !level.IsBuilt) { Status = "waiting for the level"; Up(); return; }
        if (_plan is null || _plan.Level != level) Read(level);

        if (!_player.GameIsStarted)
        {
            if (Shown(_gui.m_startButton, _gui.m_mainMenuPanel)) { Status = "start"; Tap(_gui.m_startButton!); return; }
            Status = "waiting"; Up(); return;
        }
        if (!_player.CanControl || !_player.Object.ActiveInHierarchy) { Status = "not in control"; Up(); return; }

        WatchAnimals();
        Steer(ChooseTarget(_player.Object.Position));
        _lastPlaying = Status;
    }

    void Read(LevelPrefab level)
    {
        _plan = LevelPlan.Read(level);
        _visited = new bool[_plan.Blocks.Count];
        _animals.Clear();
        // The herd the level counts: chickens and ducks. Pigs and foxes may take a knock.
        foreach (var b in level.levelBlocks)
            if (b.Animals is not null)
                foreach (var marker in b.Animals.Children)
                    if (marker.GetComponent<AnimalSpawnPoint>() is { m_AnimalType: AnimalType.Chicken or AnimalType.Duck })
                        foreach (var a in marker.Children) _animals.Add(a);
        _cross = null;
        _block = -1;
        _still.Clear();
        _homeSince.Clear();
        _agents.Clear();
        _nudgeTree = null;
        _nextNudge = 0;
        _pushing = null;
    }

    UiButton? _advertClose;
    int _advertLookAt;

    UiButton? AdvertClose()
    {
        if (_advertClose is { IsDestroyed: false } known)
            return known.Object.ActiveInHierarchy && known.GetComponentInParent<UiCanvas>() is { IsActiveAndEnabled: true } ? known : null;
        if (_frame < _advertLookAt) return null;
        // Looking through every canvas is not free; an advert that stays up a second longer costs nothing.
        _advertLookAt = _frame + 60;
        foreach (var scene in new[] { _rt.ActiveScene, _rt.PersistentScene })
            foreach (var canvas in scene.FindAll<UiCanvas>(includeInactive: true))
                if (canvas.SortingOrder == Engine.Services.UiAdPresenter.OverlaySortingOrder)
                    foreach (var b in canvas.Object.GetComponentsInChildren<UiButton>(includeInactive: true))
                        if (b.Object.Name == "Close") { _advertClose = b; return AdvertClose(); }
        return null;
    }

    static bool Shown(UiButton? button, UiCanvas? panel)
        => button is not null && panel is { IsActiveAndEnabled: true } && button.IsActiveAndEnabled && button.IsInteractable
           && button.Object.ActiveInHierarchy;

    // A tap is a frame up (if the finger was steering), a frame down on the button, then a frame up.
    void Tap(UiButton button)
    {
        UiSystem.Of(_rt).ForceLayout();
        _tapAt = button.GetComponent<UiRect>()!.ScreenRect.Center;
        _tapStage = _down ? 3 : 2;
        TapStep();
    }

    void TapStep()
    {
        switch (_tapStage)
        {
            case 3: _down = false; break;
            case 2: _down = true; _pos = _tapAt; break;
            default: _down = false; break;
        }
        _tapStage--;
    }

    void Up()
    {
        _down = false;
        _releasing = false;
    }

    // ---- planning -------------------------------------------------------------------------------------------------

    Vector3 ChooseTarget(Vector3 axe)
    {
        var plan = _plan!;
        int here = plan.BlockAt(axe, 0.05f);
        if (here >= 0)
        {
            _block = here;
            _visited[here] = true;
        }
        if (_block < 0) _block = here >= 0 ? here : 0;

        if (_cross is not null) return Crossing(axe);

        var finish = plan.Coop?.FinishPoint;
        int coopBlock = plan.CoopBlock;
        if (finish is { ActiveInHierarchy: true })
        {
            if (_block == coopBlock || coopBlock < 0) { Status = "entering the finish"; return finish.Position; }
            if (BeginRoute(coopBlock, "to the open finish", out var t)) return t;
        }

        // Trees are chopped where they still owe a passage; the rest can stand (the coop's block pays for nothing).
        plan.TreesOn(_block, _trees);
        if (_trees.Count > 0 && Owes(_block))
        {
            var tree = Nearest(_trees, axe);
            Status = $"chopping {tree.Name} on block {_block}";
            // Circling the stack keeps the blade meeting fresh pieces as they come down.
            float a = _frame * 0.12f;
            return tree.Position + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * 0.3f;
        }

        LevelPlan.Passage? build = null;
        float best = float.MaxValue;
        foreach (var p in plan.Passages)
        {
            if (p.From != _block || !p.IsAffordable) continue;
            float d = Vector3.DistanceSquared(p.Spot.BuildSpot!.Position, axe) - (p.To == coopBlock ? 100f : 0f);
            if (d < best) { best = d; build = p; }
        }
        if (build is not null) { Status = $"building the passage to block {build.To}"; return build.Spot.BuildSpot!.Position; }

        // A passage paid for on a block left earlier (its trees came in after the axe crossed on), or one whose block
        // still has trees to give (the axe was carried off before it had chopped them all).
        foreach (var p in plan.Passages)
            if (p.IsAffordable && p.From != _block && BeginRoute(p.From, $"back to block {p.From} to build", out var back)) return back;
        for (int b = 0; b < plan.Blocks.Count; b++)
        {
            if (b == _block || !Owes(b)) continue;
            plan.TreesOn(b, _trees);
            if (_trees.Count > 0 && BeginRoute(b, $"back to block {b} for its trees", out var trees)) return trees;
        }

        // The nearest block not seen yet, over built passages.
        int goal = -1, hops = int.MaxValue;
        for (int b = 0; b < plan.Blocks.Count; b++)
        {
            if (_visited[b]) continue;
            var r = plan.Route(_block, b);
            if (r is not null && r.Count < hops) { hops = r.Count; goal = b; }
        }
        if (goal >= 0 && BeginRoute(goal, $"to block {goal}", out var to)) return to;

        if (Nudge(axe, out var nudge)) return nudge;
        if (Stray(axe, coopBlock, out var push)) return push;

        if (coopBlock >= 0 && coopBlock != _block && BeginRoute(coopBlock, "to the coop", out var home)) return home;
        if (finish is not null && _block == coopBlock)
        {
            var herd = _herd ??= _scene?.Find<Animals.AnimalManager>();
            Status = herd is null ? "waiting for the herd by the finish" : $"waiting for the herd by the finish ({herd.CurrentChickCount}/{herd.TotalChickCount} home)";
            return SafeSpot(_block, axe);
        }
        Status = "nothing left to do";
        return axe;
    }

    // ---- strays ---------------------------------------------------------------------------------------------------

    /// <summary>Seconds an animal may stand still, or wander without a way home, before the axe goes to push it.</summary>
    const float StrayTime = 8f;

    void WatchAnimals()
    {
        foreach (var a in _animals)
        {
            if (!a.IsAlive) { _still.Remove(a); continue; }
            var p = a.Position;
            bool home = HeadingHome(a);
            if (!_still.TryGetValue(a, out var s) || Flat(p - s.At).Length() > 0.4f || home) _still[a] = (p, _frame);
            if (home || !_homeSince.ContainsKey(a)) _homeSince[a] = _frame;
        }
    }

    // Chickens look for their way home again whenever a tree falls. One that has wandered a long while without
    // setting off (it was in the air or pecking when the way opened) is called home by felling a tree that still stands.
    bool Nudge(Vector3 axe, out Vector3 target)
    {
        target = default;
        var plan = _plan!;
        if (_nudgeTree is { } marker)
        {
            plan.TreesOn(plan.BlockAt(marker.Position, 0.5f) is var b && b >= 0 ? b : _block, _trees);
            if (!_trees.Contains(marker)) { _nudgeTree = null; _nextNudge = _frame + (int)(10f / MathF.Max(1e-3f, _rt.Time.DeltaTime)); return false; }
            int on = plan.BlockAt(marker.Position, 0.5f);
            if (on >= 0 && on != _block) return BeginRoute(on, "to a tree that calls the herd home", out target);
            Status = $"felling {marker.Name} to call the herd home";
            float a = _frame * 0.12f;
            target = marker.Position + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * 0.3f;
            return true;
        }
        if (_frame < _nextNudge) return false;
        int limit = (int)(1.5f * StrayTime / MathF.Max(1e-3f, _rt.Time.DeltaTime));
        bool lost = false;
        foreach (var kv in _homeSince)
            if (kv.Key.IsAlive && kv.Key.ActiveInHierarchy && _frame - kv.Value > limit) { lost = true; break; }
        if (!lost) return false;
        // The nearest standing tree on a block the axe can reach.
        float best = float.MaxValue;
        for (int b = 0; b < plan.Blocks.Count; b++)
        {
            var route = plan.Route(_block, b);
            if (route is null) continue;
            plan.TreesOn(b, _trees);
            foreach (var t in _trees)
            {
                float d = Flat(t.Position - axe).Length() + route.Count * 10f;
                if (d < best) { best = d; _nudgeTree = t; }
            }
        }
        if (_nudgeTree is null) { _nextNudge = _frame + (int)(10f / MathF.Max(1e-3f, _rt.Time.DeltaTime)); return false; }
        return Nudge(axe, out target);
    }

    readonly Dictionary<SceneObject, Engine.Navigation.NavAgent?> _agents = new();

    Engine.Navigation.NavAgent? AgentOf(SceneObject animal)
    {
        if (!_agents.TryGetValue(animal, out var agent)) _agents[animal] = agent = animal.GetComponent<Engine.Navigation.NavAgent>();
        return agent;
    }

    bool HeadingHome(SceneObject animal)
    {
        var agent = AgentOf(animal);
        var home = _plan?.Level.m_destinationPoints is { ChildCount: > 0 } d ? d.GetChild(0).Position : (Vector3?)null;
        return agent is { IsActiveAndEnabled: true, PathStatus: Engine.Navigation.NavPathStatus.Complete } && home is { } h
               && Flat(agent.Destination - h).Length() < 1.5f && agent.Velocity.LengthSquared() > 0.01f;
    }

    // An animal that has not moved on for a while, or has no way home, gets a push toward the coop from behind: the
    // axe comes round to its far side and drives through it, as long as the knock lands it on ground.
    bool Stray(Vector3 axe, int coopBlock, out Vector3 target)
    {
        target = default;
        var plan = _plan!;
        var home = plan.Level.m_destinationPoints is { ChildCount: > 0 } d ? d.GetChild(0).Position : plan.Coop?.Object.Position;
        if (home is null || coopBlock < 0) return false;
        int limit = (int)(StrayTime / MathF.Max(1e-3f, _rt.Time.DeltaTime));
        if (_pushing is { } current && (!current.IsAlive || !current.ActiveInHierarchy || _pushFrames++ > 240)) _pushing = null;
        if (_pushing is null)
        {
            foreach (var a in _animals)
            {
                if (!a.IsAlive || !a.ActiveInHierarchy || !a.CompareTag("Animal") || a.GetComponent<Engine.Navigation.NavAgent>() is null) continue;
                if (!_still.TryGetValue(a, out var s) || _frame - s.Since < limit) continue;
                int on = plan.BlockAt(a.Position, 0f);
                if (on < 0 || plan.Route(_block, on) is null) continue;
                _pushing = a;
                _pushStage = 0;
                _pushFrames = 0;
                break;
            }
        }
        if (_pushing is not { } animal) return false;
        int block = plan.BlockAt(animal.Position, 0f);
        if (block < 0) { _pushing = null; return false; }
        if (block != _block) return BeginRoute(block, "to a stray animal", out target);
        var agent = animal.GetComponent<Engine.Navigation.NavAgent>();
        var toward = agent is { HasPath: true } ? agent.SteeringTarget : home.Value;
        var dir = Flat(toward - animal.Position).NormalizedOrZero();
        if (dir == Vector3.Zero) dir = Flat(plan.Blocks[block].Center - animal.Position).NormalizedOrZero();
        if (!plan.Blocks[block].Holds(animal.Position + dir * 2f, 0.4f)) dir = Flat(plan.Blocks[block].Center - animal.Position).NormalizedOrZero();
        var behind = plan.Blocks[block].Clamp(animal.Position - dir * 1.4f, EdgeMargin);
        Status = $"pushing {animal.Name} toward home";
        if (_pushStage == 0)
        {
            if (Flat(behind - axe).Length() < 0.3f) _pushStage = 1;
            else { target = behind; return true; }
        }
        var through = animal.Position + dir * 0.5f;
        if (Flat(through - axe).Length() < 0.3f)
        {
            // Pushed: it gets a fresh while to get going before it counts as a stray again.
            _still[animal] = (animal.Position, _frame);
            _pushing = null;
        }
        target = through;
        return true;
    }

    /// <summary>Whether a passage paid by the block is still neither built nor affordable.</summary>
    bool Owes(int block)
    {
        foreach (var p in _plan!.Passages)
            if (p.From == block && !p.IsBuilt && !p.IsAffordable) return true;
        return false;
    }

    bool BeginRoute(int goal, string why, out Vector3 target)
    {
        target = default;
        var route = _plan!.Route(_block, goal);
        if (route is null || route.Count == 0) return false;
        if (_cross != route[0]) _crossWaitSince = _frame;
        _cross = route[0];
        _crossFrom = _block;
        _crossStage = 0;
        Status = $"crossing {why}";
        target = Crossing(_player!.Object.Position);
        return true;
    }

    Vector3 Crossing(Vector3 axe)
    {
        var plan = _plan!;
        var p = _cross!;
        int to = p.Other(_crossFrom);
        if (_block == to && plan.Blocks[to].Holds(axe, 1.0f)) { _cross = null; return ChooseTarget(axe); }
        // Carried off somewhere else (a portal brushed on the way): plan again from where the axe is.
        if (_block != to && _block != _crossFrom) { _cross = null; return ChooseTarget(axe); }
        if (p.IsTeleport)
        {
            var pair = (TeleportController)p.Controller;
            var portal = _crossFrom == p.From ? pair.m_pointA : pair.m_pointB;
            if (portal is null) { _cross = null; return axe; }
            if (_block == to) return plan.Blocks[to].Clamp(axe + (plan.Blocks[to].Center - axe).NormalizedOrZero() * 1.5f, EdgeMargin);
            var outside = Outside(plan.Blocks[_crossFrom], portal.Object.Position);
            float fromPortal = Flat(portal.Object.Position - axe).Length();
            // The portal only sees an axe that enters it: one standing in it (just arrived) steps out first, and
            // waits outside while it cools down.
            if (_crossStage == 0 && (fromPortal > 1.6f || Flat(outside - axe).Length() < 0.3f)) _crossStage = 1;
            if (_crossStage == 1 && portal.timer > 0f && fromPortal < 1.2f) _crossStage = 0;
            if (_crossStage == 0 || portal.timer > 0f) return outside;
            return portal.Object.Position;
        }
        var near = p.EndOn(_crossFrom);
        var far = p.EndOn(to);
        var along = far - near;
        along.Y = 0f;
        along = along.NormalizedOrZero();
        var approach = near - along * 1.2f;
        if (_crossStage == 0)
        {
            // A deck has no room to pass an animal: the axe waits off the way while any is on it or bound for it.
            if (_frame - _crossWaitSince < MaxBridgeWait && LaneBusy(near - along * 0.6f, far + along * 0.6f))
            {
                Status = $"waiting for the bridge to block {to} to clear";
                return SafeSpot(_crossFrom, axe);
            }
            Status = $"crossing to block {to}";
            var flat = approach - axe;
            flat.Y = 0f;
            if (flat.Length() < 0.25f) _crossStage = 1;
            else return approach;
        }
        Status = $"on the bridge to block {to}";
        return far + along * 1.6f;
    }

    /// <summary>Frames the axe waits for a busy bridge before it goes anyway (an animal may stand there for good).</summary>
    const int MaxBridgeWait = 240;

    int _crossWaitSince;
    Vector3 _safe;
    int _safeBlock = -1;
    int _safeUntil;

    /// <summary>Whether an animal stands within reach of the lane, or its way home runs along it.</summary>
    bool LaneBusy(Vector3 a, Vector3 b)
    {
        foreach (var o in _animals)
        {
            if (!o.IsAlive || !o.ActiveInHierarchy) continue;
            if (DistanceToSegment(o.Position, a, b) < 1.7f) return true;
            if (AgentOf(o) is { IsActiveAndEnabled: true, HasPath: true } agent)
            {
                var corners = agent.PathCorners;
                for (int i = 0; i + 1 < corners.Count; i++)
                    if (SegmentsClose(corners[i], corners[i + 1], a, b, 0.8f)) return true;
            }
        }
        return false;
    }

    static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = Flat(b - a);
        var ap = Flat(p - a);
        float len2 = ab.LengthSquared();
        float t = len2 > 1e-6f ? Math.Clamp(Vector3.Dot(ap, ab) / len2, 0f, 1f) : 0f;
        return (ap - ab * t).Length();
    }

    static bool SegmentsClose(Vector3 p0, Vector3 p1, Vector3 a, Vector3 b, float within)
    {
        for (int k = 0; k <= 4; k++)
            if (DistanceToSegment(Vector3.Lerp(p0, p1, k / 4f), a, b) < within) return true;
        return false;
    }

    /// <summary>A place on the block away from the animals, the bridges and the coop's door, not far from the axe.</summary>
    Vector3 SafeSpot(int block, Vector3 axe)
    {
        if (_safeBlock == block && _frame < _safeUntil) return _safe;
        var plan = _plan!;
        var b = plan.Blocks[block];
        var door = plan.Coop?.Entrance?.Position;
        float best = float.MinValue;
        var choice = b.Clamp(axe, EdgeMargin);
        for (int ring = 0; ring < 3; ring++)
        {
            int n = ring == 0 ? 1 : 8;
            for (int i = 0; i < n; i++)
            {
                float ang = i * MathF.PI / 4f, r = ring * 0.4f;
                var local = new Vector3(MathF.Cos(ang) * b.HalfSize.X * r, 0f, MathF.Sin(ang) * b.HalfSize.Y * r);
                var at = b.Clamp(b.Behaviour.Object.TransformPoint(local), EdgeMargin + 0.3f);
                float score = 0f, near = 3f;
                foreach (var o in _animals)
                    if (o.IsAlive && o.ActiveInHierarchy) near = MathF.Min(near, Flat(o.Position - at).Length());
                score += near;
                foreach (var p in plan.Passages)
                    if (p.IsBuilt && !p.IsTeleport && (p.From == block || p.To == block))
                        score += MathF.Min(3f, DistanceToSegment(at, p.EndOn(p.From), p.EndOn(p.To)));
                if (door is { } d && plan.CoopBlock == block) score += MathF.Min(3f, Flat(d - at).Length());
                score -= 0.15f * Flat(at - axe).Length();
                if (score > best) { best = score; choice = at; }
            }
        }
        _safe = choice;
        _safeBlock = block;
        _safeUntil = _frame + 45;
        return choice;
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    // Where to stand before driving into a portal: a little way off it, on the block, clear of the coop and the
    // standing trees, as much toward the block's middle as those allow.
    Vector3 Outside(LevelPlan.Block block, Vector3 portal)
    {
        var toCentre = Flat(block.Center - portal).NormalizedOrZero();
        var coop = _plan!.Coop?.Object.Position;
        Vector3 best = block.Clamp(portal + toCentre * 2.4f, EdgeMargin);
        float bestScore = float.MinValue;
        _plan.TreesOn(block.Index, _trees);
        for (int i = 0; i < 12; i++)
        {
            float ang = i * MathF.PI / 6f;
            var dir = new Vector3(MathF.Cos(ang), 0f, MathF.Sin(ang));
            var at = portal + dir * 2.4f;
            if (!block.Holds(at, EdgeMargin)) continue;
            float score = Vector3.Dot(dir, toCentre);
            if (coop is { } c && Flat(c - at).Length() < 2.2f) score -= 5f;
            foreach (var t in _trees) if (Flat(t.Position - at).Length() < 1.2f) score -= 3f;
            if (score > bestScore) { bestScore = score; best = at; }
        }
        return best;
    }

    static SceneObject Nearest(List<SceneObject> list, Vector3 from)
    {
        SceneObject best = list[0];
        float bd = float.MaxValue;
        foreach (var o in list)
        {
            float d = Vector3.DistanceSquared(o.Position, from);
            if (d < bd) { bd = d; best = o; }
        }
        return best;
    }

    // ---- steering -------------------------------------------------------------------------------------------------

    void Steer(Vector3 target)
    {
        var axe = _player!.Object.Position;
        bool crossing = _cross is not null && _crossStage == 1;
        target = Unstick(axe, target, crossing);
        if (crossing)
        {
            // On a bridge there is no room to swerve: an animal coming the other way sends the axe back off the deck
            // while it is still near the start; further on, stopping would only leave it in the animal's way.
            var p = _cross!;
            var start = p.EndOn(_crossFrom);
            if (_frame - _crossWaitSince < MaxBridgeWait && Flat(axe - start).Length() < 1.5f && AnimalAhead(axe, target, 1.4f))
                _crossStage = 0;
        }
        else
        {
            target = AvoidAnimals(axe, target);
            bool onTop = _block >= 0 && _plan!.Blocks[_block].Holds(axe, 0f);
            if (onTop && _cross is null) target = _plan!.Blocks[_block].Clamp(target, EdgeMargin);
        }

        var d = target - axe;
        d.Y = 0f;
        float dist = d.Length();
        var step = dist > 1e-4f ? d / dist * MathF.Min(dist, MaxStep) : Vector3.Zero;
        // The axe's body keeps what bumps gave it on top of the finger's steps; a finger that leans against the
        // drift keeps it where it is meant to be, as a player's would.
        if (_body is { } body)
        {
            var drift = body.Velocity * _rt.Time.DeltaTime;
            step -= new Vector3(drift.X, 0f, drift.Z);
            if (step.Length() > 0.35f) step = Vector3.Normalize(step) * 0.35f;
        }
        var delta = new Vector2(step.X, step.Z) * _player.m_moveSpeedReduction;

        var home = new Vector2(_rt.Screen.Width * 0.5f, _rt.Screen.Height * 0.42f);
        if (!_down) { _down = true; _pos = home; return; }
        var next = _pos + delta;
        bool outside = next.X < ScreenMargin || next.Y < ScreenMargin
            || next.X > _rt.Screen.Width - ScreenMargin || next.Y > _rt.Screen.Height - ScreenMargin;
        if (outside || _releasing)
        {
            // Hold still for a frame before lifting, so the drag stick's last motion is zero when the next press begins.
            if (!_releasing) { _releasing = true; return; }
            Up();
            return;
        }
        _pos = next;
    }

    // A stone, the coop or a fence in the way: the axe stops gaining on its target, so it steps aside for a while.
    Vector3 Unstick(Vector3 axe, Vector3 target, bool crossing)
    {
        if (_detourFrames > 0)
        {
            _detourFrames--;
            return _detour;
        }
        float dist = Vector2.Distance(new Vector2(axe.X, axe.Z), new Vector2(target.X, target.Z));
        if (Vector3.DistanceSquared(target, _bestTargetAt) > 1f || dist < _bestDistance - 0.05f)
        {
            _bestTargetAt = target;
            _bestDistance = dist;
            _noProgressFrames = 0;
            return target;
        }
        if (dist < 0.4f || crossing) return target;
        if (++_noProgressFrames < 45) return target;
        _noProgressFrames = 0;
        var dir = target - axe;
        dir.Y = 0f;
        dir = dir.NormalizedOrZero();
        var side = new Vector3(-dir.Z, 0f, dir.X) * _detourSide;
        _detourSide = -_detourSide;
        _detour = axe + side * 1.3f - dir * 0.4f;
        if (_block >= 0) _detour = _plan!.Blocks[_block].Clamp(_detour, EdgeMargin);
        _detourFrames = 25;
        _bestDistance = float.MaxValue;
        return _detour;
    }

    bool AnimalAhead(Vector3 axe, Vector3 target, float width)
    {
        var dir = Flat(target - axe);
        float dist = dir.Length();
        if (dist < 1e-3f) return false;
        dir /= dist;
        foreach (var a in _animals)
        {
            if (!a.IsAlive || !a.ActiveInHierarchy) continue;
            var to = Flat(a.Position - axe);
            float ahead = Vector3.Dot(to, dir);
            if (ahead > -0.5f && ahead < MathF.Min(dist, 3f) + 1f && (to - dir * ahead).Length() < width) return true;
        }
        return false;
    }

    /// <summary>How close the axe comes to a portal it does not mean to take: the blade's reach and the portal's radius.</summary>
    const float PortalClearance = 2.1f;

    /// <summary>How close the axe lets an animal come: the blade's reach plus a margin.</summary>
    const float AnimalClearance = 1.9f;

    // Animals in the way would be knocked about, or off the island: the axe keeps its blade clear of them, swerving
    // round those ahead and backing off from those that come close.
    Vector3 AvoidAnimals(Vector3 axe, Vector3 target)
    {
        var dir = Flat(target - axe);
        float dist = dir.Length();
        dir = dist > 1e-4f ? dir / dist : Vector3.Zero;
        var push = Vector3.Zero;
        foreach (var a in _animals)
        {
            if (!a.IsAlive || !a.ActiveInHierarchy || a == _pushing) continue;
            var to = Flat(a.Position - axe);
            float d = to.Length();
            if (d > AnimalClearance + 0.8f) continue;
            var away = d > 1e-3f ? -to / d : new Vector3(-dir.Z, 0f, dir.X);
            float ahead = Vector3.Dot(to, dir);
            // Ahead on the way: step round it; close by: step back from it.
            if (ahead > 0f && ahead < dist + 0.5f)
            {
                var lateral = to - dir * ahead;
                var side = lateral.LengthSquared() > 1e-6f ? -Vector3.Normalize(lateral) : new Vector3(-dir.Z, 0f, dir.X);
                push += side * MathF.Max(0f, AnimalClearance + 0.8f - d) * 1.2f;
            }
            if (d < AnimalClearance) push += away * (AnimalClearance - d) * 2f;
        }
        // A built portal takes the axe as soon as the blade's tip brushes it: only the one being crossed is driven into.
        foreach (var p in _plan!.Passages)
        {
            if (!p.IsBuilt || p.Controller is not TeleportController pair) continue;
            foreach (var point in new[] { pair.m_pointA, pair.m_pointB })
            {
                if (point is null || (_cross == p && _crossStage == 1)) continue;
                var to = Flat(point.Object.Position - axe);
                float d = to.Length();
                if (d < PortalClearance && d > 1e-3f) push -= to / d * (PortalClearance - d) * 2f;
            }
        }
        if (push == Vector3.Zero) return target;
        return axe + dir * MathF.Min(dist, 1.0f) + push;
    }
}
