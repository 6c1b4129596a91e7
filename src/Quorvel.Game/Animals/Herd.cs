using Quorvel.Engine;

namespace Quorvel.Game.Animals;

/// <summary>
/// The chickens of a runtime that are switched on, kept as they come and go, so a look at the herd costs the herd and
/// not a walk through every object of the level.
/// </summary>
public sealed class Herd
{
    readonly List<ChickenMovement> _live = new(64);

    Herd() { }

    /// <summary>The herd of <paramref name="runtime"/>, made on first use.</summary>
    public static Herd Of(Runtime runtime)
    {
        if (runtime.GetService<Herd>() is { } known) return known;
        var herd = new Herd();
        runtime.SetService(herd);
        return herd;
    }

    /// <summary>The chickens switched on, in no particular order.</summary>
    public IReadOnlyList<ChickenMovement> Live => _live;

    internal void Add(ChickenMovement chicken) { if (!_live.Contains(chicken)) _live.Add(chicken); }

    internal void Remove(ChickenMovement chicken) => _live.Remove(chicken);
}
