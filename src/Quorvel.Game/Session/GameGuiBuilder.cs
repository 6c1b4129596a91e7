using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.UI;

namespace Quorvel.Game.Session;

/// <summary>
/// Builds the gameplay scene's screens in code: bold captions with soft shadows, big rounded buttons with a darker
/// lip under them, and soft cards over a dimmed level, laid out for the 540x960 reference screen.
/// </summary>
public static class GameGuiBuilder
{
    static readonly Color Ink = Color.FromHex("#2B2D42");
    static readonly Color Shadow = Color.FromHex("#00000059");
    static readonly Color StartGreen = Color.FromHex("#4CC96A");
    static readonly Color StartLip = Color.FromHex("#2E9A4C");
    static readonly Color RetryOrange = Color.FromHex("#FF9F1C");
    static readonly Color RetryLip = Color.FromHex("#D9770B");
    static readonly Color ShopBlue = Color.FromHex("#3A86FF");
    static readonly Color ShopLip = Color.FromHex("#2563C9");
    static readonly Color Gold = Color.FromHex("#FFC53D");
    static readonly Color GoldDark = Color.FromHex("#E09A12");
    static readonly Color Card = Color.FromHex("#FFF9EEF5");
    static readonly Color Dim = Color.FromHex("#1B1F3A80");
    static readonly Color Pill = Color.FromHex("#1B1F3A8C");
    static readonly Color StatPill = Color.FromHex("#2B2D421A");
    const float TopPillHeight = 60f;

    /// <summary>The menu's one line on how a level is won.</summary>
    public const string MenuHint = "HERD THE CHICKENS INTO THE COOP, THEN DRIVE INTO THE FINISH";

    /// <summary>The first level's tutorial line.</summary>
    public const string TutorialHint = "DRAG TO STEER - HERD THE CHICKENS HOME";

