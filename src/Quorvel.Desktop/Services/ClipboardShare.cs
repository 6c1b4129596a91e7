using Quorvel.Engine;
using Quorvel.Engine.Services;
using Quorvel.Engine.Diagnostics;

namespace Quorvel.Desktop.Services;

/// <summary>
/// Sharing on the desktop: the text goes to the log and to the clipboard through the first clipboard program found
/// (wl-copy under Wayland, then xclip, then xsel), fed on standard input with a fixed argument list.
/// </summary>
public sealed class ClipboardShare : IShare
{
    /// <summary>A clipboard program and the arguments that make it read the clipboard's new text from standard input.</summary>
    public sealed record Tool(string Program, string[] Arguments);

    /// <summary>The clipboard when a clipboard program was found, else the log.</summary>
    public string Destination => _tool is null ? "the log" : "the clipboard";

    const string WaylandProgram = "wl-copy";

    static readonly Tool[] Candidates =
    {
        new(WaylandProgram, Array.Empty<string>()),
        new("xclip", new[] { "-selection", "clipboard", "-in" }),
        new("xsel", new[] { "--clipboard", "--input" }),
    };

    readonly string? _path;
    readonly Tool? _tool;

    /// <param name="searchPath">Where to look for the programs; null uses $PATH.</param>
    /// <param name="tools">The programs to try, in order; null tries wl-copy (only under Wayland), xclip and xsel.</param>
    public ClipboardShare(string? searchPath = null, IEnumerable<Tool>? tools = null)
    {
        bool wayland = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        foreach (var t in tools ?? Candidates)
        {
            if (tools is null && !wayland && t.Program == WaylandProgram) continue;
            var p = ExternalCommand.Find(t.Program, searchPath);
            if (p is null) continue;
            _path = p;
            _tool = t;
            break;
        }
    }

    /// <summary>The programs the default search tries (the start-up thread looks them up ahead).</summary>
    public static IEnumerable<string> CandidatePrograms
    {
        get { foreach (var t in Candidates) yield return t.Program; }
    }

    /// <summary>The clipboard program in use, or null when shares are only logged.</summary>
    public string? ToolName => _tool?.Program;

    /// <summary>The last clipboard run (tests await it).</summary>
    public Task<int> LastRun { get; private set; } = Task.FromResult(0);

    public void ShareText(string text, string subject)
    {
        text ??= "";
        string full = string.IsNullOrEmpty(subject) ? text : subject + "\n" + text;
        Log.Info(LoggedShare.LogLine(text, subject));
        if (_path is null || _tool is null) return;
        LastRun = ExternalCommand.RunAsync(_path, _tool.Arguments, full);
    }
}
