using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Navigation;

namespace Quorvel.Game.Autopilot;

/// <summary>
/// Keeps an eye on the herd the level counts: since when each animal has stood still or wandered without setting off
/// home, and which lanes their ways home take, so the autopilot knows whom to push and where not to drive.
/// </summary>
sealed class HerdWatch
{
    readonly Dictionary<SceneObject, (Vector3 At, int Since)> _still = new();
    readonly Dictionary<SceneObject, int> _homeSince = new();
    readonly Dictionary<SceneObject, int> _lastHome = new();
    readonly Dictionary<SceneObject, NavAgent?> _agents = new();
    LevelPlan? _plan;

    /// <summary>The herd of the level being watched.</summary>
    public ReadOnlyRow<SceneObject> Animals => _plan?.Herd ?? default;

    /// <summary>Starts watching the herd of a freshly read level.</summary>
    public void Reset(LevelPlan plan)
    {
        _plan = plan;
        _still.Clear();
        _homeSince.Clear();
        _lastHome.Clear();
        _agents.Clear();
        // Room for the whole herd now, while the level is read: the tables fill as animals first move or head home.
        int herd = plan.Herd.Count;
        _still.EnsureCapacity(herd);
        _homeSince.EnsureCapacity(herd);
        _lastHome.EnsureCapacity(herd);
        _agents.EnsureCapacity(herd);
    }

    /// <summary>Notes, for frame <paramref name="frame"/>, which animals moved on and which head home.</summary>
    public void Update(int frame)
    {
        var animals = Animals;
        for (int i = 0; i < animals.Count; i++)
        {
            var a = animals[i];
            if (!a.IsAlive) { _still.Remove(a); continue; }
            var p = a.Position;
            bool home = HeadingHome(a);
            if (!_still.TryGetValue(a, out var s) || Flat.Of(p - s.At).Length() > 0.4f || home) _still[a] = (p, frame);
            if (home || !_homeSince.ContainsKey(a)) _homeSince[a] = frame;
            if (home) _lastHome[a] = frame;
        }
    }

    /// <summary>The frame since which <paramref name="animal"/> has not moved on, when it is watched.</summary>
    public bool StillSince(SceneObject animal, out int since)
    {
        bool known = _still.TryGetValue(animal, out var s);
        since = s.Since;
        return known;
    }

    /// <summary>The animal was just pushed: it gets a fresh while to get going before it counts as a stray again.</summary>
    public void Pushed(SceneObject animal, int frame) => _still[animal] = (animal.Position, frame);

    /// <summary>Whether some live animal has gone more than <paramref name="frames"/> frames without heading home.</summary>
    public bool AnyLost(int frame, int frames)
    {
        foreach (var kv in _homeSince)
            if (kv.Key.IsAlive && kv.Key.ActiveInHierarchy && frame - kv.Value > frames) return true;
        return false;
    }

    /// <summary>
    /// Whether a live animal on <paramref name="block"/> has no way home on foot: it has not been seen heading home in
    /// the last <paramref name="frames"/> frames, or never.
    /// </summary>
    public bool StrandedOn(int block, int frame, int frames)
    {
        if (_plan is not { } plan) return false;
        var animals = Animals;
        for (int i = 0; i < animals.Count; i++)
        {
            var a = animals[i];
            if (!a.IsAlive || !a.ActiveInHierarchy || plan.BlockAt(a.Position, 0.3f) != block) continue;
            if (!_lastHome.TryGetValue(a, out int seen) || frame - seen > frames) return true;
        }
        return false;
    }

    /// <summary>Whether an animal stands within reach of the lane, or its way home runs along it.</summary>
    public bool LaneBusy(Vector3 a, Vector3 b)
    {
        var animals = Animals;
        for (int i = 0; i < animals.Count; i++)
        {
            var o = animals[i];
            if (!o.IsAlive || !o.ActiveInHierarchy) continue;
            if (Flat.DistanceToSegment(o.Position, a, b) < 1.7f) return true;
            if (AgentOf(o) is { IsActiveAndEnabled: true, HasPath: true } agent)
            {
                var corners = agent.PathCorners;
                for (int k = 0; k + 1 < corners.Count; k++)
                    if (Flat.SegmentsClose(corners[k], corners[k + 1], a, b, 0.8f)) return true;
            }
        }
        return false;
    }

    /// <summary>The ground distance from <paramref name="at"/> to the nearest live animal, at most <paramref name="cap"/>.</summary>
    public float NearestAnimal(Vector3 at, float cap)
    {
        float near = cap;
        var animals = Animals;
        for (int i = 0; i < animals.Count; i++)
        {
            var o = animals[i];
            if (o.IsAlive && o.ActiveInHierarchy) near = MathF.Min(near, Flat.Of(o.Position - at).Length());
        }
        return near;
    }

    /// <summary>How an animal walks, when it walks by its way (not while in the air from a knock).</summary>
    public Vector3? Velocity(SceneObject animal) => AgentOf(animal) is { IsActiveAndEnabled: true, HasPath: true } agent ? agent.Velocity : null;

    NavAgent? AgentOf(SceneObject animal)
    {
        if (!_agents.TryGetValue(animal, out var agent)) _agents[animal] = agent = animal.GetComponent<NavAgent>();
        return agent;
    }

    bool HeadingHome(SceneObject animal)
    {
        var agent = AgentOf(animal);
        var home = _plan?.Home;
        return agent is { IsActiveAndEnabled: true, PathStatus: NavPathStatus.Complete } && home is { } h
               && Flat.Of(agent.Destination - h).Length() < 1.5f && agent.Velocity.LengthSquared() > 0.01f;
    }
}
