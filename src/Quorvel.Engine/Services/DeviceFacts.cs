using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Storage;

namespace Quorvel.Engine.Services;

/// <summary>
/// Facts about the machine the game runs on, read from the real system, for the device-information record. The device
/// id is a random id made on first use and kept in the data folder: stable for this install, and not derived from
/// anything that identifies the machine or its owner.
/// </summary>
public sealed class DeviceFacts
{
    /// <summary>The data file that keeps the anonymous device id.</summary>
    public const string DeviceIdFile = "device-id.txt";

    /// <summary>The app's id.</summary>
    public const string AppId = "com.orvanta.quorvel";

    public required string DeviceId { get; init; }
    public required string AppVersion { get; init; }
    public required string AppBuild { get; init; }
    /// <summary>"Linux", "Windows", "macOS" or the runtime's description.</summary>
    public required string OsName { get; init; }
    public required string OsVersion { get; init; }
    public required string Model { get; init; }
    public required string Runtime { get; init; }
    public required string Architecture { get; init; }
    public required int CpuCores { get; init; }
    public required long MemoryBytes { get; init; }
    public required long StorageTotalBytes { get; init; }
    public required long StorageFreeBytes { get; init; }
    public required int ScreenWidth { get; init; }
    public required int ScreenHeight { get; init; }
    public required float ScreenDensity { get; init; }
    /// <summary>Language and region with an underscore, e.g. "en_GB"; "und" when the system names none.</summary>
    public required string Locale { get; init; }
    /// <summary>The time zone's id, e.g. "Europe/Berlin".</summary>
    public required string TimeZoneId { get; init; }
    /// <summary>A short form of the current UTC offset: "GMT", "GMT+02:00", "GMT-05:30".</summary>
    public required string TimeZoneShort { get; init; }
    /// <summary>The current UTC offset in whole minutes.</summary>
    public required int UtcOffsetMinutes { get; init; }
    /// <summary>Desktops have no mobile carrier.</summary>
    public string Carrier => "none";

    /// <summary>
    /// Reads the facts. <paramref name="screenWidth"/> and <paramref name="screenHeight"/> are the monitor's (the window
    /// host knows them); <paramref name="storageFolder"/> is the data folder whose disk is measured (null: the current one).
    /// </summary>
    public static DeviceFacts Read(IDataFiles files, int screenWidth, int screenHeight, float screenDensity = 1f, string? storageFolder = null, IClock? clock = null)
    {
        var now = (clock ?? new SystemClock()).Now;
        var offset = TimeZoneInfo.Local.GetUtcOffset(now);
        var asm = Assembly.GetEntryAssembly() ?? typeof(DeviceFacts).Assembly;
        var version = asm.GetName().Version ?? new Version(1, 0);
        var (total, free) = Disk(storageFolder);
        return new DeviceFacts
        {
            DeviceId = DeviceIdOf(files),
            AppVersion = $"{version.Major}.{version.Minor}.{Math.Max(0, version.Build)}",
            AppBuild = (version.Major * 10000 + version.Minor * 100 + Math.Max(0, version.Build)).ToString(CultureInfo.InvariantCulture),
            OsName = OperatingSystem.IsLinux() ? "Linux" : OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : RuntimeInformation.OSDescription,
            OsVersion = Environment.OSVersion.Version.ToString(),
            Model = ReadModel(),
            Runtime = RuntimeInformation.FrameworkDescription,
            Architecture = RuntimeInformation.OSArchitecture.ToString(),
            CpuCores = Environment.ProcessorCount,
            MemoryBytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes,
            StorageTotalBytes = total,
            StorageFreeBytes = free,
            ScreenWidth = screenWidth,
            ScreenHeight = screenHeight,
            ScreenDensity = screenDensity,
            Locale = LocaleOf(CultureInfo.CurrentCulture),
            TimeZoneId = TimeZoneInfo.Local.Id,
            TimeZoneShort = offset == TimeSpan.Zero ? "GMT" : $"GMT{(offset < TimeSpan.Zero ? "-" : "+")}{offset.Duration():hh\\:mm}",
            UtcOffsetMinutes = (int)offset.TotalMinutes,
        };
    }

