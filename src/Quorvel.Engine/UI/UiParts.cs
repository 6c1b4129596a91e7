namespace Quorvel.Engine.UI;

/// <summary>
/// The UI components of one scene object, looked up once and kept until a component is added to it or destroyed on
/// it. The layout visits every shown element of every canvas each frame and asks each for up to a dozen of these;
/// reading them here gives the same answers as <see cref="SceneObject.GetComponent{T}"/> for a fraction of the cost.
/// </summary>
internal sealed class UiParts
{
    int _version = -1;
    public UiRect? Rect;
    public UiCanvas? Canvas;
    public UiGroup? Group;
    public UiStack? Stack;
    public UiGrid? Grid;
    public UiButton? Button;
    public UiText? Text;
    public UiImage? Image;
    public WorldBadge? Badge;

    /// <summary>
    /// Makes the cache of <paramref name="o"/> when a UI element or canvas is attached to it (while its screen or level
    /// is built), so a bubble or card first shown in play allocates nothing for it.
    /// </summary>
    public static void Prepare(SceneObject o) => o.UiParts ??= new UiParts();

    /// <summary>The UI components of <paramref name="o"/> as they stand now.</summary>
    public static UiParts Of(SceneObject o)
    {
        var parts = o.UiParts ??= new UiParts();
        if (parts._version != o.ComponentsVersion) parts.Read(o);
        return parts;
    }

    void Read(SceneObject o)
    {
        _version = o.ComponentsVersion;
        Rect = o.GetComponent<UiRect>();
        Canvas = o.GetComponent<UiCanvas>();
        Group = o.GetComponent<UiGroup>();
        Stack = o.GetComponent<UiStack>();
        Grid = o.GetComponent<UiGrid>();
        Button = o.GetComponent<UiButton>();
        Text = o.GetComponent<UiText>();
        Image = o.GetComponent<UiImage>();
        Badge = o.GetComponent<WorldBadge>();
    }
}
