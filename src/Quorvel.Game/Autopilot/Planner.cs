using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game.Autopilot;

/// <summary>
/// Decides where the axe heads next: the trees a passage still needs, the build spots, the blocks not seen yet over
/// built passages, strays to push home, and the finish once the herd is in. It keeps the crossing under way (a bridge
/// or a portal) and says what it is doing through the autopilot's status.
/// </summary>
sealed class Planner
{
    /// <summary>How far inside a block's edge the axe is kept.</summary>
    public const float EdgeMargin = 0.75f;

    /// <summary>Frames the axe waits for a busy bridge before it goes anyway (an animal may stand there for good).</summary>
    const int MaxBridgeWait = 150;

    /// <summary>
    /// Frames the axe waits for a roused pig by a bridge to calm down or move off: far longer, since its rage ebbs
    /// within seconds, while its bounces, harder with every one, throw the axe off the deck, and that loses the level.
    /// A calm pig is waited for as long as an animal.
    /// </summary>
    const int MaxPigWait = 900;

    /// <summary>Seconds an animal may stand still, or wander without a way home, before the axe goes to push it.</summary>
    const float StrayTime = 8f;

    readonly Autopilot _pilot;
    readonly HerdWatch _herd;
    readonly GameView _view;
    readonly Dangers _dangers;
    // Room for a block's trees up front: the list is filled afresh at every choice, and must not grow in play.
    readonly List<SceneObject> _trees = new(64);

    LevelPlan? _plan;
    bool[] _visited = Array.Empty<bool>();
    int _block = -1;

    LevelPlan.Passage? _cross;
    int _crossFrom;
    int _crossStage;
    int _crossWaitSince;
    int _inPortalFrames;
    int _atFinishFrames;
    int _finishBackOffUntil;

    Vector3 _safe;
    int _safeBlock = -1;
    int _safeUntil;

    SceneObject? _chopping;
    int _choppingSince;
    int _chopBackOffUntil;

    SceneObject? _nudgeTree;
    int _nextNudge;
    SceneObject? _pushing;
    int _pushStage;
    int _pushFrames;

    public Planner(Autopilot pilot, GameView view, HerdWatch herd, Dangers dangers)
    {
        _pilot = pilot;
        _view = view;
        _herd = herd;
        _dangers = dangers;
    }

    /// <summary>The plan of the level being played, once read.</summary>
    public LevelPlan? Plan => _plan;

    /// <summary>The block the axe was last seen on, or -1.</summary>
    public int Block => _block;

    /// <summary>The animal being pushed home, which the axe means to meet.</summary>
    public SceneObject? Pushing => _pushing;

    /// <summary>Whether the axe is on its way over <paramref name="passage"/> (on the deck, or driving into the portal).</summary>
    public bool IsOnWay(LevelPlan.Passage passage) => _cross == passage && _crossStage == 1;

    /// <summary>Whether a crossing over <paramref name="passage"/> is under way, in any stage.</summary>
    public bool Crosses(LevelPlan.Passage passage) => _cross == passage;

    /// <summary>Whether the axe is on a bridge's deck, where there is no room to step aside.</summary>
    public bool IsOnDeck => _cross is { IsTeleport: false } && _crossStage == 1;

    /// <summary>Whether the target chosen last lies on a bridge's deck off the block (a fox waiting there).</summary>
    public bool TargetOnDeck { get; private set; }

    /// <summary>Whether a crossing is under way, in any stage.</summary>
    public bool IsCrossing => _cross is not null;

    /// <summary>Whether the axe is on the way over some passage.</summary>
    public bool IsOnWay() => _cross is not null && _crossStage == 1;

