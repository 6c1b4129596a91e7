namespace Quorvel.Engine.Services;

/// <summary>A scheduled local notification. <see cref="Repeat"/> null is a one-off.</summary>
public sealed record Reminder(int Id, string Title, string Text, DateTime FireAt, TimeSpan? Repeat = null);
