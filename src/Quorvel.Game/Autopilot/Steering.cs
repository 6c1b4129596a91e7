using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game.Autopilot;

/// <summary>
/// Turns the planner's target into the finger's next drag step: it steps aside when the axe stops gaining on its
/// target, keeps the blade clear of animals and of portals it does not mean to take, leans against the axe's drift,
/// and lifts and re-presses the finger near the screen's edge.
/// </summary>
sealed class Steering
{
    /// <summary>How far from the screen's edge the finger lifts, in pixels.</summary>
    const float ScreenMargin = 40f;

    /// <summary>How close the axe comes to a portal it does not mean to take: the blade's reach and the portal's radius.</summary>
    const float PortalClearance = 2.1f;

    /// <summary>How close the axe lets an animal come: the blade's reach plus a margin.</summary>
    const float AnimalClearance = 1.9f;

    /// <summary>How close the axe lets an animal come that a knock would throw off the ground.</summary>
    const float FatalClearance = 2.6f;

    /// <summary>About how far a knock of the blade carries a chicken over the ground.</summary>
    const float KnockReach = 2.5f;

    readonly Runtime _rt;
    readonly Finger _finger;
    readonly GameView _view;
    readonly Planner _planner;
    readonly HerdWatch _herd;
    readonly Dangers _dangers;

    Vector3 _bestTargetAt;
    float _bestDistance;
    int _noProgressFrames;
    int _detourFrames;
    Vector3 _detour;
    int _detourSide = 1;
    int _detours;
    int _rescueFrames;

    /// <summary>Frames a rescue of a hanging axe lasts: one that can climb is back on the top well within them.</summary>
    const int RescueFrames = 45;

    public Steering(Runtime runtime, Finger finger, GameView view, Planner planner, HerdWatch herd, Dangers dangers)
    {
        _dangers = dangers;
        _rt = runtime;
        _finger = finger;
        _view = view;
        _planner = planner;
        _herd = herd;
    }

    /// <summary>Moves the finger one frame's step toward <paramref name="target"/>.</summary>
    public void Steer(Vector3 target)
    {
        var axe = _view.Axe;
        var plan = _planner.Plan!;
        int block = _planner.Block;
        bool crossing = _planner.IsOnWay();
        target = Unstick(axe, target, _planner.IsOnDeck, plan, block);
        if (crossing)
        {
            // On a bridge there is no room to swerve: an animal coming the other way sends the axe back off the deck
            // while it is still near the start; further on, stopping would only leave it in the animal's way.
            // One walking the same way (the herd heading home over it) is followed at a distance instead: stepping
            // back for it only to line up again would hold the axe at the bridge head until it has passed.
            bool ahead = AnimalAhead(axe, target, 1.4f, out float aheadDistance, out bool oncoming);
            bool pig = _planner.PigOnLane(axe, out bool roused);
            if ((pig && _planner.CanStepBack(axe, forRousedPig: roused))
                || (ahead && (oncoming || !_planner.IsOnDeck) && _planner.CanStepBack(axe, forRousedPig: false))) _planner.StepBack();
            else if (ahead && !oncoming && _planner.IsOnDeck)
            {
                var dir = Flat.Of(target - axe).NormalizedOrZero();
                target = axe + dir * MathF.Max(0f, aheadDistance - FollowDistance);
            }
        }
        else
        {
            target = AroundCoop(axe, target, plan, block);
            target = AvoidAnimals(axe, target, plan);
            bool onTop = block >= 0 && plan.Blocks[block].Holds(axe, 0f);
            // Lining up for a passage is still on the block: only the way over itself leaves the top.
            // So is a fox waiting on a deck: the axe drives out onto it after the fox.
            if (onTop && !_planner.TargetOnDeck) target = plan.Blocks[block].Clamp(target, Planner.EdgeMargin);
            // Knocked over the edge and caught at the lip, or hanging by the blade just under it, the axe heads straight
            // back onto the top before anything else: a pig's berth or a detour would only drag it along the edge until
            // it drops, and a drag toward the block lifts a hanging axe back on. Further down it is past saving.
            // An axe that stands below a top instead (on a bridge's edge beside the block's side) is held by that side
            // whatever the drag: once a rescue has not got it up for a while, the planner's target is followed again.
            else if (!OnBridge(plan, axe, 0.8f) && Lip(plan, axe, block) is { } lip && ++_rescueFrames <= RescueFrames)
                target = lip.Clamp(axe, Planner.EdgeMargin + 0.5f);
            if (onTop) _rescueFrames = 0;
        }

        var d = target - axe;
        d.Y = 0f;
        float dist = d.Length();
        var step = dist > 1e-4f ? d / dist * MathF.Min(dist, Autopilot.MaxStep) : Vector3.Zero;
        // The axe's body keeps what bumps gave it on top of the finger's steps; a finger that leans against the
        // drift keeps it where it is meant to be, as a player's would.
        if (_view.AxeVelocity is { } velocity)
        {
            var drift = velocity * _rt.Time.DeltaTime;
            step -= new Vector3(drift.X, 0f, drift.Z);
            if (step.Length() > 0.35f) step = Vector3.Normalize(step) * 0.35f;
        }
        var delta = new Vector2(step.X, step.Z) * _view.PixelsPerUnit;

        var home = new Vector2(_rt.Screen.Width * 0.5f, _rt.Screen.Height * 0.42f);
        if (!_finger.Down) { _finger.Down = true; _finger.Position = home; return; }
        var next = _finger.Position + delta;
        bool outside = next.X < ScreenMargin || next.Y < ScreenMargin
            || next.X > _rt.Screen.Width - ScreenMargin || next.Y > _rt.Screen.Height - ScreenMargin;
        if (outside || _finger.Releasing)
        {
            // Hold still for a frame before lifting, so the drag stick's last motion is zero when the next press begins.
            if (!_finger.Releasing) { _finger.Releasing = true; return; }
            _finger.Up();
            return;
        }
        _finger.Position = next;
    }

