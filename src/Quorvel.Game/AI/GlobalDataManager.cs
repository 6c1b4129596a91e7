using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game.AI;

/// <summary>The data that the activities and sensors of one AI-driven animal share.</summary>
public sealed class GlobalDataManager : Behaviour
{
    /// <summary>Burst shown when the animal is knocked away; may be empty.</summary>
    public Template? HitEffect;

    /// <summary>Where the animal stood when the current activity was entered.</summary>
    public Vector3 StartActivityPosition { get; set; }

    /// <summary>Length of the most recent think, in seconds.</summary>
    public float ThinkTime { get; set; }

    /// <summary>The player's axe once the detector has seen it; never cleared.</summary>
    public SceneObject? Player { get; set; }

    /// <summary>Chickens inside the detector; destroyed ones stay until the chicken sensor prunes them.</summary>
    public List<SceneObject> Targets { get; } = new(16);

    /// <summary>The chicken the chase chose; read by the attack.</summary>
    public SceneObject? CurrentTarget { get; set; }
}
