using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Game.Monetization;
using Quorvel.Game.Player;

namespace Quorvel.Game.Shop;

/// <summary>
/// The developer menu: wipe every stored setting and start over, add 10000 coins, or open the advert network's
/// diagnostics. It is there only when the build enables it (<see cref="m_activeDebugMenu"/>); otherwise its button
/// never reacts.
/// </summary>
public sealed class DebugSettingsMenu : Behaviour
{
    /// <summary>The deployment setting (services.json) that enables the menu.</summary>
    public const string EnableSetting = "Debug.Menu";

    /// <summary>Whether the menu can be opened.</summary>
    public bool m_activeDebugMenu;
    /// <summary>Opens and closes the menu.</summary>
    public UiButton? m_menuButton;
    /// <summary>Deletes every stored setting and reloads the scene.</summary>
    public UiButton? m_resetButton;
    /// <summary>Adds 10000 coins.</summary>
    public UiButton? m_moneyButton;
    /// <summary>Opens the advert network's diagnostics.</summary>
    public UiButton? m_adsDebuggerButton;
    /// <summary>Shows what the remote configuration set, while the menu is open.</summary>
    public UiText? m_configText;

    ScoreController? scoreManager;

    void SetDependancies(ScoreController _scoreManager) => scoreManager = _scoreManager;

    protected override void OnCreate()
    {
        if (m_activeDebugMenu || m_menuButton is null) return;
        m_menuButton.Interactable = false;
        // A switch a player can never use is noise on the menu.
        m_menuButton.Object.SetActive(false);
    }

    protected override void OnStart()
    {
        m_menuButton?.AddClickHandler(ToggleMenu);
        m_resetButton?.AddClickHandler(ResetSaves);
        m_moneyButton?.AddClickHandler(GetMoney);
        m_adsDebuggerButton?.AddClickHandler(ShowAdsDebugger);
    }

    /// <summary>True while the developer buttons are shown.</summary>
    public bool IsOpen => m_resetButton is not null && m_resetButton.Object.ActiveSelf;

    /// <summary>Shows or hides the developer buttons.</summary>
    public void ToggleMenu()
    {
        if (!m_activeDebugMenu) return;
        foreach (var b in new[] { m_resetButton, m_moneyButton, m_adsDebuggerButton })
            if (b is not null) b.Object.SetActive(!b.Object.ActiveSelf);
        if (m_configText is not null)
        {
            m_configText.Text = ConfigSummary(Runtime.Settings);
            (m_configText.Object.Parent ?? m_configText.Object).SetActive(IsOpen);
        }
    }

    /// <summary>
    /// The values the session plays with, with its own defaults where nothing was stored. The first level that shows
    /// interstitials is stored zero-based and shown as the player counts levels (from 1); the variant is shown exactly
    /// as stored.
    /// </summary>
    public static string ConfigSummary(Engine.Storage.IStoredSettings s)
    {
        // Applying a remote document always stores all three values, so their absence means the built-in defaults.
        bool applied = s.HasKey(Config.ConfigLoader.InterstitialTimeKey);
        var variant = s.GetString(Config.ConfigLoader.ABTestKey, "");
        string source = !applied ? "NO REMOTE CONFIG APPLIED" : variant.Length > 0 ? "VARIANT " + variant : "REMOTE CONFIG, NO VARIANT";
        long firstLevel = (long)s.GetInt(Config.ConfigLoader.InterstitialStartingLevelKey, 3) + 1;
        return $"{source}\nADS EVERY {s.GetInt(Config.ConfigLoader.InterstitialTimeKey, 10)} S\n" +
               $"FROM LEVEL {firstLevel}\n" +
               $"HEARTS {(s.GetInt(Config.ConfigLoader.WorldLifeIndicatorKey, 1) >= 1 ? "OVER THE AXE" : "ON SCREEN")}";
    }

    /// <summary>Deletes every stored setting, closes the menu and loads the scene again.</summary>
    public void ResetSaves()
    {
        Runtime.Settings.DeleteAll();
        Runtime.Settings.Save();
        ToggleMenu();
        Runtime.Scenes.Load(Runtime.Scenes.ActiveSceneName);
    }

    /// <summary>Adds 10000 coins to the bank, then closes the menu.</summary>
    public void GetMoney()
    {
        scoreManager?.CheatMoney();
        ToggleMenu();
    }

    /// <summary>Opens the advert network's diagnostics, then closes the menu.</summary>
    public void ShowAdsDebugger()
    {
        ShowDebuggerScript.Open();
        ToggleMenu();
    }
}