    /// <summary>Creates the screens under a root object and wires them into a new <see cref="GameGUIController"/>.</summary>
    public static GameGUIController Build(Runtime rt, out TutorialGroupController tutorial, out SceneObject shopButton)
    {
        var root = rt.CreateObject("GameGUI");
        var gui = root.AddComponent<GameGUIController>();

        // Main menu, in the menu region (the column in portrait, a side column in landscape): the caption and the
        // goal up top, Start at the bottom over the banner band with the shop beside it. Both ends keep their band,
        // so the camera frames the level between them.
        var menu = Canvas(root, "MainMenuPanel", 10);
        menu.Region = ScreenRegion.Menu;
        var caption = CaptionText(menu.Object, "LevelCaption", "LEVEL 1", 78f, new Vector2(0, -36), new Vector2(520, 100));
        caption.GetComponent<UiRect>()!.Reserves = ScreenEdge.Top;
        var hint = Ui.Text(menu.Object, "Hint", MenuHint, 24f, Color.White, bold: true);
        hint.ShadowColor = Shadow;
        hint.WordWrap = true;
        hint.OutlineColor = Ink.WithAlpha(0.55f);
        hint.OutlineWidth = 2f;
        var hintRect = hint.GetComponent<UiRect>()!.Place(Ui.Top, new Vector2(0, -138), new Vector2(500, 64));
        hintRect.Reserves = ScreenEdge.Top;
        // A small (landscape) window would draw the goal too small to read: it keeps its size and wraps onto more lines.
        hint.Object.AddComponent<ReadableText>();
        float footer = ScreenLayout.BannerHeight + 14f;
        var start = BigButton(menu.Object, "StartButton", "START", StartGreen, StartLip, Ui.Bottom, new Vector2(0, footer), new Vector2(280, 112), 54f);
        start.Object.Parent!.GetComponent<UiRect>()!.Reserves = ScreenEdge.Bottom;
        var shop = BigButton(menu.Object, "ShopButton", "SHOP", ShopBlue, ShopLip, Ui.BottomLeft, new Vector2(ScreenLayout.Margin, footer + 8), new Vector2(96, 96), 26f);
        shopButton = shop.Object.Parent!;
        shopButton.GetComponent<UiRect>()!.Reserves = ScreenEdge.Bottom;
        Shop.SettingsMenuBuilder.Build(menu.Object, rt, Shop.SettingsMenuBuilder.DebugMenuEnabled(rt));

        // In-game: the top bar of the safe area holds the level number, the herd's way home and the coins.
        var ingame = Canvas(root, "InGamePanel", 5);
        ingame.Enabled = false;
        float barY = -(ScreenLayout.TopBarHeight - TopPillHeight) * 0.5f;
        var levelPill = Ui.Image(ingame.Object, "LevelPill", Pill, TopPillHeight * 0.5f);
        var levelRect = levelPill.GetComponent<UiRect>()!.Place(Ui.TopLeft, new Vector2(ScreenLayout.Margin, barY), new Vector2(140, TopPillHeight));
        levelRect.Reserves = ScreenEdge.Top;
        var hudLevel = Ui.Text(levelPill.Object, "LevelText", "LEVEL 1", 28f, Color.White, bold: true);
        // The pills keep their size in the bar; a long level number or a large bank is shown smaller instead.
        hudLevel.FitFontSize = hudLevel.FontSize;
        hudLevel.GetComponent<UiRect>()!.Stretch(left: 10, right: 10);
        var pill = Ui.Image(ingame.Object, "CoinPill", Pill, TopPillHeight * 0.5f);
        pill.GetComponent<UiRect>()!.Place(Ui.TopRight, new Vector2(-ScreenLayout.Margin, barY), new Vector2(150, TopPillHeight)).Reserves = ScreenEdge.Top;
        var coin = Ui.Image(pill.Object, "CoinIcon", Gold, 20f);
        coin.GetComponent<UiRect>()!.Place(Ui.Left, new Vector2(8, 0), new Vector2(40, 40));
        var coinInner = Ui.Image(coin.Object, "CoinInner", GoldDark, 11f);
        coinInner.GetComponent<UiRect>()!.Place(Ui.Center, Vector2.Zero, new Vector2(22, 22));
        var score = Ui.Text(pill.Object, "ScoreText", "0", 34f, Color.White, bold: true);
        score.FitFontSize = score.FontSize;
        score.Align = UiTextAlign.Right;
        score.GetComponent<UiRect>()!.Stretch(left: 54, right: 16);
        HerdProgressGUI.Build(ingame.Object, new Vector2(0, barY), new Vector2(180, TopPillHeight), Pill);
        tutorial = BuildTutorial(ingame.Object);
        // Herd addition: the screen hearts, used when the stored setting asks for them instead of the world ones.
        gui.m_playerHealthGUI = Player.PlayerHealthDisplay.BuildScreen(ingame.Object);

        // Victory: a card over the dimmed level with what the level brought in; the next level follows by itself.
        var victory = Canvas(root, "VictoryPanel", 20);
        victory.Enabled = false;
        Ui.Image(victory.Object, "Dim", Dim).GetComponent<UiRect>()!.Stretch().CoversWindow = true;
        var vCard = CardPanel(victory.Object, "Card", new Vector2(460, 380));
        var vLevel = CardText(vCard, "LevelCaption", "LEVEL 1", 40f, Ink, new Vector2(0, 130));
        var great = CardText(vCard, "Title", "GREAT!", 84f, Gold, new Vector2(0, 35));
        great.OutlineColor = GoldDark;
        great.OutlineWidth = 3f;
        var (vChickens, vCoins) = StatRow(vCard, new Vector2(0, -100));

        // Game over: a card that says what went wrong and what was lost, with Retry.
        var over = Canvas(root, "GameOverPanel", 20);
        over.Enabled = false;
        Ui.Image(over.Object, "Dim", Dim).GetComponent<UiRect>()!.Stretch().CoversWindow = true;
        var oCard = CardPanel(over.Object, "Card", new Vector2(460, 470));
        var oops = CardText(oCard, "Title", "OOPS!", 84f, RetryOrange, new Vector2(0, 150));
        oops.OutlineColor = RetryLip;
        oops.OutlineWidth = 3f;
        var reason = CardText(oCard, "Sub", GameGUIController.FellOffText, 30f, Ink, new Vector2(0, 70));
        var (oChickens, oCoins) = StatRow(oCard, new Vector2(0, -10));
        var retry = BigButton(oCard.Object, "RetryButton", "RETRY", RetryOrange, RetryLip, Ui.Bottom, new Vector2(0, 34), new Vector2(300, 110), 50f);

        // Pause (the platform's back key during play): a small card over the dimmed, frozen level.
        var pause = Canvas(root, "PausePanel", 25);
        pause.Enabled = false;
        var pauseDim = Ui.Image(pause.Object, "Dim", Dim);
        pauseDim.BlocksPointer = true;
        pauseDim.GetComponent<UiRect>()!.Stretch().CoversWindow = true;
        var pCard = CardPanel(pause.Object, "Card", new Vector2(420, 340));
        var paused = CardText(pCard, "Title", "PAUSED", 72f, ShopBlue, new Vector2(0, 80));
        paused.OutlineColor = ShopLip;
        paused.OutlineWidth = 3f;
        var resume = BigButton(pCard.Object, "ResumeButton", "RESUME", StartGreen, StartLip, Ui.Bottom, new Vector2(0, 40), new Vector2(300, 110), 50f);

        var shopRoot = Canvas(root, "ShopRoot", 30).Object;

        gui.m_mainMenuPanel = menu;
        gui.m_ingamePanel = ingame;
        gui.m_VictoryPanel = victory;
        gui.m_gameOverPanel = over;
        gui.m_levelNumberText = caption;
        gui.m_menuGoalText = hint;
        gui.m_hudLevelText = hudLevel;
        gui.m_victoryLevelText = vLevel;
        gui.m_victoryChickensText = vChickens;
        gui.m_victoryCoinsText = vCoins;
        gui.m_gameOverReasonText = reason;
        gui.m_gameOverChickensText = oChickens;
        gui.m_gameOverCoinsText = oCoins;
        gui.m_ScoreText = score;
        gui.m_startButton = start;
        gui.m_retryButton = retry;
        gui.m_shopButton = shop;
        gui.m_ShopRoot = shopRoot;
        gui.m_pausePanel = pause;
        gui.m_resumeButton = resume;
        // Enter and Space press these where a player sees them: the menu's Start, the game-over card's Retry, the pause card's Resume.
        start.IsDefault = retry.IsDefault = resume.IsDefault = true;
        return gui;
    }