    // A stone, the coop or a fence in the way: the axe stops gaining on its target, so it steps aside for a while.
    Vector3 Unstick(Vector3 axe, Vector3 target, bool onDeck, LevelPlan plan, int block)
    {
        if (_detourFrames > 0)
        {
            _detourFrames--;
            return _detour;
        }
        float dist = Vector2.Distance(new Vector2(axe.X, axe.Z), new Vector2(target.X, target.Z));
        bool newTarget = Vector3.DistanceSquared(target, _bestTargetAt) > 1f;
        if (newTarget || dist < _bestDistance - 0.05f)
        {
            if (newTarget) _detours = 0;
            _bestTargetAt = target;
            _bestDistance = dist;
            _noProgressFrames = 0;
            return target;
        }
        if (dist < 0.4f) { _detours = 0; return target; }
        if (onDeck)
        {
            // No room to step aside on a deck: held up there for long (something stands its ground on it), the axe
            // backs off and waits for the way to clear, rather than push for ever.
            if (++_noProgressFrames >= 180) { _noProgressFrames = 0; _planner.BackOffDeck(); }
            return target;
        }
        if (++_noProgressFrames < 45) return target;
        _noProgressFrames = 0;
        // Each detour in a row for the same target goes wider: something that stands its ground (an animal, a
        // stone) may be wider than one step aside.
        int round = _detours++ % 4;
        float wide = 1.3f * (1 + round);
        var dir = target - axe;
        dir.Y = 0f;
        dir = dir.NormalizedOrZero();
        var side = new Vector3(-dir.Z, 0f, dir.X) * _detourSide;
        _detourSide = -_detourSide;
        _detour = axe + side * wide - dir * 0.4f;
        if (block >= 0) _detour = plan.Blocks[block].Clamp(_detour, Planner.EdgeMargin);
        _detourFrames = 25 + 12 * round;
        _bestDistance = float.MaxValue;
        return _detour;
    }

    // The nearest animal in the way ahead, how far ahead, and whether it comes toward the axe rather than walking on
    // the same way (or standing).
    bool AnimalAhead(Vector3 axe, Vector3 target, float width, out float distance, out bool oncoming)
    {
        distance = float.MaxValue;
        oncoming = false;
        var dir = Flat.Of(target - axe);
        float dist = dir.Length();
        if (dist < 1e-3f) return false;
        dir /= dist;
        var animals = _herd.Animals;
        bool found = false;
        for (int i = 0; i < animals.Count; i++)
        {
            var a = animals[i];
            if (!a.IsAlive || !a.ActiveInHierarchy) continue;
            var to = Flat.Of(a.Position - axe);
            float ahead = Vector3.Dot(to, dir);
            if (ahead <= -0.5f || ahead >= MathF.Min(dist, 3f) + 1f || (to - dir * ahead).Length() >= width || ahead >= distance) continue;
            found = true;
            distance = ahead;
            oncoming = !(_herd.Velocity(a) is { } v && Vector3.Dot(Flat.Of(v), dir) > WalkingAway);
        }
        return found;
    }

    /// <summary>How far behind an animal walking ahead over a deck the axe keeps.</summary>
    const float FollowDistance = 1.4f;

    /// <summary>Ground speed away from the axe, in units a second, above which an animal ahead counts as walking on.</summary>
    const float WalkingAway = 0.3f;

