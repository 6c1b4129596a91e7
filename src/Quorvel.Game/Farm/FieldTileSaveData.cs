namespace Quorvel.Game.Farm;

/// <summary>One tile as the farm save keeps it: its lock flag and its house, or null when it is empty.</summary>
public sealed class FieldTileSaveData
{
    public bool isLocked;
    public HouseSaveData? houseSave;
}
