namespace Quorvel.Game.Data;

/// <summary>
/// A content file that cannot be used: it names the file, the field (a JSON path such as "blocks[1].size") and what
/// was expected there. Loading stops at the first such fault, at start, so a broken file never reaches play.
/// </summary>
public sealed class GameDataException : Exception
{
    /// <summary>Makes the error for <paramref name="file"/> and <paramref name="field"/>.</summary>
    public GameDataException(string file, string field, string expected, string? found = null)
        : base($"{file}: field '{field}' expected {expected}{(found is null ? "" : $", found {found}")}")
    {
        File = file;
        Field = field;
        Expected = expected;
    }

    /// <summary>The data file, relative to the data folder.</summary>
    public string File { get; }

    /// <summary>The JSON path of the faulty field ("$" for the whole document).</summary>
    public string Field { get; }

    /// <summary>What the field should have held.</summary>
    public string Expected { get; }
}
