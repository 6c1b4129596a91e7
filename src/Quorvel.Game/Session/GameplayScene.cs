using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Rendering;
using Quorvel.Game.Animals;
using Quorvel.Game.Data;
using Quorvel.Game.Levels;
using Quorvel.Game.Monetization;
using Quorvel.Game.Player;
using Quorvel.Game.Shop;

namespace Quorvel.Game.Session;

/// <summary>
/// The gameplay scene, built in code: the camera on its rig, the sun, the scene's managers and their installer, the
/// player, the screens, and the advert services that outlive the scene. The level itself is built by the session
/// manager at its start.
/// </summary>
public static class GameplayScene
{
    /// <summary>The scene's name; it reloads itself by it.</summary>
    public const string Name = "SampleScene";
    /// <summary>The scene's path.</summary>
    public const string Path = "Game/Scenes/SampleScene";

    /// <summary>Builds the scene's objects; the container wires them once the build is done.</summary>
    public static void Build(Scene scene)
    {
        var rt = scene.Runtime;
        var data = GameData.Default;
        EnsureServices(rt);

        var rig = rt.CreateObject("CameraRig");
        var cam = rig.CreateChild("Main Camera");
        cam.Tag = "MainCamera";
        cam.LocalPosition = new Vector3(0f, 24f, -20f);
        cam.LocalRotation = MathX.Euler(50f, 0f, 0f);
        cam.AddComponent<Camera>(c => { c.Orthographic = true; c.OrthographicSize = 11f; c.FarClip = 200f; });

        var sun = rt.CreateObject("Sun");
        sun.Rotation = MathX.Euler(55f, -35f, 0f);
        sun.AddComponent<DirectionalLight>(l => l.Intensity = 1.05f);

        // Behaviours start in the order they are added, and the managers subscribe to the level's end at their start:
        // the session (subscribed at creation), then the screens, the axe, the score, the hearts, the herd and the
        // camera see a level's end in that order.
        var managers = rt.CreateObject("Managers");
        var session = managers.CreateChild("GameSessionManager").AddComponent<GameSessionManager>(s => s.levels = data.LevelsOrder);
        var gui = GameGuiBuilder.Build(rt, out _, out var shopButton);
        gui.m_ShopPrefab = ShopPanelTemplate.Panel;
        ShopPanelTemplate.AddMarker(shopButton);
        var player = PlayerFactory.Create(rt, Vector3.Zero, CoinTemplate.Create(data.Coin));
        var score = managers.CreateChild("ScoreController").AddComponent<ScoreController>();
        player.Object.AddComponent<PlayerHealth>();
        var builder = managers.CreateChild("LevelBuilder").AddComponent<LevelBuilder>(b => b.m_data = data.LevelDatabase);
        var progress = managers.CreateChild("ProgressManager").AddComponent<ProgressManager>();
        var animals = managers.CreateChild("AnimalManager").AddComponent<AnimalManager>();
        managers.CreateChild("EnvironmentColorManager").AddComponent<EnvironmentColorManager>();
        var scenarios = managers.CreateChild("GameScenariosManager").AddComponent<GameScenariosManager>();
        managers.CreateChild("Installer").AddComponent<GameplayInstaller>(i =>
        {
            i.gameManager = session;
            i.scoreManager = score;
            i.levelBuilder = builder;
            i.progressManager = progress;
            i.animalManager = animals;
        });

        scenarios.m_shopButton = shopButton;
        cam.AddComponent<CameraController>(c => c.m_zoomOutTime = 0.8f);
    }

    // App-wide pieces the first scene creates and every reload keeps: the sound switch, the reminder, the advert
    // wrappers (single instances), and analytics and attribution, which start once per app.
    internal static void EnsureServices(Runtime rt)
    {
        Shop.SoundSwitch.Install(rt);
        if (Services.SetupNotifications.Instance is null)
        {
            var reminders = rt.CreateObject("Notifications");
            reminders.AddComponent<Services.SetupNotifications>();
            reminders.SurviveLoads();
        }
        if (AdsManager.Instance is not null && Interst.Instance is not null) return;
        var services = rt.CreateObject("AdServices");
        services.AddComponent<AdsManager>();
        services.AddComponent<Interst>();
        services.AddComponent<AdsInit>();
        services.AddComponent<SetupAds>();
        services.SurviveLoads();
        var analytics = rt.CreateObject("Analytics");
        analytics.AddComponent<SetupPrimaryAnalytics>();
        analytics.AddComponent<SetupSecondaryAnalytics>();
        analytics.AddComponent<AttributionInit>();
        analytics.SurviveLoads();
    }
}
