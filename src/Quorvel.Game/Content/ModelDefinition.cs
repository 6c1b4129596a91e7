using System.Numerics;

namespace Quorvel.Game.Content;

/// <summary>
/// One node of a model: an object with a local placement, an optional tag, layer and collider, visual shapes (each
/// drawn by its own child object) and child nodes. Read from the JSON model files under Data/Models.
/// </summary>
public sealed record ModelNode(
    string Name,
    string? Tag,
    int? Layer,
    bool Active,
    Vector3 Position,
    Vector3 Rotation,
    Vector3 Scale,
    ColliderDefinition? Collider,
    IReadOnlyList<ShapeDefinition> Shapes,
    IReadOnlyList<ModelNode> Parts);

/// <summary>A visual primitive of a node: kind, size (the scale of a unit primitive), local placement and colour.</summary>
public sealed record ShapeDefinition(
    string Name,
    PrimitiveKind Kind,
    Vector3 Size,
    Vector3 Position,
    Vector3 Rotation,
    ColorRef Color,
    int Sides,
    float Top,
    bool Shadow);

/// <summary>The kinds of collider a model node can carry.</summary>
public enum ColliderShape { Box, Sphere, Capsule }

/// <summary>A node's collider: shape, size (box), radius and height (sphere, capsule), centre and trigger flag.</summary>
public sealed record ColliderDefinition(ColliderShape Shape, Vector3 Size, Vector3 Center, float Radius, float Height, bool Trigger);

/// <summary>A whole model: its name (the file name) and its root node.</summary>
public sealed record ModelDefinition(string Name, string File, ModelNode Root);
