using Quorvel.Engine;
using Quorvel.Engine.UI;

namespace Quorvel.Game.Farm;

/// <summary>
/// The small panel floating above a house: its level, the production bar, the collect button once goods are ready,
/// and the animal button (with the count of animals over the capacity) while the house is selected.
/// </summary>
public sealed class FarmHouseGUI : Behaviour
{
    public UiText? m_levelText;
    public UiImage? m_progressBar;
    public UiText? m_collectCountText;
    public UiButton? m_collectButton;
    public UiImage? m_animalIcon;
    public UiText? m_animalCountText;

    /// <summary>Shows the level and binds the collect button (collect first, then the bar's reset) and the animal button.</summary>
    public void SetGUI(int number, Action collect, Action addAnimal)
    {
        SetGUI(number);
        if (m_collectButton is not null)
        {
            m_collectButton.AddClickHandler(collect);
            m_collectButton.AddClickHandler(ResetProgress);
        }
        m_animalIcon?.GetComponent<UiButton>()?.AddClickHandler(addAnimal);
    }

    /// <summary>Shows the level.</summary>
    public void SetGUI(int number)
    {
        if (m_levelText is not null) m_levelText.Text = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The bar's fill, 0 to 1.</summary>
    public void UpdateProgress(float amount)
    {
        if (m_progressBar is not null) m_progressBar.Fill = amount;
    }

    /// <summary>A full bar and the collect button with the count ready.</summary>
    public void CompleteProgress(int collected)
    {
        if (m_progressBar is not null) m_progressBar.Fill = 1f;
        if (m_collectCountText is not null) m_collectCountText.Text = collected.ToString(System.Globalization.CultureInfo.InvariantCulture);
        m_collectButton?.Object.SetActive(true);
        // The button takes the full bar's place in the badge's one row.
        ShowBar();
    }

    /// <summary>An empty bar; the collect button hides.</summary>
    public void ResetProgress()
    {
        if (m_progressBar is not null) m_progressBar.Fill = 0f;
        m_collectButton?.Object.SetActive(false);
        ShowBar();
    }

    /// <summary>The animal count as "count/capacity"; an empty house, which produces nothing, shows no bar.</summary>
    public void SetAnimals(int count, int capacity)
    {
        animals = count;
        ShowBar();
        if (m_animalCountText is not null) m_animalCountText.Text = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{count}/{capacity}");
    }

    int animals;

    // An empty house, which produces nothing, shows no bar; a house with goods ready shows the collect button instead.
    void ShowBar() => m_progressBar?.Object.Parent?.SetActive(animals > 0 && !IsCollectShown);

    /// <summary>Shows or hides the animal button.</summary>
    public void ToogleActiveGUI(bool active)
    {
        m_animalIcon?.Object.SetActive(active);
        FitAnimalButton();
    }

    // The view may zoom or the window change size while the button is up.
    protected override void OnLateFrame() => FitAnimalButton();

    // The controls are drawn in the world, as small as the view makes them (about 14 pixels high in a 360x640 window):
    // the one button the player must hit is drawn large enough to hit.
    void FitAnimalButton()
    {
        if (m_animalIcon is null || !m_animalIcon.Object.ActiveSelf) return;
        var rect = m_animalIcon.GetComponent<UiRect>();
        var canvas = GetComponent<UiCanvas>();
        if (rect is null || canvas is null) return;
        rect.Scale = ScreenLayout.ScaleToReach(rect.Size.Y, canvas.ScaleFactor, ScreenLayout.MinTouchPixels);
    }

    /// <summary>True while the collect button is shown.</summary>
    public bool IsCollectShown => m_collectButton is not null && m_collectButton.Object.ActiveSelf;

    /// <summary>True while the animal button is shown.</summary>
    public bool IsAnimalButtonShown => m_animalIcon is not null && m_animalIcon.Object.ActiveSelf;
}
