using Quorvel.Engine;
using Quorvel.Engine.Rendering;

namespace Quorvel.Game.Levels;

/// <summary>A colour scheme: the nature and coop palette textures and the tint of cut-wood bursts.</summary>
public sealed class ColorSet
{
    /// <summary>Name of the scheme.</summary>
    public string colorSetID = "";

    /// <summary>Main texture for the nature material.</summary>
    public Texture? texture;

    /// <summary>Main texture for the finish coop's material.</summary>
    public Texture? textureHouse;

    /// <summary>Tint for the bursts of cut wood.</summary>
    public Color cutEffectColor;
}
