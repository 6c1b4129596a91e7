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

    /// <summary>The end on the paying block.</summary>
    public TeleportPoint? m_pointA;

    /// <summary>The end on the other block.</summary>
    public TeleportPoint? m_pointB;

    /// <summary>Seconds of flight between the points.</summary>
    public float m_teleportDelay = 0.6f;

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
        m_pointA?.Object.SetActive(false);
        m_pointB?.Object.SetActive(false);
        StartPayment();
    }

    /// <inheritdoc/>
    public override void BuildBridge()
    {
        if (!BeginBuild()) return;
        m_pointA?.Object.SetActive(true);
        m_pointB?.Object.SetActive(true);
        SpendAndHide();
        m_graphics?.SetActive(false);
        // No path update: animals do not use teleports.
    }

    /// <summary>The other end of the pair: B from A, A from anything else.</summary>
    public TeleportPoint? GetDestinationPoint(TeleportPoint startPoint) => startPoint == m_pointA ? m_pointB : m_pointA;
}
