using Quorvel.Engine.Diagnostics;

namespace Quorvel.Engine.Services;

/// <summary>Sharing without a desktop: the text goes to the log and nowhere else.</summary>
public sealed class LoggedShare : IShare
{
    /// <summary>The log line a share leaves, the same for every host.</summary>
    public static string LogLine(string text, string subject)
        => string.IsNullOrEmpty(subject) ? $"Shared: {text}" : $"Shared ({subject}): {text}";

    public void ShareText(string text, string subject) => Log.Info(LogLine(text ?? "", subject));
}