    /// <summary>"en_GB" from a culture; "und" for the invariant culture.</summary>
    public static string LocaleOf(CultureInfo culture)
    {
        if (string.IsNullOrEmpty(culture.Name)) return "und";
        var parts = culture.Name.Split('-');
        return parts.Length >= 2 ? $"{parts[0]}_{parts[^1]}" : parts[0];
    }

    /// <summary>The install's anonymous id, made and stored on first use; a damaged file is replaced by a fresh id.</summary>
    public static string DeviceIdOf(IDataFiles files) => RandomIdOf(files, DeviceIdFile, "Device id");

    /// <summary>
    /// A random id kept in <paramref name="file"/> of the data folder: made on first use, the same for the install
    /// ever after; a damaged file (or anything standing in its place that cannot be read, a folder included) is kept
    /// aside and replaced by a fresh id. A fresh id is written on the background saves' thread (atomically and
    /// flushed, as every save), since the game asks for one in its first frame; the next read waits for it.
    /// </summary>
    public static string RandomIdOf(IDataFiles files, string file, string what)
    {
        string? damage;
        // An id of this process still on its way to the disk is the one to find.
        BackgroundWrites.Drain(file);
        try
        {
            var text = files.Read(file)?.Trim();
            if (text is null) damage = null;
            else if (Guid.TryParseExact(text, "D", out var known)) return known.ToString("D");
            else damage = "not an id";
        }
        // Taken for "no file", an unreadable one would stay in the way of every write: a new id each start.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { damage = e.Message; }
        if (damage is not null)
        {
            string? aside;
            try { aside = files.KeepAside(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"{what} file was damaged ({damage}) and could not be kept aside ({e.Message}); using a new id for this run only");
                return Guid.NewGuid().ToString("D");
            }
            Log.Warning($"{what} file was damaged ({damage}); kept as '{aside}', making a new id");
        }
        var id = Guid.NewGuid().ToString("D");
        // The storage rules' saves take any text: the file holds the id alone, as it always has.
        new JsonDataFile(files, file, what).SaveInBackground(id);
        return id;
    }

    static string ReadModel()
    {
        // The firmware's product name (what a phone calls its model); many virtual machines leave it out.
        const string dmi = "/sys/devices/virtual/dmi/id/product_name";
        try
        {
            if (OperatingSystem.IsLinux() && File.Exists(dmi))
            {
                var name = File.ReadAllText(dmi).Trim();
                if (name.Length > 0) return name;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return "desktop";
    }

    static (long Total, long Free) Disk(string? folder)
    {
        try
        {
            var root = Path.GetPathRoot(Path.GetFullPath(folder ?? Environment.CurrentDirectory)) ?? "/";
            // The drive that holds the folder is the longest mount point that prefixes it.
            var full = Path.GetFullPath(folder ?? Environment.CurrentDirectory);
            var drive = DriveInfo.GetDrives().Where(d => d.IsReady && full.StartsWith(d.RootDirectory.FullName, StringComparison.Ordinal))
                .OrderByDescending(d => d.RootDirectory.FullName.Length).FirstOrDefault() ?? new DriveInfo(root);
            return (drive.TotalSize, drive.AvailableFreeSpace);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return (0, 0);
        }
    }

    /// <summary>A one-line summary for the log (no device id).</summary>
    public override string ToString()
        => $"{OsName} {OsVersion} ({Architecture}), {Runtime}, {CpuCores} cores, {MemoryBytes / (1024 * 1024)} MiB, " +
           $"screen {ScreenWidth}x{ScreenHeight}@{ScreenDensity:0.##}, {Locale}, {TimeZoneId} ({TimeZoneShort})";
}
