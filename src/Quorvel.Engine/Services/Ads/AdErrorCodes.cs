namespace Quorvel.Engine.Services;

/// <summary>Error codes carried by load and display failures. The game logs them as numbers and does not interpret them.</summary>
public static class AdErrorCodes
{
    /// <summary>The network had no advert to offer (the fill draw failed).</summary>
    public const int NoFill = 204;
    /// <summary>No internet connection, or the network's offline mode.</summary>
    public const int NoConnection = -1009;
    /// <summary>A load or show before <see cref="IAdNetwork.Initialise"/>.</summary>
    public const int NotInitialised = -5601;
    /// <summary>A show of a unit that holds no loaded advert.</summary>
    public const int NotReady = -5602;
    /// <summary>A show while another full-screen advert is on screen.</summary>
    public const int AlreadyShowing = -5603;
    /// <summary>A load of a unit that is already loading.</summary>
    public const int AlreadyLoading = -5604;
}
