using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Physics;
using Quorvel.Engine.UI;
using Quorvel.Game.Levels;
using Quorvel.Game.Player;
using Quorvel.Game.Session;

namespace Quorvel.Game.Animals;

/// <summary>
/// The finish coop: takes in every chicken that reaches it, pays a coin for each, shows saved over alive, opens the
/// finish point once the herd is complete and wins the level when the axe drives into that point.
/// </summary>
public sealed class ChikenCollector : Behaviour
{
    /// <summary>The counter above the coop.</summary>
    public ChickenHouseGUIBar? m_houseGUI;
    /// <summary>The finish point; inactive until the herd is complete.</summary>
    public ActivationPoint? m_finishPoint;
    /// <summary>The arrow shown at the player while the finish is open.</summary>
    public Template? m_finishArrow;
    /// <summary>The coin paid per chicken.</summary>
    public Template? m_coin;

    AnimalManager? animalManager;
    GameSessionManager? gameManager;
    ScoreController? scoreManager;
    SceneObject? currentArrow;
    bool levelOver;

    /// <summary>The arrow spawned when the finish opened, while it exists.</summary>
    public SceneObject? CurrentArrow => SceneObject.Alive(currentArrow) && currentArrow!.ActiveSelf ? currentArrow : null;

    void SetDependancies(AnimalManager _animalManager, GameSessionManager _gameManager, ScoreController _scoreManager)
    {
        animalManager = _animalManager;
        gameManager = _gameManager;
        scoreManager = _scoreManager;
    }

    protected override void OnStart()
    {
        // The arrow is made while the level loads and waits in the pool until the herd is home.
        if (m_finishArrow is not null) TemplatePool.Of(Runtime).Prewarm(m_finishArrow, 1);
        if (animalManager is not null)
        {
            if (m_finishPoint is not null) animalManager.finishPoint = m_finishPoint.Object;
            animalManager.OnChickensSaved.Subscribe(OpenFinish);
            animalManager.OnChickCountChange.Subscribe(UpdateCounter);
            // The level may have reported its herd before this start; show the counts as they stand now.
            UpdateCounter(animalManager.CurrentChickCount, animalManager.TotalChickCount);
        }
        m_finishPoint?.OnPointChecked.Subscribe(Victory);
        gameManager?.OnGameOverAction.Subscribe(LevelEnded, LevelOutcomeOrder.Finish);
        // A herd already complete (a level without chickens reports 0 of 0 before this start) opens the finish now.
        if (animalManager is not null && animalManager.IsHerdComplete) OpenFinish();
    }

    protected override void OnDestroyed() => m_finishPoint?.OnPointChecked.Unsubscribe(Victory);

    void UpdateCounter(int saved, int total) => m_houseGUI?.UpdateProgress(saved, total);

    void LevelEnded(bool win) => levelOver = true;

    protected override void OnContactBegin(Contact contact) => TryCollect(contact.OtherObject);

    // The door carries a trigger volume too: a chicken walking up to the door is in, without having to bump the walls.
    protected override void OnTriggerEnter(Collider other) => TryCollect(other.Object);

    void TryCollect(SceneObject other)
    {
        var chick = other.GetComponent<ChickenMovement>() ?? other.GetComponentInParent<ChickenMovement>();
        if (chick is not null) SaveChick(chick.Object);
    }

    /// <summary>Takes a chicken in: it leaves the level, counts as saved and pays one coin. A chicken counts once.</summary>
    public void SaveChick(SceneObject chick)
    {
        var movement = chick.GetComponent<ChickenMovement>();
        if (movement is not null && !movement.TryLeave()) return;
        if (movement is null && (chick.IsDestroyed || chick.IsDestroyPending)) return;
        Destroy(chick);
        animalManager?.AddChicken();
        if (m_coin is null || scoreManager is null) return;
        CoinTemplate.Drop(m_coin, Object.Position, scoreManager);
    }

    /// <summary>The herd is complete: the finish point opens and the arrow points to it.</summary>
    public void OpenFinish()
    {
        // After a loss the level is over; an open finish would only invite a win that must not come.
        if (levelOver || m_finishPoint is null) return;
        m_finishPoint.Object.SetActive(true);
        // The herd can be reported complete more than once (a death after the last save); one arrow is enough.
        if (m_finishArrow is not null && CurrentArrow is null) currentArrow = TemplatePool.Of(Runtime).Take(m_finishArrow, Vector3.Zero, Quaternion.Identity);
    }

    /// <summary>The axe entered the open finish: the level is won, once.</summary>
    public void Victory()
    {
        if (levelOver) return;
        levelOver = true;
        m_finishPoint?.Object.SetActive(false);
        if (CurrentArrow is { } arrow) TemplatePool.Of(Runtime).Return(arrow);
        currentArrow = null;
        gameManager?.OnGameOverAction.Raise(true);
    }

    const float CounterFontSize = 64f;

    /// <summary>
    /// Makes a coop model the finish coop: a trigger over the door, the activation point on the finish pad, the counter
    /// on a world canvas at <paramref name="counterAnchor"/> and the collector itself.
    /// </summary>
    public static ChikenCollector Equip(SceneObject coop, SceneObject? finishPoint, SceneObject? counterAnchor, Template? coin, Template? arrow)
    {
        var rt = coop.Runtime;
        using (rt.Batch())
        {
            coop.AddComponent<BoxCollider>(c =>
            {
                c.IsTrigger = true;
                // Only in front of the door (the coop's local +z), where the finish targets lie.
                c.Size = new Vector3(1.3f, 1.2f, 0.9f);
                c.Center = new Vector3(0f, 0.6f, 1.0f);
            });
            var point = finishPoint?.GetComponent<ActivationPoint>() ?? finishPoint?.AddComponent<ActivationPoint>();
            var counter = (counterAnchor ?? coop).CreateChild("Counter");
            counter.AddComponent<UiCanvas>(c =>
            {
                c.Space = UiSpace.World;
                c.ReferenceSize = new Vector2(200f, 90f);
                c.WorldSize = new Vector2(1.8f, 0.8f);
                c.FaceCamera = true;
                // Seen from the menu's overview the count stays readable rather than a few pixels high.
                c.MinUnitPixels = ScreenLayout.MinTextPixels / CounterFontSize;
            });
            // Above the coop's roof on screen, never on it; hidden until the level has reported its herd. In the menu's
            // overview of a long level it would stand far larger than the coop, so it waits for the play camera there,
            // as the passages' counters do.
            counter.AddComponent<WorldBadge>(b => { b.Owner = coop; b.Opacity = 0f; b.MinScale = 0.14f; });
            var plate = counter.CreateChild("Plate");
            plate.AddComponent<UiRect>(r => r.Stretch());
            plate.AddComponent<UiImage>(i => { i.Color = new Color(0.12f, 0.1f, 0.16f, 0.55f); i.CornerRadius = 24f; });
            var label = counter.CreateChild("Text");
            label.AddComponent<UiRect>(r => r.Stretch());
            var text = label.AddComponent<UiText>(t =>
            {
                t.Text = "0/0";
                t.FontSize = CounterFontSize;
                t.Bold = true;
                t.Color = Color.White;
                t.OutlineColor = new Color(0.2f, 0.12f, 0.05f);
                t.OutlineWidth = 3f;
            });
            var bar = counter.AddComponent<ChickenHouseGUIBar>(b => b.m_progressText = text);
            return coop.AddComponent<ChikenCollector>(c =>
            {
                c.m_houseGUI = bar;
                c.m_finishPoint = point;
                c.m_coin = coin;
                c.m_finishArrow = arrow;
            });
        }
    }
}
