using System.Numerics;
using Quorvel.Engine;
using Quorvel.Game.AI;
using Quorvel.Game.Animals;

namespace Quorvel.Game.Autopilot;

/// <summary>
/// The level's dangers as the autopilot sees them: hunting foxes, which it drives off the herd with the axe, and pigs,
/// whose bounce it keeps clear of (the angrier the pig, the wider the berth). Wandering foxes are given room like
/// the herd, since a knock could send them off the island for nothing.
/// </summary>
sealed class Dangers
{
    /// <summary>How near a herd animal a hunting fox may come before the axe goes for it.</summary>
    const float HuntRange = 4.5f;

    /// <summary>How near a herd animal a fox on another block may come before the axe sets off for it, hunting or not.</summary>
    const float GuardRange = 6.5f;

    /// <summary>Seconds the axe leaves a fox it has just knocked away, unless it hunts again at once.</summary>
    const float KnockRest = 1.5f;

    readonly List<DecisionHandler> _foxes = new();
    readonly List<PigBehavior> _pigs = new();
    readonly List<SceneObject> _wanderers = new();
    LevelPlan? _plan;
    int _restUntil;
    int _chaseFrames;

    /// <summary>The pigs of the level.</summary>
    public IReadOnlyList<PigBehavior> Pigs => _pigs;

    /// <summary>The wandering foxes of the level.</summary>
    public IReadOnlyList<SceneObject> Wanderers => _wanderers;

    /// <summary>Looks the dangers of a freshly read level up.</summary>
    public void Reset(LevelPlan plan)
    {
        _plan = plan;
        _foxes.Clear();
        _pigs.Clear();
        _wanderers.Clear();
        _foxes.AddRange(plan.Level.Object.GetComponentsInChildren<DecisionHandler>());
        _pigs.AddRange(plan.Level.Object.GetComponentsInChildren<PigBehavior>());
        foreach (var f in plan.Level.Object.GetComponentsInChildren<FoxMovement>()) _wanderers.Add(f.Object);
    }

    /// <summary>
    /// A hunting fox on <paramref name="block"/> (any there, unless it was just knocked) or after the herd, and where it
    /// is; false when none is.
    /// </summary>
    public bool Hunter(int block, int frame, int restFrames, out Vector3 through) => Hunter(block, frame, restFrames, out through, out _, anyBlock: false);

    /// <summary>
    /// As <see cref="Hunter(int, int, int, out Vector3)"/>, but a fox chasing or biting on any block counts, and its
    /// block is given in <paramref name="foxBlock"/>.
    /// </summary>
    public bool Hunter(int block, int frame, int restFrames, out Vector3 through, out int foxBlock, bool anyBlock)
    {
        foxBlock = -1;
        through = default;
        var plan = _plan;
        if (plan is null) return false;
        float best = float.MaxValue;
        DecisionHandler? chosen = null;
        bool proactive = false;
        for (int i = 0; i < _foxes.Count; i++)
        {
            var fox = _foxes[i];
            if (!Component.Alive(fox) || !fox.Object.ActiveInHierarchy) continue;
            var activity = fox.CurrentActivity;
            if (activity == ActivityTypes.pushed) { _restUntil = frame + restFrames; _chaseFrames = 0; continue; }
            var at = fox.Object.Position;
            int on = BlockOf(at);
            bool hunting = activity is ActivityTypes.chase or ActivityTypes.attack;
            if (on != block && !(anyBlock && on >= 0)) continue;
            NearestHerd(at, out float d);
            // On the axe's own block a fox is gone after: knocked off the island, it never bites again. On another
            // block one that hunts is, and one about to (the herd within its nose's reach): the axe needs the time
            // the way over takes, and comes too late once the fox has started.
            if (!hunting && (frame < _restUntil || (d > GuardRange && on != block))) continue;
            bool idle = !hunting && (d > HuntRange || on != block);
            if (on != block) d += 100f;
            if (d < best) { best = d; chosen = fox; foxBlock = on; proactive = idle; }
        }
        if (chosen is null) return false;
        // A fox that keeps out of reach (behind the coop, against a fence) is left alone for a while: the axe has
        // its own work, and goes for it again later or once it goes after the herd.
        if (proactive && ++_chaseFrames > restFrames * 4)
        {
            _chaseFrames = 0;
            _restUntil = frame + restFrames * 6;
            return false;
        }
        through = chosen.Object.Position;
        return true;
    }

    /// <summary>Whether a hunting fox (not in the air) is on <paramref name="block"/>, or on a deck leading off it.</summary>
    public bool HunterOn(int block)
    {
        if (_plan is null) return false;
        for (int i = 0; i < _foxes.Count; i++)
        {
            var fox = _foxes[i];
            if (OnFoot(fox) && BlockOf(fox.Object.Position) == block) return true;
        }
        return false;
    }