    /// <summary>
    /// Whether the axe, on its way over, is still near the start and may step back off (an animal that may have
    /// stood there for good does not hold it back). From a roused pig it goes back from anywhere on the deck: pushed
    /// on, the pig's ever harder bounces throw it off.
    /// </summary>
    public bool CanStepBack(Vector3 axe, bool forRousedPig)
        => forRousedPig
            ? _pilot.Frame - _crossWaitSince < MaxPigWait
            : _pilot.Frame - _crossWaitSince < MaxBridgeWait && Flat.Of(axe - _cross!.EndOn(_crossFrom)).Length() < 1.5f;

    /// <summary>Sends the axe back off the deck and starts its wait for a clear way afresh.</summary>
    public void BackOffDeck()
    {
        // Held up just past the far end (a stone or an animal by the bridge head): the axe is over already, and steers
        // round what holds it up from there rather than go back and meet it again.
        if (_cross is { } p && _block == p.Other(_crossFrom)) { _cross = null; return; }
        _crossStage = 0;
        _crossWaitSince = Frame;
    }

    /// <summary>
    /// Whether a pig stands by the way over the bridge being crossed, from <paramref name="from"/> to just past its
    /// far end, or walks across it (the same lane the axe waits for before it goes on the deck), and whether one of
    /// them is roused.
    /// </summary>
    public bool PigOnLane(Vector3 from, out bool roused)
    {
        roused = false;
        if (_cross is not { IsTeleport: false } p) return false;
        var near = p.EndOn(_crossFrom);
        var far = p.EndOn(p.Other(_crossFrom));
        return _dangers.PigNearLane(from, far + Flat.Of(far - near).NormalizedOrZero() * 0.6f, out roused);
    }

    /// <summary>Sends the axe back off the deck to wait again.</summary>
    public void StepBack() => _crossStage = 0;

    /// <summary>Forgets the level and any crossing under way.</summary>
    public void Forget()
    {
        _plan = null;
        _cross = null;
        _block = -1;
    }

    /// <summary>Reads <paramref name="level"/> afresh when it is not the one planned for.</summary>
    public void Read(Levels.LevelPrefab level)
    {
        if (_plan is not null && _plan.Level == level) return;
        _plan = LevelPlan.Read(level);
        _visited = new bool[_plan.Blocks.Count];
        _herd.Reset(_plan);
        _dangers.Reset(_plan);
        _cross = null;
        _block = -1;
        _atFinishFrames = 0;
        _finishBackOffUntil = 0;
        _nudgeTree = null;
        _nextNudge = 0;
        _pushing = null;
        _chopping = null;
        _chopBackOffUntil = 0;
    }

    string Status { set => _pilot.Status = value; }

    int Frame => _pilot.Frame;

    int Frames(float seconds) => (int)(seconds / MathF.Max(1e-3f, _pilot.DeltaTime));

