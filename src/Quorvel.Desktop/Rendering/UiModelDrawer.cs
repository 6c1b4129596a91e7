using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Quorvel.Desktop.Rendering;

/// <summary>
/// Draws <see cref="UiModelView"/>s: each view's model is rendered with the lit shader into a picture of its own
/// (with its own depth), which the UI then paints like an image. A still view is rendered once and kept until its
/// model, its size or its version changes; a live one every frame. Pictures of views gone for a second are freed.
/// </summary>
internal sealed class UiModelDrawer : IDisposable
{
    /// <summary>The longest side of a picture, in pixels.</summary>
    const int MaxSide = 1024;
    const int ForgetAfterFrames = 60;

    sealed class Entry
    {
        public RenderTexture2D Target;
        public int Version = -1;
        public SceneObject? Model;
        public readonly List<MeshRenderer> Renderers = new();
        public long SeenFrame;
    }

    readonly LitShader _shader;
    readonly MeshBatch _batch = new();
    readonly Dictionary<UiModelView, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    readonly List<UiModelView> _gone = new();
    long _frame;

    public UiModelDrawer(LitShader shader) => _shader = shader;

    /// <summary>Call once per UI pass, before the views are drawn.</summary>
    public void BeginFrame()
    {
        _frame++;
        foreach (var (view, e) in _entries)
            if (_frame - e.SeenFrame > ForgetAfterFrames) _gone.Add(view);
        foreach (var view in _gone)
        {
            Raylib.UnloadRenderTexture(_entries[view].Target);
            _entries.Remove(view);
        }
        _gone.Clear();
    }

    /// <summary>Paints the view's picture into <paramref name="window"/> (window pixels), rendering it first when due.</summary>
    public void Draw(UiModelView view, Rectangle window, float dpi, RColor tint)
    {
        if (view.Target is not { IsDestroyed: false } model || window.Width < 1f || window.Height < 1f || tint.A == 0) return;
        int w = Math.Clamp((int)MathF.Ceiling(window.Width * dpi), 1, MaxSide);
        int h = Math.Clamp((int)MathF.Ceiling(window.Height * dpi), 1, MaxSide);
        if (!_entries.TryGetValue(view, out var e)) _entries[view] = e = new Entry();
        e.SeenFrame = _frame;
        bool resized = e.Target.Id == 0 || e.Target.Texture.Width != w || e.Target.Texture.Height != h;
        if (resized)
        {
            if (e.Target.Id != 0) Raylib.UnloadRenderTexture(e.Target);
            e.Target = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(e.Target.Texture, TextureFilter.Bilinear);
        }
        // A new version may mean new parts under the same root (the preview's next skin): collect them again.
        if (e.Model != model || e.Version != view.Version)
        {
            e.Model = model;
            e.Renderers.Clear();
        }
        if (resized || view.Redraws || e.Version != view.Version || e.Renderers.Count == 0)
        {
            if (e.Renderers.Count == 0) e.Renderers.AddRange(model.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
            Render(view, model, e, w, h);
            e.Version = view.Version;
        }
        // A picture's rows run bottom-up: a negative source height turns it the right way up.
        var tex = e.Target.Texture;
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), window, Vector2.Zero, 0f, tint);
    }

    void Render(UiModelView view, SceneObject model, Entry e, int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(e.Target);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        if (view.LocalBounds(e.Renderers) is var (localCentre, localRadius))
        {
            var world = model.WorldMatrix;
            var centre = Vector3.Transform(localCentre, world);
            float scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(),
                MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
            float radius = localRadius * MathF.Max(scale, 1e-4f);

            float aspect = w / (float)h;
            float halfY = MathX.Clamp(view.FieldOfView, 5f, 120f) * MathX.Deg2Rad / 2f;
            float halfShort = aspect >= 1f ? halfY : MathF.Atan(MathF.Tan(halfY) * aspect);
            float distance = radius / MathF.Sin(MathX.Clamp(view.Fill * halfShort, 0.01f, 1.5f));
            var dir = view.ViewDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(view.ViewDirection) : Vector3.UnitZ;
            var rotation = MathX.LookRotation(dir, Vector3.UnitY);
            var eye = centre - dir * distance;
            var viewMatrix = ViewMatrices.View(eye, rotation);
            var projection = ViewMatrices.Perspective(view.FieldOfView, aspect, MathF.Max(distance - radius * 2f, 0.01f), distance + radius * 2f);

            // The light sits up and to the left of the viewer, so the model reads the same however it turns.
            var toward = Vector3.Normalize(Vector3.Transform(new Vector3(-0.55f, 0.75f, -0.6f), rotation));
            _shader.SetFrame(toward, new Vector3(1.05f, 1.02f, 0.96f), new Vector3(0.62f, 0.66f, 0.74f), new Vector3(0.42f, 0.38f, 0.34f),
                eye, Vector3.One, new Vector2(1e5f, 2e5f));
            _batch.Begin();
            uint white = Rlgl.GetTextureIdDefault();
            foreach (var r in e.Renderers)
            {
                if (r.IsDestroyed || r.Mesh is null || r.Material is not { } m) continue;
                _batch.Add(r.Mesh, r.Object.WorldMatrix, ToColor(m.Color), m.Emission, m.Unlit, white, false);
            }
            Rlgl.EnableDepthTest();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(0); // the engine's front faces arrive clockwise (see ViewMatrices)
            _batch.Draw(_shader, viewMatrix * projection);
            Rlgl.SetCullFace(1);
            Rlgl.DisableDepthTest();
        }
        Raylib.EndTextureMode();
    }

    static RColor ToColor(Engine.Color c) => new(
        (byte)(MathX.Clamp01(c.R) * 255f + 0.5f), (byte)(MathX.Clamp01(c.G) * 255f + 0.5f),
        (byte)(MathX.Clamp01(c.B) * 255f + 0.5f), (byte)(MathX.Clamp01(c.A) * 255f + 0.5f));

    public void Dispose()
    {
        foreach (var e in _entries.Values) Raylib.UnloadRenderTexture(e.Target);
        _entries.Clear();
        _batch.Dispose();
    }
}
