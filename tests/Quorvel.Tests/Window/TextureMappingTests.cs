using System.Numerics;
using Quorvel.Desktop.Rendering;
using Quorvel.Engine.Rendering;

namespace Quorvel.Tests.Window;

/// <summary>
/// Which meshes may read their texture per vertex: those whose every vertex names one texel (a palette cell); a
/// mesh that maps a texture across its faces must read it per pixel or it would show one flat colour.
/// </summary>
public sealed class TextureMappingTests
{
    public static TheoryData<string, Mesh, bool> Meshes => new()
    {
        { "a box with its own face coordinates", Primitives.CubeMesh, true },
        { "a box coloured from one palette cell", InCell(Primitives.CubeMesh, new Vector2(0.3f, 0.7f)), false },
        { "a single-vertex mesh", new Mesh("dot", new[] { Vector3.Zero }, new[] { Vector3.UnitY }, new[] { Vector2.One }, Array.Empty<int>()), false },
        { "a cell mesh with one stray vertex", Stray(InCell(Primitives.CubeMesh, new Vector2(0.3f, 0.7f))), true },
    };

    [Theory, MemberData(nameof(Meshes))]
    public void A_mesh_reads_its_texture_per_pixel_only_when_it_maps_one(string name, Mesh mesh, bool perPixel)
    {
        Assert.True(MeshBatch.MapsTexture(mesh) == perPixel, name);
        // The answer is remembered per mesh; asking again gives the same.
        Assert.Equal(perPixel, MeshBatch.MapsTexture(mesh));
    }

    static Mesh InCell(Mesh m, Vector2 uv)
    {
        var uvs = new Vector2[m.Positions.Length];
        Array.Fill(uvs, uv);
        return new Mesh(m.Name + "@cell", m.Positions, m.Normals, uvs, m.Indices);
    }

    static Mesh Stray(Mesh m)
    {
        var uvs = (Vector2[])m.Uvs.Clone();
        uvs[^1] += new Vector2(0.01f, 0f);
        return new Mesh(m.Name + "+stray", m.Positions, m.Normals, uvs, m.Indices);
    }
}