    /// <summary>Where the axe heads next from <paramref name="axe"/>.</summary>
    public Vector3 ChooseTarget(Vector3 axe)
    {
        var plan = _plan!;
        TargetOnDeck = false;
        int here = plan.BlockAt(axe, 0.05f);
        if (here >= 0)
        {
            _block = here;
            _visited[here] = true;
        }
        if (_block < 0) _block = here >= 0 ? here : 0;

        // A fox after the herd comes first: every chicken it bites costs a heart. Only an axe already on its way
        // over a passage goes on; one still waiting or lining up for it turns on the fox.
        if (!IsOnWay() && _dangers.Hunter(_block, Frame, Frames(1.5f), out var fox, out int foxBlock, anyBlock: true))
        {
            if (foxBlock == _block)
            {
                _cross = null;
                _pilot.Say("knocking the fox off block ", n: _block);
                return KnockOff(fox, axe, foxBlock);
            }
            // Lining up for another passage counts as not under way: the fox's bites cost more than the detour.
            if (BeginRoute(foxBlock, "to the fox on block ", foxBlock, "", out var toFox)) return toFox;
        }

        if (_cross is not null) return Crossing(axe);

        var finish = plan.Coop?.FinishPoint;
        int coopBlock = plan.CoopBlock;
        if (finish is { ActiveInHierarchy: true })
        {
            if (_block == coopBlock || coopBlock < 0)
            {
                // A fox by the finish stands in the axe's way (its body is solid): it is knocked aside first.
                if (_dangers.FoxNear(finish.Position, 2.2f, out var guard))
                {
                    _pilot.Say("knocking the fox off the finish");
                    return guard + Flat.Of(guard - finish.Position).NormalizedOrZero() * 0.6f;
                }
                // The finish sees only an axe that enters it: one that sits on it without winning (lifted onto
                // something there, or there before it opened) drives off and comes in again.
                if (Frame < _finishBackOffUntil)
                {
                    _pilot.Say("backing off the finish to enter it again");
                    return plan.Blocks[_block].Clamp(finish.Position + Flat.Of(plan.Blocks[_block].Center - finish.Position).NormalizedOrZero() * 2f, EdgeMargin);
                }
                var door = finish.Position;
                if (PigGuards(ref door, 0.4f, axe, "the finish", out var clear)) return clear;
                _atFinishFrames = Flat.Of(door - axe).Length() < 0.5f ? _atFinishFrames + 1 : 0;
                if (_atFinishFrames > Frames(1f)) { _atFinishFrames = 0; _finishBackOffUntil = Frame + Frames(0.7f); }
                Status = "entering the finish";
                return door;
            }
            if (BeginRoute(coopBlock, "to the open finish", out var t)) return t;
        }

        // Trees are chopped where they still owe a passage; the rest can stand (the coop's block pays for nothing).
        plan.TreesOn(_block, _trees);
        if (_trees.Count > 0 && Owes(_block))
        {
            // A pig by a tree bounces the axe away from it (and off the island near an edge): another tree first.
            for (int i = _trees.Count - 1; i >= 0 && _trees.Count > 1; i--)
                if (_dangers.PigNear(_trees[i].Position, PigMargin)) _trees.RemoveAt(i);
            var tree = Flat.Nearest(_trees, axe);
            var at = tree.Position;
            if (PigGuards(ref at, 0.5f, axe, "the last tree", out var wait)) return wait;
            if (ChopStuck(tree, at, out var off)) return off;
            _pilot.Say("chopping ", tree.Name, " on block ", _block);
            return Circling(at);
        }

        LevelPlan.Passage? build = null;
        float best = float.MaxValue;
        foreach (var p in plan.Passages)
        {
            if (p.From != _block || !p.IsAffordable || !Needed(p)) continue;
            float d = Vector3.DistanceSquared(p.Spot.BuildSpot!.Position, axe) - (p.To == coopBlock ? 100f : 0f)
                      + (_dangers.PigNear(p.Spot.BuildSpot.Position, PigMargin) ? 1000f : 0f);
            if (d < best) { best = d; build = p; }
        }
        if (build is not null)
        {
            var spot = build.Spot.BuildSpot!.Position;
            if (PigGuards(ref spot, 0.6f, axe, "the build spot", out var wait)) return wait;
            _pilot.Say("building the passage to block ", n: build.To);
            return spot;
        }

        // A passage paid for on a block left earlier (its trees came in after the axe crossed on), or one whose block
        // still has trees to give (the axe was carried off before it had chopped them all).
        foreach (var p in plan.Passages)
            if (p.IsAffordable && p.From != _block && Needed(p) && BeginRoute(p.From, "back to block ", p.From, " to build", out var back)) return back;
        for (int b = 0; b < plan.Blocks.Count; b++)
        {
            if (b == _block || !Owes(b)) continue;
            plan.TreesOn(b, _trees);
            if (_trees.Count > 0 && BeginRoute(b, "back to block ", b, " for its trees", out var trees)) return trees;
        }

        // The nearest block not seen yet, over built passages, when there is something to do there.
        int goal = -1, hops = int.MaxValue;
        for (int b = 0; b < plan.Blocks.Count; b++)
        {
            if (_visited[b] || !Worth(b, coopBlock)) continue;
            var r = plan.Route(_block, b);
            if (r is not null && r.Count < hops) { hops = r.Count; goal = b; }
        }
        if (goal >= 0 && BeginRoute(goal, "to block ", goal, "", out var to)) return to;

        if (Nudge(axe, out var nudge)) return nudge;
        if (Stray(axe, coopBlock, out var push)) return push;

        if (coopBlock >= 0 && coopBlock != _block && BeginRoute(coopBlock, "to the coop", out var home)) return home;
        if (finish is not null && _block == coopBlock)
        {
            var count = _view.HerdCount;
            if (count is not { } c) Status = "waiting for the herd by the finish";
            else _pilot.Say("waiting for the herd by the finish (", n: c.Home, c: "/", m: c.Total, d: " home)");
            return SafeSpot(_block, axe);
        }
        Status = "nothing left to do";
        return axe;
    }

