using Quorvel.Engine;
using Quorvel.Engine.Services;
using Quorvel.Engine.Diagnostics;

namespace Quorvel.Desktop.Services;

/// <summary>
/// Delivers notifications through <c>notify-send</c> when it is on the search path (title and text passed as
/// arguments, never through a shell), otherwise as a log line.
/// </summary>
public sealed class DesktopNotifier : IReminderDelivery
{
    /// <summary>The program notifications go through.</summary>
    public const string ProgramName = "notify-send";

    readonly string? _program;

    /// <param name="appName">The application name the notification shows.</param>
    /// <param name="searchPath">Where to look for the program; null uses $PATH.</param>
    public DesktopNotifier(string appName = "Quorvel", string? searchPath = null)
    {
        AppName = appName;
        _program = ExternalCommand.Find(ProgramName, searchPath);
    }

    public string AppName { get; }

    /// <summary>True when notifications go to the desktop, false when they are only logged.</summary>
    public bool HasDesktopNotifications => _program is not null;

    /// <summary>The last delivery's run (tests await it).</summary>
    public Task<int> LastRun { get; private set; } = Task.FromResult(0);

    public void Deliver(Reminder reminder)
    {
        Log.Info($"Reminder: {reminder.Title}: {reminder.Text}");
        if (_program is null) return;
        // "--" ends the options, so a title starting with '-' is still a title.
        LastRun = ExternalCommand.RunAsync(_program, new[] { "--app-name=" + AppName, "--", reminder.Title, reminder.Text });
    }
}
