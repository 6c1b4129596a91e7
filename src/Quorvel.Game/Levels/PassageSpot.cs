using Quorvel.Engine;

namespace Quorvel.Game.Levels;

/// <summary>
/// Where a passage between two blocks goes: its kind, the paying block, the trees it costs, its two ends and its build
/// spot. The passage behaviours (bridge or teleport) are built on top of this spot.
/// </summary>
public sealed class PassageSpot : Behaviour
{
    /// <summary>Bridge or teleport.</summary>
    public PassageKind Kind;

    /// <summary>The block whose cut trees pay for the passage.</summary>
    public LevelBlock? m_fromLevelPart;

    /// <summary>The block the passage leads to.</summary>
    public LevelBlock? ToBlock;

    /// <summary>Trees needed.</summary>
    public int m_treesToBuild;

    /// <summary>The passage's end on the paying block (the bridge's near end, or teleport point A).</summary>
    public SceneObject? Start;

    /// <summary>The passage's end on the other block (the bridge's far end, or teleport point B).</summary>
    public SceneObject? End;

    /// <summary>The build spot the axe drives into once enough trees are cut.</summary>
    public SceneObject? BuildSpot;
}
