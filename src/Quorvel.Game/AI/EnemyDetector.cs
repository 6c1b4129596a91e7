using Quorvel.Engine;
using Quorvel.Engine.Physics;
using Quorvel.Game.Animals;
using Quorvel.Game.Content;

namespace Quorvel.Game.AI;

/// <summary>A trigger volume round the animal that reports the player's axe and the chickens coming and going.</summary>
public sealed class EnemyDetector : Behaviour
{
    /// <summary>A chicken entered (true) or left (false) the volume.</summary>
    public readonly GameEvent<SceneObject, bool> OnTargetDetected = new();

    /// <summary>The axe entered or left the volume (both report it; nothing ever clears it).</summary>
    public readonly GameEvent<SceneObject> OnPlayerDetected = new();

    protected override void OnTriggerEnter(Collider other) => Report(other, true);

    protected override void OnTriggerExit(Collider other) => Report(other, false);

    void Report(Collider other, bool entered)
    {
        var o = other.Object;
        if (o.CompareTag(Tags.Axe)) { OnPlayerDetected.Raise(o); return; }
        // Only chickens are prey: a pig or a wandering fox carries the tag too, but no chicken movement.
        if (o.CompareTag(Tags.Animal) && o.GetComponent<ChickenMovement>() is not null) OnTargetDetected.Raise(o, entered);
    }
}
