using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game.AI;

/// <summary>Chooses where an AI-driven animal walks and which prey it goes for.</summary>
public abstract class PositionHandler : Behaviour
{
    /// <summary>A reachable walk point, or null.</summary>
    public abstract SceneObject? GetNextWalkPoint();

    /// <summary>A reachable walk point whose squared distance from <paramref name="currentPos"/> is at least <paramref name="delta"/>, or null.</summary>
    public abstract SceneObject? GetNextWalkPoint(Vector3 currentPos, float delta);

    /// <summary>The target with the shortest complete path (the earlier one on a tie), or null.</summary>
    public abstract SceneObject? GetReachableTarget(List<SceneObject> targets);
}
