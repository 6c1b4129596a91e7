using Quorvel.Engine;
using Quorvel.Game.Data;

namespace Quorvel.Game.Services;

/// <summary>
/// Keeps one reminder pending: 23 hours 30 minutes after the latest start, pause, resume or quit, each of which
/// replaces the one before. A reminder that would fall in the night is dropped.
/// </summary>
public sealed class SetupNotifications : Behaviour
{
    /// <summary>How long after the player left or came back the reminder comes.</summary>
    public static readonly TimeSpan ReminderDelay = new(23, 30, 0);

    /// <summary>The reminder texts; the game's authored ones when unset.</summary>
    public NotificationsDatabase? m_messageBase;

    /// <summary>The registered instance, or null.</summary>
    public static SetupNotifications? Instance => SingleInstance<SetupNotifications>.Instance;

    protected override void OnCreate()
    {
        if (!SingleInstance<SetupNotifications>.Register(this, RefusedInstance.DestroyObject)) return;
        m_messageBase ??= GameData.Default.Notifications;
    }

    protected override void OnDestroyed() => SingleInstance<SetupNotifications>.Unregister(this);

    protected override void OnStart() => Setup();

    protected override void OnPause(bool paused) => Setup();

    protected override void OnQuit() => Setup();

    /// <summary>Cancels what is pending and plans the next reminder.</summary>
    public void Setup()
        => LocalNotifications.Of(Runtime).Replace(GetTitle(), m_messageBase?.GetRandomMessage() ?? "", ReminderDelay);

    /// <summary>Plans the reminder 23 hours 30 minutes from now.</summary>
    public void AfterCloseGame()
        => LocalNotifications.Of(Runtime).Send(GetTitle(), m_messageBase?.GetRandomMessage() ?? "", ReminderDelay);

    /// <summary>The app's product name.</summary>
    public string GetTitle() => "Quorvel";

    /// <summary>Kept for a repeating reminder; does nothing.</summary>
    public void Repeatable() { }
}
