namespace Quorvel.Engine;

/// <summary>
/// A routine body that waits some seconds of game time, then runs one action and ends: the commonest routine there
/// is, written once. The owner makes one while its level loads, keeps it (<see cref="RoutineBody.Free{T}"/>)
/// and sets it up with <see cref="For"/> for each run, with an action it made once, so running it allocates nothing.
/// </summary>
public sealed class WaitThenRun : RoutineBody
{
    /// <summary>A body for routines of <paramref name="owner"/>.</summary>
    public WaitThenRun(Behaviour owner) : base(owner) { }

    protected override RoutineBody Another() => new WaitThenRun(Handle!.Owner);

    WaitSeconds? _wait;
    Action? _then;
    bool _waited;

    /// <summary>Sets the body up to wait <paramref name="seconds"/>, then run <paramref name="then"/>.</summary>
    public WaitThenRun For(float seconds, Action then)
    {
        ArgumentNullException.ThrowIfNull(then);
        // The wait keeps no deadline of its own, so one instance serves every run of the same length.
        if (_wait is null || _wait.Seconds != seconds) _wait = new WaitSeconds(seconds);
        _then = then;
        _waited = false;
        Current = null;
        return this;
    }

    public override bool MoveNext()
    {
        if (_then is null) return false;
        if (!_waited)
        {
            _waited = true;
            Current = _wait;
            return true;
        }
        var then = _then;
        _then = null;
        then();
        return false;
    }
}
