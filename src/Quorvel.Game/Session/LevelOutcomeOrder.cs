namespace Quorvel.Game.Session;

/// <summary>
/// The order in which the level's outcome (<see cref="GameSessionManager.OnGameOverAction"/>) reaches its
/// subscribers, whatever order their behaviours were attached or started in. Each subscriber passes its rank here
/// when it subscribes; a subscriber without a rank hears the outcome after all of these.
/// </summary>
/// <remarks>
/// The session goes first, so the next level (or the retry) is settled before anyone reacts. Then the screens (they
/// come up after a delay), the player (victory effect or toppling), the score (the level's coins are banked, won or
/// lost), the hearts, the herd (survivors stored on a win), the camera (zoom out), and last the finish coop, which
/// only stops taking a late win.
/// </remarks>
public static class LevelOutcomeOrder
{
    /// <summary><see cref="GameSessionManager"/>: the next level, or the same one again.</summary>
    public const int Session = 0;

    /// <summary><see cref="GameGUIController"/>: the victory or game-over screen.</summary>
    public const int Screens = 10;

    /// <summary><see cref="Player.PlayerController"/>: the victory effect or the toppling axe.</summary>
    public const int Player = 20;

    /// <summary><see cref="Player.ScoreController"/>: the level's coins banked.</summary>
    public const int Score = 30;

    /// <summary><see cref="Player.PlayerHealth"/>: the hearts hidden after a loss.</summary>
    public const int Hearts = 40;

    /// <summary><see cref="Animals.AnimalManager"/>: the saved chickens added to the farm's stock on a win.</summary>
    public const int Herd = 50;

    /// <summary><see cref="Player.CameraController"/>: the view zooms out.</summary>
    public const int Camera = 60;

    /// <summary><see cref="Animals.ChikenCollector"/>: the finish takes no win once the level is over.</summary>
    public const int Finish = 70;
}
