using Quorvel.Desktop.Services;
using Quorvel.Engine;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Services;
using Quorvel.Engine.Storage;
using Quorvel.Engine.Web;
using Quorvel.Game;
using Quorvel.Game.Session;
using Quorvel.Tests.Session;

namespace Quorvel.Tests.Autopilot;

[Collection(GameCollection.Name)]
public class AutopilotAdvertTests
{
    /// <summary>
    /// The window's interstitial comes up over the next level's main menu, where the autopilot is about to tap Start,
    /// and its call-to-action button lies right over Start. The advert must end as closed, never as clicked.
    /// </summary>
    [Fact]
    public void In_the_window_the_autopilot_ends_an_interstitial_with_its_close_button_and_never_clicks_it()
    {
        var settings = new MemorySettings();
        settings.SetInt(GameSessionManager.LevelKey, 3);
        // A stored time that does not read lets the first level end that may show an interstitial show one.
        settings.SetString("SavedTime", "long ago");
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 5, Settings = settings });
        Network.Of(host.Runtime).InterfaceProbe = () => true;
        var services = GameServices.Install(host.Runtime, new GameServicesOptions { AdPresenter = new UiAdPresenter(host.Runtime) });
        var shown = new List<AdCallbackKind>();
        services.Ads.Callback += c => { if (c.Format == AdFormat.Interstitial && c.Kind != AdCallbackKind.Loaded) shown.Add(c.Kind); };
        GameApp.Configure(host.Runtime, new GameOptions { Autoplay = true });
        Assert.True(host.Runtime.Scenes.LoadNow(GameApp.FirstScene));
        Game.Autopilot.Autopilot.Of(host.Runtime)!.LogChanges = false;

        Assert.True(host.RunUntil(() => shown.Contains(AdCallbackKind.Hidden), 7200), $"no interstitial was shown and closed; reported: {string.Join(", ", shown)}");
        Assert.Equal(new[] { AdCallbackKind.Displayed, AdCallbackKind.Hidden }, shown);
    }
}
