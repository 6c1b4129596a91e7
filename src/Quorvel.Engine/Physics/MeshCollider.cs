using Quorvel.Engine.Rendering;

namespace Quorvel.Engine.Physics;

/// <summary>
/// A shape made from a mesh: its convex hull when <see cref="Convex"/>, else its triangles. Triangles serve static
/// colliders only; on a <see cref="Body"/> a non-convex mesh collides as its hull. <see cref="Collider.Center"/> shifts the mesh.
/// </summary>
public sealed class MeshCollider : Collider
{
    Mesh? _mesh;
    bool _convex = true;

    /// <summary>The geometry; a collider without a mesh collides with nothing.</summary>
    public Mesh? Mesh { get => _mesh; set { if (_mesh != value) { _mesh = value; ShapeChanged(); } } }

    /// <summary>Collide as the mesh's convex hull (true) or as its triangles (static colliders only).</summary>
    public bool Convex { get => _convex; set { if (_convex != value) { _convex = value; ShapeChanged(); } } }
}
