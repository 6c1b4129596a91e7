namespace Quorvel.Engine.UI;

/// <summary>
/// Opacity and input rules for an element and everything under it. Opacities multiply down the hierarchy; a group
/// that does not block input makes its whole subtree transparent to the pointer; a group that is not interactable
/// keeps its buttons from clicking (they still block the pointer).
/// </summary>
public sealed class UiGroup : Component
{
    float _alpha = 1f;

    /// <summary>Opacity, 0..1.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = MathX.Clamp01(value);
    }

    /// <summary>When false, no element in the subtree is hit by the pointer.</summary>
    public bool BlocksInput { get; set; } = true;

    /// <summary>When false, no button in the subtree clicks.</summary>
    public bool Interactable { get; set; } = true;
}
