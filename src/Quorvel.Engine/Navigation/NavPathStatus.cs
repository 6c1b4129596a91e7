namespace Quorvel.Engine.Navigation;

/// <summary>How far a computed path gets.</summary>
public enum NavPathStatus
{
    /// <summary>No path: the start is off the walkable surface (or nothing was computed).</summary>
    Invalid = 0,
    /// <summary>The path ends at the requested point (projected onto the surface).</summary>
    Complete = 1,
    /// <summary>The requested point cannot be reached; the path ends at the reachable point nearest to it.</summary>
    Partial = 2,
}
