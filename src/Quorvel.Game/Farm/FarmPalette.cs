/*
 * Holds the fixed colours that FarmScreens and FarmTemplates import with using static and name
 * bare, so a change here can recolour both screen panels and house controls.
 */
using Quorvel.Engine;

namespace Quorvel.Game.Farm;

/// <summary>The colours of the farm's screens and house controls, in the main menu's look.</summary>
internal static class FarmPalette
{
    public static readonly Color Ink = Color.FromHex("#2B2D42");
    public static readonly Color Pill = Color.FromHex("#1B1F3A8C");
    public static readonly Color Shadow = Color.FromHex("#00000059");
    public static readonly Color Card = Color.FromHex("#FFF9EEF5");
    public static readonly Color BackFace = Color.FromHex("#FF9F1C");
    /// <summary>
    /// Sits 8 units lower than the equally sized BackFace (74 high in an 82 holder), leaving a
    /// strip visible below it.
    /// </summary>
    public static readonly Color BackLip = Color.FromHex("#D9770B");
    public static readonly Color Tile = Color.FromHex("#FFFFFF");
    public static readonly Color Track = Color.FromHex("#1B1F3AA6");
    public static readonly Color BarFill = Color.FromHex("#7ED957");
    public static readonly Color Gold = Color.FromHex("#FFC53D");
    public static readonly Color GoldLip = Color.FromHex("#E09A12");
    public static readonly Color Blue = Color.FromHex("#3A86FF");
    public static readonly Color Cream = Color.FromHex("#FFF4D6");
    /// <summary>
    /// Colours the build menu's note and also the comb in ChickenIcon, so changing it alters both.
    /// </summary>
    public static readonly Color Warning = Color.FromHex("#E5383B");
}
