namespace Quorvel.Tests.Services;

/// <summary>A fresh folder under the system's temporary folder, deleted at the end of the test.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder() => Directory.CreateDirectory(Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quorvel-test-" + Guid.NewGuid().ToString("N")));

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>An executable shell script named <paramref name="name"/> in this folder that writes its arguments
    /// (one per line) and standard input to files beside it, so a test sees exactly what the program was given.</summary>
    public string FakeProgram(string name)
    {
        var path = File(name);
        System.IO.File.WriteAllText(path, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\"; done > '{File(name + ".args")}'\ncat > '{File(name + ".stdin")}'\n");
        if (!OperatingSystem.IsWindows())
            System.IO.File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    public void Dispose()
    {
        // A save handed to the background thread must not land in (and so bring back) a folder already removed.
        Quorvel.Engine.Storage.BackgroundWrites.Drain();
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
