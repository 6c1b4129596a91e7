/*
 * Turns the JSON text of one model into a ModelDefinition, checking values on the way. Read parses
 * the text and gives the root to Node, which calls itself for each entry of "parts" and hands the
 * other nested nodes to Shape and Collider; Shape gets its colour from Color. No state is kept
 * between calls. A value that breaks a rule throws the exception that Fail builds on its own node,
 * so a caller gets a whole tree or none.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Game.Content;

namespace Quorvel.Game.Data;

/// <summary>Reads and checks the JSON model format (see Data/README.md).</summary>
internal static class ModelReader
{
    /// <summary>
    /// Node passes this list to Only before it reads anything, so a key newly read there must be
    /// added here too.
    /// </summary>
    static readonly string[] NodeFields = { "name", "tag", "layer", "active", "position", "rotation", "scale", "collider", "shapes", "parts" };
    static readonly string[] ShapeFields = { "name", "mesh", "size", "position", "rotation", "color", "glow", "sides", "top", "shadow" };
    static readonly string[] ColliderFields = { "shape", "size", "center", "radius", "height", "trigger" };

    public static ModelDefinition Read(string name, string file, string text)
    {
        var root = DataNode.Parse(file, text);
        return new ModelDefinition(name, file, Node(root, name, isRoot: true));
    }

    static ModelNode Node(DataNode n, string fallbackName, bool isRoot)
    {
        n.Only(NodeFields);
        // The root takes its name from the caller. A part must have its own "name", so the empty
        // fallback passed for parts is never used.
        if (isRoot && n.Has("name")) throw n.Field("name").Fail("no name on the root (the model is named by its file)");
        string name = isRoot ? fallbackName : n.String("name");
        int? layer = null;
        if (n.OptField("layer") is { } ln)
        {
            // A JSON number is taken as the layer index, anything else as a name for
            // ContentLayers.ByName. The range check below covers both, and an absent field leaves
            // the layer null, which stays distinct from layer 0.
            int l = ln.Element.ValueKind == System.Text.Json.JsonValueKind.Number ? ln.AsInt() : ContentLayers.ByName(ln.AsString());
            if (l is < 0 or > 31) throw ln.Fail("a layer name (Default, Ground, Obstacle, Animal) or a number 0 to 31");
            layer = l;
        }
        var shapes = n.OptField("shapes") is { } sn ? sn.Each(Shape) : new List<ShapeDefinition>();
        var parts = n.OptField("parts") is { } pn ? pn.Each(p => Node(p, "", false)) : new List<ModelNode>();
        var scale = n.OptVector3("scale", Vector3.One);
        return new ModelNode(name, n.Has("tag") ? n.String("tag") : null, layer, n.OptBool("active", true),
            n.OptVector3("position", Vector3.Zero), n.OptVector3("rotation", Vector3.Zero), scale,
            n.OptField("collider") is { } cn ? Collider(cn) : null, shapes, parts);
    }

    static ShapeDefinition Shape(DataNode n)
    {
        n.Only(ShapeFields);
        var kind = n.Field("mesh").AsEnum<PrimitiveKind>();
        // The defaults, 10 for a sphere and 8 otherwise, lie within 3 to 48, so only a value from
        // the file can fail and n.Field("sides") has a node to report. The same holds for "top"
        // and its 0.6.
        int sides = n.OptInt("sides", kind == PrimitiveKind.Sphere ? 10 : 8);
        if (sides is < 3 or > 48) throw n.Field("sides").Fail("a whole number from 3 to 48", sides.ToString());
        float top = n.OptFloat("top", 0.6f);
        if (top is < 0f or > 2f) throw n.Field("top").Fail("a top radius ratio from 0 to 2", top.ToString());
        var size = n.Field("size").AsVector3();
        if (size.X <= 0 || size.Y <= 0 || size.Z <= 0) throw n.Field("size").Fail("three positive sizes");
        return new ShapeDefinition(n.OptString("name", kind.ToString()), kind, size,
            n.OptVector3("position", Vector3.Zero), n.OptVector3("rotation", Vector3.Zero),
            Color(n.Field("color"), n.OptFloat("glow", 0f)), sides, top, n.OptBool("shadow", true));
    }

    /// <summary>"#RRGGBB", or a palette cell written "nature:Slot" or "house:Slot".</summary>
    public static ColorRef Color(DataNode n, float glow)
    {
        var s = n.AsString();
        int colon = s.IndexOf(':');
        if (colon < 0)
        {
            // Engine.Color is qualified because plain Color names this method here.
            if (!Engine.Color.TryParseHex(s, out var c)) throw n.Fail("a colour \"#RRGGBB\" or a palette cell \"nature:Slot\" / \"house:Slot\"", $"\"{s}\"");
            return ColorRef.Of(c, glow);
        }
        // Splits at the first colon: "house:Slot" has it at index 5, giving kind "house" and slot
        // "Slot". A later colon would stay in the slot.
        var kind = s[..colon];
        var slot = s[(colon + 1)..];
        var palette = kind == Palette.Nature.Kind ? Palette.Nature : kind == Palette.House.Kind ? Palette.House : null;
        if (palette is null) throw n.Fail("a palette \"nature\" or \"house\" before ':'", $"\"{kind}\"");
        if (palette.IndexOf(slot) < 0) throw n.Fail($"a {kind} slot ({string.Join(", ", palette.Slots)})", $"\"{slot}\"");
        return ColorRef.Cell(palette, slot);
    }

    static ColliderDefinition Collider(DataNode n)
    {
        n.Only(ColliderFields);
        var shape = n.Field("shape").AsEnum<ColliderShape>();
        var def = new ColliderDefinition(shape, n.OptVector3("size", Vector3.One), n.OptVector3("center", Vector3.Zero),
            n.OptFloat("radius", 0.5f), n.OptFloat("height", 1f), n.OptBool("trigger", false));
        // Size is checked for a box and radius for the other shapes, so a box with radius 0
        // passes. The defaults satisfy both checks.
        if (shape == ColliderShape.Box && (def.Size.X <= 0 || def.Size.Y <= 0 || def.Size.Z <= 0)) throw n.Field("size").Fail("three positive sizes");
        if (shape != ColliderShape.Box && def.Radius <= 0) throw n.Field("radius").Fail("a positive radius");
        return def;
    }
}
