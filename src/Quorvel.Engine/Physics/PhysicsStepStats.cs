using System.Diagnostics;

namespace Quorvel.Engine.Physics;

/// <summary>
/// The cost of a world's physics steps, summed since it was made: where the time went (in <see cref="Stopwatch"/>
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

    /// <summary>Bytes allocated from the start of a step to the end of the library's step (contact recording included).</summary>
    public long SimulationBytes;

    /// <summary>Bytes allocated after the library's step: write-back and contact delivery, the behaviours' calls included.</summary>
    public long OtherBytes;

    /// <summary>Of <see cref="OtherBytes"/>, what the behaviours' contact and trigger calls allocated themselves.</summary>
    public long CallBytes;

    /// <summary>Bytes the physics layer itself allocated: everything but the behaviours' calls.</summary>
    public readonly long OwnBytes => SimulationBytes + OtherBytes - CallBytes;

    /// <summary>All the step's time, in ticks.</summary>
    public readonly long TotalTicks => SyncTicks + SimulationTicks + WriteBackTicks + ContactTicks;

    /// <summary>The difference of two readings.</summary>
    public static PhysicsStepStats operator -(PhysicsStepStats a, PhysicsStepStats b) => new()
    {
        Steps = a.Steps - b.Steps,
        SyncTicks = a.SyncTicks - b.SyncTicks,
        SimulationTicks = a.SimulationTicks - b.SimulationTicks,
        WriteBackTicks = a.WriteBackTicks - b.WriteBackTicks,
        ContactTicks = a.ContactTicks - b.ContactTicks,
        SimulationBytes = a.SimulationBytes - b.SimulationBytes,
        OtherBytes = a.OtherBytes - b.OtherBytes,
        CallBytes = a.CallBytes - b.CallBytes,
    };
}
