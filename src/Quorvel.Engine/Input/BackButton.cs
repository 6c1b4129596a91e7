namespace Quorvel.Engine.Input;

/// <summary>
/// The platform's "back" action (Esc on the desktop, the back key on a phone). The host only raises a request; the
/// request is served at the start of the next frame, newest handler first, so game code answers it inside the frame
/// loop. When no handler takes it, the runtime is asked to quit.
/// </summary>
public sealed class BackButton : IRuntimeSystem
{
    readonly Runtime _runtime;
    readonly List<Func<bool>> _handlers = new();
    bool _pending;

    BackButton(Runtime runtime) => _runtime = runtime;

    /// <summary>The back button of a runtime.</summary>
    public static BackButton Of(Runtime rt) => rt.GetOrAddSystem(static r => new BackButton(r));

    /// <summary>Runs before the behaviours' frame calls so a screen that closes on "back" closes in that frame.</summary>
    public int Order => -1000;

    /// <summary>
    /// Adds a handler that returns true when it took the press (closed a panel, went back a screen). The newest handler
    /// is asked first. Owners remove their handler when they are disabled or destroyed.
    /// </summary>
    public void Add(Func<bool> handler) => _handlers.Add(handler);

    public void Remove(Func<bool> handler) => _handlers.Remove(handler);

    /// <summary>Asks for "back"; several requests before the next frame count as one.</summary>
    public void Request() => _pending = true;

    void IRuntimeSystem.BeforeFrame()
    {
        if (!_pending) return;
        _pending = false;
        // A handler may remove itself (or others) while answering, so the index is re-checked on every step.
        for (int i = _handlers.Count - 1; i >= 0; i--)
        {
            if (i >= _handlers.Count) continue;
            bool taken;
            try { taken = _handlers[i](); }
            // A broken handler must not turn "back" into "quit".
            catch (Exception e) { Diagnostics.Log.Error($"back handler: {e}"); taken = true; }
            if (taken) return;
        }
        _runtime.RequestQuit();
    }
}
