using Quorvel.Engine;
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Services;

namespace Quorvel.Game.Services;

/// <summary>Menu actions bound to buttons: the rate prompt and the way to the farm.</summary>
public sealed class ShowRatebox : Behaviour
{
    /// <summary>The farm scene's name.</summary>
    public const string FarmSceneName = "ChickenWorld";

    /// <summary>True when the farm scene is part of this build, so a button may lead there.</summary>
    public static bool FarmExists(Runtime runtime) => runtime.Scenes.Exists(FarmSceneName);

    /// <summary>Asks the rate prompt to show; it decides by its own conditions whether it opens.</summary>
    public void Show() => GameServices.Of(Runtime).RatePrompt.Request();

    /// <summary>Loads the farm scene; the levels' coins and saved chickens are in stored settings, so nothing else is carried.</summary>
    public void OpenFarm()
    {
        if (!FarmExists(Runtime)) { Log.Warning("The farm is not part of this build"); return; }
        // Whatever the level stored so far (coins banked, chickens saved) must be on disk before the farm reads it.
        Runtime.Settings.Save();
        Runtime.Scenes.Load(FarmSceneName);
    }
}
