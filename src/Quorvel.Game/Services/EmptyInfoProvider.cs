/*
 * Answers every getter with a constant, so the inherited GetExtinfo serialises the same
 * sixteen-element JSON array on each call.
 */
namespace Quorvel.Game.Services;

/// <summary>Fixed facts, for where no device can be asked (tests, tools).</summary>
public sealed class EmptyInfoProvider : BaseInfoProvider
{
    /// <summary>
    /// Neither this value nor the advertiser id enters the "extinfo" array.
    /// </summary>
    public override string GetAttribution() => "0000-00-0000-0000";
    public override string GetAdvertiserId() => "0000-00-0000-0000";
    public override string GetAppPkgName() => "vexa.info.provider";
    public override string GetPkgVerCode() => "100";
    public override string GetPkgInfoVerName() => "v1";
    /// <summary>
    /// First element of the array; MachineInfoProvider puts "d1" there, so the two records differ
    /// from the start.
    /// </summary>
    public override string GetExtInfoVer() => "n0";
    public override string GetOsVersion() => "VexaOS";
    public override string GetDevModelName() => "vexa";
    public override string GetLocale() => "en_GB";
    public override string GetDevTimezoneAbv() => "GMT";
    public override string GetCarrierName() => "NoCarrier";
    public override long GetScreenWidth() => 1020;
    public override long GetScreenHeight() => 1980;
    /// <summary>
    /// Already text, so the base class adds it without the integer formatting.
    /// </summary>
    public override string GetScreenDensity() => "2.0";
    public override long GetCpuCores() => 8;
    /// <summary>
    /// MachineInfoProvider gives whole gibibytes here, not bytes.
    /// </summary>
    public override long GetExtStorageSize() => 5;
    public override long GetAvlStorageSize() => 1;
    public override string GetDevTimezone() => "0";
}
