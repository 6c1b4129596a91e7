using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quorvel.Engine.Diagnostics;
using Raylib_cs;

namespace Quorvel.Desktop.Window;

/// <summary>
/// Routes raylib's own messages into the game's log: warnings and errors as they come, and of the start-up chatter
/// only the GL renderer and version, once, so a bug report says which driver drew the picture.
/// </summary>
internal static unsafe class RaylibLog
{
    static string? _renderer;
    static string? _version;

    /// <summary>The GL renderer string seen at start-up, when raylib reported one.</summary>
    public static string? Renderer => _renderer;

    public static void Install()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        try
        {
            string text = Logging.GetLogMessage((IntPtr)format, (IntPtr)args).Trim();
            switch ((TraceLogLevel)level)
            {
                case TraceLogLevel.Warning: Log.Warning("raylib: " + text); break;
                case TraceLogLevel.Error or TraceLogLevel.Fatal: Log.Error("raylib: " + text); break;
                default: NoteStartUp(text); break;
            }
        }
        catch
        {
            // A message that cannot be formatted is dropped: an exception must never cross back into native code.
        }
    }

    static void NoteStartUp(string text)
    {
        const string RendererTag = "> Renderer:", VersionTag = "> Version:";
        if (_renderer is null && text.StartsWith(RendererTag, StringComparison.Ordinal)) _renderer = text[RendererTag.Length..].Trim();
        else if (_version is null && text.StartsWith(VersionTag, StringComparison.Ordinal)) _version = text[VersionTag.Length..].Trim();
        else return;
        if (_renderer is not null && _version is not null) Log.Info($"GL renderer: {_renderer} (OpenGL {_version})");
    }
}
