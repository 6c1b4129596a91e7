using Quorvel.Engine;
using Quorvel.Engine.Physics;

namespace Quorvel.Game.Levels;

/// <summary>
/// A trigger volume that the axe "checks" by driving into it: build spots of passages and the coop's finish point.
/// </summary>
public sealed class ActivationPoint : Behaviour
{
    /// <summary>The tag of the object that checks a point.</summary>
    public const string AxeTag = "Axe";

    /// <summary>Raised each time an object tagged "Axe" enters the volume.</summary>
    public readonly GameEvent OnPointChecked = new();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(AxeTag)) OnPointChecked.Raise();
    }
}
