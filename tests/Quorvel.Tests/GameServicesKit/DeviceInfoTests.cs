/*
 * Checks the device facts that a provider packs into one JSON array through GetExtinfo. Readers
 * find a fact by its position alone, so the tests fix the order and the count of sixteen. A fixed
 * provider pins the exact text, OddModel feeds awkward characters through BaseInfoProvider, and
 * the last test follows real facts from the installed options through DeviceInfoBridge.
 */
using System.Text.Json;
using Quorvel.Engine;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Services;
using Quorvel.Engine.Storage;
using Quorvel.Game.Services;

namespace Quorvel.Tests.GameServicesKit;

public sealed class DeviceInfoTests
{
    /// <summary>
    /// Compares the raw text, so numbers must be written as strings and no space or property name
    /// may creep in.
    /// </summary>
    [Fact]
    public void The_fixed_provider_gives_the_sixteen_facts_in_order_as_a_bare_array()
        => Assert.Equal("[\"n0\",\"vexa.info.provider\",\"100\",\"v1\",\"VexaOS\",\"vexa\",\"en_GB\",\"GMT\",\"NoCarrier\",\"1020\",\"1980\",\"2.0\",\"8\",\"5\",\"1\",\"0\"]",
            new EmptyInfoProvider().GetExtinfo());

    /// <summary>
    /// Supplies a fixed value for each fact except the model. The attribution "a" and the
    /// advertiser id "b" do not occur in the expected array, so a provider has more facts than
    /// GetExtinfo reports.
    /// </summary>
    sealed class OddModel : BaseInfoProvider
    {
        readonly string _model;
        public OddModel(string model) => _model = model;
        public override string GetDevModelName() => _model;
        public override string GetAttribution() => "a";
        public override string GetAdvertiserId() => "b";
        public override string GetAppPkgName() => "p";
        public override string GetPkgVerCode() => "1";
        public override string GetPkgInfoVerName() => "1.0";
        public override string GetExtInfoVer() => "x";
        public override string GetOsVersion() => "os";
        public override string GetLocale() => "en_GB";
        public override string GetDevTimezoneAbv() => "GMT";
        public override string GetCarrierName() => "none";
        public override long GetScreenWidth() => 1;
        public override long GetScreenHeight() => 2;
        public override string GetScreenDensity() => "1.0";
        public override long GetCpuCores() => 3;
        public override long GetExtStorageSize() => 4;
        public override long GetAvlStorageSize() => 5;
        public override string GetDevTimezone() => "Europe/Berlin";
    }

    [Theory]
    [InlineData("Box } 2")]
    [InlineData("{\"model\"}")]
    [InlineData("Größe + <5>")]
    [InlineData("tab\there \\ slash")]
    public void A_fact_with_braces_quotes_or_other_marks_reads_back_unchanged_from_valid_json(string model)
    {
        // The text goes through a real JSON parser, so the test asks for a correct value and
        // leaves the style of escaping open. A quote, tab or backslash copied in raw would break
        // the parse or change the model at index 5.
        var array = JsonSerializer.Deserialize<string[]>(new OddModel(model).GetExtinfo())!;
        Assert.Equal(new[] { "x", "p", "1", "1.0", "os", model, "en_GB", "GMT", "none", "1", "2", "1.0", "3", "4", "5", "Europe/Berlin" }, array);
    }

    [Fact]
    public void The_machine_provider_reports_the_real_facts_and_is_made_once_per_game()
    {
        using var host = new HeadlessHost(new RuntimeOptions { ScreenWidth = 720, ScreenHeight = 1280 });
        int reads = 0;
        // The facts carry a 2560 by 1440 screen while the host has 720 by 1280, so the checks
        // below fail if the provider takes its size from the runtime.
        var facts = DeviceFacts.Read(new MemoryDataFiles(), 2560, 1440, 1.5f);
        GameServices.Install(host.Runtime, new GameServicesOptions { DeviceFacts = () => { reads++; return facts; } });
        var provider = DeviceInfoBridge.infoProvider(host.Runtime);
        Assert.Same(provider, DeviceInfoBridge.infoProvider(host.Runtime));
        // The callback counts its calls: two requests for the provider must read the facts once
        // and return the same object.
        Assert.Equal(1, reads);

        var array = JsonSerializer.Deserialize<string[]>(provider.GetExtinfo())!;
        Assert.Equal(16, array.Length);
        Assert.Equal(DeviceFacts.AppId, array[1]);
        Assert.Equal(facts.Locale, array[6]);
        Assert.Equal(("2560", "1440", "1.5"), (array[9], array[10], array[11]));
        Assert.Equal(Environment.ProcessorCount.ToString(), array[12]);
        // The total storage comes before the available storage, and the total cannot be the
        // smaller of the two.
        Assert.True(long.Parse(array[13]) >= long.Parse(array[14]));
        Assert.Equal(TimeZoneInfo.Local.Id, array[15]);
        // The advertiser id is asked of the provider directly, since the array does not carry it.
        Assert.Equal(facts.DeviceId, provider.GetAdvertiserId());
    }
}
