using System.Numerics;
using System.Text;
using Quorvel.Engine;
using Quorvel.Engine.Injection;
using Quorvel.Engine.UI;
using Quorvel.Game.Animals;

namespace Quorvel.Game.Session;

/// <summary>
/// The play HUD's sign of progress, in the middle of the top bar: a small chicken, a bar that fills as the herd
/// comes home, and "saved/alive". Hidden until the level has reported its herd, so it never reads "0/0".
/// </summary>
public sealed class HerdProgressGUI : Behaviour
{
    /// <summary>The "saved/alive" text.</summary>
    public UiText? m_progressText;
    /// <summary>The bar filled by the share saved.</summary>
    public UiImage? m_progressBar;
    /// <summary>The group shown once the count is known.</summary>
    public UiGroup? m_group;

    [Inject] AnimalManager? animalManager = null;
    readonly StringBuilder builder = new(8);
    int preparedFor;

    protected override void OnStart()
    {
        if (animalManager is null) return;
        animalManager.OnChickCountChange.Subscribe(UpdateProgress);
        if (animalManager.IsCountReported) UpdateProgress(animalManager.CurrentChickCount, animalManager.TotalChickCount);
        else if (m_group is not null) m_group.Alpha = 0f;
    }

    protected override void OnDestroyed() => animalManager?.OnChickCountChange.Unsubscribe(UpdateProgress);

    /// <summary>Shows <paramref name="saved"/> of <paramref name="alive"/>; a level without chickens shows nothing.</summary>
    public void UpdateProgress(int saved, int alive)
    {
        // The herd only shrinks after its first report: every count it can show is made then, while the level loads.
        if (alive > preparedFor) Engine.UI.CountText.PrepareFractions(preparedFor = alive, fixedTotal: false, builder, m_progressText);
        if (m_group is not null) m_group.Alpha = alive > 0 || saved > 0 ? 1f : 0f;
        if (m_progressText is not null) m_progressText.Text = Engine.UI.CountText.Of(saved, alive, builder);
        if (m_progressBar is not null) m_progressBar.Fill = alive > 0 ? Math.Clamp((float)saved / alive, 0f, 1f) : 1f;
    }

    static readonly Color Track = Color.FromHex("#FFFFFF33");
    static readonly Color Bar = Color.FromHex("#7BD389");
    static readonly Color Comb = Color.FromHex("#E63946");
    static readonly Color Beak = Color.FromHex("#FFB703");

    /// <summary>Builds the display under <paramref name="parent"/>, at the top centre.</summary>
    public static HerdProgressGUI Build(SceneObject parent, Vector2 position, Vector2 size, Color pill)
    {
        var plate = Ui.Image(parent, "HerdProgress", pill, size.Y * 0.5f);
        plate.GetComponent<UiRect>()!.Place(Ui.Top, position, size).Reserves = ScreenEdge.Top;
        var group = plate.Object.AddComponent<UiGroup>();
        group.BlocksInput = false;
        // A chicken's head at the left: white, with a red comb and a yellow beak.
        var comb = Ui.Image(plate.Object, "Comb", Comb, 7f);
        comb.GetComponent<UiRect>()!.Place(Ui.Left, new Vector2(20, 17), new Vector2(16, 14));
        var head = Ui.Image(plate.Object, "Chicken", Color.White, 18f);
        head.GetComponent<UiRect>()!.Place(Ui.Left, new Vector2(10, 0), new Vector2(36, 36));
        var beak = Ui.Image(head.Object, "Beak", Beak, 4f);
        beak.GetComponent<UiRect>()!.Place(Ui.Right, new Vector2(8, -2), new Vector2(12, 9));
        var track = Ui.Image(plate.Object, "Track", Track, 12f);
        track.GetComponent<UiRect>()!.Stretch(left: 56, bottom: 16, right: 14, top: 16);
        var bar = Ui.Image(track.Object, "Bar", Bar, 12f);
        bar.GetComponent<UiRect>()!.Stretch();
        bar.FillKind = UiFill.Horizontal;
        bar.Fill = 0f;
        var text = Ui.Text(track.Object, "Count", "0/0", 26f, Color.White, bold: true);
        text.FitFontSize = text.FontSize;
        text.OutlineColor = Color.FromHex("#1B1F3A");
        text.OutlineWidth = 2f;
        return plate.Object.AddComponent<HerdProgressGUI>(g => { g.m_progressText = text; g.m_progressBar = bar; g.m_group = group; });
    }
}
