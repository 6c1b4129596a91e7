using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.UI;

namespace Quorvel.Game.Farm;

/// <summary>
/// Frames the island from above at an angle so that all of it (the field, its fence, the pond and the trees round it),
/// with the houses' controls, fits inside the view area the screens leave at any window size: the orthographic size
/// and the camera's offset follow the window.
/// </summary>
public sealed class FarmCamera : Behaviour
{
    /// <summary>Reference units (of the 540 x 960 screen layout) kept free at the top until the screens reserve their bands.</summary>
    public float m_topReserve = ScreenLayout.TopBarHeight;
    /// <summary>Reference units kept free at the bottom until the screens reserve their bands.</summary>
    public float m_bottomReserve = FarmScreens.BottomBandHeight;
    /// <summary>Share of the free area the field may fill.</summary>
    public float m_fill = 0.94f;
    /// <summary>
    /// How far below the horizon the camera looks, in degrees. Steep enough that a tall house leaves the front of the
    /// tile behind it, where that house's badge sits, clear.
    /// </summary>
    public float m_pitch = 62f;
    /// <summary>The world box to keep in view: the field, its fence and the tallest house in the back row, selected.</summary>
    public Vector3 m_boundsMin = new(-0.4f, 0f, -0.6f), m_boundsMax = new(10.4f, FarmTemplates.ControlsHeight + 0.4f, 10.6f);
    /// <summary>The ground round the field; every mesh of it is kept in view as well.</summary>
    public SceneObject? m_surroundings;

    Camera? cam;
    int fittedWidth, fittedHeight;
    PixelRect fittedView;

    protected override void OnCreate()
    {
        cam = GetComponent<Camera>();
        Fit();
    }

    protected override void OnLateFrame()
    {
        var view = UiSystem.Of(Runtime).ViewArea;
        if (Runtime.Screen.Width != fittedWidth || Runtime.Screen.Height != fittedHeight || view != fittedView) Fit();
    }

    /// <summary>
    /// The part of the window the field may use: the view area the screens leave free, or, before the screens have
    /// been laid out, the window less the reserves.
    /// </summary>
    PixelRect FreeArea(float w, float h)
    {
        var view = UiSystem.Of(Runtime).ViewArea;
        fittedView = view;
        if (view.Width > 1f && view.Height > 1f) return view;
        float k = ScreenLayout.Scale(w, h);
        float top = m_topReserve * k, bottom = m_bottomReserve * k;
        return new PixelRect(0f, bottom, w, MathF.Max(1f, h - top - bottom));
    }

    /// <summary>Places the camera for the current window.</summary>
    public void Fit()
    {
        if (cam is null) return;
        float w = Runtime.Screen.Width, h = Runtime.Screen.Height;
        fittedWidth = (int)w;
        fittedHeight = (int)h;
        var rotation = MathX.Euler(m_pitch, 0f, 0f);
        var right = MathX.Transform(Vector3.UnitX, rotation);
        var up = MathX.Transform(Vector3.UnitY, rotation);
        var forward = MathX.Transform(Vector3.UnitZ, rotation);

        // The box's extent across the view, measured along the camera's right and up.
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        void Grow(Vector3 p)
        {
            float x = Vector3.Dot(p, right), y = Vector3.Dot(p, up);
            minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
            minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
        }
        for (int i = 0; i < 8; i++)
            Grow(new Vector3((i & 1) == 0 ? m_boundsMin.X : m_boundsMax.X, (i & 2) == 0 ? m_boundsMin.Y : m_boundsMax.Y, (i & 4) == 0 ? m_boundsMin.Z : m_boundsMax.Z));
        // The island's own vertices, not its meshes' boxes: the box of the flared underside is far wider at the
        // bottom than the underside is, and would shrink the whole view for empty sky. Fitting runs only when the
        // window or the view area changes.
        if (SceneObject.Alive(m_surroundings))
            foreach (var r in m_surroundings!.GetComponentsInChildren<MeshRenderer>())
            {
                if (r is not { Enabled: true, Mesh: { } mesh }) continue;
                var toWorld = r.Object.WorldMatrix;
                foreach (var v in mesh.Positions) Grow(MathX.Transform(v, toWorld));
            }
        var free = FreeArea(w, h);
        float unitsPerPixel = MathF.Max((maxX - minX) / (free.Width * m_fill), (maxY - minY) / (free.Height * m_fill));
        cam.Orthographic = true;
        cam.OrthographicSize = unitsPerPixel * h * 0.5f;

        // Aim at the box's centre, then slide the view so that centre lands in the middle of the free area.
        var centre = right * ((minX + maxX) * 0.5f) + up * ((minY + maxY) * 0.5f);
        var shift = (free.Center - new Vector2(w * 0.5f, h * 0.5f)) * unitsPerPixel;
        Object.Rotation = rotation;
        Object.Position = centre - right * shift.X - up * shift.Y - forward * 40f;
    }
}
