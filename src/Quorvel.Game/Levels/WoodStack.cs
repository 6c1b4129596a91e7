using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game.Levels;

/// <summary>
/// Keeps a stack standing on what is left of it: the object's children (the trunks and the tree on a marker, or the
/// wood pieces of a tree) rest one on another as authored, and when one is cut away everything above it falls by that
/// piece's height. Without it the pieces above a cut would hang in the air, out of the axe's reach.
/// </summary>
public sealed class WoodStack : Behaviour
{
    /// <summary>Fall acceleration in units per second squared.</summary>
    public float m_gravity = 20f;

    // One entry per piece, lowest first, in one array: every stack of the level walks its pieces each frame, and
    // four parallel lists cost four times the memory reads.
    struct Piece
    {
        public SceneObject Target;
        /// <summary>Its authored height.</summary>
        public float Rest;
        /// <summary>The height to the next piece up: what everything above falls when this one goes.</summary>
        public float Span;
        public float Speed;
    }

    Piece[] pieces = System.Array.Empty<Piece>();

    /// <summary>True while some piece is still falling to its place.</summary>
    public bool IsSettling { get; private set; }

    protected override void OnStart() => Collect();

    /// <summary>Takes the current children, lowest first, as the stack; each piece's span reaches to the next one up.</summary>
    public void Collect()
    {
        var children = new List<SceneObject>(Object.Children);
        children.Sort((a, b) => a.LocalPosition.Y.CompareTo(b.LocalPosition.Y));
        pieces = new Piece[children.Count];
        still = false;
        for (int i = 0; i < children.Count; i++)
        {
            pieces[i].Target = children[i];
            pieces[i].Rest = children[i].LocalPosition.Y;
            pieces[i].Span = i + 1 < children.Count ? children[i + 1].LocalPosition.Y - children[i].LocalPosition.Y : 0f;
        }
    }

    // The children's change count when the stack last stood still: until it moves, no piece can have gone or moved,
    // and the walk over every piece of every stack of the level would find each one at rest again.
    int stillAt;
    bool still;

    protected override void OnFrame()
    {
        if (still && Object.ChildChanges == stillAt) return;
        float dt = Time.DeltaTime;
        float drop = 0f;
        bool settling = false;
        var all = pieces;
        for (int i = 0; i < all.Length; i++)
        {
            ref var piece = ref all[i];
            var p = piece.Target;
            if (!p.IsAlive || p.IsDestroyPending || p.Parent != Object)
            {
                drop += piece.Span;
                continue;
            }
            float target = piece.Rest - drop;
            var at = p.LocalPosition;
            if (at.Y <= target + 1e-4f) { piece.Speed = 0f; continue; }
            piece.Speed += m_gravity * dt;
            at.Y = MathF.Max(target, at.Y - piece.Speed * dt);
            p.LocalPosition = at;
            settling = true;
        }
        IsSettling = settling;
        still = !settling;
        stillAt = Object.ChildChanges;
    }
}
