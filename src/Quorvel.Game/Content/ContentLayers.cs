using Quorvel.Engine.Physics;

namespace Quorvel.Game.Content;

/// <summary>
/// The layers content files name, on top of the engine's named layers: the ground layer is what the axe's fall check
/// and navigation look for, so content and physics must agree on its index.
/// </summary>
public static class ContentLayers
{
    public const int Default = Layers.Default;
    public const int Ground = Layers.Ground;
    public const int Animal = Layers.Animal;
    public const int Obstacle = 9;

    static ContentLayers() => Layers.Define("Obstacle", Obstacle);

    /// <summary>A mask holding one layer.</summary>
    public static int Mask(int layer) => 1 << layer;

    /// <summary>The layer named in content files ("Ground"), or -1.</summary>
    public static int ByName(string name) => name switch
    {
        "Default" => Default,
        "Ground" => Ground,
        "Obstacle" => Obstacle,
        "Animal" => Animal,
        _ => Layers.IndexOf(name),
    };
}
