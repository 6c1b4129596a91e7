namespace Quorvel.Engine;

/// <summary>
/// A wall clock that moves with the frames instead of the machine's clock: it starts at a given time and advances by
/// the runtime's real time. Headless runs step far faster than real time, so anything paced by the wall clock
/// (advert gaps, reminders, production) would otherwise behave differently on every run; with this clock a seeded
/// headless run replays exactly.
/// </summary>
public sealed class FrameClock : IClock
{
    readonly DateTime _start;

    public FrameClock(DateTime start) => _start = start;

    /// <summary>Seconds since the start; the host points it at its runtime's real time once the runtime exists.</summary>
    public Func<double> Elapsed { get; set; } = static () => 0d;

    public DateTime Now => _start.AddSeconds(Elapsed());

    /// <summary>
    /// <paramref name="t"/> without its fraction of a second. A clock started there gives a seeded run the same
    /// times to the second in every process: stored times are kept to the second, so a start's fraction would move
    /// the frame on which a stored deadline passes.
    /// </summary>
    public static DateTime WholeSecond(DateTime t) => new(t.Ticks - t.Ticks % TimeSpan.TicksPerSecond, t.Kind);
}
