using System.Numerics;
using Quorvel.Engine.Rendering;

namespace Quorvel.Engine.UI;

/// <summary>
/// A picture of a 3D model inside an element's rectangle, drawn in the UI's order (so cards below it and texts above
/// it stay where they are): the renderer draws every mesh under <see cref="Target"/>, inactive ones included, with its
/// own camera framing the model, into a picture of its own. Keep the target's hierarchy inactive, or far from the
/// main camera, so the world does not draw it a second time.
/// </summary>
public sealed class UiModelView : UiGraphic
{
    SceneObject? _target;

    /// <summary>The model's root; null draws nothing.</summary>
    public SceneObject? Target
    {
        get => _target;
        set
        {
            if (_target == value) return;
            _target = value;
            Version++;
        }
    }

    /// <summary>The direction the view looks at the model from, in world space (towards the model).</summary>
    public Vector3 ViewDirection { get; set; } = Vector3.Normalize(new Vector3(0f, -0.45f, 1f));

    /// <summary>Vertical field of view of the view's camera, degrees.</summary>
    public float FieldOfView { get; set; } = 30f;

    /// <summary>How much of the picture the model's bounding sphere fills across its shorter side: 1 fits it; more suits a long, thin model whose sphere is mostly empty.</summary>
    public float Fill { get; set; } = 0.9f;

    /// <summary>Redraw every frame (a turning preview); otherwise the picture is drawn once and kept until <see cref="Refresh"/>.</summary>
    public bool Redraws { get; set; }

    /// <summary>Rises whenever the picture must be drawn again.</summary>
    public int Version { get; private set; }

    /// <summary>Asks for the kept picture to be drawn again (the model changed).</summary>
    public void Refresh() => Version++;

    /// <summary>
    /// The centre and radius of the model's bounding sphere in the target's own space, from the meshes' bounds; null
    /// when the target holds no mesh. Turning the target does not change the framing.
    /// </summary>
    public (Vector3 Centre, float Radius)? LocalBounds(List<MeshRenderer> renderers)
    {
        if (_target is null || renderers.Count == 0) return null;
        MathX.Invert(_target.WorldMatrix, out var toLocal);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in renderers)
        {
            if (r.Mesh is null) continue;
            var b = r.Mesh.Bounds.Transformed(MathX.Multiply(r.Object.WorldMatrix, toLocal));
            min = Vector3.Min(min, b.Min);
            max = Vector3.Max(max, b.Max);
        }
        if (min.X > max.X) return null;
        return ((min + max) * 0.5f, MathF.Max((max - min).Length() * 0.5f, 1e-3f));
    }
}
