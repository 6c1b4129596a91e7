using System.Runtime.InteropServices;

namespace Quorvel.Desktop.Window;

/// <summary>
/// Turns the system's requests to end the program (SIGTERM from a session ending or <c>kill</c>, SIGINT from Ctrl+C in
/// the terminal, SIGHUP when the terminal goes away) into the game's own close: the runtime is asked to quit, the
/// host's loop ends at the next frame and closes as through the window's close button, saving what that saves. The
/// default kill is cancelled for the first signal only: a second one ends a game that no longer reaches its next
/// frame the way it always would.
/// </summary>
public sealed class CloseSignals : IDisposable
{
    static readonly PosixSignal[] Caught = { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP };

    readonly List<PosixSignalRegistration> _registrations = new();
    readonly Action _requestClose;
    int _received;

    CloseSignals(Action requestClose) => _requestClose = requestClose;

    /// <summary>Catches the close signals until disposed, calling <paramref name="requestClose"/> (on the signal's thread) for the first.</summary>
    public static CloseSignals Catch(Action requestClose)
    {
        var signals = new CloseSignals(requestClose);
        foreach (var signal in Caught)
        {
            // A platform without a signal keeps its default for it; the others are still caught.
            try { signals._registrations.Add(PosixSignalRegistration.Create(signal, signals.OnSignal)); }
            catch (PlatformNotSupportedException) { }
        }
        return signals;
    }

    /// <summary>The first close signal received ("SIGTERM", "SIGINT" or "SIGHUP"), or null.</summary>
    public string? Received => Volatile.Read(ref _received) is var s and not 0 ? ((PosixSignal)s).ToString() : null;

    void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.CompareExchange(ref _received, (int)context.Signal, 0) != 0) return;
        context.Cancel = true;
        _requestClose();
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
