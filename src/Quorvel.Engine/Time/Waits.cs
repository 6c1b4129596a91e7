namespace Quorvel.Engine;

/// <summary>Something a timed routine can yield to wait on. Yielding null waits exactly one frame.</summary>
public interface IWait
{
    /// <summary>Asked once per frame (after the frame calls); the routine resumes on the first frame it answers false.</summary>
    bool KeepWaiting(Runtime runtime);
}

/// <summary>Waits N seconds of game time (scaled). The deadline is fixed when the routine yields it, so one instance can be reused.</summary>
public sealed class WaitSeconds : IWait
{
    public WaitSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
    bool IWait.KeepWaiting(Runtime runtime) => true; // the scheduler handles deadlines itself
}

/// <summary>Waits N seconds of real time, regardless of the time scale.</summary>
public sealed class WaitRealSeconds : IWait
{
    public WaitRealSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
    bool IWait.KeepWaiting(Runtime runtime) => true;
}

/// <summary>Waits until the condition holds (tested once per frame).</summary>
public sealed class WaitUntil : IWait
{
    readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) => _condition = condition;
    bool IWait.KeepWaiting(Runtime runtime) => !_condition();
}

/// <summary>Waits while the condition holds (tested once per frame).</summary>
public sealed class WaitWhile : IWait
{
    readonly Func<bool> _condition;
    public WaitWhile(Func<bool> condition) => _condition = condition;
    bool IWait.KeepWaiting(Runtime runtime) => _condition();
}

/// <summary>Waits for a task (a web request, a file read) without blocking the frame.</summary>
public sealed class WaitTask : IWait
{
    readonly Task _task;
    public WaitTask(Task task) => _task = task;
    bool IWait.KeepWaiting(Runtime runtime) => !_task.IsCompleted;
}
