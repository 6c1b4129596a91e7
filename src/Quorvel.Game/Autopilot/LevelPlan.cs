using System.Numerics;
using Quorvel.Engine;
using Quorvel.Game.Levels;
using Quorvel.Game.Levels.Passages;

namespace Quorvel.Game.Autopilot;

/// <summary>
/// What the autopilot reads from a built level to plan with: the blocks and their outlines, the passages between them
/// with their ends, build spots and portals, the trees still standing on each block, the herd the level counts, the
/// coop's finish point and where the herd is bound.
/// </summary>
public sealed class LevelPlan
{
    /// <summary>A block: its behaviour and its top outline in the block's own frame.</summary>
    public sealed record Block(int Index, LevelBlock Behaviour, Vector2 HalfSize, bool Round)
    {
        /// <summary>Whether a world point lies over the top, at least <paramref name="margin"/> inside the edge.</summary>
        public bool Holds(Vector3 world, float margin)
        {
            var l = Behaviour.Object.InverseTransformPoint(world);
            float hx = HalfSize.X - margin, hz = HalfSize.Y - margin;
            if (hx <= 0f || hz <= 0f) return false;
            if (Round) return (l.X / hx) * (l.X / hx) + (l.Z / hz) * (l.Z / hz) <= 1f;
            return MathF.Abs(l.X) <= hx && MathF.Abs(l.Z) <= hz;
        }

        /// <summary>The nearest point to <paramref name="world"/> at least <paramref name="margin"/> inside the edge.</summary>
        public Vector3 Clamp(Vector3 world, float margin)
        {
            var l = Behaviour.Object.InverseTransformPoint(world);
            float hx = MathF.Max(0.05f, HalfSize.X - margin), hz = MathF.Max(0.05f, HalfSize.Y - margin);
            if (Round)
            {
                float k = (l.X / hx) * (l.X / hx) + (l.Z / hz) * (l.Z / hz);
                if (k > 1f) { float s = 1f / MathF.Sqrt(k); l.X *= s; l.Z *= s; }
            }
            else
            {
                l.X = Math.Clamp(l.X, -hx, hx);
                l.Z = Math.Clamp(l.Z, -hz, hz);
            }
            l.Y = 0f;
            return Behaviour.Object.TransformPoint(l);
        }

        /// <summary>
        /// The ground direction from <paramref name="world"/> to the nearest edge of the top, and how far that edge is:
        /// a knock that way has the least ground to land on.
        /// </summary>
        public (Vector3 Direction, float Distance) Outward(Vector3 world)
        {
            var l = Behaviour.Object.InverseTransformPoint(world);
            Vector3 local;
            float distance;
            if (Round)
            {
                var r = new Vector2(l.X / HalfSize.X, l.Z / HalfSize.Y);
                float k = r.Length();
                var n = k > 1e-4f ? new Vector2(l.X / (HalfSize.X * HalfSize.X), l.Z / (HalfSize.Y * HalfSize.Y)) : Vector2.UnitX;
                n = Vector2.Normalize(n);
                local = new Vector3(n.X, 0f, n.Y);
                distance = MathF.Max(0f, (1f - k) * MathF.Min(HalfSize.X, HalfSize.Y));
            }
            else
            {
                float dx = HalfSize.X - MathF.Abs(l.X), dz = HalfSize.Y - MathF.Abs(l.Z);
                local = dx < dz ? new Vector3(l.X < 0f ? -1f : 1f, 0f, 0f) : new Vector3(0f, 0f, l.Z < 0f ? -1f : 1f);
                distance = MathF.Max(0f, MathF.Min(dx, dz));
            }
            var world0 = Behaviour.Object.TransformPoint(Vector3.Zero);
            var dir = Flat.Of(Behaviour.Object.TransformPoint(local) - world0).NormalizedOrZero();
            return (dir, distance);
        }

        /// <summary>How far under the top an axe can hang by its blade and still be lifted back on by a drag.</summary>
        public const float HangDepth = 0.45f;

        /// <summary>How far past the edge an axe can hang by its blade.</summary>
        public const float HangReach = 1.2f;

        /// <summary>
        /// Whether an axe at <paramref name="axe"/> is off the top but caught at its lip: past the edge by less than the
        /// blade's reach, level with the top or hanging a little under it.
        /// </summary>
        public bool HangsFrom(Vector3 axe)
            => axe.Y > Center.Y - HangDepth && axe.Y < Center.Y + 0.5f && Holds(axe, -HangReach) && !Holds(axe, 0f);

        /// <summary>The block's top centre.</summary>
        public Vector3 Center => Behaviour.Object.Position;
    }