    static UiCanvas Canvas(SceneObject root, string name, int order)
    {
        var o = root.CreateChild(name);
        o.AddComponent<UiRect>();
        return o.AddComponent<UiCanvas>(c => c.SortingOrder = order);
    }

    static UiText CaptionText(SceneObject parent, string name, string text, float size, Vector2 position, Vector2 box)
    {
        var t = Ui.Text(parent, name, text, size, Color.White, bold: true);
        t.OutlineColor = Ink;
        t.OutlineWidth = 4f;
        t.ShadowColor = Shadow;
        t.ShadowOffset = new Vector2(0, -6);
        t.GetComponent<UiRect>()!.Place(Ui.Top, position, box);
        return t;
    }

    // A rounded button standing on a darker lip, so it reads as a thick, pressable pill.
    static UiButton BigButton(SceneObject parent, string name, string label, Color face, Color lip, Vector2 anchor, Vector2 position, Vector2 size, float fontSize)
    {
        var holder = Ui.Rect(parent, name + "Holder");
        holder.Place(anchor, position, size + new Vector2(0, 10));
        var lipImage = Ui.Image(holder.Object, "Lip", lip, size.Y * 0.3f);
        lipImage.GetComponent<UiRect>()!.Place(Ui.Bottom, Vector2.Zero, size);
        var button = Ui.Button(holder.Object, name, label, face, size, fontSize, Color.White, size.Y * 0.3f);
        button.GetComponent<UiRect>()!.Place(Ui.Top, Vector2.Zero, size);
        var text = button.Object.FindChild("Label")!.GetComponent<UiText>()!;
        text.ShadowColor = lip;
        text.ShadowOffset = new Vector2(0, -3);
        return button;
    }

