using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Rendering;
using Quorvel.Game.Data;

namespace Quorvel.Game.Levels;

/// <summary>
/// A scene that shows one built level from the play camera's angle, for looking at content: a camera, a sun and the
/// level. The level is the 1-based number in QUORVEL_PREVIEW_LEVEL, else the stored "Level" (0-based); a colour
/// scheme can be forced by its id in QUORVEL_PREVIEW_SCHEME.
/// </summary>
public static class LevelPreviewScene
{
    public const string Name = "LevelPreview";
    public const string Path = "Game/Scenes/LevelPreview";

    /// <summary>Builds the preview into <paramref name="scene"/>.</summary>
    public static void Build(Scene scene)
    {
        var rt = scene.Runtime;
        var data = GameData.Default;
        var order = data.LevelsOrder.LevelIDs;
        int index = int.TryParse(Environment.GetEnvironmentVariable("QUORVEL_PREVIEW_LEVEL"), out int n) ? n - 1 : rt.Settings.GetInt("Level", 0);
        string id = order[Math.Clamp(index, 0, order.Count - 1)];

        var sun = rt.CreateObject("Sun");
        sun.Rotation = MathX.Euler(55, 35, 0);
        sun.AddComponent<DirectionalLight>();

        var colors = rt.CreateObject("EnvironmentColors").AddComponent<EnvironmentColorManager>();
        var scheme = Environment.GetEnvironmentVariable("QUORVEL_PREVIEW_SCHEME");
        var builderObject = rt.CreateObject("LevelBuilder");
        var builder = builderObject.AddComponent<LevelBuilder>(b => b.m_data = data.LevelDatabase);
        builderObject.AddComponent<PreviewStarter>(p => { p.Builder = builder; p.LevelId = id; p.Colors = colors; p.Scheme = scheme; });

        var def = data.LevelDefinitions[id];
        var (centre, half) = Frame(def);
        var cam = rt.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        const float pitch = 55f, fov = 50f;
        // Back far enough that the level's width fits the narrow portrait view and its depth the tall one.
        float tanV = MathF.Tan(fov * MathX.Deg2Rad / 2f), tanH = tanV * rt.Screen.Aspect;
        float distance = MathF.Max(half.X / tanH, half.Y * MathF.Sin(pitch * MathX.Deg2Rad) / tanV) * 1.1f + 2f;
        var back = new Vector3(0f, MathF.Sin(pitch * MathX.Deg2Rad), -MathF.Cos(pitch * MathX.Deg2Rad));
        cam.Position = centre + back * distance;
        cam.LookAt(centre);
        cam.AddComponent<Camera>(c => c.FieldOfView = fov);
    }

    static (Vector3 Centre, Vector2 Half) Frame(LevelDefinition def)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var b in def.Blocks)
        {
            var h = new Vector3(b.Size.X / 2f, 0f, b.Size.Y / 2f);
            min = Vector3.Min(min, b.Position - h);
            max = Vector3.Max(max, b.Position + h);
        }
        var size = max - min;
        return (def.Position + (min + max) / 2f, new Vector2(size.X / 2f + 0.5f, size.Z / 2f + 0.5f));
    }

    // Builds at start, as the session does, so the preview runs the same build path as play.
    sealed class PreviewStarter : Behaviour
    {
        public LevelBuilder? Builder;
        public string LevelId = "";
        public EnvironmentColorManager? Colors;
        public string? Scheme;

        protected override void OnStart()
        {
            if (Scheme is not null && Colors?.m_colorDatabase?.GetColorSetByID(Scheme) is { } set)
            {
                Colors.m_natureMaterial!.MainTexture = set.texture;
                Colors.m_finishHouseMaterial!.MainTexture = set.textureHouse;
            }
            Builder?.BuildLevel(LevelId, null, null);
        }
    }
}
