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

    readonly List<SceneObject> pieces = new();
    readonly List<float> rest = new();
    readonly List<float> spans = new();
    readonly List<float> speed = new();

    /// <summary>True while some piece is still falling to its place.</summary>
    public bool IsSettling { get; private set; }

    protected override void OnStart() => Collect();

    /// <summary>Takes the current children, lowest first, as the stack; each piece's span reaches to the next one up.</summary>
    public void Collect()
    {
        pieces.Clear(); rest.Clear(); spans.Clear(); speed.Clear();
        foreach (var c in Object.Children) pieces.Add(c);
        pieces.Sort((a, b) => a.LocalPosition.Y.CompareTo(b.LocalPosition.Y));
        for (int i = 0; i < pieces.Count; i++)
        {
            rest.Add(pieces[i].LocalPosition.Y);
            spans.Add(i + 1 < pieces.Count ? pieces[i + 1].LocalPosition.Y - pieces[i].LocalPosition.Y : 0f);
            speed.Add(0f);
        }
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        float drop = 0f;
        bool settling = false;
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            if (!p.IsAlive || p.IsDestroyPending || p.Parent != Object)
            {
                drop += spans[i];
                continue;
            }
            float target = rest[i] - drop;
            var at = p.LocalPosition;
            if (at.Y <= target + 1e-4f) { speed[i] = 0f; continue; }
            speed[i] += m_gravity * dt;
            at.Y = MathF.Max(target, at.Y - speed[i] * dt);
            p.LocalPosition = at;
            settling = true;
        }
        IsSettling = settling;
    }
}
