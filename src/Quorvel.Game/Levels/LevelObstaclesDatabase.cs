using Quorvel.Engine;

namespace Quorvel.Game.Levels;

/// <summary>The shared catalogue of templates placed on a level's markers while it is built.</summary>
public sealed class LevelObstaclesDatabase
{
    /// <summary>Tree models; each carries a <see cref="WoodPartsCounter"/> on the holder of its wood pieces.</summary>
    public Template[] Trees = Array.Empty<Template>();
    public Template[] Stones = Array.Empty<Template>();
    /// <summary>Grass patches; the children of a patch are its blades.</summary>
    public Template[] Herbs = Array.Empty<Template>();
    /// <summary>One trunk segment, 0.5 high; trees stand on a stack of these.</summary>
    public Template? Trunk;
    public Template[] Ducks = Array.Empty<Template>();
    public Template[] Chickens = Array.Empty<Template>();
    /// <summary>Index 0: the ordinary pig; index 1: the golden pig.</summary>
    public Template[] Pigs = Array.Empty<Template>();
    /// <summary>Hunting foxes (tagged "Fox"), driven by the behaviour AI.</summary>
    public Template[] Foxes = Array.Empty<Template>();
    /// <summary>Wandering foxes (tagged "Animal"): they roam and flee the axe, and never hunt.</summary>
    public Template[] WanderingFoxes = Array.Empty<Template>();
}