    // Animals in the way would be knocked about, or off the island: the axe keeps its blade clear of them, swerving
    // round those ahead and backing off from those that come close.
    Vector3 AvoidAnimals(Vector3 axe, Vector3 target, LevelPlan plan)
    {
        var dir = Flat.Of(target - axe);
        float dist = dir.Length();
        dir = dist > 1e-4f ? dir / dist : Vector3.Zero;
        var push = Vector3.Zero;
        var pushing = _planner.Pushing;
        var animals = _herd.Animals;
        for (int i = 0; i < animals.Count; i++)
        {
            var a = animals[i];
            if (!a.IsAlive || !a.ActiveInHierarchy || a == pushing) continue;
            push += Berth(axe, dir, dist, a.Position, KnockLands(plan, axe, a.Position) ? AnimalClearance : FatalClearance);
        }
        // A pig bounces the axe, the harder the angrier it is, and a wandering fox would only be knocked off the island.
        var pigs = _dangers.Pigs;
        for (int i = 0; i < pigs.Count; i++)
        {
            var pig = pigs[i];
            if (!Component.Alive(pig) || !pig.Object.ActiveInHierarchy) continue;
            push += Berth(axe, dir, dist, pig.Object.Position, Dangers.PigClearance(pig));
        }
        var wanderers = _dangers.Wanderers;
        for (int i = 0; i < wanderers.Count; i++)
            if (wanderers[i].IsAlive && wanderers[i].ActiveInHierarchy) push += Berth(axe, dir, dist, wanderers[i].Position, AnimalClearance);
        // A built portal takes the axe as soon as the blade's tip brushes it: only the one being crossed is driven into,
        // and that one pushes nothing away while the axe lines up for it either (by a portal near the block's edge,
        // the push and the edge together would hold the axe still on the spot for good).
        foreach (var p in plan.Passages)
        {
            if (!p.IsBuilt || !p.IsTeleport || _planner.Crosses(p)) continue;
            for (int end = 0; end < 2; end++)
            {
                if (p.PortalEnd(end) is not { } point) continue;
                var to = Flat.Of(point.Position - axe);
                float d = to.Length();
                if (d < PortalClearance && d > 1e-3f) push -= to / d * (PortalClearance - d) * 2f;
            }
        }
        if (push == Vector3.Zero) return target;
        return axe + dir * MathF.Min(dist, 1.0f) + push;
    }

    // The coop is solid and wider than a detour's first step: a target beyond it is reached round its side (the one
    // the straight way passes nearer), or the axe presses against its wall; the door and the finish in front of it
    // are driven to straight.
    static Vector3 AroundCoop(Vector3 axe, Vector3 target, LevelPlan plan, int block)
    {
        if (plan.Coop is not { } coop || block < 0 || block != plan.CoopBlock) return target;
        var c = coop.Object.Position;
        float reach = plan.CoopReach + CoopBerth;
        if (Flat.Of(target - c).Length() < reach || Flat.Of(axe - c).Length() < reach * 0.8f) return target;
        var way = Flat.Of(target - axe);
        float length = way.Length();
        if (length < 1e-3f) return target;
        var dir = way / length;
        float along = Math.Clamp(Vector3.Dot(Flat.Of(c - axe), dir), 0f, length);
        var closest = axe + dir * along;
        var side = Flat.Of(closest - c);
        if (side.Length() >= reach) return target;
        side = side.LengthSquared() > 1e-6f ? Vector3.Normalize(side) : new Vector3(-dir.Z, 0f, dir.X);
        return plan.Blocks[block].Clamp(c + side * (reach + 0.6f), Planner.EdgeMargin);
    }

    /// <summary>How far outside the coop's walls the axe's middle passes them: the foot's radius and a margin.</summary>
    const float CoopBerth = 0.6f;

    // The block whose lip an axe off the top hangs at or just under: the block it was last on, else any within reach.
    static LevelPlan.Block? Lip(LevelPlan plan, Vector3 axe, int block)
    {
        if (block >= 0 && plan.Blocks[block].HangsFrom(axe)) return plan.Blocks[block];
        for (int i = 0; i < plan.Blocks.Count; i++)
            if (plan.Blocks[i].HangsFrom(axe)) return plan.Blocks[i];
        return null;
    }

    static bool OnBridge(LevelPlan plan, Vector3 at, float within) => plan.DeckAt(at, within) is not null;

    // A knock carries the animal straight away from the blade: whether it comes down on a block or a built bridge.
    static bool KnockLands(LevelPlan plan, Vector3 axe, Vector3 animal)
    {
        var landing = animal + Flat.Of(animal - axe).NormalizedOrZero() * KnockReach;
        return plan.BlockAt(landing, -0.4f) >= 0 || OnBridge(plan, landing, 0.4f);
    }

    // Ahead on the way: step round it; close by: step back from it.
    static Vector3 Berth(Vector3 axe, Vector3 dir, float dist, Vector3 at, float clearance)
    {
        var to = Flat.Of(at - axe);
        float d = to.Length();
        if (d > clearance + 0.8f) return Vector3.Zero;
        var push = Vector3.Zero;
        var away = d > 1e-3f ? -to / d : new Vector3(-dir.Z, 0f, dir.X);
        float ahead = Vector3.Dot(to, dir);
        if (ahead > 0f && ahead < dist + 0.5f)
        {
            var lateral = to - dir * ahead;
            var side = lateral.LengthSquared() > 1e-6f ? -Vector3.Normalize(lateral) : new Vector3(-dir.Z, 0f, dir.X);
            push += side * MathF.Max(0f, clearance + 0.8f - d) * 1.2f;
        }
        if (d < clearance) push += away * (clearance - d) * 2f;
        return push;
    }
}
