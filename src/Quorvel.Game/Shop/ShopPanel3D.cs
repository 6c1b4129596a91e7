using System.Globalization;
using System.Numerics;
using System.Text;
using Quorvel.Engine;
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Services;
using Quorvel.Engine.UI;
using Quorvel.Game.Monetization;
using Quorvel.Game.Player;
using Quorvel.Game.Session;

namespace Quorvel.Game.Shop;

/// <summary>
/// The skin shop: a tile with a picture of every skin, the selected skin turning on a stage, its name and state, the
/// coin bank, and Buy (its price in coins), Try (a rewarded video lends it for this level) or Play (an owned skin
/// into play). Created by the game GUI when the shop opens and destroyed when it closes. Like every full panel it is
/// laid out in the panel region of the layout rules: the portrait column above the banner band, in any window shape.
/// </summary>
public sealed class ShopPanel3D : Behaviour
{
    /// <summary>Where the turning preview and the tiles' models are kept: far below the level, out of the world camera's sight.</summary>
    public static readonly Vector3 PreviewPlace = new(0f, -1000f, 0f);

    /// <summary>The preview rig: a turning point carrying an <see cref="ObjectRotator"/>.</summary>
    public Template? m_previewCamera;
    /// <summary>Shows the coin bank.</summary>
    public UiText? m_totalCoinsText;
    /// <summary>Parent of the skin tiles.</summary>
    public SceneObject? m_shopItemRoot;
    /// <summary>One skin tile.</summary>
    public Template? m_shopItem;
    public UiButton? m_backButton, m_tryButton, m_buyButton, m_playButton;
    /// <summary>The price on the buy button.</summary>
    public UiText? m_buyButtonText;
    /// <summary>The notice shown right after a purchase.</summary>
    public SceneObject? m_newSkinText;
    /// <summary>Hidden whenever a tile is selected.</summary>
    public UiText? m_rewardText;
    /// <summary>The selected skin's name.</summary>
    public UiText? m_nameText;
    /// <summary>A line under the name: owned, in play, the price, or how many coins are missing.</summary>
    public UiText? m_statusText;
    /// <summary>The turning picture of the selected skin.</summary>
    public UiModelView? m_previewView;
    /// <summary>Places the panel's pieces once its tiles exist.</summary>
    public Action<ShopPanel3D>? m_arrange;

    SceneObject? previewCamera;
    SceneObject? cameraPoint;
    SceneObject? skinPreview;
    SceneObject? tilePictures;
    StringBuilder? buyBuilder;
    ShopDatabase? shopData;
    ShopItem3D? activeSkin;
    readonly List<ShopItem3D> tiles = new();
    ScoreController? scoreController;
    ProgressManager? progressController;
    GameGUIController? GUIcontroller;
    UiCanvas? canvas;
    ScreenRegion canvasRegion;

    /// <summary>The Try video's completion, handed to the ads manager.</summary>
    public readonly GameEvent<bool, bool> OnTryVideoComplete = new();

    /// <summary>The tiles, in shop order.</summary>
    public IReadOnlyList<ShopItem3D> Tiles => tiles;
    /// <summary>The selected tile, or null.</summary>
    public ShopItem3D? ActiveSkin => activeSkin;
    /// <summary>The selected skin's turning model.</summary>
    public SceneObject? SkinPreview => skinPreview;

    void SetDependancies(ScoreController _scoreController, ProgressManager _progressController)
    {
        scoreController = _scoreController;
        progressController = _progressController;
    }

