using System.Numerics;
using Quorvel.Engine.Rendering;
using Raylib_cs;
using BoundingBox = Quorvel.Engine.Rendering.BoundingBox;
using EngineMesh = Quorvel.Engine.Rendering.Mesh;

namespace Quorvel.Desktop.Rendering;

/// <summary>
/// One renderer as the scene renderer last saw it: its world matrix and bounds, and its vertices placed in the world
/// with its material's colour, kept from frame to frame. Most of a level stands still, so most renderers are
/// placed once and only looked at again when their object moves or their material changes (<see cref="Stamp"/>
/// then changes, which tells <see cref="MeshBatch"/> to write them out again).
/// </summary>
internal sealed class PlacedMesh
{
    public required object Owner;
    public EngineMesh? Mesh;
    /// <summary>The object's transform version the placement was made at.</summary>
    public int TransformVersion = -1;
    public Matrix4x4 World;
    public BoundingBox WorldBounds;
    public Vector3 Centre;
    public float Radius;
    public Color Color;
    /// <summary>Emission, and 1 for unlit: the shader's second texture coordinate.</summary>
    public Vector2 Surface;
    public uint Texture;
    public bool PerPixel;
    /// <summary>The mesh maps a texture across its faces (see <see cref="MeshBatch.MapsTexture"/>).</summary>
    public bool MapsTexture;
    /// <summary>The mesh's first texture coordinate: where all of them lie when it maps no texture.</summary>
    public Vector2 Uv;
    /// <summary>Changes whenever anything written into a batch from this placement changes.</summary>
    public int Stamp;
    /// <summary>The <see cref="Follow"/> call (counted per placement) at which it last moved from where it had been placed; it was never moved while negative.</summary>
    public int MovedAt = int.MinValue / 2;
    /// <summary>Calls of <see cref="Follow"/> so far.</summary>
    public int Followed;
    /// <summary>The contact shadow below it, kept by <see cref="ContactShadows"/>.</summary>
    public ShadowDisc Shadow;

    Vector3[] _positions = Array.Empty<Vector3>(), _normals = Array.Empty<Vector3>();
    bool _verticesStale = true;

    /// <summary>Follows the renderer's object and mesh; true when either changed since the last call.</summary>
    /// <remarks>
    /// An object set where it already was (an animation holding a pose, a follower keeping its offset) changes its
    /// transform's version but not its world matrix; about half the renderers that report a change in a frame of play
    /// are such, and they keep their placement, their vertices in the batch and their shadow.
    /// </remarks>
    public bool Follow(MeshRenderer renderer, EngineMesh mesh)
    {
        Followed++;
        int version = renderer.Object.TransformVersion;
        if (version == TransformVersion && ReferenceEquals(mesh, Mesh)) return false;
        TransformVersion = version;
        var world = renderer.Object.WorldMatrix;
        if (ReferenceEquals(mesh, Mesh) && world == World) return false;
        if (!ReferenceEquals(mesh, Mesh))
        {
            MapsTexture = MeshBatch.MapsTexture(mesh);
            Uv = mesh.Uvs.Length > 0 ? mesh.Uvs[0] : Vector2.Zero;
        }
        // Its first placement is no move: a level that has just been built stands still.
        if (Mesh is not null) MovedAt = Followed;
        Mesh = mesh;
        World = world;
        WorldBounds = mesh.Bounds.Transformed(World);
        Centre = (WorldBounds.Min + WorldBounds.Max) * 0.5f;
        Radius = (WorldBounds.Max - WorldBounds.Min).Length() * 0.5f;
        _verticesStale = true;
        Stamp++;
        return true;
    }

    /// <summary>True when it moved within the last <paramref name="calls"/> calls of <see cref="Follow"/>.</summary>
    public bool MovedWithin(int calls) => Followed - MovedAt < calls;

    /// <summary>Takes the material's look for this frame.</summary>
    public void Paint(Color color, float emission, bool unlit, uint texture, bool perPixel)
    {
        var surface = new Vector2(emission, unlit ? 1f : 0f);
        if (color.R == Color.R && color.G == Color.G && color.B == Color.B && color.A == Color.A
            && surface == Surface && texture == Texture && perPixel == PerPixel) return;
        Color = color;
        Surface = surface;
        Texture = texture;
        PerPixel = perPixel;
        Stamp++;
    }

    /// <summary>Makes the vertex room for <paramref name="mesh"/> ahead of its first placement.</summary>
    public void Reserve(EngineMesh mesh)
    {
        int n = mesh.Positions.Length;
        if (_positions.Length == n) return;
        _positions = new Vector3[n];
        _normals = new Vector3[n];
    }

    /// <summary>The mesh's vertices and normals in the world, worked out again only after the object moved.</summary>
    public (Vector3[] Positions, Vector3[] Normals) Placed()
    {
        var mesh = Mesh!;
        if (!_verticesStale) return (_positions, _normals);
        int n = mesh.Positions.Length;
        Reserve(mesh);
        Place(mesh, World, _positions, _normals);
        _verticesStale = false;
        return (_positions, _normals);
    }

    /// <summary>Writes the first <c>positions.Length</c> of the mesh's vertices and normals placed by <paramref name="world"/>.</summary>
    public static void Place(EngineMesh mesh, in Matrix4x4 world, Span<Vector3> positions, Span<Vector3> normals)
    {
        // Normals follow the inverse transpose so non-uniform scale (squashed spheres, stretched boxes) keeps them
        // square to the surface; the shader normalises.
        var normalMatrix = Matrix4x4.Invert(world, out var inverse) ? Matrix4x4.Transpose(inverse) : world;
        var src = mesh.Positions;
        var srcNormals = mesh.Normals;
        for (int i = 0; i < positions.Length; i++)
        {
            positions[i] = Vector3.Transform(src[i], world);
            normals[i] = Vector3.TransformNormal(srcNormals[i], normalMatrix);
        }
    }
}
