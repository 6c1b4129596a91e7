using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Animation;
using Quorvel.Engine.UI;

namespace Quorvel.Game.Player;

/// <summary>
/// Builds the two heart displays: one on a world canvas above the axe, one inside the game's screen canvas. Both have
/// the same shape: the display's object carries the <see cref="PlayerHealthGUIBar"/>, its first child ("Hearts")
/// starts hidden and holds three hearts, each with a "LoseHeart" animation.
/// </summary>
public static class PlayerHealthDisplay
{
    /// <summary>Hearts the player starts a level with.</summary>
    public const int HeartCount = 3;

    /// <summary>Height of the world display above the player's origin.</summary>
    public static readonly Vector3 WorldOffset = new(0f, 2.4f, 0f);

    static readonly Color HeartRed = Color.FromHex("#FF4D6D");

    /// <summary>The heart animation: "Full" until "LoseHeart", then the one-shot "Lost" shrink.</summary>
    public static readonly AnimationDefinition HeartAnimation = BuildAnimation();

    static AnimationDefinition BuildAnimation()
    {
        var def = new AnimationDefinition { Name = "Heart", DefaultState = "Full" };
        def.AddTrigger(PlayerHealthGUIBar.LoseHeartTrigger);
        def.AddState("Full", 1f, loop: true);
        def.AddState("Lost", 0.45f, loop: false).AddBehaviour<HeartShrinkState>();
        def.AddTransition("Full", "Lost", AnimationCondition.Trigger(PlayerHealthGUIBar.LoseHeartTrigger));
        return def;
    }

    /// <summary>The world display: a child of the player's object, on a canvas that faces the camera above the axe.</summary>
    public static PlayerHealthGUIBar BuildWorld(SceneObject player)
    {
        var rt = player.Runtime;
        using (rt.Batch())
        {
            var root = player.CreateChild("WorldHealthBar");
            root.AddComponent<UiCanvas>(c =>
            {
                c.Space = UiSpace.World;
                c.ReferenceSize = new Vector2(300f, 100f);
                // Small enough not to blanket the chickens and the finish around the axe, large enough to count at a glance.
                c.WorldSize = new Vector2(1.95f, 0.65f);
                c.FollowOffset = WorldOffset;
                c.FaceCamera = true;
            });
            // Above the spinning axe on screen, never on it.
            root.AddComponent<WorldBadge>(b => { b.Owner = player; b.GivesWay = true; });
            return Fill(root, new Vector2(300f, 100f), 86f);
        }
    }

    /// <summary>The screen display, under <paramref name="parent"/> inside a screen canvas, at the top left.</summary>
    public static PlayerHealthGUIBar BuildScreen(SceneObject parent)
    {
        var rt = parent.Runtime;
        using (rt.Batch())
        {
            var root = parent.CreateChild("ScreenHealthBar");
            root.AddComponent<UiRect>(r => r.Place(new Vector2(0f, 1f), new Vector2(ScreenLayout.Margin, -ScreenLayout.TopBarHeight), new Vector2(210f, 70f)));
            return Fill(root, new Vector2(210f, 70f), 60f);
        }
    }

    static PlayerHealthGUIBar Fill(SceneObject root, Vector2 size, float heartSize)
    {
        var hearts = root.CreateChild("Hearts");
        // On the screen the shown hearts are part of the top bar's safe area; on a world canvas this means nothing.
        hearts.AddComponent<UiRect>(r => { r.Stretch(); r.Reserves = ScreenEdge.Top; });
        hearts.SetActive(false);
        var list = new SceneObject[HeartCount];
        float step = size.X / HeartCount;
        for (int i = 0; i < HeartCount; i++)
        {
            var heart = hearts.CreateChild($"Heart{i}");
            // Pivot at the centre, so the loss shrinks each heart into its own middle.
            float x = step * (i + 0.5f);
            heart.AddComponent<UiRect>(r =>
            {
                r.Place(new Vector2(0f, 0.5f), new Vector2(x, 0f), new Vector2(heartSize, heartSize));
                r.Pivot = new Vector2(0.5f, 0.5f);
            });
            heart.AddComponent<UiText>(t =>
            {
                t.Text = "\u2665";
                t.FontSize = heartSize;
                t.Bold = true;
                t.Color = HeartRed;
                t.OutlineColor = Color.White;
                t.OutlineWidth = 3f;
            });
            AnimationController.Attach(heart, HeartAnimation);
            list[i] = heart;
        }
        return root.AddComponent<PlayerHealthGUIBar>(b => b.m_hearts = list);
    }
}
