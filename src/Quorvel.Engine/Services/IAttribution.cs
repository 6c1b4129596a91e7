namespace Quorvel.Engine.Services;

/// <summary>An install-attribution service: started once per app start with a developer key and the app id.</summary>
public interface IAttribution
{
    /// <summary>True once started.</summary>
    bool IsStarted { get; }

    /// <summary>The app id given at start.</summary>
    string AppId { get; }

    /// <summary>"organic" on the desktop: the install came through no campaign.</summary>
    string Attribution { get; }

    /// <summary>Starts attribution. The developer key is checked and kept, never logged.</summary>
    void Start(string developerKey, string appId, string callbackObjectName);
}
