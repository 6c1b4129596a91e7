namespace Quorvel.Engine.Navigation;

/// <summary>The agent and grid sizes a walkable surface is baked for.</summary>
public sealed record NavBakeSettings
{
    /// <summary>Agents keep this far from every edge and obstacle (world units).</summary>
    public float AgentRadius { get; init; } = 0.3f;

    /// <summary>Headroom an agent needs: a spot with ground less than this above it is not walkable.</summary>
    public float AgentHeight { get; init; } = 1f;

    /// <summary>The largest height difference between neighbouring spots that an agent walks over.</summary>
    public float StepHeight { get; init; } = 0.3f;

    /// <summary>The steepest surface, in degrees from horizontal, that counts as ground.</summary>
    public float MaxSlope { get; init; } = 45f;

    /// <summary>Edge length of a grid cell. Smaller cells follow edges more closely and cost more to bake and search.</summary>
    public float CellSize { get; init; } = 0.25f;

    /// <summary>How far (horizontally) a point may lie from the walkable surface and still be placed on it.</summary>
    public float SnapDistance { get; init; } = 0.8f;

    /// <summary>How far below a point the surface may be and still count as under it (covers feet-to-origin offsets).</summary>
    public float SnapBelow { get; init; } = 1f;

    /// <summary>How far above a point the surface may be and still count as under it.</summary>
    public float SnapAbove { get; init; } = 0.5f;

    internal void Validate()
    {
        if (!(CellSize > 0.01f)) throw new ArgumentOutOfRangeException(nameof(CellSize), CellSize, "the cell size must be above 0.01");
        if (AgentRadius < 0f) throw new ArgumentOutOfRangeException(nameof(AgentRadius), AgentRadius, "the agent radius cannot be negative");
        if (!(AgentHeight > 0f)) throw new ArgumentOutOfRangeException(nameof(AgentHeight), AgentHeight, "the agent height must be positive");
        if (StepHeight < 0f) throw new ArgumentOutOfRangeException(nameof(StepHeight), StepHeight, "the step height cannot be negative");
    }
}
