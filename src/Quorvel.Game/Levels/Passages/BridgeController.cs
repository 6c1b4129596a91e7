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

    /// <summary>The block whose cut trees pay for the bridge.</summary>
    public LevelBlock? m_fromLevelPart;

    /// <summary>The build spot; active only while enough trees are cut.</summary>
    public ActivationPoint? m_activationPoint;

    /// <summary>The deck; its collider is a trigger (not ground) until the bridge is built.</summary>
    public SceneObject? m_logs;

    /// <summary>The blocker across the gap; destroyed when the bridge is built.</summary>
    public SceneObject? m_obstacle;

    /// <summary>This bridge's counter.</summary>
    public BridgeGUIBar? m_bridgeGUI;

    /// <summary>Trees needed.</summary>
    public int m_treesToBuild = 3;

    AnimalManager? animalManager;
    bool subscribed;

    void SetDependancies(AnimalManager _animalManager) => animalManager = _animalManager;

    protected override void OnStart()
    {
        m_bridgeGUI?.UpdateProgress(0, m_treesToBuild);
        m_fromLevelPart?.OnTreeCutAction.Subscribe(WoodUpdate);
        m_activationPoint?.OnPointChecked.Subscribe(BuildBridge);
        subscribed = true;
        // Trees may have fallen on the block before this bridge started; the spot must match the count from the start.
        WoodUpdate(m_fromLevelPart?.cutTrees ?? 0);
    }

    protected override void OnDestroyed()
    {
        if (!isBuilt) Unsubscribe();
    }

    void Unsubscribe()
    {
        if (!subscribed) return;
        subscribed = false;
        m_fromLevelPart?.OnTreeCutAction.Unsubscribe(WoodUpdate);
        m_activationPoint?.OnPointChecked.Unsubscribe(BuildBridge);
    }

    /// <summary>The paying block's cut-tree count changed: show it, and show the build spot exactly while it covers the cost.</summary>
    public void WoodUpdate(int count)
    {
        if (isBuilt) return;
        m_bridgeGUI?.UpdateProgress(count, m_treesToBuild);
        m_activationPoint?.Object.SetActive(count >= m_treesToBuild);
    }

    /// <inheritdoc/>
    public override void BuildBridge()
    {
        // The spot can report the axe more than once (it drives out and in again before the spot hides).
        if (isBuilt) return;
        isBuilt = true;
        Unsubscribe();
        m_fromLevelPart?.SpendTrees(m_treesToBuild);
        m_bridgeGUI?.Object.SetActive(false);
        m_activationPoint?.Object.SetActive(false);

        if (m_logs is not null)
            foreach (var c in m_logs.GetComponents<Collider>()) c.IsTrigger = false;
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