    protected override void OnStart()
    {
        GUIcontroller = GetComponentInParent<GameGUIController>(includeInactive: true);
        canvas = GetComponentInParent<UiCanvas>(includeInactive: true);
        if (canvas is not null)
        {
            canvasRegion = canvas.Region;
            canvas.Region = ScreenRegion.Panel;
        }
        if (m_previewCamera is not null)
        {
            previewCamera = Runtime.Instantiate(m_previewCamera, PreviewPlace, Quaternion.Identity);
            cameraPoint = previewCamera.GetComponentInChildren<ObjectRotator>(includeInactive: true)?.Object ?? previewCamera;
            // The tiles' models are kept still and out of the world: only their pictures are drawn.
            tilePictures = Runtime.CreateObject("TilePictures", previewCamera);
            tilePictures.SetActive(false);
        }
        if (m_previewView is not null) m_previewView.Target = cameraPoint;

        UpdateTotalCoins(scoreController?.TotalBank ?? 0);
        scoreController?.OnBankChange.Subscribe(UpdateTotalCoins);
        OnTryVideoComplete.Subscribe(GiveSkin);

        buyBuilder = new StringBuilder(16);
        shopData = progressController?.SkinData;
        string saved = Runtime.Settings.GetString("SavedSkin", "");
        if (shopData is not null && m_shopItem is not null && m_shopItemRoot is not null)
        {
            ShopItem3D? chosen = null;
            foreach (var item in shopData.Shop)
            {
                var tileObject = Instantiate(m_shopItem, m_shopItemRoot);
                tileObject.LocalScale = Vector3.One;
                var tile = tileObject.GetComponent<ShopItem3D>();
                if (tile is null) continue;
                tile.FillItem(item, this, false);
                if (tile.m_picture is not null && item.m_SkinPrefab is not null && tilePictures is not null)
                {
                    // Laid across the tile corner to corner, head up, where a long axe has the most room.
                    var model = Instantiate(item.m_SkinPrefab, tilePictures);
                    model.LocalRotation = MathX.Euler(0f, 28f, 0f);
                    tile.m_picture.Target = model;
                }
                tiles.Add(tile);
                if (saved.Length > 0 && saved == item.m_SkinID) chosen = tile;
            }
            // No stored skin, or one the shop no longer sells: the first tile.
            chosen ??= tiles.Count > 0 ? tiles[0] : null;
            if (chosen is not null) SetSelectedSkin(chosen);
        }
        m_tryButton?.AddClickHandler(TryCar);
        m_buyButton?.AddClickHandler(BuySkin);
        m_playButton?.AddClickHandler(PlaySkin);
        m_backButton?.AddClickHandler(() => GUIcontroller?.OpenShop());
        m_arrange?.Invoke(this);
    }

    protected override void OnQuit()
    {
        if (!Runtime.Settings.HasKey("VideoStarted")) return;
        AnalyticsEventManager.Of(Runtime).AdvWatch(AdTypes.rewarded, AdPlacementTypes.skin_try, AdResultTypes.canceled);
        Runtime.Settings.DeleteKey("VideoStarted");
        Log.Info("Inter AdvWatch: canceled");
    }

    protected override void OnDestroyed()
    {
        scoreController?.OnBankChange.Unsubscribe(UpdateTotalCoins);
        OnTryVideoComplete.Unsubscribe(GiveSkin);
        if (previewCamera is not null) Runtime.Destroy(previewCamera);
        if (canvas is not null && !canvas.IsDestroyed) canvas.Region = canvasRegion;
    }

    /// <summary>Writes the bank total.</summary>
    public void UpdateTotalCoins(int coins)
    {
        if (m_totalCoinsText is not null) m_totalCoinsText.Text = coins.ToString(CultureInfo.InvariantCulture);
        if (activeSkin is not null) ShowStatus();
    }

    bool Owns(string id) => progressController is not null && progressController.OwnedSkins.TryGetValue(id, out var o) && o;

    /// <summary>Makes a tile the selected one and updates the buttons and the preview.</summary>
    public void SetSelectedSkin(ShopItem3D newSkin)
    {
        if (activeSkin is not null) activeSkin.isActive = false;
        activeSkin = newSkin;
        newSkin.isActive = true;
        bool owned = Owns(newSkin.skinID);
        var skin = shopData?.GetSkinByID(newSkin.skinID);

        m_newSkinText?.SetActive(false);
        if (m_rewardText is not null) m_rewardText.Enabled = false;
        m_playButton?.Object.SetActive(owned);
        m_tryButton?.Object.SetActive(!owned);
        m_buyButton?.Object.SetActive(!owned);
        if (!owned && buyBuilder is not null)
        {
            buyBuilder.Clear();
            buyBuilder.Append(newSkin.cost);
            if (m_buyButtonText is not null) m_buyButtonText.Text = buyBuilder.ToString();
        }
        if (m_nameText is not null) m_nameText.Text = (skin?.m_DisplayName is { Length: > 0 } name ? name : newSkin.skinID).ToUpperInvariant();
        ShowStatus();

        if (skinPreview is not null) Destroy(skinPreview);
        skinPreview = null;
        if (skin?.m_SkinPrefab is not null && cameraPoint is not null)
        {
            skinPreview = Instantiate(skin.m_SkinPrefab, cameraPoint);
            skinPreview.LocalPosition = Vector3.Zero;
            skinPreview.LocalRotation = MathX.Euler(0f, 180f, 0f);
        }
        m_previewView?.Refresh();
    }

