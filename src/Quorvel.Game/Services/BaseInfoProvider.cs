using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Quorvel.Game.Services;

/// <summary>The facts' getters left to a provider, and the "extinfo" array built from them.</summary>
public abstract class BaseInfoProvider : IInfoProvider
{
    /// <summary>The record the array comes from.</summary>
    public sealed class Extinfo
    {
        public List<string> extinfo = new();
    }

    // Escapes what JSON needs and nothing more: a fact reads in the array as it is.
    static readonly JsonSerializerOptions Json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public abstract string GetAttribution();
    public abstract string GetAdvertiserId();
    public abstract string GetAppPkgName();
    public abstract string GetPkgVerCode();
    public abstract string GetPkgInfoVerName();
    public abstract string GetExtInfoVer();
    public abstract string GetOsVersion();
    public abstract string GetDevModelName();
    public abstract string GetLocale();
    public abstract string GetDevTimezoneAbv();
    public abstract string GetCarrierName();
    public abstract long GetScreenWidth();
    public abstract long GetScreenHeight();
    public abstract string GetScreenDensity();
    public abstract long GetCpuCores();
    public abstract long GetExtStorageSize();
    public abstract long GetAvlStorageSize();
    public abstract string GetDevTimezone();

    /// <summary>The record of the sixteen facts in their fixed order, integers as decimal text.</summary>
    public Extinfo GetExtinfoRecord()
    {
        static string N(long v) => v.ToString(CultureInfo.InvariantCulture);
        return new Extinfo
        {
            extinfo =
            {
                GetExtInfoVer(), GetAppPkgName(), GetPkgVerCode(), GetPkgInfoVerName(), GetOsVersion(), GetDevModelName(),
                GetLocale(), GetDevTimezoneAbv(), GetCarrierName(), N(GetScreenWidth()), N(GetScreenHeight()),
                GetScreenDensity(), N(GetCpuCores()), N(GetExtStorageSize()), N(GetAvlStorageSize()), GetDevTimezone(),
            },
        };
    }

    /// <summary>
    /// The facts as a bare JSON array, serialised directly: nothing is cut out of the text afterwards, so a fact that
    /// holds a brace or a quote keeps it and the array stays valid JSON.
    /// </summary>
    public string GetExtinfo() => JsonSerializer.Serialize(GetExtinfoRecord().extinfo, Json);
}
