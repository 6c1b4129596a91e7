using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.UI;
using Quorvel.Game.Config;

namespace Quorvel.Game.Session;

/// <summary>
/// The scene the app opens with: the loading screen, which opens the gameplay scene under its cover, and the app-wide
/// pieces that must start before the first level: the advert services (the screen waits for their adverts) and the
/// remote configuration (its values must be stored before the session reads them).
/// </summary>
public static class StartupScene
{
    /// <summary>The scene's name.</summary>
    public const string Name = "Preloader";
    /// <summary>The scene's path.</summary>
    public const string Path = "Game/Scenes/Preloader";

    /// <summary>The loading screen's sky at the top and towards the horizon.</summary>
    public static readonly Color Sky = Color.FromHex("#7CC6F2");
    public static readonly Color SkyLow = Color.FromHex("#BDE6FA");
    static readonly Color Ink = Color.FromHex("#2B2D42");
    static readonly Color Shadow = Color.FromHex("#00000040");
    static readonly Color Track = Color.FromHex("#1B1F3A59");
    static readonly Color Green = Color.FromHex("#4CC96A");
    static readonly Color Wood = Color.FromHex("#A0673A");
    static readonly Color WoodDark = Color.FromHex("#7A4A26");
    static readonly Color Steel = Color.FromHex("#E8EEF3");
    static readonly Color SteelDark = Color.FromHex("#9AA9B6");

    public static void Build(Scene scene)
    {
        var rt = scene.Runtime;
        GameplayScene.EnsureServices(rt);

        var cam = rt.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();

        var loader = BuildLoadingScreen(rt);

        var config = rt.CreateObject("ConfigLoader");
        config.AddComponent<ConfigLoader>(c => c.sceneLoader = loader);

        rt.CreateObject("Preloader").AddComponent<Preloader>();
    }

    /// <summary>The loading screen: sky, title, emblem, a bar and the animated caption, over everything else.</summary>
    public static SceneLoader BuildLoadingScreen(Runtime rt)
    {
        var root = Ui.ScreenCanvas(rt, "LoadingScreen", 1000).Object;
        var group = root.AddComponent<UiGroup>();
        var fader = root.AddComponent<PanelFadeInOut>(f => { f.group = group; f.m_fadeTime = 0.35f; });

        var sky = Ui.Image(root, "Sky", Sky);
        sky.BlocksPointer = true;
        sky.GetComponent<UiRect>()!.Stretch();
        // The sky pales towards the horizon in thin overlapping strips: the UI has no gradient fill, and one pale
        // band read as a second panel rather than as sky.
        const int strips = 16;
        for (int i = 0; i < strips; i++)
        {
            float t = (i + 1) / (float)strips;
            var strip = Ui.Image(root, "SkyLow", Color.Lerp(Sky, SkyLow, t));
            var stripRect = strip.GetComponent<UiRect>()!;
            stripRect.AnchorMin = Vector2.Zero;
            stripRect.AnchorMax = new Vector2(1f, 0.55f * (1f - i / (float)strips));
            stripRect.Size = Vector2.Zero;
        }

        var content = Ui.Rect(root, "Content").Place(Ui.Center, Vector2.Zero, new Vector2(480, 640));
        Emblem(content.Object);

        var title = Ui.Text(content.Object, "Title", "QUORVEL", 92f, Color.White, bold: true);
        title.OutlineColor = Ink;
        title.OutlineWidth = 5f;
        title.ShadowColor = Shadow;
        title.ShadowOffset = new Vector2(0, -7);
        title.GetComponent<UiRect>()!.Place(Ui.Center, new Vector2(0, -10), new Vector2(480, 110));

        var track = Ui.Image(content.Object, "BarTrack", Track, 16f);
        track.GetComponent<UiRect>()!.Place(Ui.Center, new Vector2(0, -130), new Vector2(340, 32));
        var fill = Ui.Image(track.Object, "BarFill", Green, 12f);
        fill.FillKind = UiFill.Horizontal;
        fill.Fill = 0f;
        fill.GetComponent<UiRect>()!.Stretch(6, 6, 6, 6);

        // Left-aligned in a box centred on the word, so the dots grow to the right without moving it.
        var caption = Ui.Text(content.Object, "Caption", "LOADING", 34f, Color.White, bold: true);
        caption.OutlineColor = Ink;
        caption.OutlineWidth = 3f;
        caption.Align = UiTextAlign.Left;
        caption.GetComponent<UiRect>()!.Place(Ui.Center, new Vector2(28, -190), new Vector2(200, 50));
        caption.Object.AddComponent<LoadingText>(t => t.m_switchTime = 0.35f);

        var loader = root.AddComponent<SceneLoader>(l => l.m_fader = fader);
        root.AddComponent<LoadingBar>(b => { b.m_loader = loader; b.m_fill = fill; });
        return loader;
    }

    /// <summary>A rounded box of the emblem: its centre and size in the loading screen's units (y up), its corner radius.</summary>
    public readonly record struct EmblemPart(string Name, Color Color, float Corner, Vector2 Position, Vector2 Size);

    /// <summary>
    /// The loading screen's emblem, back to front, which the window's icon shows too: a chunky axe from rounded boxes,
    /// a long handle, a steel head to one side with a bright edge, a wooden collar.
    /// </summary>
    public static readonly IReadOnlyList<EmblemPart> EmblemParts = new EmblemPart[]
    {
        new("HandleLip", WoodDark, 14f, new Vector2(4, -26), new Vector2(34, 214)),
        new("Handle", Wood, 14f, new Vector2(0, -20), new Vector2(30, 214)),
        new("HeadLip", SteelDark, 20f, new Vector2(56, 52), new Vector2(100, 116)),
        new("Head", Steel, 20f, new Vector2(52, 58), new Vector2(96, 112)),
        new("Edge", Color.White, 10f, new Vector2(96, 58), new Vector2(18, 128)),
        new("Collar", WoodDark, 10f, new Vector2(0, 58), new Vector2(46, 64)),
    };

    static void Emblem(SceneObject parent)
    {
        var axe = Ui.Rect(parent, "Emblem").Place(Ui.Center, new Vector2(-20, 175), new Vector2(220, 240));
        foreach (var part in EmblemParts) Part(axe, part.Name, part.Color, part.Corner, part.Position, part.Size);
    }

    static void Part(UiRect parent, string name, Color color, float corner, Vector2 position, Vector2 size)
        => Ui.Image(parent.Object, name, color, corner).GetComponent<UiRect>()!.Place(Ui.Center, position, size);
}