    void ShowStatus(string? message = null)
    {
        string current = progressController?.CurrentSkinId ?? "";
        foreach (var t in tiles) t.ShowState(Owns(t.skinID), t.skinID == current);
        if (m_statusText is null || activeSkin is null) return;
        if (message is not null) { m_statusText.Text = message; return; }
        m_statusText.Text = activeSkin.skinID == current ? "IN PLAY"
            : Owns(activeSkin.skinID) ? "OWNED"
            : "BUY FOR " + activeSkin.cost.ToString(CultureInfo.InvariantCulture) + " COINS OR TRY IT FOR A VIDEO";
    }

    /// <summary>The Buy button: pays exactly the price and marks the skin owned; too few coins only says so.</summary>
    public void BuySkin()
    {
        if (activeSkin is null || scoreController is null || progressController is null || Owns(activeSkin.skinID)) return;
        int bank = scoreController.TotalBank;
        if (bank < activeSkin.cost)
        {
            ShowStatus($"NOT ENOUGH COINS: {activeSkin.cost - bank} MORE NEEDED");
            return;
        }
        scoreController.SpendBank(activeSkin.cost);
        activeSkin.isOwned = true;
        m_playButton?.Object.SetActive(true);
        m_newSkinText?.SetActive(true);
        m_tryButton?.Object.SetActive(false);
        m_buyButton?.Object.SetActive(false);
        progressController.BuySkin(activeSkin.skinID);
        AnalyticsEventManager.Of(Runtime).SkinUnlock(activeSkin.skinID, SkinUnlockTypes.ingame_currency);
        ShowStatus();
    }

    /// <summary>The Play button: the selected, owned skin goes into play.</summary>
    public void PlaySkin()
    {
        if (activeSkin is not null && Owns(activeSkin.skinID)) SetActiveSkin(activeSkin, true);
    }

    /// <summary>Takes a tile's skin into play (bought, or lent for a video) and closes the shop.</summary>
    public void SetActiveSkin(ShopItem3D newSkin, bool isBought)
    {
        if (activeSkin is not null) activeSkin.isActive = false;
        activeSkin = newSkin;
        newSkin.isActive = true;
        if (progressController is not null)
        {
            progressController.CurrentSkinId = newSkin.skinID;
            progressController.OnSkinChangeAction.Raise(newSkin.skinID, isBought);
        }
        GUIcontroller?.OpenShop();
    }

    /// <summary>The Try button: a rewarded video, if one is ready, lends the skin for this level.</summary>
    public void TryCar()
    {
        var ads = AdsManager.Instance;
        if (activeSkin is null || ads is null) return;
        if (!ads.IsRewardVideoAvailable)
        {
            // Offline, waiting a moment changes nothing: say what would.
            ShowStatus(GameServices.Of(Runtime).IsOnline ? "NO VIDEO JUST NOW: TRY AGAIN IN A MOMENT" : "NO VIDEO WITHOUT AN INTERNET CONNECTION");
            return;
        }
        Runtime.Settings.SetInt("VideoStarted", 1);
        ads.ShowVideoForReward(OnTryVideoComplete.Raise);
    }

    /// <summary>The Try video's outcome: reported, and a watched video lends the selected skin.</summary>
    public void GiveSkin(bool isWatched, bool isClicked)
    {
        var result = isClicked ? AdResultTypes.clicked : isWatched ? AdResultTypes.watched : AdResultTypes.canceled;
        AnalyticsEventManager.Of(Runtime).AdvWatch(AdTypes.rewarded, AdPlacementTypes.skin_try, result);
        Runtime.Settings.DeleteKey("VideoStarted");
        Log.Info($"Inter AdvWatch: {result} isWatched = {isWatched} isClicked = {isClicked}");
        if (isWatched && activeSkin is not null) SetActiveSkin(activeSkin, false);
    }
}