    /// <summary>
    /// The block a fox at <paramref name="at"/> hunts on: the one under it, or, on a built bridge's deck (where it
    /// waits for the herd coming over), the block of the nearer bridge head; -1 when it is on neither.
    /// </summary>
    public int BlockOf(Vector3 at)
    {
        var plan = _plan!;
        int on = plan.BlockAt(at, 0.3f);
        if (on >= 0) return on;
        return plan.DeckAt(at, DeckReach) is { } deck
            ? Flat.Of(at - deck.EndOn(deck.From)).LengthSquared() <= Flat.Of(at - deck.EndOn(deck.To)).LengthSquared() ? deck.From : deck.To
            : -1;
    }

    /// <summary>How far from a deck's middle line a fox still counts as on the deck.</summary>
    public const float DeckReach = 1.2f;

    /// <summary>A hunting fox (not in the air) within <paramref name="radius"/> of <paramref name="at"/>, which stands in the way of it.</summary>
    public bool FoxNear(Vector3 at, float radius, out Vector3 fox)
    {
        fox = default;
        for (int i = 0; i < _foxes.Count; i++)
        {
            var f = _foxes[i];
            if (!OnFoot(f) || Flat.Of(f.Object.Position - at).Length() > radius) continue;
            fox = f.Object.Position;
            return true;
        }
        return false;
    }

    // A fox in play and not in the air from a knock.
    static bool OnFoot(DecisionHandler fox) => Component.Alive(fox) && fox.Object.ActiveInHierarchy && fox.CurrentActivity != ActivityTypes.pushed;

    /// <summary>How far the axe keeps from pig <paramref name="pig"/>: a calm pig is passed close, a furious one widely.</summary>
    public static float PigClearance(PigBehavior pig) => 2.1f + 0.5f * pig.currentStage;

    /// <summary>
    /// Whether a pig stands within its bounce's reach of the lane from <paramref name="a"/> to <paramref name="b"/>,
    /// or its walk runs along it: a bounce there sends the axe off the deck. And whether one of those pigs is roused
    /// (annoyed or furious), whose next bounce is the harder and whose rage ebbs within seconds.
    /// </summary>
    public bool PigNearLane(Vector3 a, Vector3 b, out bool roused)
    {
        roused = false;
        bool near = false;
        for (int i = 0; i < _pigs.Count; i++)
        {
            var pig = _pigs[i];
            if (!Component.Alive(pig) || !pig.Object.ActiveInHierarchy) continue;
            bool by = Flat.DistanceToSegment(pig.Object.Position, a, b) < PigClearance(pig);
            if (!by && pig.GetComponent<Engine.Navigation.NavAgent>() is { IsActiveAndEnabled: true, HasPath: true } agent)
            {
                var corners = agent.PathCorners;
                for (int k = 0; k + 1 < corners.Count && !by; k++)
                    by = Flat.SegmentsClose(corners[k], corners[k + 1], a, b, 1.2f);
            }
            if (!by) continue;
            near = true;
            roused |= pig.currentStage > 0;
        }
        return near;
    }

    /// <summary>Whether a pig stands within its bounce's reach (and <paramref name="extra"/> more) of <paramref name="at"/>.</summary>
    public bool PigNear(Vector3 at, float extra)
    {
        for (int i = 0; i < _pigs.Count; i++)
        {
            var pig = _pigs[i];
            if (!Component.Alive(pig) || !pig.Object.ActiveInHierarchy) continue;
            if (Flat.Of(pig.Object.Position - at).Length() < PigClearance(pig) + extra) return true;
        }
        return false;
    }

    /// <summary>
    /// The pig nearest to <paramref name="at"/> among those within their bounce's reach (and <paramref name="extra"/>
    /// more) of it, with its clearance and whether it is roused (annoyed or furious); false when none is.
    /// </summary>
    public bool PigBy(Vector3 at, float extra, out Vector3 pig, out float clearance, out bool roused)
    {
        (pig, clearance, roused) = (default, 0f, false);
        float best = float.MaxValue;
        for (int i = 0; i < _pigs.Count; i++)
        {
            var p = _pigs[i];
            if (!Component.Alive(p) || !p.Object.ActiveInHierarchy) continue;
            float d = Flat.Of(p.Object.Position - at).Length(), c = PigClearance(p);
            if (d >= c + extra || d >= best) continue;
            (best, pig, clearance, roused) = (d, p.Object.Position, c, p.currentStage > 0);
        }
        return best < float.MaxValue;
    }

    SceneObject? NearestHerd(Vector3 at, out float distance)
    {
        distance = float.MaxValue;
        SceneObject? nearest = null;
        var herd = _plan!.Herd;
        for (int i = 0; i < herd.Count; i++)
        {
            var a = herd[i];
            if (!a.IsAlive || !a.ActiveInHierarchy) continue;
            float d = Flat.Of(a.Position - at).Length();
            if (d < distance) { distance = d; nearest = a; }
        }
        return nearest;
    }
}
