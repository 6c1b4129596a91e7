using System.Numerics;

namespace Quorvel.Game.Levels;

/// <summary>
/// A level template as authored in Data/Levels/*.json: blocks with their ground points and markers, the passages
/// between blocks, the chickens' jump links, the coop and the axe's start. Positions of markers are block-local
/// [x, z] on the block's top; passages, links and the start are level-space [x, z] (their height comes from the block).
/// </summary>
public sealed record LevelDefinition(
    string File,
    Vector3 Position,
    float Turn,
    IReadOnlyList<BlockDefinition> Blocks,
    IReadOnlyList<PassageDefinition> Passages,
    IReadOnlyList<LinkDefinition> Links,
    CoopDefinition? Coop,
    Vector2? PlayerStart);

/// <summary>The top outline of a block.</summary>
public enum BlockShape { Box, Round }

/// <summary>A ground block: its top centre (level space), top size, island depth, outline, ground points and markers.</summary>
public sealed record BlockDefinition(
    string Name,
    Vector3 Position,
    Vector2 Size,
    float Depth,
    BlockShape Shape,
    IReadOnlyList<Vector2> Ground,
    IReadOnlyList<EnvironmentMarker> Spawns,
    IReadOnlyList<AnimalMarker> Animals)
{
    /// <summary>Whether a block-local point lies on the top, within <paramref name="margin"/> of the edge or inside it.</summary>
    public bool Holds(Vector2 local, float margin = 0f)
    {
        float hx = Size.X / 2f + margin, hz = Size.Y / 2f + margin;
        if (Shape == BlockShape.Round)
        {
            float nx = local.X / hx, nz = local.Y / hz;
            return nx * nx + nz * nz <= 1.0001f;
        }
        return MathF.Abs(local.X) <= hx && MathF.Abs(local.Y) <= hz;
    }

    /// <summary>A level-space [x, z] point in this block's local [x, z].</summary>
    public Vector2 ToLocal(Vector2 level) => level - new Vector2(Position.X, Position.Z);
}

/// <summary>An environment marker: type, block-local position and a turn in degrees about up.</summary>
public sealed record EnvironmentMarker(EnvironmentType Type, Vector2 At, float Turn);

/// <summary>An animal marker: type, block-local position and a turn in degrees about up.</summary>
public sealed record AnimalMarker(AnimalType Type, Vector2 At, float Turn);

/// <summary>How a passage crosses a gap: a bridge that chickens can walk, or a teleport pair for the axe only.</summary>
public enum PassageKind { Bridge, Teleport }

/// <summary>
/// A passage from block <see cref="From"/> to block <see cref="To"/>, paid with <see cref="Trees"/> trees cut on
/// <see cref="From"/>: it runs from <see cref="Start"/> to <see cref="End"/> and is built by driving into <see cref="Spot"/>.
/// </summary>
public sealed record PassageDefinition(PassageKind Kind, int From, int To, int Trees, Vector2 Start, Vector2 End, Vector2 Spot);

/// <summary>A gap chickens can jump: from <see cref="Start"/> on block <see cref="From"/> to <see cref="End"/> on block <see cref="To"/>.</summary>
public sealed record LinkDefinition(int From, int To, Vector2 Start, Vector2 End, bool Bidirectional);

/// <summary>The finish coop: the block it stands on, its block-local position, its turn and its model.</summary>
public sealed record CoopDefinition(int Block, Vector2 At, float Turn, string Model);