    /// <summary>How much wider than a pig's bounce a spot the axe drives to must be clear of it.</summary>
    const float PigMargin = 0.3f;

    // A pig by the spot the axe drives to bounces it (and near an edge, where build spots are, off the island), and
    // every bounce makes the pig angrier and its next bounce harder. A calm pig is passed on the spot's far side, still
    // within reach of the spot; a roused one, or one too close for that, is waited out clear of it, since its rage
    // ebbs within seconds and a pig left alone walks on.
    bool PigGuards(ref Vector3 spot, float reach, Vector3 axe, string what, out Vector3 target)
    {
        target = default;
        if (!_dangers.PigBy(spot, PigMargin, out var pig, out float clearance, out bool roused)) return false;
        var away = Flat.Of(spot - pig).NormalizedOrZero();
        var aside = spot + away * reach;
        if (!roused && Flat.Of(aside - pig).Length() > clearance - 0.5f)
        {
            spot = aside;
            return false;
        }
        _pilot.Say("waiting for a pig to leave ", what);
        target = SafeSpot(_block, axe);
        return true;
    }

    // The knock carries an animal away from the blade: driven at from the island's side, toward the nearest edge, the
    // fox goes over it. From elsewhere the axe first comes round to that side (the fox, running from it, is pressed
    // against the edge meanwhile).
    Vector3 KnockOff(Vector3 fox, Vector3 axe, int foxBlock)
    {
        var block = _plan!.Blocks[foxBlock];
        // On a deck any knock throws the fox off or back along it, and there is no room to come round: straight at it.
        if (!block.Holds(fox, 0f) && _plan.DeckAt(fox, Dangers.DeckReach) is not null)
        {
            TargetOnDeck = true;
            return fox + Flat.Of(fox - axe).NormalizedOrZero() * 0.8f;
        }
        var (outward, _) = block.Outward(fox);
        var to = Flat.Of(fox - axe);
        float d = to.Length();
        if (d > 0.4f && Vector3.Dot(to / d, outward) < 0.5f) return block.Clamp(fox - outward * 1.6f, EdgeMargin);
        return fox + outward * 0.8f;
    }

    /// <summary>Frames a tree may take before the axe backs off it and comes in again: a tree falls in a second or two.</summary>
    const int ChopLimit = 420;

    // An axe lifted onto something by the tree (a stone beside it, the stack itself) circles up there for good without
    // a blade reaching the wood: after a long while on one tree it backs off toward the block's middle and comes again.
    bool ChopStuck(SceneObject tree, Vector3 at, out Vector3 target)
    {
        target = default;
        if (_chopping != tree) { _chopping = tree; _choppingSince = Frame; }
        if (Frame >= _chopBackOffUntil && Frame - _choppingSince < ChopLimit) return false;
        if (Frame >= _chopBackOffUntil) { _chopBackOffUntil = Frame + 45; _choppingSince = Frame + 45; }
        var b = _plan!.Blocks[_block];
        _pilot.Say("backing off ", tree.Name, " to come at it again");
        target = b.Clamp(at + Flat.Of(b.Center - at).NormalizedOrZero() * 2f, EdgeMargin);
        return true;
    }

