/*
 * Walks a model's node tree depth first, starting at the root node. Each step settles the object's
 * own tag, layer and collider, then makes its shapes, then recurses into its child nodes, because
 * both kinds of children copy the object's layer. Meshes and materials come from the shared
 * ContentMaterials caches.
 */
using Quorvel.Engine;
using Quorvel.Engine.Physics;
using Quorvel.Engine.Rendering;

namespace Quorvel.Game.Content;

/// <summary>Builds the objects of a model under a given root: nodes become objects, shapes become drawn children.</summary>
public static class ModelBuilder
{
    /// <summary>Fills <paramref name="root"/> (already created and named) with <paramref name="model"/>'s root node.</summary>
    public static void Build(SceneObject root, ModelDefinition model, ContentMaterials materials)
        => Fill(root, model.Root, materials, isRoot: true);

    static void Fill(SceneObject o, ModelNode node, ContentMaterials materials, bool isRoot)
    {
        // The root keeps the position and rotation its caller gave it; only its scale comes from
        // the model.
        if (!isRoot)
        {
            o.LocalPosition = node.Position;
            o.LocalRotation = MathX.Euler(node.Rotation);
        }
        o.LocalScale = node.Scale;
        if (node.Tag is not null) o.Tag = node.Tag;
        if (node.Layer is int layer) o.Layer = layer;
        if (node.Collider is { } c) AddCollider(o, c);
        foreach (var s in node.Shapes)
        {
            var so = o.CreateChild(s.Name);
            so.LocalPosition = s.Position;
            so.LocalRotation = MathX.Euler(s.Rotation);
            // Size stretches this drawn child alone; the node's parts are its siblings, so they
            // are unaffected.
            so.LocalScale = s.Size;
            so.Layer = o.Layer;
            MeshRenderer.Attach(so, materials.MeshFor(s.Kind, s.Sides, s.Top, s.Color), materials.MaterialFor(s.Color), s.Shadow);
        }
        foreach (var p in node.Parts)
        {
            var child = o.CreateChild(p.Name);
            // Copied before the recursion so that a part with a null Layer inherits: under a
            // parent on layer 8 it stays on 8.
            child.Layer = o.Layer;
            Fill(child, p, materials, isRoot: false);
        }
        if (!node.Active) o.SetActive(false);
    }

    static void AddCollider(SceneObject o, ColliderDefinition c)
    {
        // Only the fields that fit the shape are read; a sphere ignores Size and Height.
        switch (c.Shape)
        {
            case ColliderShape.Box:
                o.AddComponent<BoxCollider>(b => { b.Size = c.Size; b.Center = c.Center; b.IsTrigger = c.Trigger; });
                break;
            case ColliderShape.Sphere:
                o.AddComponent<SphereCollider>(b => { b.Radius = c.Radius; b.Center = c.Center; b.IsTrigger = c.Trigger; });
                break;
            case ColliderShape.Capsule:
                o.AddComponent<CapsuleCollider>(b => { b.Radius = c.Radius; b.Height = c.Height; b.Center = c.Center; b.IsTrigger = c.Trigger; });
                break;
        }
    }
}
