using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.UI;

namespace Quorvel.Game.Services;

/// <summary>A carousel: slides its content so that the chosen item's slot is in view, in a short straight move.</summary>
public sealed class HorizontalItemSelector : Behaviour
{
    /// <summary>Interpolation parameter of the running move.</summary>
    public float currentMovingPosition;
    /// <summary>Growth of the parameter per second.</summary>
    public float SelectorSpeed = 10f;
    /// <summary>Horizontal offset of the content per item (negative: later items lie to the left).</summary>
    public float OneItemSize = -225f;
    /// <summary>Raised when a move ends.</summary>
    public readonly GameEvent OnChangePosEndEvent = new();
    /// <summary>The scrolled content.</summary>
    public UiRect? ContentPanel;
    public Vector3 Destination;
    public Vector3 StartPosition;
    /// <summary>A move is running.</summary>
    public bool IsChangingViewItem;

    /// <summary>Starts the move to item <paramref name="index"/>.</summary>
    public void Select(int index)
    {
        if (ContentPanel is null) return;
        StartPosition = new Vector3(ContentPanel.Position, 0f);
        Destination = new Vector3(OneItemSize * index, 0f, 0f);
        currentMovingPosition = 0f;
        IsChangingViewItem = true;
    }

    protected override void OnFrame()
    {
        if (!IsChangingViewItem || ContentPanel is null) return;
        var at = new Vector3(ContentPanel.Position, 0f);
        if (Vector3.Distance(at, Destination) < 1f)
        {
            OnChangePosEndEvent.Raise();
            IsChangingViewItem = false;
            return;
        }
        var p = Vector3.Lerp(StartPosition, Destination, MathX.Clamp01(currentMovingPosition));
        ContentPanel.Position = new Vector2(p.X, p.Y);
        currentMovingPosition += Time.DeltaTime * SelectorSpeed;
    }
}
