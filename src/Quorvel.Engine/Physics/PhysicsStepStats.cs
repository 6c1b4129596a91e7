using System.Diagnostics;

namespace Quorvel.Engine.Physics;

/// <summary>
/// The cost of a world's physics steps and queries, summed since it was made: where the time went (in <see cref="Stopwatch"/>
/// ticks) and the bytes the steps allocated on the main thread. Subtract two readings to cost a stretch of play.
/// </summary>
public struct PhysicsStepStats
{
    /// <summary>Steps taken.</summary>
    public long Steps;

    /// <summary>Following the scene into the world and applying queued forces and moves.</summary>
    public long SyncTicks;

    /// <summary>Inside the library's step: broad and narrow phase, islands, solver, integration.</summary>
    public long SimulationTicks;

    /// <summary>Taking back scripted moves, kinematic trigger tests and writing poses back to the scene.</summary>
    public long WriteBackTicks;

    /// <summary>Contact and trigger bookkeeping and the calls to behaviours.</summary>
    public long ContactTicks;

    /// <summary>Ray casts and sphere overlaps asked for between steps, following the scene first where it moved.</summary>
    public long QueryTicks;

    /// <summary>Bytes allocated following the scene into the world and applying queued work, before steps and queries.</summary>
    public long SyncBytes;

    /// <summary>Bytes allocated inside the library's step (the recording of touching pairs included).</summary>
    public long SimulationBytes;

    /// <summary>Bytes allocated after the library's step by write-back and contact bookkeeping, the behaviours' calls apart.</summary>
    public long AfterBytes;

    /// <summary>Bytes the behaviours' contact and trigger calls allocated themselves: the game's, not the physics layer's.</summary>
    public long CallBytes;

    /// <summary>Bytes the physics layer itself allocated.</summary>
    public readonly long OwnBytes => SyncBytes + SimulationBytes + AfterBytes;

    /// <summary>All the physics layer's time, steps and queries, in ticks.</summary>
    public readonly long TotalTicks => SyncTicks + SimulationTicks + WriteBackTicks + ContactTicks + QueryTicks;

    /// <summary>The sum of two stretches.</summary>
    public static PhysicsStepStats operator +(PhysicsStepStats a, PhysicsStepStats b) => new()
    {
        Steps = a.Steps + b.Steps,
        SyncTicks = a.SyncTicks + b.SyncTicks,
        SimulationTicks = a.SimulationTicks + b.SimulationTicks,
        WriteBackTicks = a.WriteBackTicks + b.WriteBackTicks,
        ContactTicks = a.ContactTicks + b.ContactTicks,
        QueryTicks = a.QueryTicks + b.QueryTicks,
        SyncBytes = a.SyncBytes + b.SyncBytes,
        SimulationBytes = a.SimulationBytes + b.SimulationBytes,
        AfterBytes = a.AfterBytes + b.AfterBytes,
        CallBytes = a.CallBytes + b.CallBytes,
    };

    /// <summary>The difference of two readings.</summary>
    public static PhysicsStepStats operator -(PhysicsStepStats a, PhysicsStepStats b) => new()
    {
        Steps = a.Steps - b.Steps,
        SyncTicks = a.SyncTicks - b.SyncTicks,
        SimulationTicks = a.SimulationTicks - b.SimulationTicks,
        WriteBackTicks = a.WriteBackTicks - b.WriteBackTicks,
        ContactTicks = a.ContactTicks - b.ContactTicks,
        QueryTicks = a.QueryTicks - b.QueryTicks,
        SyncBytes = a.SyncBytes - b.SyncBytes,
        SimulationBytes = a.SimulationBytes - b.SimulationBytes,
        AfterBytes = a.AfterBytes - b.AfterBytes,
        CallBytes = a.CallBytes - b.CallBytes,
    };
}