    // Circling a tree's stack keeps the blade meeting fresh pieces as they come down.
    Vector3 Circling(Vector3 tree)
    {
        float a = Frame * 0.12f;
        return tree + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * 0.3f;
    }

    // ---- strays ---------------------------------------------------------------------------------------------------

    // Chickens look for their way home again whenever a tree falls. One that has wandered a long while without
    // setting off (it was in the air or pecking when the way opened) is called home by felling a tree that still stands.
    bool Nudge(Vector3 axe, out Vector3 target)
    {
        target = default;
        var plan = _plan!;
        if (_nudgeTree is { } marker)
        {
            plan.TreesOn(plan.BlockAt(marker.Position, 0.5f) is var b && b >= 0 ? b : _block, _trees);
            if (!_trees.Contains(marker)) { _nudgeTree = null; _nextNudge = Frame + Frames(10f); return false; }
            int on = plan.BlockAt(marker.Position, 0.5f);
            if (on >= 0 && on != _block) return BeginRoute(on, "to a tree that calls the herd home", out target);
            _pilot.Say("felling ", marker.Name, " to call the herd home");
            target = Circling(marker.Position);
            return true;
        }
        if (Frame < _nextNudge) return false;
        if (!_herd.AnyLost(Frame, Frames(1.5f * StrayTime))) return false;
        // The nearest standing tree on a block the axe can reach.
        float best = float.MaxValue;
        for (int b = 0; b < plan.Blocks.Count; b++)
        {
            var route = plan.Route(_block, b);
            if (route is null) continue;
            plan.TreesOn(b, _trees);
            foreach (var t in _trees)
            {
                float d = Flat.Of(t.Position - axe).Length() + route.Count * 10f;
                if (d < best) { best = d; _nudgeTree = t; }
            }
        }
        if (_nudgeTree is null) { _nextNudge = Frame + Frames(10f); return false; }
        return Nudge(axe, out target);
    }

