/*
 * Checks the view and projection matrices from ViewMatrices by pushing known points through them
 * and looking at where they land in normalised device coordinates. The Ndc helper does that
 * projection for the tests of side, depth, field of view and winding, while the camera shake test
 * instead reads the eye position that ViewMatrices.For returns. Expected values are worked out by
 * hand from the left-handed convention, so a flipped axis or swapped winding fails here.
 */
using System.Numerics;
using Quorvel.Desktop.Rendering;
using Quorvel.Engine;
using Quorvel.Engine.Rendering;

namespace Quorvel.Tests.Window;

/// <summary>The left-handed world must reach the screen unmirrored: +x on the right, +y up, +z away from the eye.</summary>
public sealed class ViewMatricesTests
{
    /// <summary>
    /// Treats the point as a row vector, so combined matrices must be written view * projection.
    /// The divide by W needs a point off the eye's own plane under perspective, where W would be
    /// zero.
    /// </summary>
    static Vector3 Ndc(Matrix4x4 viewProjection, Vector3 world)
    {
        var c = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        return new Vector3(c.X, c.Y, c.Z) / c.W;
    }

    /// <summary>
    /// An expected sign of 0 means the point must be centred on that axis. The last eye sits at z =
    /// -0.001 so that the view direction is not exactly parallel to the up vector given to
    /// LookRotation.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, float, float> Cases => new()
    {
        // name, eye, look-at, world point, expected sign of NDC x, of NDC y
        { "looking along +z, +x is right", Vector3.Zero, Vector3.UnitZ, new(1, 0, 5), 1, 0 },
        { "looking along +z, +y is up", Vector3.Zero, Vector3.UnitZ, new(0, 1, 5), 0, 1 },
        { "looking along +x, -z is right", Vector3.Zero, Vector3.UnitX, new(5, 0, -1), 1, 0 },
        { "looking along -z, -x is right", Vector3.Zero, -Vector3.UnitZ, new(-1, 0, -5), 1, 0 },
        { "looking down from above, +z is up the screen", new(0, 10, -0.001f), Vector3.Zero, new(0, 0, 2), 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_world_point_lands_on_the_expected_side_of_the_screen(string name, Vector3 eye, Vector3 target, Vector3 point, float signX, float signY)
    {
        var rotation = MathX.LookRotation(target - eye, Vector3.UnitY);
        foreach (var projection in new[] { ViewMatrices.Perspective(60f, 0.5625f, 0.1f, 100f), ViewMatrices.Orthographic(5f, 0.5625f, 0.1f, 100f) })
        {
            var ndc = Ndc(ViewMatrices.View(eye, rotation) * projection, point);
            // Rounding can leave a centred point slightly off zero, so an expected 0 accepts
            // anything within 1e-4.
            Assert.True(MathF.Sign(ndc.X) == signX || (signX == 0 && MathF.Abs(ndc.X) < 1e-4f), $"{name}: x = {ndc.X}");
            Assert.True(MathF.Sign(ndc.Y) == signY || (signY == 0 && MathF.Abs(ndc.Y) < 1e-4f), $"{name}: y = {ndc.Y}");
        }
    }

    [Fact]
    public void Depth_runs_from_minus_one_at_the_near_plane_to_one_at_the_far_plane()
    {
        foreach (var projection in new[] { ViewMatrices.Perspective(60f, 1f, 0.5f, 50f), ViewMatrices.Orthographic(5f, 1f, 0.5f, 50f) })
        {
            // No view matrix is applied, so these points are already in view space, with +z ahead
            // of the eye.
            Assert.Equal(-1f, Ndc(projection, new Vector3(0, 0, 0.5f)).Z, 4);
            Assert.Equal(1f, Ndc(projection, new Vector3(0, 0, 50f)).Z, 4);
        }
    }

    [Fact]
    public void A_perspective_edge_at_half_the_field_of_view_meets_the_top_of_the_screen()
    {
        var projection = ViewMatrices.Perspective(90f, 2f, 0.1f, 100f);
        // Half of 90 degrees is 45, so at depth 10 the top edge is at y = 10; the aspect of 2 puts
        // the right edge at x = 20.
        Assert.Equal(1f, Ndc(projection, new Vector3(0, 10, 10)).Y, 4);
        Assert.Equal(1f, Ndc(projection, new Vector3(20, 0, 10)).X, 4);
    }

    [Fact]
    public void Faces_toward_the_camera_wind_clockwise_on_screen_so_the_renderer_culls_counter_clockwise()
    {
        var mesh = Primitives.CubeMesh;
        var eye = new Vector3(0.3f, 0.4f, -5f);
        var vp = ViewMatrices.View(eye, Quaternion.Identity) * ViewMatrices.Perspective(60f, 1f, 0.1f, 100f);
        int front = 0, back = 0;
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var a = Ndc(vp, mesh.Positions[mesh.Indices[t]]);
            var b = Ndc(vp, mesh.Positions[mesh.Indices[t + 1]]);
            var c = Ndc(vp, mesh.Positions[mesh.Indices[t + 2]]);
            // Twice the triangle's area, positive when counter-clockwise with y up: (0,0), (1,0),
            // (0,1) gives 1.
            float signedArea = (b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y);
            var centre = (mesh.Positions[mesh.Indices[t]] + mesh.Positions[mesh.Indices[t + 1]] + mesh.Positions[mesh.Indices[t + 2]]) / 3f;
            bool facesEye = Vector3.Dot(mesh.Normals[mesh.Indices[t]], eye - centre) > 0f;
            // Triangles facing away but seen almost edge-on have no reliable sign, so they are
            // left uncounted.
            if (facesEye) { Assert.True(signedArea < 0f, "a face toward the eye winds counter-clockwise"); front++; }
            else if (MathF.Abs(signedArea) > 1e-6f) { Assert.True(signedArea > 0f, "a face away from the eye winds clockwise"); back++; }
        }
        // Without this, a mesh with no triangles would pass.
        Assert.True(front > 0 && back > 0);
    }

    [Fact]
    public void Camera_shake_moves_the_eye_along_the_camera_right_and_up()
    {
        using var rt = new Runtime();
        var o = rt.CreateObject("Camera");
        o.Position = new Vector3(1, 2, 3);
        o.Rotation = MathX.LookRotation(Vector3.UnitX, Vector3.UnitY);
        var cam = o.AddComponent<Camera>(c => c.ShakeOffset = new Vector2(0.5f, 0.25f));
        // Half a unit right takes z from 3 to 2.5, and a quarter up takes y from 2 to 2.25.
        var (_, _, eye) = ViewMatrices.For(cam, 1f);
        // Looking along +x, the camera's right is -z.
        Assert.Equal(new Vector3(1, 2.25f, 2.5f), eye);
    }
}
