using Quorvel.Engine;
using Quorvel.Engine.Animation;
using Quorvel.Engine.Navigation;
using Quorvel.Engine.Physics;
using Quorvel.Game.Animals;

namespace Quorvel.Game.Levels.Passages;

/// <summary>
/// A bridge across a gap. Its counter shows the paying block's cut trees against the cost; once enough are cut the
/// build spot shows, and driving into it spends the trees, makes the deck solid ground, removes the blocker, drops
/// the planks in and tells the herd that new paths may exist.
/// </summary>
public sealed class BridgeController : Bridge
{
    /// <summary>The trigger that starts the deck's plank drop.</summary>
    public const string OpenTrigger = "Open";

    /// <summary>The deck; its collider is a trigger (not ground) until the bridge is built.</summary>
    public SceneObject? m_logs;

    /// <summary>The blocker across the gap; destroyed when the bridge is built.</summary>
    public SceneObject? m_obstacle;

    AnimalManager? animalManager;

    void SetDependancies(AnimalManager _animalManager) => animalManager = _animalManager;

    protected override void OnStart() => StartPayment();

    /// <inheritdoc/>
    public override void BuildBridge()
    {
        if (!BeginBuild()) return;
        SpendAndHide();

        if (m_logs is not null)
            foreach (var c in m_logs.Components) if (c is Collider deck) deck.IsTrigger = false;
        if (m_obstacle is not null)
        {
            // Switched off now, destroyed at the end of the frame: the bake below must already see the gap open.
            m_obstacle.SetActive(false);
            Destroy(m_obstacle);
        }
        GetComponent<AnimationController>()?.SetTrigger(OpenTrigger);

        NavigationSystem.For(Runtime).RebakeAll();
        animalManager?.OnPathUpdate.Raise();
    }
}
