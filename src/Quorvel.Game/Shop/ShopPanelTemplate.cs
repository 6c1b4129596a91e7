/*
 * Builds the shop's objects in three templates and hands them to the components that run them.
 * Panel gives ShopPanel3D the Tile and PreviewRig templates, which that component instantiates
 * when it starts. Since the number of tiles is known only then, Panel creates most of its main
 * pieces without a position and passes Arrange as a callback, which ShopPanel3D invokes after
 * filling its tile list. The sizes in Arrange depend on each other, so a change to one row has to
 * be checked against the rows below it and the grid.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.UI;

namespace Quorvel.Game.Shop;

/// <summary>
/// Builds the shop panel, its tile and its preview rig: a card filling the panel region (540 reference units wide and
/// at least 856 tall, above the banner band) with the stage, the name and the buttons over a three-by-three grid of
/// tiles.
/// </summary>
public static class ShopPanelTemplate
{
    static readonly Color Ink = Color.FromHex("#2B2D42");
    static readonly Color Muted = Color.FromHex("#6C6F86");
    static readonly Color CardColor = Color.FromHex("#FFF9EE");
    /// <summary>
    /// Green and Purple go to LipButton together with their darker lips, while Blue and BlueLip
    /// colour the title and its outline.
    /// </summary>
    static readonly Color Blue = Color.FromHex("#3A86FF"), BlueLip = Color.FromHex("#2563C9");
    static readonly Color Green = Color.FromHex("#4CC96A"), GreenLip = Color.FromHex("#2E9A4C");
    static readonly Color Purple = Color.FromHex("#8E5CF7"), PurpleLip = Color.FromHex("#6A3FD0");
    static readonly Color Gold = Color.FromHex("#FFC53D"), GoldDark = Color.FromHex("#E09A12");

    /// <summary>The preview rig: a turning point that spins the selected skin about the world's up axis.</summary>
    public static readonly Template PreviewRig = new("ShopPreview", root =>
    {
        var point = root.CreateChild("TurningPoint");
        // The rotator sits on a child, not on the root: ShopPanel3D finds it and hangs the
        // selected skin there, while the tiles' models go under the root and so do not turn.
        point.AddComponent<ObjectRotator>(r => { r.m_Type = RotationType.AroundAxis; r.m_AxisType = AxisType.Global; r.m_axis = Vector3.UnitY; r.m_speed = 50f; });
    });

    /// <summary>One skin tile: a white card with the skin's picture, a coin and a price, and a tick for the skin in play.</summary>
    public static readonly Template Tile = new("ShopTile", root =>
    {
        var rect = root.AddComponent<UiRect>();
        rect.Size = new Vector2(150, 100);
        var rim = Ui.Image(root, "Rim", Color.FromHex("#E6DCCB"), 22f);
        rim.GetComponent<UiRect>()!.Stretch();
        // The inset of 4 on each side leaves the rim visible as a ring, which ShopItem3D recolours
        // on selection.
        var face = Ui.Image(root, "Face", Color.White, 18f);
        face.GetComponent<UiRect>()!.Stretch(4, 4, 4, 4);
        var button = face.Object.AddComponent<UiButton>(b => b.PressedScale = 0.96f);
        var picture = Ui.Rect(face.Object, "Picture").Stretch(2, 26, 2, 0).Object.AddComponent<UiModelView>(v =>
        {
            v.ViewDirection = Vector3.Normalize(new Vector3(0f, -1f, 0.5f));
        });
        var priceRow = Ui.Rect(face.Object, "Price").Place(Ui.Bottom, new Vector2(0, 4), new Vector2(140, 26));
        var coin = Ui.Image(priceRow.Object, "Coin", Gold, 10f);
        coin.GetComponent<UiRect>()!.Place(Ui.Left, new Vector2(14, 0), new Vector2(20, 20));
        var price = Ui.Text(priceRow.Object, "Text", "0", 22f, Ink, bold: true);
        price.GetComponent<UiRect>()!.Stretch(left: 24);
        var tick = Ui.Image(root, "InPlay", Green, 15f);
        tick.GetComponent<UiRect>()!.Place(Ui.TopRight, new Vector2(-6, -6), new Vector2(30, 30));
        Ui.Text(tick.Object, "Mark", "\u2713", 22f, Color.White, bold: true);
        // Starts hidden; ShopItem3D.ShowState turns it on for the skin in play.
        tick.Object.SetActive(false);
        root.AddComponent<ShopItem3D>(t =>
        {
            t.m_promoImage = face;
            t.m_rim = rim;
            t.m_picture = picture;
            t.m_selectButton = button;
            t.m_priceText = price;
            t.m_coinIcon = coin;
            t.m_inPlayMark = tick.Object;
        });
    });

    /// <summary>The shop panel.</summary>
    public static readonly Template Panel = new("ShopPanel", root =>
    {
        root.AddComponent<UiRect>().Stretch();
        var dim = Ui.Image(root, "Dim", Color.FromHex("#1B1F3AB0"));
        dim.BlocksPointer = true;
        // The root stretches only over the panel region that ShopPanel3D selects on the canvas, so
        // the dim needs CoversWindow to reach the rest of a wider window.
        dim.GetComponent<UiRect>()!.Stretch().CoversWindow = true;
        var shadow = Ui.Image(root, "CardShadow", Color.FromHex("#00000040"), 40f);
        var card = Ui.Image(root, "Card", CardColor, 36f);
        card.BlocksPointer = true;
        var c = card.Object;

        var back = Ui.Button(c, "BackButton", "\u00D7", Color.FromHex("#E9E1D3"), new Vector2(64, 64), 44f, Ink, 32f);
        var title = Ui.Text(c, "Title", "SKINS", 50f, Blue, bold: true);
        title.OutlineColor = BlueLip;
        title.OutlineWidth = 2f;

        var pill = Ui.Image(c, "CoinPill", Color.FromHex("#2B2D42E0"), 26f);
        var pillCoin = Ui.Image(pill.Object, "Coin", Gold, 17f);
        pillCoin.GetComponent<UiRect>()!.Place(Ui.Left, new Vector2(10, 0), new Vector2(34, 34));
        var pillInner = Ui.Image(pillCoin.Object, "Inner", GoldDark, 8f);
        pillInner.GetComponent<UiRect>()!.Place(Ui.Center, Vector2.Zero, new Vector2(16, 16));
        var bank = Ui.Text(pill.Object, "Bank", "0", 30f, Color.White, bold: true);
        bank.FitFontSize = bank.FontSize; // a large bank is shown smaller, never over the coin
        bank.Align = UiTextAlign.Right;
        // The coin takes up 10 to 44 from the left edge, so text starting at 50 keeps 6 units
        // clear of it.
        bank.GetComponent<UiRect>()!.Stretch(left: 50, right: 16);

        var stage = Ui.Image(c, "Stage", Color.FromHex("#D8ECFF"), 28f);
        var glow = Ui.Image(stage.Object, "Glow", Color.FromHex("#FFFFFF80"), 95f);
        glow.GetComponent<UiRect>()!.Place(Ui.Center, new Vector2(0, 6), new Vector2(190, 190));
        var floor = Ui.Image(stage.Object, "Floor", Color.FromHex("#B9D8F3"), 14f);
        floor.GetComponent<UiRect>()!.Place(Ui.Bottom, new Vector2(0, 16), new Vector2(200, 28));
        var preview = Ui.Rect(stage.Object, "Preview").Stretch(10, 10, 10, 10).Object.AddComponent<UiModelView>(v =>
        {
            // The selected skin turns all the time, so this view sets Redraws; the tiles' views
            // show still models and are refreshed when isActive is set.
            v.Redraws = true;
            v.ViewDirection = Vector3.Normalize(new Vector3(0f, -0.8f, 0.6f));
            v.FieldOfView = 28f;
            v.Fill = 0.92f;
        });
        var badge = Ui.Image(stage.Object, "NewSkin", Gold, 20f);
        badge.GetComponent<UiRect>()!.Place(Ui.TopLeft, new Vector2(14, -14), new Vector2(170, 40));
        Ui.Text(badge.Object, "Text", "\u2605 NEW SKIN!", 24f, Ink, bold: true);
        // BuySkin shows the badge after a purchase, and selecting any tile hides it again.
        badge.Object.SetActive(false);

        var name = Ui.Text(c, "SkinName", "", 40f, Ink, bold: true);
        var status = Ui.Text(c, "Status", "", 20f, Muted, bold: true);
        status.WordWrap = true;
        var reward = Ui.Text(c, "Reward", "", 20f, Muted);

        var tryButton = LipButton(c, "TryButton", "\u25B6 TRY", Purple, PurpleLip, 36f);
        // The caption is empty because SetSelectedSkin writes the price of each skin not yet
        // owned.
        var buyButton = LipButton(c, "BuyButton", "", Green, GreenLip, 38f);
        var buyLabel = LabelOf(buyButton);
        buyLabel.GetComponent<UiRect>()!.Stretch(left: 46);
        // The label's parent is the button's face, so the coin becomes the label's sibling and is
        // placed against the face, not against the inset text.
        var buyCoin = Ui.Image(buyLabel.Object.Parent!, "Coin", Gold, 16f);
        buyCoin.GetComponent<UiRect>()!.Place(Ui.Left, new Vector2(26, 0), new Vector2(32, 32));
        var playButton = LipButton(c, "PlayButton", "PLAY", Green, GreenLip, 44f);

        var grid = Ui.Rect(c, "Tiles");

        root.AddComponent<ShopPanel3D>(p =>
        {
            p.m_previewCamera = PreviewRig;
            p.m_shopItem = Tile;
            p.m_shopItemRoot = grid.Object;
            p.m_totalCoinsText = bank;
            p.m_backButton = back;
            p.m_tryButton = tryButton;
            p.m_buyButton = buyButton;
            p.m_playButton = playButton;
            p.m_buyButtonText = buyLabel;
            p.m_newSkinText = badge.Object;
            p.m_rewardText = reward;
            p.m_nameText = name;
            p.m_statusText = status;
            p.m_previewView = preview;
            // Only stored here. ShopPanel3D.OnStart invokes it as its last step, when panel.Tiles
            // is complete.
            p.m_arrange = panel => Arrange(panel, shadow, card, back, title, pill, stage, name, status, tryButton, buyButton, playButton, grid);
        });
    });

    /// <summary>Puts the "can buy" marker on the shop button's holder, with the <see cref="ShopButton"/> that shows it.</summary>
    public static ShopButton AddMarker(SceneObject shopButton)
    {
        var plus = Ui.Image(shopButton, "Plus", Color.FromHex("#FF4D6D"), 18f);
        plus.GetComponent<UiRect>()!.Place(Ui.TopRight, new Vector2(8, 8), new Vector2(36, 36));
        Ui.Text(plus.Object, "Text", "+", 30f, Color.White, bold: true);
        // Hidden at first; ShopButton receives the object through m_plus.
        plus.Object.SetActive(false);
        return shopButton.AddComponent<ShopButton>(b => b.m_plus = plus.Object);
    }

    static void Arrange(ShopPanel3D panel, UiImage shadow, UiImage card, UiButton back, UiText title, UiImage pill, UiImage stage,
        UiText name, UiText status, UiButton tryButton, UiButton buyButton, UiButton playButton, UiRect grid)
    {
        // In a region 540 wide this margin leaves a card of 516, so the rows of 476 below have 20
        // units on either side.
        const float m = 12f;
        card.GetComponent<UiRect>()!.Stretch(m, m, m, m);
        // The vertical insets 4 and 20 add up to the card's 12 and 12, so the shadow has the
        // card's size but is shifted by 8 units.
        shadow.GetComponent<UiRect>()!.Stretch(m, m - 8, m, m + 8);
        Place(back, Ui.TopLeft, new Vector2(16, -16), new Vector2(60, 60));
        Place(pill, Ui.TopRight, new Vector2(-16, -18), new Vector2(164, 54));
        title.Align = UiTextAlign.Left;
        Place(title, Ui.TopLeft, new Vector2(92, -16), new Vector2(200, 60));
        // Measured down from the card's top, the stage covers 88 to 320, the name 326 to 372, the
        // status 372 to 402 and the buttons 408 to 488.
        Place(stage, Ui.Top, new Vector2(0, -88), new Vector2(476, 232));
        Place(name, Ui.Top, new Vector2(0, -326), new Vector2(476, 46));
        Place(status, Ui.Top, new Vector2(0, -372), new Vector2(476, 30));
        Place(tryButton, Ui.Top, new Vector2(-122, -408), new Vector2(220, 80));
        Place(buyButton, Ui.Top, new Vector2(122, -408), new Vector2(220, 80));
        // Shares the row of Try and Buy. SetSelectedSkin shows Play for an owned skin and the
        // other two otherwise, so they don't overlap on screen.
        Place(playButton, Ui.Top, new Vector2(0, -408), new Vector2(300, 80));
        // Up to nine skins in three columns; more share the same page in four columns and smaller tiles.
        int count = Math.Max(1, panel.Tiles.Count);
        int columns = count <= 9 ? 3 : 4;
        // Division rounded up: 7 skins in 3 columns give (7 + 2) / 3 = 3 rows, and 10 skins in 4
        // columns give 13 / 4 = 3.
        int rows = (count + columns - 1) / columns;
        var gap = new Vector2(12, 8);
        // At the smallest region height of 856 the card is 832 tall, so the grid begins 832 - 14 -
        // 316 = 502 below its top, 14 under the buttons.
        var area = new Vector2(474, 316);
        // Nine skins give (474 - 24) / 3 = 150 by (316 - 16) / 3 = 100, the template's own size.
        // Thirteen make four rows, each (316 - 24) / 4 = 73 high. The cap of 100 stops a few skins
        // from stretching to fill the area.
        var tile = new Vector2((area.X - (columns - 1) * gap.X) / columns, MathF.Min(100f, (area.Y - (rows - 1) * gap.Y) / rows));
        // The grid keeps to the card's bottom, so a taller window opens the room between the buttons and the tiles.
        Place(grid, Ui.Bottom, new Vector2(0, 14), area);
        for (int i = 0; i < panel.Tiles.Count; i++)
        {
            // Fills row by row in shop order: with nine skins, index 4 is column 1, row 1, placed
            // at (162, -108). The y is negative because positions count upwards from the top-left
            // anchor.
            int col = i % columns, row = i / columns;
            var r = panel.Tiles[i].GetComponent<UiRect>()!;
            r.Place(Ui.TopLeft, new Vector2(col * (tile.X + gap.X), -row * (tile.Y + gap.Y)), tile);
        }
    }

    /// <summary>
    /// Accepts buttons, images, texts and rects alike; the component's object must carry a UiRect.
    /// </summary>
    static void Place(Component c, Vector2 anchor, Vector2 position, Vector2 size) => c.GetComponent<UiRect>()!.Place(anchor, position, size);

    // A rounded button standing on a darker lip, like the main menu's: the button's own image is the lip, the face
    // sits on it, and the caption on the face.
    static UiButton LipButton(SceneObject parent, string name, string label, Color face, Color lip, float fontSize)
    {
        var lipImage = Ui.Image(parent, name, lip, 26f);
        // A starting size only: Arrange sets the final one, and the face follows because it is
        // stretched.
        lipImage.GetComponent<UiRect>()!.Size = new Vector2(220, 88);
        var button = lipImage.Object.AddComponent<UiButton>();
        var faceImage = Ui.Image(lipImage.Object, "Face", face, 26f);
        // The inset of 8 leaves a strip of the lip uncovered, so a button 80 tall has a face of
        // 72.
        faceImage.GetComponent<UiRect>()!.Stretch(0, 8, 0, 0);
        var text = Ui.Text(faceImage.Object, "Label", label, fontSize, Color.White, bold: true);
        text.ShadowColor = lip;
        text.ShadowOffset = new Vector2(0, -3);
        return button;
    }

    /// <summary>
    /// Works only on buttons made by LipButton, as it relies on the child names "Face" and "Label";
    /// renaming either there makes this fail while the panel is being built.
    /// </summary>
    static UiText LabelOf(UiButton b) => b.Object.FindChild("Face")!.FindChild("Label")!.GetComponent<UiText>()!;
}
