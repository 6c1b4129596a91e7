using Quorvel.Engine;
using Quorvel.Engine.Animation;

namespace Quorvel.Game.Player;

/// <summary>
/// A display of the player's hearts. Its first child holds the hearts and starts hidden; each heart shows its loss by
/// its own "LoseHeart" animation and stays in place.
/// </summary>
public sealed class PlayerHealthGUIBar : Behaviour
{
    /// <summary>The trigger that plays a heart's loss.</summary>
    public const string LoseHeartTrigger = "LoseHeart";

    /// <summary>The hearts, element 0 first.</summary>
    public SceneObject[] m_hearts = Array.Empty<SceneObject>();

    /// <summary>
    /// Plays the loss of the heart whose index is <paramref name="health"/>, the hearts left. An index outside the
    /// hearts (no heart left to lose) is ignored.
    /// </summary>
    public void LoseHeart(int health)
    {
        if ((uint)health >= (uint)m_hearts.Length) return;
        var heart = m_hearts[health];
        if (!SceneObject.Alive(heart)) return;
        heart.GetComponent<AnimationController>()?.SetTrigger(LoseHeartTrigger);
    }
}
