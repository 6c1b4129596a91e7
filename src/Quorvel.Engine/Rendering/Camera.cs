using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quorvel.Engine.Rendering;

/// <summary>A ray: an origin and a unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A view into the world from its object's position looking along its forward (+z). Perspective with a vertical
/// field of view, or orthographic with half-height <see cref="OrthographicSize"/>. Conversions use the runtime's screen.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public bool Orthographic { get; set; }
    /// <summary>Half the view's height in world units when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 500f;

    /// <summary>Screen offset applied by shakes (vibration stand-in), in world units along the camera's right and up.</summary>
    public Vector2 ShakeOffset { get; set; }

    /// <summary>The main camera: the first enabled camera tagged "MainCamera", else any enabled camera.</summary>
    public static Camera? Main(Runtime rt)
    {
        Camera? any = null;
        foreach (var c in RenderRegistry.Of(rt).Cameras)
        {
            if (c.CompareTag("MainCamera")) return c;
            any ??= c;
        }
        return any;
    }

    protected internal override void OnEnable() => RenderRegistry.Of(Runtime).Cameras.Add(this);
    protected internal override void OnDisable() => RenderRegistry.Of(Runtime).Cameras.Remove(this);

    /// <summary>Screen pixels (origin bottom-left) to viewport coordinates (0..1 each way).</summary>
    public Vector2 ScreenToViewport(Vector2 screen) => new(screen.X / Runtime.Screen.Width, screen.Y / Runtime.Screen.Height);

    /// <summary>A ray from the camera through a screen point.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var vp = ScreenToViewport(screen);
        float nx = vp.X * 2f - 1f, ny = vp.Y * 2f - 1f;
        var o = Object;
        Vector3 right = o.Right, up = o.Up, fwd = o.Forward;
        if (Orthographic)
        {
            float h = OrthographicSize, w = h * Runtime.Screen.Aspect;
            return new Ray(o.Position + right * (nx * w) + up * (ny * h), fwd);
        }
        float tanY = MathF.Tan(FieldOfView * MathX.Deg2Rad / 2f);
        float tanX = tanY * Runtime.Screen.Aspect;
        var dir = Vector3.Normalize(fwd + right * (nx * tanX) + up * (ny * tanY));
        return new Ray(o.Position, dir);
    }

    /// <summary>World point to screen pixels (origin bottom-left); z is the distance in front of the camera (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => Projection().Project(world);

    /// <summary>
    /// The camera's world-to-screen mapping as it stands now, for projecting many points in a row: the same results as
    /// <see cref="WorldToScreenPoint"/>, without reading the camera's placement and lens again for every point.
    /// </summary>
    public ScreenProjection Projection()
    {
        var o = Object;
        var screen = Runtime.Screen;
        float sx, sy;
        if (Orthographic)
        {
            float h = OrthographicSize;
            sx = h * screen.Aspect;
            sy = h;
        }
        else
        {
            sy = MathF.Tan(FieldOfView * MathX.Deg2Rad / 2f);
            sx = sy * screen.Aspect;
        }
        return new ScreenProjection(o.Position, o.Right, o.Up, o.Forward, sx, sy, Orthographic, screen.Width, screen.Height);
    }
}

