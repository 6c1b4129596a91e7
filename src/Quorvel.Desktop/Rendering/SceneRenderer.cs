using System.Numerics;
using System.Runtime.InteropServices;
using Quorvel.Engine;
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Rendering;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using Raylib_cs;
using Camera = Quorvel.Engine.Rendering.Camera;

namespace Quorvel.Desktop.Rendering;

/// <summary>
/// Draws the 3D picture of a runtime: every mesh renderer seen by the main camera with the lit shader, batched into
/// a few draw calls (opaque grouped by texture and near to far within, then the sky behind them, then see-through far
/// to near), contact shadows and particles. Call between BeginDrawing and EndDrawing, before the UI. A frame
/// allocates nothing once the batches and textures have grown to the level's size.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>
    /// A renderer that moved within this many frames counts as moving, and is drawn after the still ones (see
    /// <see cref="DrawList.SortByTextureThenNearFirst"/>); a chicken pausing for a peck stays among the movers.
    /// </summary>
    const int MovingFrames = 120;

    /// <summary>Fog starts this far from the eye and is fullest at <see cref="FogEnd"/>: far blocks melt into the horizon.</summary>
    const float FogStart = 30f, FogEnd = 140f;

    readonly GpuResources _gpu = new();
    readonly LitShader _shader = new();
    readonly ContactShadows _shadows = new();
    readonly DrawList _all = new();
    readonly DrawList _opaque = new();
    readonly DrawList _transparent = new();
    readonly SkyGradient _sky = new();
    readonly List<PixelBox> _skyPieces = new();
    readonly PixelBox[] _skyHoles = new PixelBox[8];
    readonly MeshBatch _opaqueBatch = new();
    readonly MeshBatch _transparentBatch = new();
    bool _warnedNoCamera;
    readonly List<MeshRenderer> _waiting = new();

    /// <summary>Renderers drawn in the last frame (after culling).</summary>
    public int DrawnLastFrame { get; private set; }

    /// <summary>Draw calls the meshes of the last frame took (shadows, particles and the sky not counted).</summary>
    public int MeshDrawCallsLastFrame { get; private set; }

    public void Draw(Runtime runtime)
    {
        var registry = RenderRegistry.Of(runtime);
        var env = registry.Environment;
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        Raylib.ClearBackground(ToRl(env.SkyHorizon));

        // Leave raylib's own 2D state exactly as found once the scene is drawn.
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();

        var camera = Camera.Main(runtime);
        if (camera is null)
        {
            _skyPieces.Clear();
            _skyPieces.Add(new PixelBox(0, 0, w, h));
            _sky.Draw(ToRl(env.SkyTop), ToRl(env.SkyHorizon), CollectionsMarshal.AsSpan(_skyPieces), w, h);
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetMatrixProjection(savedProjection);
            Rlgl.SetMatrixModelView(savedModelView);
            if (!_warnedNoCamera) Log.Warning("no camera in the scene: only the sky is drawn");
            _warnedNoCamera = true;
            DrawnLastFrame = 0;
            return;
        }
        _warnedNoCamera = false;

        float aspect = h == 0 ? 1f : (float)w / h;
        var (view, projection, eye) = ViewMatrices.For(camera, aspect);
        var viewProjection = view * projection;
        var frustum = Frustum.From(viewProjection);
        var rotation = camera.Object.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);

        Collect(runtime, registry, frustum, eye, forward);

        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0); // see ViewMatrices: the engine's front faces arrive clockwise

        SetLight(registry, env, eye);
        Fill(_opaqueBatch, _opaque);
        _opaqueBatch.Draw(_shader, viewProjection);
        // Nothing drawn later lies at the sky's depth, so the sky need not store it: one write less per sky pixel.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        SkyPieces(projection, viewProjection, w, h);
        _sky.Draw(ToRl(env.SkyTop), ToRl(env.SkyHorizon), CollectionsMarshal.AsSpan(_skyPieces), w, h);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));

        Rlgl.DisableBackfaceCulling();
        _shadows.Draw(_all, frustum, viewProjection, env.ShadowStrength);
        Rlgl.DrawRenderBatchActive();

        Rlgl.EnableBackfaceCulling();
        Fill(_transparentBatch, _transparent);
        _transparentBatch.Draw(_shader, viewProjection);

        Rlgl.DisableBackfaceCulling();
        ParticleDrawer.Draw(runtime, Vector3.Transform(Vector3.UnitX, rotation), Vector3.Transform(Vector3.UnitY, rotation), frustum);
        Rlgl.DrawRenderBatchActive();

        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        DrawnLastFrame = _opaque.Count + _transparent.Count;
        MeshDrawCallsLastFrame = _opaqueBatch.Runs + _transparentBatch.Runs;
    }

    void Collect(Runtime runtime, RenderRegistry registry, in Frustum frustum, Vector3 eye, Vector3 forward)
    {
        bool metNew = false;
        _all.Clear();
        _opaque.Clear();
        _transparent.Clear();
        foreach (var r in registry.Renderers)
        {
            if (r.Mesh is not { } mesh || r.Material is not { } material || !r.IsActiveAndEnabled) continue;
            if (r.RendererData is not PlacedMesh placed || placed.Owner != this)
            {
                r.RendererData = placed = new PlacedMesh { Owner = this };
                metNew = true;
            }
            placed.Follow(r, mesh);
            var item = new DrawItem { Renderer = r, Placed = placed };
            _all.Add(item);
            if (!frustum.Intersects(placed.Centre, placed.Radius)) continue;
            item.Depth = Vector3.Dot(placed.Centre - eye, forward);
            item.Moving = placed.MovedWithin(MovingFrames);
            item.Rank = _all.Count;
            var color = material.Color;
            item.PerPixel = material.MainTexture is not null && placed.MapsTexture;
            if (item.PerPixel) item.Texture = _gpu.TextureFor(material.MainTexture!).Id;
            else
            {
                // A palette cell: one texel for the whole mesh, read here once rather than by each of its vertices.
                if (material.MainTexture is { } palette) color = Tint(color, TexelSampler.Linear(palette, placed.Uv));
                item.Texture = Rlgl.GetTextureIdDefault();
            }
            placed.Paint(ToRl(color), material.Emission, material.Unlit, item.Texture, item.PerPixel);
            if (material.Color.A < 0.999f) _transparent.Add(item);
            else _opaque.Add(item);
        }
        _opaque.SortByTextureThenNearFirst();
        _transparent.SortFarFirst();
        if (metNew) MakeRoomForWaiting(runtime);
    }

    /// <summary>
    /// Gives every switched-off renderer of the loaded scenes its placement and vertex room now, on a frame that has
    /// just met new renderers (a level built, an object made): the planks of a bridge, a tree's wood pieces and the
    /// pooled coins are then drawn the first time without allocating in the middle of play.
    /// </summary>
    void MakeRoomForWaiting(Runtime runtime)
    {
        foreach (var root in runtime.ActiveScene.Roots) MakeRoomUnder(root);
        foreach (var root in runtime.PersistentScene.Roots) MakeRoomUnder(root);
    }

    void MakeRoomUnder(SceneObject root)
    {
        root.GetComponentsInChildren(_waiting, includeInactive: true);
        foreach (var r in _waiting)
        {
            if (r.Mesh is not { } mesh || r.RendererData is PlacedMesh { } p && p.Owner == this) continue;
            var placed = new PlacedMesh { Owner = this };
            placed.Reserve(mesh);
            r.RendererData = placed;
        }
        _waiting.Clear();
    }

    /// <summary>The sky's pieces this frame: the window less the tiles that big solid boxes drawn this frame cover.</summary>
    void SkyPieces(in Matrix4x4 projection, in Matrix4x4 viewProjection, int width, int h)
    {
        int holes = 0;
        // Only boxes whose picture spans a few tiles are looked at: the islands' slabs, not every fence post. A
        // sphere of radius r at view depth d spans r * focal / w pixels, w being d in perspective and 1 in parallel view.
        float focal = projection.M22 * h * 0.5f;
        for (int i = 0; i < _opaque.Count && holes < _skyHoles.Length; i++)
        {
            ref var item = ref _opaque[i];
            var placed = item.Placed;
            float w = item.Depth * projection.M34 + projection.M44;
            if (w <= 0f || placed.Radius * focal < SkyCover.Tile * 1.5f * w || !SkyCover.IsBox(placed.Mesh!)) continue;
            var bounds = placed.Mesh!.Bounds;
            var tiles = SkyCover.TilesInside(bounds.Min, bounds.Max, placed.World, viewProjection, width, h);
            if (!tiles.IsEmpty) _skyHoles[holes++] = tiles;
        }
        SkyCover.Subtract(new PixelBox(0, 0, width, h), _skyHoles.AsSpan(0, holes), _skyPieces);
    }

    void SetLight(RenderRegistry registry, SceneEnvironment env, Vector3 eye)
    {
        Vector3 toward = Vector3.Normalize(new Vector3(-0.3f, 1f, -0.4f));
        Vector3 color = Vector3.One;
        for (int i = 0; i < registry.Lights.Count; i++)
        {
            var light = registry.Lights[i];
            if (!light.IsActiveAndEnabled) continue;
            toward = -Vector3.Normalize(light.Direction);
            color = new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity;
            break;
        }
        _shader.SetFrame(toward, color, Rgb(env.AmbientSky), Rgb(env.AmbientGround), eye, Rgb(env.SkyHorizon), new Vector2(FogStart, FogEnd));
    }

    static void Fill(MeshBatch batch, DrawList items)
    {
        batch.Begin();
        for (int i = 0; i < items.Count; i++) batch.Add(items.InOrder(i).Placed);
    }

    static Vector3 Rgb(Engine.Color c) => new(c.R, c.G, c.B);

    static Engine.Color Tint(Engine.Color c, Vector4 texel) => new(c.R * texel.X, c.G * texel.Y, c.B * texel.Z, c.A * texel.W);

    static RlColor ToRl(Engine.Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    public void Dispose()
    {
        _shadows.Dispose();
        _sky.Dispose();
        _opaqueBatch.Dispose();
        _transparentBatch.Dispose();
        _gpu.Dispose();
        _shader.Dispose();
        _all.Clear();
        _opaque.Clear();
        _transparent.Clear();
    }
}
