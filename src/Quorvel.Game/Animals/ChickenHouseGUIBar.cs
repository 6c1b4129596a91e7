using System.Text;
using Quorvel.Engine;
using Quorvel.Engine.UI;

namespace Quorvel.Game.Animals;

/// <summary>The coop's counter: saved chickens over chickens still alive, as "3/5".</summary>
public sealed class ChickenHouseGUIBar : Behaviour
{
    /// <summary>The text that shows the count.</summary>
    public UiText? m_progressText;

    StringBuilder builder = new(8);
    int preparedFor;

    protected override void OnCreate() => builder = new StringBuilder(8);

    /// <summary>Shows <paramref name="current"/> saved of <paramref name="total"/> alive; "0/0" says nothing, so it is not shown.</summary>
    public void UpdateProgress(int current, int total)
    {
        // The herd only shrinks after its first report: every count it can show is made then, while the level loads.
        if (total > preparedFor) Engine.UI.CountText.PrepareFractions(preparedFor = total, fixedTotal: false, builder, m_progressText);
        var badge = GetComponent<WorldBadge>();
        if (badge is not null) badge.Opacity = current > 0 || total > 0 ? 1f : 0f;
        if (m_progressText is not null) m_progressText.Text = Engine.UI.CountText.Of(current, total, builder);
    }
}
