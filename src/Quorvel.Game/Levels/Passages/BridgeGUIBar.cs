using System.Numerics;
using System.Text;
using Quorvel.Engine;
using Quorvel.Engine.UI;

namespace Quorvel.Game.Levels.Passages;

/// <summary>A passage's counter: cut trees over trees needed, as "2/3", over a bar that fills as the trees come in.</summary>
public sealed class BridgeGUIBar : Behaviour
{
    /// <summary>The text that shows the count.</summary>
    public UiText? m_progressText;

    /// <summary>The bar whose fill shows the share of trees cut.</summary>
    public UiImage? m_progressBar;

    StringBuilder builder = new(8);
    int preparedFor = -1;

    protected override void OnCreate() => builder = new StringBuilder(8);

    /// <summary>Shows <paramref name="current"/> of <paramref name="total"/>; the bar fills by their ratio, clamped to 0..1.</summary>
    public void UpdateProgress(int current, int total)
    {
        // A passage's price is set while the level loads: its counts up to it are made then.
        if (total != preparedFor) Engine.UI.CountText.PrepareFractions(preparedFor = total, fixedTotal: true, builder, m_progressText);
        if (m_progressText is not null) m_progressText.Text = Engine.UI.CountText.Of(current, total, builder);
        // A passage that costs nothing is paid for already: a full bar, where the plain ratio would be 0/0.
        float fill = total > 0 ? (float)current / total : 1f;
        if (m_progressBar is not null) m_progressBar.Fill = Math.Clamp(fill, 0f, 1f);
    }

    static readonly Color Panel = Color.FromHex("#2B2D42");
    static readonly Color Track = Color.FromHex("#4A4E69");
    static readonly Color Bar = Color.FromHex("#F2C14E");

    const float CountFontSize = 44f;

    /// <summary>
    /// Builds a counter on a world canvas floating <paramref name="offset"/> above <paramref name="parent"/>: a dark
    /// pill with the fill bar and the count over it, large enough to read at a glance from the play camera. It is a
    /// badge of <paramref name="owner"/> (the passage's near end), so it never covers it.
    /// </summary>
    public static BridgeGUIBar Create(SceneObject parent, SceneObject owner, Vector3 offset)
    {
        var canvas = Ui.WorldBadge(parent, owner, "BridgeGUI", new Vector2(240f, 96f), new Vector2(2.2f, 0.88f), offset);
        // In the menu's overview of a long level the count would be a few pixels high: it waits for the play camera.
        canvas.GetComponent<WorldBadge>()!.MinScale = 0.25f;
        // In a nearer overview it is shown, and then at a readable size.
        canvas.MinUnitPixels = ScreenLayout.MinTextPixels / CountFontSize;
        var panel = Ui.Image(canvas.Object, "Panel", Panel.WithAlpha(0.85f), 30f);
        panel.GetComponent<UiRect>()!.Stretch();
        var track = Ui.Image(panel.Object, "Track", Track, 16f);
        track.GetComponent<UiRect>()!.Stretch(16f, 14f, 16f, 50f);
        var bar = Ui.Image(track.Object, "Bar", Bar, 16f);
        bar.GetComponent<UiRect>()!.Stretch();
        bar.FillKind = UiFill.Horizontal;
        bar.Fill = 0f;
        var text = Ui.Text(panel.Object, "Count", "0/0", CountFontSize, Color.White, bold: true);
        text.GetComponent<UiRect>()!.Stretch(0f, 34f, 0f, 0f);
        text.OutlineColor = Panel;
        return canvas.Object.AddComponent<BridgeGUIBar>(g => { g.m_progressText = text; g.m_progressBar = bar; });
    }
}
