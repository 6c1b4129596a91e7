using System.Numerics;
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

    // The view may zoom, the window change size or the houses slide while the controls are up.
    protected override void OnLateFrame()
    {
        FitAnimalButton();
        FitCollectReach();
    }

    /// <summary>Window pixels kept between the enlarged animal button and another house's controls.</summary>
    const float Clearance = 2f;

    /// <summary>Reference units over the collect button its hit area may reach: about half its house's roof, well short of the row behind.</summary>
    const float CollectReachAbove = 48f;

    /// <summary>Reference units between the collect button and the right edge of the controls, which its hit area may take.</summary>
    const float CollectReachRight = 2f;

    // The controls are drawn in the world, as small as the view makes them (about 14 pixels high in a 360x640 window):
    // the one button the player must hit is drawn large enough to hit, where the other houses' controls leave room
    // for it. On a crowded field it grows only up to the row behind, so a tap on a neighbour's chip or collect button
    // still does what the player sees there.
    void FitAnimalButton()
    {
        if (m_animalIcon is null || !m_animalIcon.Object.ActiveSelf) return;
        var rect = m_animalIcon.GetComponent<UiRect>();
        var canvas = GetComponent<UiCanvas>();
        if (rect is null || canvas is null) return;
        float want = ScreenLayout.ScaleToReach(rect.Size.Y, canvas.ScaleFactor, ScreenLayout.MinTouchPixels);
        rect.Scale = want > 1f ? MathF.Max(1f, MathF.Min(want, RoomToGrow(rect, canvas, want))) : 1f;
    }

    // The largest scale up to which the button, grown about its pivot, covers no other house's shown controls.
    float RoomToGrow(UiRect rect, UiCanvas canvas, float want)
    {
        var field = GetComponentInParent<FieldTile>()?.farm;
        if (field is null) return want;
        // Where the layout puts the button at scale 1 (the canvas's rectangle is fresh each layout; the button's own
        // is stale while it was hidden).
        var parent = canvas.ScreenRect;
        float k = canvas.ScaleFactor;
        var aMin = parent.Min + rect.AnchorMin * parent.Size;
        var aMax = parent.Min + rect.AnchorMax * parent.Size;
        var size = aMax - aMin + rect.Size * k;
        var pivot = aMin + (aMax - aMin) * rect.Pivot + rect.Position * k;
        var full = Grown(pivot, size, rect.Pivot, want);
        float room = want;
        foreach (var tile in field.Field)
        {
            var other = tile is { isEmpty: false } ? tile.house?.m_houseGUI : null;
            if (other is null || other == this) continue;
            room = MathF.Min(room, RoomBeside(other.m_levelText?.Object.Parent?.Parent, pivot, size, rect.Pivot, full, room));
            room = MathF.Min(room, RoomBeside(other.m_progressBar?.Object.Parent, pivot, size, rect.Pivot, full, room));
            room = MathF.Min(room, RoomBeside(other.m_collectButton?.Object, pivot, size, rect.Pivot, full, room));
            room = MathF.Min(room, RoomBeside(other.m_animalIcon?.Object, pivot, size, rect.Pivot, full, room));
        }
        return room;
    }

    static PixelRect Grown(Vector2 pivot, Vector2 size, Vector2 pivotShare, float scale)
    {
        var min = pivot - size * scale * pivotShare;
        return new PixelRect(min.X, min.Y, size.X * scale, size.Y * scale);
    }

    // The scale at which a rectangle grown about its pivot first comes within the clearance of a shown control, or
    // the room so far when even the fully grown rectangle leaves it alone (it lies beside or below where it grows).
    static float RoomBeside(SceneObject? control, Vector2 pivot, Vector2 size, Vector2 pivotShare, PixelRect full, float room)
    {
        if (control is null || !control.ActiveInHierarchy || control.GetComponent<UiRect>() is not { } r) return room;
        var o = r.ScreenRect;
        if (!ScreenLayout.Overlaps(full, o)) return room;
        float sx = Reach(pivot.X, size.X, pivotShare.X, o.X - Clearance, o.Max.X + Clearance);
        float sy = Reach(pivot.Y, size.Y, pivotShare.Y, o.Y - Clearance, o.Max.Y + Clearance);
        return MathF.Max(sx, sy);
    }

    // Along one axis: the scale at which [p - a*s*share, p + a*s*(1 - share)] first touches [lo, hi].
    static float Reach(float p, float a, float share, float lo, float hi)
    {
        if (p >= lo && p <= hi) return 0f;
        float side = p < lo ? (lo - p) / (a * (1f - share)) : (p - hi) / (a * share);
        return float.IsFinite(side) ? side : float.MaxValue;
    }

    // The yellow button is as small as the row it shares with the level chip (about 23x14 pixels in a 360x640
    // window): a press on the roof just over it and over the level chip collects too, in a square of the size a
    // finger hits. Whatever is drawn in that square (the chip, another house's controls, this house's animal button)
    // still takes its own presses. A selected house's roof is left to the drag that slides it.
    void FitCollectReach()
    {
        if (m_collectButton is null || !m_collectButton.Object.ActiveSelf) return;
        var rect = m_collectButton.GetComponent<UiRect>();
        var canvas = GetComponent<UiCanvas>();
        if (rect is null || canvas is null) return;
        if (GetComponentInParent<FieldTile>() is { isActive: true })
        {
            m_collectButton.HitPadding = default;
            return;
        }
        float k = canvas.ScaleFactor;
        float w = rect.Size.X * k, h = rect.Size.Y * k;
        float wide = MathF.Max(0f, ScreenLayout.MinTouchPixels - w), high = MathF.Max(0f, ScreenLayout.MinTouchPixels - h);
        float right = MathF.Min(wide, CollectReachRight * k);
        float left = MathF.Min(wide - right, rect.Position.X * k);
        float top = MathF.Min(high, CollectReachAbove * k);
        m_collectButton.HitPadding = new UiPadding(left, right, top, 0f);
    }

    /// <summary>True while the collect button is shown.</summary>
    public bool IsCollectShown => m_collectButton is not null && m_collectButton.Object.ActiveSelf;

    /// <summary>True while the animal button is shown.</summary>
    public bool IsAnimalButtonShown => m_animalIcon is not null && m_animalIcon.Object.ActiveSelf;
}
