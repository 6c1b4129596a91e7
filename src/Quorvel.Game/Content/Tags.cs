namespace Quorvel.Game.Content;

/// <summary>The tags the game's contacts and sensors test, as the content carries them.</summary>
public static class Tags
{
    public const string Axe = "Axe";
    public const string Wood = "Wood";
    public const string Trunk = "Trunk";
    public const string Grass = "Grass";
    public const string Animal = "Animal";
    public const string Fox = "Fox";
    public const string Ground = "Ground";
    public const string Untagged = "Untagged";
}
