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

    /// <summary>8x2 texels: a red cell four texels wide, then a blue one; both rows alike.</summary>
    static Texture TwoCells()
    {
        var px = new byte[8 * 2 * 4];
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 8; x++)
            {
                int i = (y * 8 + x) * 4;
                px[i] = x < 4 ? (byte)255 : (byte)0;
                px[i + 2] = x < 4 ? (byte)0 : (byte)255;
                px[i + 3] = 255;
            }
        return new Texture("cells", 8, 2, px);
    }

    public static TheoryData<string, float, float, float> Samples => new()
    {
        // The game's palette meshes name a cell's middle, between its texels: the cell's own colour comes back.
        { "the middle of the red cell", 2f / 8f, 1f, 0f },
        { "a texel centre", 0.5f / 8f, 1f, 0f },
        { "halfway between the cells", 4f / 8f, 0.5f, 0.5f },
        { "the left edge, which wraps to the right", 0f, 0.5f, 0.5f },
        { "past the right, repeating", 1f + 6f / 8f, 0f, 1f },
    };

    [Theory, MemberData(nameof(Samples))]
    public void A_palette_texel_read_on_the_CPU_matches_a_smooth_repeating_GPU_read(string where, float u, float red, float blue)
    {
        var texel = TexelSampler.Linear(TwoCells(), new Vector2(u, 0.5f));
        Assert.True(MathF.Abs(texel.X - red) < 1e-5f && MathF.Abs(texel.Z - blue) < 1e-5f && texel.W == 1f, $"{where}: {texel}");
    }
}