/// <summary>A camera's world-to-screen mapping frozen at one moment (see <see cref="Camera.Projection"/>).</summary>
public readonly struct ScreenProjection
{
    readonly Vector3 _eye, _right, _up, _forward;
    readonly float _sx, _sy, _width, _height;
    readonly bool _orthographic;

    internal ScreenProjection(Vector3 eye, Vector3 right, Vector3 up, Vector3 forward, float sx, float sy, bool orthographic, float width, float height)
    {
        _eye = eye;
        _right = right;
        _up = up;
        _forward = forward;
        _sx = sx;
        _sy = sy;
        _orthographic = orthographic;
        _width = width;
        _height = height;
    }

    /// <summary>World point to screen pixels (origin bottom-left); z is the distance in front of the camera (negative behind).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector3 Project(Vector3 world)
    {
        var d = world - _eye;
        float z = Vector3.Dot(d, _forward);
        float x = Vector3.Dot(d, _right), y = Vector3.Dot(d, _up);
        float nx, ny;
        if (_orthographic)
        {
            nx = x / _sx; ny = y / _sy;
        }
        else
        {
            float zz = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
            nx = x / (zz * _sx); ny = y / (zz * _sy);
        }
        return new Vector3((nx + 1f) / 2f * _width, (ny + 1f) / 2f * _height, z);
    }

    /// <summary>
    /// Grows <paramref name="min"/>..<paramref name="max"/> (screen pixels) by the corners of <paramref name="box"/>
    /// placed by <paramref name="world"/> that lie beyond <paramref name="nearClip"/>: what projecting each corner
    /// with <see cref="Project"/> would give, up to rounding, for a fraction of the work. The box is taken into the
    /// camera's frame once, and each corner is then the near corner plus some of its three edges.
    /// </summary>
    public void GrowByBox(in BoundingBox box, in Matrix4x4 world, float nearClip, ref Vector2 min, ref Vector2 max)
    {
        // The camera's axes as the columns of a matrix, so a row vector times it reads (right, up, forward).
        var axes = new Matrix4x4(
            _right.X, _up.X, _forward.X, 0f,
            _right.Y, _up.Y, _forward.Y, 0f,
            _right.Z, _up.Z, _forward.Z, 0f,
            0f, 0f, 0f, 1f);
        var origin = MathX.Transform(box.Min, world) - _eye;
        var near = MathX.Transform(origin, axes);
        var size = box.Max - box.Min;
        var ex = MathX.TransformNormal(new Vector3(world.M11, world.M12, world.M13) * size.X, axes);
        var ey = MathX.TransformNormal(new Vector3(world.M21, world.M22, world.M23) * size.Y, axes);
        var ez = MathX.TransformNormal(new Vector3(world.M31, world.M32, world.M33) * size.Z, axes);
        float hw = _width * 0.5f, hh = _height * 0.5f, sx = 1f / _sx, sy = 1f / _sy;
        if (_orthographic)
        {
            // Without perspective the mapping is affine: the box's lowest and highest screen coordinates are the near
            // corner plus each edge that points that way, so the corners need not be visited one by one, as long as
            // every corner is clearly in front of the near plane.
            var zero = Vector3.Zero;
            var lo = near + Vector3.Min(zero, ex) + Vector3.Min(zero, ey) + Vector3.Min(zero, ez);
            float slack = 1e-4f * (MathF.Abs(near.Z) + MathF.Abs(ex.Z) + MathF.Abs(ey.Z) + MathF.Abs(ez.Z)) + 1e-6f;
            if (lo.Z > nearClip + slack)
            {
                var hi = near + Vector3.Max(zero, ex) + Vector3.Max(zero, ey) + Vector3.Max(zero, ez);
                var a = new Vector2((lo.X * sx + 1f) * hw, (lo.Y * sy + 1f) * hh);
                var b = new Vector2((hi.X * sx + 1f) * hw, (hi.Y * sy + 1f) * hh);
                min = Vector2.Min(min, Vector2.Min(a, b));
                max = Vector2.Max(max, Vector2.Max(a, b));
                return;
            }
        }
        for (int i = 0; i < 8; i++)
        {
            var c = near;
            if ((i & 1) != 0) c += ex;
            if ((i & 2) != 0) c += ey;
            if ((i & 4) != 0) c += ez;
            if (c.Z <= nearClip) continue;
            // In front of the near plane, so the depth is never 0 for a perspective camera.
            float k = _orthographic ? 1f : 1f / c.Z;
            var at = new Vector2((c.X * k * sx + 1f) * hw, (c.Y * k * sy + 1f) * hh);
            min = Vector2.Min(min, at);
            max = Vector2.Max(max, at);
        }
    }
}
