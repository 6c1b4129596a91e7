using Quorvel.Engine;
using Quorvel.Game.Farm;

namespace Quorvel.Game.Services;

/// <summary>Menu actions bound to buttons: opening the farm.</summary>
public sealed class ShowRatebox : Behaviour
{
    /// <summary>Loads the farm scene; the levels' coins and saved chickens are in stored settings, so nothing else is carried.</summary>
    public void OpenFarm()
    {
        // Whatever the level stored so far (coins banked, chickens saved) must be on disk before the farm reads it.
        Runtime.Settings.Save();
        Runtime.Scenes.Load(FarmScene.Name);
    }
}
