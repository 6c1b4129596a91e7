using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Navigation;
using Quorvel.Game.Levels;

namespace Quorvel.Game.AI;

/// <summary>Picks among the level's walk points by random draws with a complete path, and prey by path length.</summary>
public sealed class CommonPositionHandler : PositionHandler
{
    const int Picks = 51;
    const float TargetLimit = 1000f;

    LevelPrefab? level;
    NavAgent? myAgent;
    // One path for every query: the picks run at each walk and chase, and a fresh path each time would be garbage.
    readonly NavPath path = new();

    protected override void OnStart() => Find();

    void Find()
    {
        if (level is not null && myAgent is not null) return;
        var root = Object;
        while (root.Parent is not null) root = root.Parent;
        level ??= root.GetComponent<LevelPrefab>();
        myAgent ??= GetComponentInParent<NavAgent>();
    }

    /// <inheritdoc/>
    public override SceneObject? GetNextWalkPoint() => Pick(Vector3.Zero, float.NegativeInfinity);

    /// <inheritdoc/>
    public override SceneObject? GetNextWalkPoint(Vector3 currentPos, float delta) => Pick(currentPos, delta);

    SceneObject? Pick(Vector3 from, float delta)
    {
        Find();
        var points = level?.walkPoints;
        // A level without walk points (or before it is built) has nowhere to walk: the walk takes its failure branch.
        if (points is null || points.Count == 0 || myAgent is null) return null;
        for (int i = 0; i < Picks; i++)
        {
            var point = points[Random.Range(0, points.Count)];
            if (!SceneObject.Alive(point)) continue;
            if (Vector3.DistanceSquared(point.Position, from) < delta) continue;
            myAgent.CalculatePath(point.Position, path);
            if (path.Status == NavPathStatus.Complete) return point;
        }
        return null;
    }

    /// <inheritdoc/>
    public override SceneObject? GetReachableTarget(List<SceneObject> targets)
    {
        Find();
        if (myAgent is null) return null;
        // The agent's own path and destination are not touched by these queries, so there is nothing to restore.
        SceneObject? best = null;
        float bestLength = TargetLimit;
        for (int i = 0; i < targets.Count; i++)
        {
            var target = targets[i];
            if (!SceneObject.Alive(target)) continue;
            myAgent.CalculatePath(target.Position, path);
            if (path.Status != NavPathStatus.Complete) continue;
            float length = path.Length;
            if (length < bestLength) { best = target; bestLength = length; }
        }
        return best;
    }
}
