using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Physics;
using Quorvel.Engine.Rendering;
using Quorvel.Game.Levels;

namespace Quorvel.Game.Content;

/// <summary>
/// The look of a ground block: a floating island with a grass top, a darker rim, a tapering soil underside and a
/// rocky tip. The top is the block's origin; everything else hangs below it. The collider covers the top slab only.
/// </summary>
public static class IslandBuilder
{
    static readonly ColorRef Top = ColorRef.Cell(Palette.Nature, "GroundTop");
    static readonly ColorRef Edge = ColorRef.Cell(Palette.Nature, "GroundEdge");
    static readonly ColorRef Soil = ColorRef.Cell(Palette.Nature, "Soil");
    static readonly ColorRef SoilDark = ColorRef.Cell(Palette.Nature, "SoilDark");
    static readonly ColorRef Rock = ColorRef.Cell(Palette.Nature, "Rock");

    /// <summary>Adds the island's visuals and collider under a new child "Island" of <paramref name="block"/>, tagged "Ground".</summary>
    public static SceneObject Build(SceneObject block, Vector2 size, float depth, BlockShape shape, ContentMaterials mats)
    {
        var island = block.CreateChild("Island");
        island.Tag = Tags.Ground;
        island.Layer = Layers.Ground;
        island.AddComponent<BoxCollider>(c => { c.Size = new Vector3(size.X, 1f, size.Y); c.Center = new Vector3(0f, -0.5f, 0f); });

        bool round = shape == BlockShape.Round;
        // A square frustum is a 4-sided cylinder turned 45 degrees; its flat faces are radius x cos 45 from the axis.
        const float square = 1.41421356f;
        var kind = round ? PrimitiveKind.Cylinder : PrimitiveKind.Box;
        int sides = round ? 14 : 4;
        Part(island, "Top", kind, sides, 1f, new Vector3(size.X, 0.3f, size.Y), new Vector3(0, -0.15f, 0), Vector3.Zero, Top, mats);
        Part(island, "Rim", kind, sides, 1f, new Vector3(size.X + 0.12f, 0.2f, size.Y + 0.12f), new Vector3(0, -0.38f, 0), Vector3.Zero, Edge, mats);

        float k = round ? 1f : square;
        float turn = round ? 0f : 45f;
        float under = -0.48f;
        Turned(island, "Underside", PrimitiveKind.Frustum, sides, 0.78f, new Vector3(size.X * 0.98f, depth, size.Y * 0.98f), new Vector3(0, under - depth / 2f, 0), turn, k, Soil, mats);
        Turned(island, "Band", PrimitiveKind.Frustum, sides, 0.8f, new Vector3(size.X * 0.78f, depth * 0.35f, size.Y * 0.78f), new Vector3(0, under - depth * 0.8f, 0), turn, k, SoilDark, mats);
        float tipHeight = depth * 0.9f;
        Turned(island, "Tip", PrimitiveKind.Cone, round ? 7 : 4, 0f, new Vector3(size.X * 0.42f, tipHeight, size.Y * 0.42f), new Vector3(0, under - depth - tipHeight / 2f + 0.15f, 0), turn + (round ? 20f : 0f), k, Rock, mats);
        return island;
    }

    // The turn sits inside the size: a square frustum turned 45 degrees and then stretched stays a rectangle, whereas
    // stretching first and turning after would shear it into a rhombus. Turned upside down so it tapers downward.
    static void Turned(SceneObject parent, string name, PrimitiveKind kind, int sides, float top, Vector3 size, Vector3 pos, float turn, float k, ColorRef color, ContentMaterials mats)
    {
        var holder = parent.CreateChild(name);
        holder.Layer = parent.Layer;
        holder.LocalPosition = pos;
        holder.LocalScale = size;
        var shape = Part(holder, "Shape", kind, sides, top, new Vector3(k, 1f, k), Vector3.Zero, new Vector3(180f, turn, 0f), color, mats);
        // The rock under the island is no ground: its turned bounds reach past the island, into the sky beside it.
        shape.ReceivesShadow = false;
    }

    static MeshRenderer Part(SceneObject parent, string name, PrimitiveKind kind, int sides, float top, Vector3 size, Vector3 pos, Vector3 rot, ColorRef color, ContentMaterials mats)
    {
        var o = parent.CreateChild(name);
        o.Layer = parent.Layer;
        o.LocalPosition = pos;
        o.LocalRotation = MathX.Euler(rot);
        o.LocalScale = size;
        return MeshRenderer.Attach(o, mats.MeshFor(kind, sides, top, color), mats.MaterialFor(color), castShadow: false);
    }
}
