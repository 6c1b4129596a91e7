using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Desktop.Rendering;

/// <summary>
/// View and projection matrices for the engine's left-handed world (x right, y up, z forward), in
/// System.Numerics' row-vector convention (<c>clip = world * View * Projection</c>). Camera space keeps the world's
/// handedness, so nothing is mirrored: the projection itself looks along +z and maps depth to OpenGL's -1..1.
/// Because nothing is mirrored, a face whose triangles wind counter-clockwise around its outward normal (the
/// engine's rule) appears clockwise on screen, so the renderer culls the other winding.
/// </summary>
internal static class ViewMatrices
{
    /// <summary>World to camera space; the camera sits at <paramref name="position"/> and looks along its rotated +z.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var cameraToWorld = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(cameraToWorld, out var view);
        return view;
    }

    /// <summary>Perspective with a vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(MathX.Clamp(fovYDegrees, 1f, 179f) * MathX.Deg2Rad / 2f);
        float range = far - near;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / range, 1,
            0, 0, -2f * far * near / range, 0);
    }

    /// <summary>Orthographic with a half-height of <paramref name="halfHeight"/> world units.</summary>
    public static Matrix4x4 Orthographic(float halfHeight, float aspect, float near, float far)
    {
        float h = MathF.Max(halfHeight, 1e-4f), w = h * aspect, range = far - near;
        return new Matrix4x4(
            1f / w, 0, 0, 0,
            0, 1f / h, 0, 0,
            0, 0, 2f / range, 0,
            0, 0, -(far + near) / range, 1);
    }

    /// <summary>The camera's view for drawing: its pose moved by the shake offset, and its projection for the screen's aspect.</summary>
    public static (Matrix4x4 View, Matrix4x4 Projection, Vector3 Eye) For(Engine.Rendering.Camera camera, float aspect)
    {
        var o = camera.Object;
        var rotation = o.Rotation;
        var eye = o.Position
                  + Vector3.Transform(Vector3.UnitX, rotation) * camera.ShakeOffset.X
                  + Vector3.Transform(Vector3.UnitY, rotation) * camera.ShakeOffset.Y;
        float near = MathF.Max(camera.NearClip, 1e-3f), far = MathF.Max(camera.FarClip, near + 1e-2f);
        var projection = camera.Orthographic
            ? Orthographic(camera.OrthographicSize, aspect, near, far)
            : Perspective(camera.FieldOfView, aspect, near, far);
        return (View(eye, rotation), projection, eye);
    }
}
