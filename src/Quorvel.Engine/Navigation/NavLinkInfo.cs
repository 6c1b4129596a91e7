using System.Numerics;

namespace Quorvel.Engine.Navigation;

/// <summary>
/// The link an agent is standing on, as the agent takes it: <see cref="StartPosition"/> is where the agent stopped
/// and <see cref="EndPosition"/> where it continues, both on the walkable surface (for a link taken backwards they
/// are the link's end and start).
/// </summary>
public readonly record struct NavLinkInfo(NavLink? Link, Vector3 StartPosition, Vector3 EndPosition)
{
    /// <summary>False for the empty value an agent reports when it is not on a link.</summary>
    public bool IsValid => Link is not null;
}