    /// <summary>A passage: its controller, the paying block, the block it leads to, and its ends.</summary>
    public sealed record Passage(Bridge Controller, PassageSpot Spot, int From, int To)
    {
        /// <summary>Built and usable.</summary>
        public bool IsBuilt => Controller.isBuilt;

        /// <summary>A teleport pair rather than a bridge.</summary>
        public bool IsTeleport => Controller is TeleportController;

        /// <summary>The build spot is shown: the paying block has cut enough trees.</summary>
        public bool IsAffordable => !IsBuilt && Spot.BuildSpot is { ActiveInHierarchy: true };

        /// <summary>The end on block <paramref name="block"/>.</summary>
        public Vector3 EndOn(int block) => (block == From ? Spot.Start : Spot.End)!.Position;

        /// <summary>The other block.</summary>
        public int Other(int block) => block == From ? To : From;

        /// <summary>The portal a teleport pair has on block <paramref name="block"/>; null for a bridge or a missing end.</summary>
        public Portal? PortalOn(int block) => PortalEnd(block == From ? 0 : 1);

        /// <summary>End 0 or 1 of a teleport pair, in the pair's own order; null for a bridge or a missing end.</summary>
        public Portal? PortalEnd(int end)
        {
            if (Controller is not TeleportController pair) return null;
            var point = end == 0 ? pair.m_pointA : pair.m_pointB;
            return point is null ? null : new Portal(point.Object.Position, point.IsCoolingDown);
        }
    }

    /// <summary>One end of a teleport pair as it stands now: where it is, and whether it still ignores the axe.</summary>
    public readonly record struct Portal(Vector3 Position, bool CoolingDown);

    LevelPlan(LevelPrefab level, List<Block> blocks, List<Passage> passages, CoopSpot? coop, List<SceneObject> herd)
    {
        Level = level;
        Blocks = new ReadOnlyRow<Block>(blocks);
        Passages = new ReadOnlyRow<Passage>(passages);
        Coop = coop;
        Herd = new ReadOnlyRow<SceneObject>(herd);
        _via = new Passage?[blocks.Count];
        _seen = new bool[blocks.Count];
    }

    /// <summary>The built level.</summary>
    public LevelPrefab Level { get; }
    /// <summary>The blocks in the level's order.</summary>
    public ReadOnlyRow<Block> Blocks { get; }
    /// <summary>Every passage of the level.</summary>
    public ReadOnlyRow<Passage> Passages { get; }
    /// <summary>The coop, when the level has one.</summary>
    public CoopSpot? Coop { get; }

    /// <summary>The herd the level counts (chickens and ducks), as spawned; pigs and foxes may take a knock.</summary>
    public ReadOnlyRow<SceneObject> Herd { get; }

    /// <summary>Where the herd is bound (the level's first destination point), when the level names one.</summary>
    public Vector3? Home => Level.m_destinationPoints is { ChildCount: > 0 } d ? d.GetChild(0).Position : null;

    /// <summary>How far the coop's walls reach from its middle on the ground, at most (its footprint's half diagonal).</summary>
    public float CoopReach { get; private init; }

    /// <summary>The block the coop stands on, or -1.</summary>
    public int CoopBlock => Coop?.Block is { } b ? IndexOf(b) : -1;

    /// <summary>Reads the plan from a level whose build has finished.</summary>
    public static LevelPlan Read(LevelPrefab level)
    {
        var blocks = new List<Block>();
        foreach (var b in level.levelBlocks)
        {
            var box = b.Object.GetComponentInChildren<Engine.Physics.BoxCollider>();
            var size = box is null ? new Vector2(6f, 6f) : new Vector2(box.Size.X * box.Object.LossyScale.X, box.Size.Z * box.Object.LossyScale.Z);
            blocks.Add(new Block(blocks.Count, b, size / 2f, IsRound(level, b)));
        }
        var passages = new List<Passage>();
        foreach (var spot in level.Object.GetComponentsInChildren<PassageSpot>(includeInactive: true))
        {
            var bridge = spot.Object.GetComponent<Bridge>();
            if (bridge is null || spot.m_fromLevelPart is null || spot.ToBlock is null) continue;
            int from = level.levelBlocks.IndexOf(spot.m_fromLevelPart), to = level.levelBlocks.IndexOf(spot.ToBlock);
            if (from < 0 || to < 0) continue;
            passages.Add(new Passage(bridge, spot, from, to));
        }
        var coop = level.Object.GetComponentInChildren<CoopSpot>(includeInactive: true);
        var herd = new List<SceneObject>();
        foreach (var b in level.levelBlocks)
            if (b.Animals is not null)
                foreach (var marker in b.Animals.Children)
                    if (marker.GetComponent<AnimalSpawnPoint>() is { m_AnimalType: AnimalType.Chicken or AnimalType.Duck })
                        foreach (var a in marker.Children) herd.Add(a);
        float reach = 1.2f;
        if (coop is not null)
            foreach (var box in coop.Object.GetComponents<Engine.Physics.BoxCollider>())
                if (!box.IsTrigger) reach = new Vector2(box.Size.X, box.Size.Z).Length() / 2f;
        return new LevelPlan(level, blocks, passages, coop, herd) { CoopReach = reach };
    }