    // An animal that has not moved on for a while, or has no way home, gets a push toward the coop from behind: the
    // axe comes round to its far side and drives through it, as long as the knock lands it on ground.
    bool Stray(Vector3 axe, int coopBlock, out Vector3 target)
    {
        target = default;
        var plan = _plan!;
        var home = plan.Home ?? plan.Coop?.Object.Position;
        if (home is null || coopBlock < 0) return false;
        int limit = Frames(StrayTime);
        if (_pushing is { } current && (!current.IsAlive || !current.ActiveInHierarchy || _pushFrames++ > 240)) _pushing = null;
        if (_pushing is null)
        {
            var animals = _herd.Animals;
            for (int i = 0; i < animals.Count; i++)
            {
                var a = animals[i];
                if (!a.IsAlive || !a.ActiveInHierarchy || !a.CompareTag("Animal") || a.GetComponent<Engine.Navigation.NavAgent>() is null) continue;
                if (!_herd.StillSince(a, out int since) || Frame - since < limit) continue;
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
        var dir = Flat.Of(toward - animal.Position).NormalizedOrZero();
        if (dir == Vector3.Zero) dir = Flat.Of(plan.Blocks[block].Center - animal.Position).NormalizedOrZero();
        if (!plan.Blocks[block].Holds(animal.Position + dir * 2f, 0.4f)) dir = Flat.Of(plan.Blocks[block].Center - animal.Position).NormalizedOrZero();
        var behind = plan.Blocks[block].Clamp(animal.Position - dir * 1.4f, EdgeMargin);
        _pilot.Say("pushing ", animal.Name, " toward home");
        if (_pushStage == 0)
        {
            if (Flat.Of(behind - axe).Length() < 0.3f) _pushStage = 1;
            else { target = behind; return true; }
        }
        var through = animal.Position + dir * 0.5f;
        if (Flat.Of(through - axe).Length() < 0.3f)
        {
            _herd.Pushed(animal, Frame);
            _pushing = null;
        }
        target = through;
        return true;
    }

    // ---- crossings ------------------------------------------------------------------------------------------------

    /// <summary>
    /// Whether a block is worth the trip: the coop stands there, animals of the herd are there, or it pays a passage
    /// still to build toward such a block. A side island with none of these (a pig and a few trees) only costs time
    /// and risks a fall, and so do the trees that would pay its way.
    /// </summary>
    bool Worth(int block, int coopBlock) => Worth(block, coopBlock, _plan!.Blocks.Count);

    bool Worth(int block, int coopBlock, int depth)
    {
        var plan = _plan!;
        if (block == coopBlock) return true;
        var herd = plan.Herd;
        for (int i = 0; i < herd.Count; i++)
            if (herd[i].IsAlive && herd[i].ActiveInHierarchy && plan.BlockAt(herd[i].Position, 0.3f) == block) return true;
        // Bounded by the number of blocks, so passages that lead round in a ring end the search.
        if (depth <= 0) return false;
        foreach (var p in plan.Passages)
            if (p.From == block && !p.IsBuilt && Worth(p.To, coopBlock, depth - 1)) return true;
        return false;
    }

    /// <summary>
    /// Whether a passage is still to build and is of use: it leads somewhere worth the trip, or it is a bridge off a
    /// block where some of the herd has no way home on foot (animals walk over bridges, never through portals).
    /// </summary>
    bool Needed(LevelPlan.Passage p)
        => !p.IsBuilt && (_plan!.CoopBlock < 0 || Worth(p.To, _plan.CoopBlock) || (!p.IsTeleport && _herd.StrandedOn(p.From, Frame, Frames(2f))));

    /// <summary>Whether a needed passage paid by the block is still neither built nor affordable.</summary>
    bool Owes(int block)
    {
        foreach (var p in _plan!.Passages)
            if (p.From == block && !p.IsAffordable && Needed(p)) return true;
        return false;
    }

    bool BeginRoute(int goal, string why, out Vector3 target) => BeginRoute(goal, why, Autopilot.NoNumber, "", out target);

    // Why the route is taken, in pieces (a number in the middle), so saying it allocates only when it changes.
    bool BeginRoute(int goal, string why, int whyNumber, string whyAfter, out Vector3 target)
    {
        target = default;
        var route = _plan!.Route(_block, goal);
        if (route is null || route.Count == 0) return false;
        if (_cross != route[0]) _crossWaitSince = Frame;
        _cross = route[0];
        _crossFrom = _block;
        _crossStage = 0;
        _pilot.Say("crossing ", null, why, whyNumber, whyAfter);
        target = Crossing(_view.Axe);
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
            if (p.PortalOn(_crossFrom) is not { } portal) { _cross = null; return axe; }
            if (_block == to) return plan.Blocks[to].Clamp(axe + (plan.Blocks[to].Center - axe).NormalizedOrZero() * 1.5f, EdgeMargin);
            var outside = Outside(plan.Blocks[_crossFrom], portal.Position);
            float fromPortal = Flat.Of(portal.Position - axe).Length();
            // The portal only sees an axe that enters it: one standing in it (just arrived) steps out first, and
            // waits outside while it cools down.
            if (_crossStage == 0 && (fromPortal > 1.6f || Flat.Of(outside - axe).Length() < 0.3f)) _crossStage = 1;
            if (_crossStage == 1 && portal.CoolingDown && fromPortal < 1.2f) _crossStage = 0;
            // Standing in a cooled portal that did not take the axe (it was there before the portal cooled): only
            // stepping out and in again lets the portal see it.
            _inPortalFrames = _crossStage == 1 && fromPortal < 0.6f ? _inPortalFrames + 1 : 0;
            if (_inPortalFrames > 20) { _crossStage = 0; _inPortalFrames = 0; }
            if (_crossStage == 0 || portal.CoolingDown) return outside;
            return portal.Position;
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
            // Unless a hunting fox is over there: the herd would walk into it first, so the axe goes ahead of them.
            // A roused pig by the way is waited out even then: its bounces would throw the axe off the deck.
            int waited = Frame - _crossWaitSince;
            bool pig = PigOnLane(near - along * 0.6f, out bool roused);
            if ((waited < MaxBridgeWait && !_dangers.HunterOn(to) && (pig || _herd.LaneBusy(near - along * 0.6f, far + along * 0.6f)))
                || (roused && waited < MaxPigWait))
            {
                _pilot.Say("waiting for the bridge to block ", n: to, c: " to clear");
                return SafeSpot(_crossFrom, axe);
            }
            _pilot.Say("crossing to block ", n: to);
            var flat = approach - axe;
            flat.Y = 0f;
            // Lined up once in line with the deck and short of it: the herd crowding a bridge head keeps the blade
            // from the exact spot for long.
            var off = Flat.Of(axe - near);
            float behind = -Vector3.Dot(off, along), aside = (off + along * behind).Length();
            if (flat.Length() < 0.25f || (aside < 0.3f && behind > 0.5f && behind < 2f)) _crossStage = 1;
            else return approach;
        }
        _pilot.Say("on the bridge to block ", n: to);
        return far + along * 1.6f;
    }

    /// <summary>A place on the block away from the animals, the bridges and the coop's door, not far from the axe.</summary>
    Vector3 SafeSpot(int block, Vector3 axe)
    {
        if (_safeBlock == block && Frame < _safeUntil) return _safe;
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
                float score = 0f;
                score += _herd.NearestAnimal(at, 3f);
                foreach (var p in plan.Passages)
                {
                    if (!p.IsBuilt || (p.From != block && p.To != block)) continue;
                    if (!p.IsTeleport) { score += MathF.Min(3f, Flat.DistanceToSegment(at, p.EndOn(p.From), p.EndOn(p.To))); continue; }
                    // A portal takes the axe once it has cooled down: a wait beside one ends on the other block.
                    if (p.PortalOn(block) is not { } portal) continue;
                    float off = Flat.Of(portal.Position - at).Length();
                    score += MathF.Min(3f, off) - (off < 2f ? 10f : 0f);
                }
                if (door is { } d && plan.CoopBlock == block) score += MathF.Min(3f, Flat.Of(d - at).Length());
                // A pig walking up bounces a waiting axe, and near an edge the bounce throws it off: wait clear of
                // the pigs, away from the edges.
                score += MathF.Min(1.5f, b.Outward(at).Distance);
                if (_dangers.PigNear(at, 1.5f)) score -= 6f;
                // Nor against a stone: a drag into it lifts the axe onto it, where it can wedge.
                if (plan.StoneNear(block, at, 1.3f)) score -= 4f;
                score -= 0.15f * Flat.Of(at - axe).Length();
                if (score > best) { best = score; choice = at; }
            }
        }
        _safe = choice;
        _safeBlock = block;
        _safeUntil = Frame + 45;
        return choice;
    }

    // Where to stand before driving into a portal: a little way off it, on the block, clear of the coop and the
    // standing trees, as much toward the block's middle as those allow.
    Vector3 Outside(LevelPlan.Block block, Vector3 portal)
    {
        var toCentre = Flat.Of(block.Center - portal).NormalizedOrZero();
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
            if (coop is { } c && Flat.Of(c - at).Length() < 2.2f) score -= 5f;
            foreach (var t in _trees) if (Flat.Of(t.Position - at).Length() < 1.2f) score -= 3f;
            // An animal that stands its ground there would keep the blade from ever reaching the spot.
            if (_herd.NearestAnimal(at, 2f) < 2f) score -= 3f;
            if (score > bestScore) { bestScore = score; best = at; }
        }
        return best;
    }
}
