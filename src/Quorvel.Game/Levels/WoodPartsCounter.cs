using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Navigation;
using Quorvel.Engine.Physics;
using Quorvel.Engine.Rendering;

namespace Quorvel.Game.Levels;

/// <summary>
/// Sits on the holder of a tree's wood pieces: the pieces are the holder's direct children. The level builder adds the
/// pieces to the level's wood total, and the holder's destruction credits one cut tree to the block it stands on.
/// </summary>
public sealed class WoodPartsCounter : Behaviour
{
    /// <summary>The tree's navigation obstacle: chickens walk round a standing tree.</summary>
    public NavObstacle? m_obstacle;

    int _woodCount;

    /// <summary>The wood pieces still attached: the holder's direct children. Setting it only stores the value.</summary>
    public int WoodCount
    {
        get => Object.ChildCount;
        set => _woodCount = value;
    }

    /// <summary>The obstacle box last computed by <see cref="SetObstacleSize"/>, in world space.</summary>
    public BoundingBox ObstacleBounds { get; private set; }

    /// <summary>
    /// Tool operation: the world box around every collider of the tree and its descendants, kept as the obstacle's size.
    /// The box grows from the first collider's bounds, not from the world origin, so a tree far from the origin gets
    /// its own size.
    /// </summary>
    public Vector3 SetObstacleSize()
    {
        bool any = false;
        Vector3 min = default, max = default;
        foreach (var c in Object.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            var b = WorldBounds(c);
            if (!any) { min = b.Min; max = b.Max; any = true; }
            else { min = Vector3.Min(min, b.Min); max = Vector3.Max(max, b.Max); }
        }
        ObstacleBounds = any ? new BoundingBox(min, max) : new BoundingBox(Object.Position, Object.Position);
        if (m_obstacle is not null) m_obstacle.Size = ObstacleBounds.Size;
        return ObstacleBounds.Size;
    }

    static BoundingBox WorldBounds(Collider c)
    {
        var m = c.Object.WorldMatrix;
        Vector3 half = c switch
        {
            BoxCollider b => b.Size * 0.5f,
            SphereCollider s => new Vector3(s.Radius),
            CapsuleCollider k => k.Direction switch
            {
                0 => new Vector3(k.Height / 2f, k.Radius, k.Radius),
                2 => new Vector3(k.Radius, k.Radius, k.Height / 2f),
                _ => new Vector3(k.Radius, k.Height / 2f, k.Radius),
            },
            _ => new Vector3(0.5f),
        };
        return new BoundingBox(c.Center - half, c.Center + half).Transformed(m);
    }

    protected override void OnDestroyed()
    {
        // A block that is itself going (the level unloading) has no use for the credit, and its passages must not see
        // every tree of the level counted as cut on the way out.
        var block = Object.GetComponentInParent<LevelBlock>(includeInactive: true);
        if (block is null || block.IsDestroyed || block.Object.IsDestroyPending) return;
        block.AddTree();
    }
}