    // The authored outline, when the level came from a definition the game data knows.
    static bool IsRound(LevelPrefab level, LevelBlock block)
    {
        foreach (var def in Data.GameData.Default.LevelDefinitions.Values)
            foreach (var b in def.Blocks)
                if (b.Name == block.Object.Name && Vector3.DistanceSquared(b.Position, block.Object.LocalPosition) < 1e-4f
                    && def.Blocks.Count == level.levelBlocks.Count)
                    return b.Shape == BlockShape.Round;
        return false;
    }

    /// <summary>The index of a block, or -1.</summary>
    public int IndexOf(LevelBlock block)
    {
        for (int i = 0; i < Blocks.Count; i++) if (Blocks[i].Behaviour == block) return i;
        return -1;
    }

    /// <summary>The block under a world point (within <paramref name="margin"/> outside its edge), or -1.</summary>
    public int BlockAt(Vector3 world, float margin = 0.1f)
    {
        for (int i = 0; i < Blocks.Count; i++) if (Blocks[i].Holds(world, -margin)) return i;
        return -1;
    }

    /// <summary>Standing trees of a block: the holders still carrying their wood-part counter, with their markers.</summary>
    public void TreesOn(int block, List<SceneObject> markers)
    {
        markers.Clear();
        var spawns = Blocks[block].Behaviour.SpawnPoints;
        if (spawns is null) return;
        // Indexed: asked several times a frame, and a walk through the child lists' interface would allocate.
        for (int i = 0; i < spawns.ChildCount; i++)
        {
            var marker = spawns.GetChild(i);
            if (marker.GetComponent<EnvironmentSpawnPoint>() is not { m_Type: EnvironmentType.Tree }) continue;
            for (int k = 0; k < marker.ChildCount; k++)
            {
                var c = marker.GetChild(k);
                if (c.IsAlive && !c.IsDestroyPending && c.GetComponent<WoodPartsCounter>() is not null) { markers.Add(marker); break; }
            }
        }
    }

    /// <summary>Whether a stone of the block stands within <paramref name="within"/> of <paramref name="at"/> on the ground.</summary>
    public bool StoneNear(int block, Vector3 at, float within)
    {
        var spawns = Blocks[block].Behaviour.SpawnPoints;
        if (spawns is null) return false;
        for (int i = 0; i < spawns.ChildCount; i++)
        {
            var marker = spawns.GetChild(i);
            if (marker.GetComponent<EnvironmentSpawnPoint>() is { m_Type: EnvironmentType.Stone }
                && Flat.Of(marker.Position - at).Length() < within) return true;
        }
        return false;
    }

    /// <summary>The built bridge whose deck passes within <paramref name="within"/> of <paramref name="at"/> on the ground, or null.</summary>
    public Passage? DeckAt(Vector3 at, float within)
    {
        foreach (var p in Passages)
            if (p.IsBuilt && !p.IsTeleport && Flat.DistanceToSegment(at, p.EndOn(p.From), p.EndOn(p.To)) < within) return p;
        return null;
    }

    readonly Passage?[] _via;
    readonly bool[] _seen;
    readonly Queue<int> _queue = new();
    readonly List<Passage> _route = new(16);

    /// <summary>
    /// The passages to take from <paramref name="from"/> to <paramref name="to"/> over built passages, fewest first;
    /// empty when already there, null when no built way exists. The list is the plan's own and holds only until the
    /// next call: the planner asks for many routes a frame, and none of them may allocate.
    /// </summary>
    public List<Passage>? Route(int from, int to)
    {
        _route.Clear();
        if (from == to) return _route;
        if (from < 0 || to < 0) return null;
        Array.Clear(_via);
        Array.Clear(_seen);
        _queue.Clear();
        _queue.Enqueue(from);
        _seen[from] = true;
        while (_queue.Count > 0)
        {
            int b = _queue.Dequeue();
            foreach (var p in Passages)
            {
                if (!p.IsBuilt || (p.From != b && p.To != b)) continue;
                int n = p.Other(b);
                if (_seen[n]) continue;
                _seen[n] = true;
                _via[n] = p;
                if (n == to)
                {
                    for (int at = to; at != from; at = _via[at]!.Other(at)) _route.Add(_via[at]!);
                    _route.Reverse();
                    return _route;
                }
                _queue.Enqueue(n);
            }
        }
        return null;
    }
}
