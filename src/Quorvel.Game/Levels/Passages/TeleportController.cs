using Quorvel.Engine;
using Quorvel.Game.Animals;
using Quorvel.Game.Player;

namespace Quorvel.Game.Levels.Passages;

/// <summary>
/// A teleport pair across a gap, for the axe only. Paid for like a bridge; once built, its two points carry the axe
/// from either end to the other.
/// </summary>
public sealed class TeleportController : Bridge
{
    /// <summary>The look of the pair before it is built; hidden once built.</summary>
    public SceneObject? m_graphics;

    /// <summary>The build spot; active only while enough trees are cut.</summary>
    public ActivationPoint? m_activationPoint;

    /// <summary>The end on the paying block.</summary>
    public TeleportPoint? m_pointA;

    /// <summary>The end on the other block.</summary>
    public TeleportPoint? m_pointB;

    /// <summary>This passage's counter.</summary>
    public BridgeGUIBar? m_bridgeGUI;

    /// <summary>Trees needed.</summary>
    public int m_treesToBuild = 3;

    /// <summary>Seconds of flight between the points.</summary>
    public float m_teleportDelay = 0.6f;

    /// <summary>The block whose cut trees pay for the pair.</summary>
    public LevelBlock? m_fromLevelPart;

    bool subscribed;

    /// <summary>The herd; received with the camera but not used, since animals do not take teleports.</summary>
    public AnimalManager? animalManager { get; private set; }

    /// <summary>The camera that zooms during a flight.</summary>
    public CameraController? mainCamera { get; private set; }

    void SetDependancies(AnimalManager _animalManager, CameraController _mainCamera)
    {
        animalManager = _animalManager;
        mainCamera = _mainCamera;
    }

    protected override void OnStart()
    {
        m_bridgeGUI?.UpdateProgress(0, m_treesToBuild);
        m_fromLevelPart?.OnTreeCutAction.Subscribe(WoodUpdate);
        m_activationPoint?.OnPointChecked.Subscribe(BuildBridge);
        subscribed = true;
        m_pointA?.Object.SetActive(false);
        m_pointB?.Object.SetActive(false);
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
        if (isBuilt) return;
        isBuilt = true;
        Unsubscribe();
        m_pointA?.Object.SetActive(true);
        m_pointB?.Object.SetActive(true);
        m_fromLevelPart?.SpendTrees(m_treesToBuild);
        m_bridgeGUI?.Object.SetActive(false);
        m_activationPoint?.Object.SetActive(false);
        m_graphics?.SetActive(false);
        // No path update: animals do not use teleports.
    }

    /// <summary>The other end of the pair: B from A, A from anything else.</summary>
    public TeleportPoint? GetDestinationPoint(TeleportPoint startPoint) => startPoint == m_pointA ? m_pointB : m_pointA;
}
