using Quorvel.Engine;
using Quorvel.Engine.Diagnostics;
using Quorvel.Game.Data;

namespace Quorvel.Game.Levels;

/// <summary>Creates the level template for an id and has it build itself.</summary>
public sealed class LevelBuilder : Behaviour
{
    /// <summary>The levels that can be built; the game's loaded database when left unset.</summary>
    public LevelDatabase? m_data;

    /// <summary>
    /// Creates and builds the level <paramref name="lvl"/> and returns its root at once; the wood and chicken counts
    /// reach <paramref name="callback"/> one frame later. An id the database does not hold builds nothing and returns
    /// null (with an error in the log).
    /// </summary>
    public LevelPrefab? BuildLevel(string lvl, IGoldPigSpawnCheck? gameScenarios, Action<int, int>? callback)
    {
        Log.Info($"BuildLevelStarted:{lvl}");
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        m_data ??= GameData.Default.LevelDatabase;
        var record = m_data.GetLevelDataByID(lvl);
        if (record?.Prefab is null)
        {
            Log.Error($"Level '{lvl}' is not in the level database");
            return null;
        }
        var root = Instantiate(record.Prefab);
        var level = root.GetComponent<LevelPrefab>();
        if (level is null)
        {
            Log.Error($"Level '{lvl}': its template has no LevelPrefab on the root");
            return null;
        }
        level.BuildLevel(gameScenarios, callback);
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Level {lvl} built in {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0.0} ms"));
        return level;
    }
}
