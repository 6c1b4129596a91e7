namespace Quorvel.Game.Content;

/// <summary>Physics and render layers of the content; the ground layer is what the axe's fall check and navigation look for.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int Ground = 8;
    public const int Obstacle = 9;
    public const int Animal = 10;

    /// <summary>A mask holding one layer.</summary>
    public static int Mask(int layer) => 1 << layer;

    /// <summary>The layer named in content files ("Ground"), or -1.</summary>
    public static int ByName(string name) => name switch
    {
        "Default" => Default,
        "Ground" => Ground,
        "Obstacle" => Obstacle,
        "Animal" => Animal,
        _ => -1,
    };
}
