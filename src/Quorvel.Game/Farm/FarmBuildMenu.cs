using Quorvel.Engine;
using Quorvel.Engine.UI;

namespace Quorvel.Game.Farm;

/// <summary>
/// The build menu of the selected empty tile: one button per house type with its price. A price the coins do not
/// cover shows in red, and pressing it says so instead of doing nothing silently.
/// </summary>
public sealed class FarmBuildMenu : Behaviour
{
    /// <summary>One button of the menu.</summary>
    public sealed class Entry
    {
        public AnimalHouseType type;
        public int cost;
        public UiButton? button;
        public UiText? price;
    }

    public UiCanvas? m_canvas;
    public UiText? m_noteText;
    public readonly List<Entry> m_entries = new();
    public Color m_affordable = FarmPalette.Ink;
    public Color m_tooDear = FarmPalette.Warning;

    /// <summary>The tile the menu builds on, or null while it is hidden.</summary>
    public FieldTile? Target { get; private set; }

    /// <summary>True while the menu is shown.</summary>
    public bool IsShown => m_canvas is { Enabled: true };

    protected override void OnCreate()
    {
        foreach (var e in m_entries)
        {
            var entry = e;
            entry.button?.AddClickHandler(() => Build(entry));
        }
        if (m_canvas is not null) m_canvas.Enabled = false;
    }

    protected override void OnStart()
    {
        if (FarmManager.Instance is { } m) m.OnWoodChange.Subscribe(RefreshPrices);
    }

    /// <summary>Opens the menu for <paramref name="tile"/>.</summary>
    public void Show(FieldTile tile)
    {
        Target = tile;
        if (m_noteText is not null) m_noteText.Text = "";
        RefreshPrices(FarmManager.Instance?.wood ?? 0);
        if (m_canvas is not null) m_canvas.Enabled = true;
    }

    /// <summary>Closes the menu when it is open for <paramref name="tile"/>.</summary>
    public void Hide(FieldTile tile)
    {
        if (Target != tile) return;
        Target = null;
        if (m_canvas is not null) m_canvas.Enabled = false;
    }

    void RefreshPrices(int wood)
    {
        foreach (var e in m_entries)
            if (e.price is not null) e.price.Color = wood >= e.cost ? m_affordable : m_tooDear;
    }

    void Build(Entry entry)
    {
        var tile = Target;
        if (tile is null) return;
        if ((FarmManager.Instance?.wood ?? 0) < entry.cost)
        {
            if (m_noteText is not null) m_noteText.Text = "NOT ENOUGH COINS - PLAY A LEVEL TO EARN MORE";
            return;
        }
        tile.BuildHouse(entry.type);
    }
}
