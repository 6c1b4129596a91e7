using System.Diagnostics;
using System.Globalization;

namespace Quorvel.Engine.Storage;

/// <summary>Where the game keeps its data: <c>--data-dir</c>, else $XDG_DATA_HOME/quorvel, else ~/.local/share/quorvel.</summary>
public static class DataFolder
{
    /// <param name="overrideDir">The folder given with <c>--data-dir</c>, or null.</param>
    /// <param name="environment">Reads an environment variable; the process's own by default.</param>
    public static string Resolve(string? overrideDir, Func<string, string?>? environment = null)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);
        var xdg = (environment ?? Environment.GetEnvironmentVariable)("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "quorvel");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "quorvel");
    }

    /// <summary>
    /// Makes the folder ready before anything is read from it: creates it, proves a file can be written and renamed
    /// there (what every save does), and removes temporary files that interrupted saves left behind. Returns null when
    /// the folder is usable, else why not, in a few words for the one line the host prints.
    /// </summary>
    public static string? Prepare(string folder)
    {
        try
        {
            if (File.Exists(folder)) return "it is a file, not a folder";
            Directory.CreateDirectory(folder);
            Probe(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return Reason(e);
        }
        RemoveLeftovers(folder);
        return null;
    }

    /// <summary>
    /// Whether a file the run writes outside the data folder (a recording, a screenshot) can be written at
    /// <paramref name="path"/>: its folder is made when missing (as the writers of those files do) and must take a
    /// file and a rename, and the path must not be a folder. Nothing is made or replaced at the path itself. Null when
    /// it can, else why not, in a few words.
    /// </summary>
    public static string? FileProblem(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full)) return "it is a folder";
            var folder = Path.GetDirectoryName(full);
            if (folder is null) return "it names no file";
            if (File.Exists(folder)) return $"'{folder}' is a file, not a folder";
            Directory.CreateDirectory(folder);
            Probe(folder);
            if (File.Exists(full)) new FileStream(full, FileMode.Open, FileAccess.Write).Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return Reason(e);
        }
        return null;
    }

    // Proves a file can be written and renamed in the folder: what every save, and every write of a run's files, does.
    static void Probe(string folder)
    {
        var probe = Path.Combine(folder, $".write-test.{Environment.ProcessId}.tmp");
        File.WriteAllText(probe, "");
        var moved = probe + ".moved";
        File.Move(probe, moved, overwrite: true);
        File.Delete(moved);
    }

    /// <summary>
    /// Deletes the temporary files of saves that never finished (the game was killed between write and rename). A
    /// temporary file names the process that wrote it, so one of another running game on the same folder is left alone.
    /// </summary>
    public static int RemoveLeftovers(string folder)
    {
        int removed = 0;
        try
        {
            foreach (var path in Directory.EnumerateFiles(folder, ".*.tmp"))
            {
                if (WriterIsAlive(Path.GetFileName(path))) continue;
                try { File.Delete(path); removed++; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (removed > 0) Diagnostics.Log.Info($"Removed {removed} temporary file{(removed == 1 ? "" : "s")} left by an interrupted save in '{folder}'");
        return removed;
    }

    // Names look like ".settings.json.1234.<guid>.tmp" (saves) or ".write-test.1234.tmp" (the start-up probe).
    static bool WriterIsAlive(string name)
    {
        var parts = name.Split('.');
        for (int i = parts.Length - 2; i >= 1; i--)
        {
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) continue;
            if (pid == Environment.ProcessId) return false;
            try
            {
                using var p = Process.GetProcessById(pid);
                return !p.HasExited;
            }
            catch (ArgumentException) { return false; }
            catch (InvalidOperationException) { return false; }
        }
        return false;
    }

    static string Reason(Exception e) => e switch
    {
        UnauthorizedAccessException => "no permission to write there",
        IOException io when io.Message.Contains("Read-only", StringComparison.OrdinalIgnoreCase) => "it is on a read-only file system",
        IOException io when io.Message.Contains("No space", StringComparison.OrdinalIgnoreCase) => "the disk is full",
        DirectoryNotFoundException or FileNotFoundException => "a folder cannot be made there",
        _ => e.Message.TrimEnd('.', ' '),
    };
}
