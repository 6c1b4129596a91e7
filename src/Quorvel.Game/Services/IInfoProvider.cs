namespace Quorvel.Game.Services;

/// <summary>Facts about the app and the device, as an app-event record wants them.</summary>
public interface IInfoProvider
{
    string GetAttribution();
    string GetAdvertiserId();
    string GetAppPkgName();
    string GetPkgVerCode();
    string GetPkgInfoVerName();
    string GetExtInfoVer();
    string GetOsVersion();
    string GetDevModelName();
    string GetLocale();
    string GetDevTimezoneAbv();
    string GetCarrierName();
    long GetScreenWidth();
    long GetScreenHeight();
    string GetScreenDensity();
    long GetCpuCores();
    long GetExtStorageSize();
    long GetAvlStorageSize();
    string GetDevTimezone();
    /// <summary>The sixteen facts as a JSON array of strings.</summary>
    string GetExtinfo();
}
