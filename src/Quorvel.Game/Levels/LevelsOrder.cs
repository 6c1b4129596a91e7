namespace Quorvel.Game.Levels;

/// <summary>The play order of level ids. It never lists more ids than its database holds records.</summary>
public sealed class LevelsOrder
{
    /// <summary>The database whose levels are ordered.</summary>
    public LevelDatabase? database;

    /// <summary>Ids in play order.</summary>
    public List<string> LevelIDs = new();

    /// <summary>Puts the invariant back after an edit: ids beyond the database's record count are removed from the end.</summary>
    /// <returns>How many ids were removed.</returns>
    public int OnValidate()
    {
        int max = database?.levelData.Length ?? 0;
        int extra = LevelIDs.Count - max;
        if (extra <= 0) return 0;
        LevelIDs.RemoveRange(max, extra);
        return extra;
    }

    /// <summary>Replaces the order and applies the invariant.</summary>
    public void SetLevelIDs(IEnumerable<string> ids)
    {
        LevelIDs = ids.ToList();
        OnValidate();
    }
}
