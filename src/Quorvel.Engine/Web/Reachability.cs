namespace Quorvel.Engine.Web;

/// <summary>Whether the internet can be reached, as the network reports it.</summary>
public enum Reachability
{
    /// <summary>No connection, or offline forced by a setting.</summary>
    NotReachable = 0,
    /// <summary>Connected through a network interface.</summary>
    ViaNetwork = 1,
}
