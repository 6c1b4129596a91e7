namespace Quorvel.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's world transform while active and enabled.</summary>
public sealed class MeshRenderer : Behaviour
{
    public Mesh? Mesh { get; set; }

    /// <summary>The (usually shared) material.</summary>
    public Material? Material { get; set; }

    /// <summary>Casts a soft contact shadow on the ground below it.</summary>
    public bool CastShadow { get; set; } = true;

    /// <summary>
    /// A renderer that casts no shadow is ground that shadows fall on, unless this is false: set it on what is not
    /// walkable ground (the rock under an island, a floating marker), so no shadow is painted on it or past it.
    /// </summary>
    public bool ReceivesShadow { get; set; } = true;

    /// <summary>What a renderer keeps about this one between frames (its placed vertices); the engine never reads it.</summary>
    internal object? RendererData { get; set; }

    protected internal override void OnEnable() => RenderRegistry.Of(Runtime).Renderers.Add(this);
    protected internal override void OnDisable() => RenderRegistry.Of(Runtime).Renderers.Remove(this);

    /// <summary>Adds a renderer of <paramref name="mesh"/> with <paramref name="material"/> to <paramref name="o"/>.</summary>
    public static MeshRenderer Attach(SceneObject o, Mesh mesh, Material material, bool castShadow = true)
        => o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; r.CastShadow = castShadow; });
}

/// <summary>The light of the scene: one directional sun and a sky/ground ambient.</summary>
public sealed class DirectionalLight : Behaviour
{
    public Color Color { get; set; } = new(1f, 0.97f, 0.9f);
    public float Intensity { get; set; } = 1f;

    /// <summary>Direction the light travels (the object's forward).</summary>
    public System.Numerics.Vector3 Direction => Object.Forward;

    protected internal override void OnEnable() => RenderRegistry.Of(Runtime).Lights.Add(this);
    protected internal override void OnDisable() => RenderRegistry.Of(Runtime).Lights.Remove(this);
}

/// <summary>The scene's sky and ambient light; the renderer reads it each frame.</summary>
public sealed class SceneEnvironment
{
    public Color SkyTop { get; set; } = new(0.45f, 0.72f, 0.98f);
    public Color SkyHorizon { get; set; } = new(0.82f, 0.93f, 1f);
    /// <summary>Ambient light from above.</summary>
    public Color AmbientSky { get; set; } = new(0.55f, 0.6f, 0.7f);
    /// <summary>Ambient light from below (bounce).</summary>
    public Color AmbientGround { get; set; } = new(0.35f, 0.32f, 0.3f);
    /// <summary>Darkness of contact shadows, 0 to 1.</summary>
    public float ShadowStrength { get; set; } = 0.35f;
}

/// <summary>What the renderer draws, kept per runtime by the render components as they are enabled and disabled.</summary>
public sealed class RenderRegistry : IRuntimeSystem
{
    public readonly HashSet<MeshRenderer> Renderers = new();
    public readonly List<DirectionalLight> Lights = new();
    public readonly HashSet<Camera> Cameras = new();
    public SceneEnvironment Environment { get; set; } = new();

    public static RenderRegistry Of(Runtime rt) => rt.GetOrAddSystem(static _ => new RenderRegistry());

    void IRuntimeSystem.SceneLoaded(Scene scene) { }
}
