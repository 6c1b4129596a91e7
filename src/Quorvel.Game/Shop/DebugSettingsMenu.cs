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
        AdsManager.Instance?.ShowDebugger();
        ToggleMenu();
    }
}
