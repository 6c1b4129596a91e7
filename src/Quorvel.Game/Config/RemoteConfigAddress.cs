namespace Quorvel.Game.Config;

/// <summary>A base address of the remote configuration given for one run (a command-line flag), ahead of the deployment setting.</summary>
public sealed record RemoteConfigAddress(string BaseUrl);
