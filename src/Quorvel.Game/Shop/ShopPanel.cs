/*
 * Fills a text-only shop from the two controllers that SetDependancies stores. Template builds the
 * objects and links both texts and the button to the component; OnStart then writes the bank,
 * subscribes to its changes and composes the skin list. From then on only the bank text follows
 * the game, through UpdateTotalCoins, while the list stays a snapshot taken at start.
 */
using System.Numerics;
using System.Text;
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Game.Player;
using Quorvel.Game.Session;

namespace Quorvel.Game.Shop;

/// <summary>
/// The skin shop as it stands now: the coin bank, the skins with their prices or "OWNED", and Back, which asks the
/// game GUI to close the shop.
/// </summary>
public sealed class ShopPanel : Behaviour
{
    /// <summary>Shows the coin bank.</summary>
    public UiText? m_totalCoinsText;
    /// <summary>Lists the skins.</summary>
    public UiText? m_skinsText;
    /// <summary>Closes the shop.</summary>
    public UiButton? m_backButton;

    ScoreController? scoreController;
    ProgressManager? progressController;
    GameGUIController? GUIcontroller;

    /// <summary>
    /// Has to run before OnStart, which reads both fields once: without them the bank shows 0 and
    /// the list keeps the template's empty text.
    /// </summary>
    void SetDependancies(ScoreController _scoreController, ProgressManager _progressController)
    {
        scoreController = _scoreController;
        progressController = _progressController;
    }

    protected override void OnStart()
    {
        GUIcontroller = GetComponentInParent<GameGUIController>(includeInactive: true);
        // The event only reports changes, so the current total is written by hand first.
        UpdateTotalCoins(scoreController?.TotalBank ?? 0);
        scoreController?.OnBankChange.Subscribe(UpdateTotalCoins);
        // GUIcontroller is looked up at the tap; with no such parent, Back does nothing.
        m_backButton?.AddClickHandler(() => GUIcontroller?.OpenShop());
        if (m_skinsText is null || progressController is null) return;
        var list = new StringBuilder();
        foreach (var item in progressController.SkinData.Shop)
        {
            // An id missing from OwnedSkins and an id stored as false both count as not owned.
            bool owned = progressController.OwnedSkins.TryGetValue(item.m_SkinID, out var o) && o;
            // An owned "Axe_Standart" becomes "STANDART   OWNED"; one not owned ends in its price
            // instead.
            list.Append(item.m_SkinID.Replace("Axe_", "").ToUpperInvariant()).Append("   ")
                .Append(owned ? "OWNED" : item.m_cost.ToString()).Append('\n');
        }
        // Drops the line break after the last skin.
        m_skinsText.Text = list.ToString().TrimEnd();
    }

    /// <summary>Writes the bank total.</summary>
    public void UpdateTotalCoins(int coins)
    {
        if (m_totalCoinsText is not null) m_totalCoinsText.Text = coins.ToString();
    }

    /// <summary>The shop's template, laid out for the 540x960 reference screen.</summary>
    public static readonly Template Template = new("ShopPanel", root =>
    {
        root.AddComponent<UiRect>().Stretch();
        var dim = Ui.Image(root, "Dim", Color.FromHex("#1B1F3AB0"));
        dim.BlocksPointer = true;
        dim.GetComponent<UiRect>()!.Stretch();
        var card = Ui.Image(root, "Card", Color.FromHex("#FFF9EE"), 36f);
        card.GetComponent<UiRect>()!.Place(Ui.Center, new Vector2(0, 20), new Vector2(470, 620));
        var title = Ui.Text(card.Object, "Title", "SKINS", 64f, Color.FromHex("#3A86FF"), bold: true);
        title.GetComponent<UiRect>()!.Place(Ui.Top, new Vector2(0, -30), new Vector2(440, 80));
        var bank = Ui.Text(card.Object, "Bank", "0", 40f, Color.FromHex("#E09A12"), bold: true);
        bank.GetComponent<UiRect>()!.Place(Ui.Top, new Vector2(0, -115), new Vector2(440, 50));
        var skins = Ui.Text(card.Object, "Skins", "", 32f, Color.FromHex("#2B2D42"), bold: true);
        skins.LineSpacing = 1.5f;
        skins.GetComponent<UiRect>()!.Place(Ui.Center, new Vector2(0, -10), new Vector2(420, 260));
        var back = Ui.Button(card.Object, "BackButton", "BACK", Color.FromHex("#3A86FF"), new Vector2(260, 96), 44f, Color.White, 30f);
        back.GetComponent<UiRect>()!.Place(Ui.Bottom, new Vector2(0, 36), new Vector2(260, 96));
        // Added last because the callback needs the three finished pieces.
        root.AddComponent<ShopPanel>(p =>
        {
            p.m_totalCoinsText = bank;
            p.m_skinsText = skins;
            p.m_backButton = back;
        });
    });
}
