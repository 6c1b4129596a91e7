using System.Globalization;
using Quorvel.Engine.Services;

namespace Quorvel.Game.Services;

/// <summary>
/// Facts of the machine the game runs on: its screen, cores, disk, system and runtime versions, locale and time zone.
/// The advertiser id is the install's random id (nothing that identifies the machine or its owner); storage sizes are
/// whole gibibytes of the disk that holds the data folder; the time zone is its id, with the current offset as the
/// short form.
/// </summary>
public sealed class MachineInfoProvider : BaseInfoProvider
{
    /// <summary>The version of this record's layout on the desktop.</summary>
    public const string ExtInfoVersion = "d1";

    readonly DeviceFacts _facts;
    readonly string _attribution;

    public MachineInfoProvider(DeviceFacts facts, string attribution)
    {
        _facts = facts;
        _attribution = attribution;
    }

    const long GiB = 1024L * 1024 * 1024;

    public override string GetAttribution() => _attribution;
    public override string GetAdvertiserId() => _facts.DeviceId;
    public override string GetAppPkgName() => DeviceFacts.AppId;
    public override string GetPkgVerCode() => _facts.AppBuild;
    public override string GetPkgInfoVerName() => _facts.AppVersion;
    public override string GetExtInfoVer() => ExtInfoVersion;
    public override string GetOsVersion() => $"{_facts.OsName} {_facts.OsVersion} ({_facts.Runtime})";
    public override string GetDevModelName() => _facts.Model;
    public override string GetLocale() => _facts.Locale;
    public override string GetDevTimezoneAbv() => _facts.TimeZoneShort;
    public override string GetCarrierName() => _facts.Carrier;
    public override long GetScreenWidth() => _facts.ScreenWidth;
    public override long GetScreenHeight() => _facts.ScreenHeight;
    public override string GetScreenDensity() => _facts.ScreenDensity.ToString("0.0##", CultureInfo.InvariantCulture);
    public override long GetCpuCores() => _facts.CpuCores;
    public override long GetExtStorageSize() => _facts.StorageTotalBytes / GiB;
    public override long GetAvlStorageSize() => _facts.StorageFreeBytes / GiB;
    public override string GetDevTimezone() => _facts.TimeZoneId;
}
