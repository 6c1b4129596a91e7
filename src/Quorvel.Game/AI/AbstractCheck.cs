using Quorvel.Engine;
using Quorvel.Game.Animals;

namespace Quorvel.Game.AI;

/// <summary>A sensor that the decision handler runs every frame while the current activity is in its list.</summary>
public abstract class AbstractCheck : Behaviour
{
    /// <summary>The activities during which the sensor runs.</summary>
    public List<ActivityTypes> m_ActivitiesToCheck = new();

    /// <summary>True when the sensor runs during <paramref name="activity"/>.</summary>
    public bool Watches(ActivityTypes activity)
    {
        var list = m_ActivitiesToCheck;
        for (int i = 0; i < list.Count; i++) if (list[i] == activity) return true;
        return false;
    }

    /// <summary>Looks and asks <paramref name="AICore"/> for a switch when it should; true when it asked.</summary>
    public abstract bool Check(DecisionHandler AICore);
}