    static UiRect CardPanel(SceneObject parent, string name, Vector2 size)
    {
        var shadow = Ui.Image(parent, name + "Shadow", Shadow, 36f);
        shadow.GetComponent<UiRect>()!.Place(Ui.Center, new Vector2(0, -10), size);
        var card = Ui.Image(parent, name, Card, 36f);
        card.BlocksPointer = true;
        return card.GetComponent<UiRect>()!.Place(Ui.Center, Vector2.Zero, size);
    }

    static UiText CardText(UiRect card, string name, string text, float size, Color color, Vector2 position)
    {
        var t = Ui.Text(card.Object, name, text, size, color, bold: true);
        t.GetComponent<UiRect>()!.Place(Ui.Center, position, new Vector2(card.Size.X - 30, size * 1.3f));
        return t;
    }

    // Two pills side by side: a chicken with its count, a coin with the level's coins.
    static (UiText chickens, UiText coins) StatRow(UiRect card, Vector2 position)
    {
        var row = Ui.Rect(card.Object, "Stats").Place(Ui.Center, position, new Vector2(420, 64));
        var left = Ui.Image(row.Object, "ChickenStat", StatPill, 32f);
        left.GetComponent<UiRect>()!.Place(Ui.Left, Vector2.Zero, new Vector2(200, 64));
        // The farm's chicken head (comb, eye and beak): a plain white disc beside "LOST" reads as an egg.
        Farm.FarmTemplates.ChickenIcon(left.Object, new Vector2(30, 0), 40f);
        var chickens = Ui.Text(left.Object, "Count", "0", 28f, Ink, bold: true);
        chickens.GetComponent<UiRect>()!.Stretch(left: 58, right: 10);
        var right = Ui.Image(row.Object, "CoinStat", StatPill, 32f);
        right.GetComponent<UiRect>()!.Place(Ui.Right, Vector2.Zero, new Vector2(200, 64));
        var coin = Ui.Image(right.Object, "Coin", Gold, 20f);
        coin.GetComponent<UiRect>()!.Place(Ui.Left, new Vector2(12, 0), new Vector2(40, 40));
        Ui.Image(coin.Object, "Inner", GoldDark, 11f).GetComponent<UiRect>()!.Place(Ui.Center, Vector2.Zero, new Vector2(22, 22));
        var coins = Ui.Text(right.Object, "Count", "+0", 28f, Ink, bold: true);
        coins.GetComponent<UiRect>()!.Stretch(left: 58, right: 10);
        return (chickens, coins);
    }

    static TutorialGroupController BuildTutorial(SceneObject parent)
    {
        var o = parent.CreateChild("Tutorial");
        // Low, just over the banner band: the axe in the middle of the view stays clear of it.
        o.AddComponent<UiRect>().Place(Ui.Bottom, new Vector2(0, ScreenLayout.BannerHeight + 6), new Vector2(500, 170));
        var group = o.AddComponent<UiGroup>();
        group.Alpha = 0f;
        group.BlocksInput = false;
        var bar = Ui.Image(o, "Track", Pill, 28f);
        bar.GetComponent<UiRect>()!.Place(Ui.Bottom, new Vector2(0, 20), new Vector2(320, 56));
        var finger = Ui.Image(o, "Finger", Color.White, 30f);
        finger.GetComponent<UiRect>()!.Place(Ui.Bottom, new Vector2(0, 18), new Vector2(60, 60));
        finger.Object.AddComponent<HintSwing>();
        var text = Ui.Text(o, "Text", TutorialHint, 30f, Color.White, bold: true);
        text.OutlineColor = Ink;
        text.OutlineWidth = 3f;
        text.WordWrap = true;
        text.GetComponent<UiRect>()!.Place(Ui.Top, Vector2.Zero, new Vector2(500, 80));
        var fader = o.AddComponent<PanelFadeInOut>(f => { f.group = group; f.m_fadeTime = 0.35f; });
        return o.AddComponent<TutorialGroupController>(t => t.m_fader = fader);
    }
}
