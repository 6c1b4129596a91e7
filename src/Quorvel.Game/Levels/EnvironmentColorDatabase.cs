namespace Quorvel.Game.Levels;

/// <summary>The colour schemes a level can be given.</summary>
public sealed class EnvironmentColorDatabase
{
    /// <summary>The schemes, in authored order.</summary>
    public ColorSet[] ColorData = Array.Empty<ColorSet>();

    /// <summary>The first scheme whose id equals <paramref name="ID"/> exactly, or null.</summary>
    public ColorSet? GetColorSetByID(string ID)
    {
        foreach (var c in ColorData)
            if (string.Equals(c.colorSetID, ID, StringComparison.Ordinal)) return c;
        return null;
    }
}
