using System.Numerics;
using Quorvel.Engine.Rendering;

namespace Quorvel.Desktop.Rendering;

/// <summary>One renderer prepared for this frame: its placement, bounds and distance along the view.</summary>
internal struct DrawItem
{
    public MeshRenderer Renderer;
    public PlacedMesh Placed;
    public BoundingBox WorldBounds;
    public float Depth;
    /// <summary>The GL texture the material samples.</summary>
    public uint Texture;
    /// <summary>The mesh maps its texture across its faces, so it is read per pixel.</summary>
    public bool PerPixel;
}

/// <summary>A growable array of draw items reused from frame to frame, so preparing a frame allocates nothing.</summary>
internal sealed class DrawList
{
    // Sorting a span with a cached Comparison allocates nothing; Array.Sort with an IComparer wraps it in a new
    // delegate on every call.
    static readonly Comparison<DrawItem> TextureThenNearFirst = static (a, b)
        => a.PerPixel != b.PerPixel ? a.PerPixel.CompareTo(b.PerPixel)
            : a.Texture != b.Texture ? a.Texture.CompareTo(b.Texture) : a.Depth.CompareTo(b.Depth);
    static readonly Comparison<DrawItem> FarFirst = static (a, b) => b.Depth.CompareTo(a.Depth);

    DrawItem[] _items = new DrawItem[256];

    public int Count { get; private set; }
    public ref DrawItem this[int i] => ref _items[i];

    public void Clear()
    {
        // Drop the references so renderers of unloaded scenes are not kept alive by the cache.
        Array.Clear(_items, 0, Count);
        Count = 0;
    }

    public void Add(in DrawItem item)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = item;
    }

    /// <summary>
    /// Opaque surfaces are grouped by texture, so each texture is one draw call, and go near to far within it so
    /// hidden pixels fail the depth test before they are shaded.
    /// </summary>
    public void SortByTextureThenNearFirst() => _items.AsSpan(0, Count).Sort(TextureThenNearFirst);

    /// <summary>See-through surfaces go far to near so they blend over what lies behind them.</summary>
    public void SortFarFirst() => _items.AsSpan(0, Count).Sort(FarFirst);
}
